using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// What the skills ask of other parts: the asset loader for unit pictures, the sound effect player and the
/// tutorial. The first two use the game's managers when they run; tests and the tutorial may set their own.
/// </summary>
public static class SkillBattleHooks
{
    private static readonly HostLocal<Hooks> OfHost = new("SkillBattleHooks", static () => new Hooks());

    /// <summary>Loads sprite <c>asset</c> of bundle <c>bundle</c> and hands it (or none) to the callback.</summary>
    public static Action<string, string, Action<Sprite?>>? LoadSprite
    {
        get => OfHost.Value.LoadSprite;
        set => OfHost.Value.LoadSprite = value;
    }

    /// <summary>Plays a clip as a sound effect.</summary>
    public static Action<AudioClip>? PlaySE
    {
        get => OfHost.Value.PlaySE;
        set => OfHost.Value.PlaySE = value;
    }

    /// <summary>The tutorial's flash icon was tapped (tutorial step 13).</summary>
    public static Action? OnActiveSkillTapped
    {
        get => OfHost.Value.OnActiveSkillTapped;
        set => OfHost.Value.OnActiveSkillTapped = value;
    }

    private sealed class Hooks : IHostSlotRecord
    {
        public Action<string, string, Action<Sprite?>>? LoadSprite = static (bundle, asset, loaded) =>
        {
            if (ResourcesManager.IsExistInstance)
            {
                ResourcesManager.Instance.LoadAssetBundleAsync(bundle, asset, loaded);
            }
        };

        public Action<AudioClip>? PlaySE = static clip =>
        {
            if (AppAudioManager.IsExistInstance)
            {
                AppAudioManager.Instance.PlaySE(clip);
            }
        };

        public Action? OnActiveSkillTapped;

        public object CopyForHost() => MemberwiseClone();

        public override string ToString() => $"active skill tap {(OnActiveSkillTapped is null ? "unset" : "set")}";
    }
}
