using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// What the skills ask of other parts: the asset loader for unit pictures, the sound effect player and the
/// tutorial. The first two use the game's managers when they run; tests and the tutorial may set their own.
/// </summary>
public static class SkillBattleHooks
{
    /// <summary>Loads sprite <c>asset</c> of bundle <c>bundle</c> and hands it (or none) to the callback.</summary>
    public static Action<string, string, Action<Sprite?>>? LoadSprite
    {
        get => LoadSpriteSlot.Value;
        set => LoadSpriteSlot.Value = value;
    }

    private static readonly HostLocal<Action<string, string, Action<Sprite?>>?> LoadSpriteSlot = new("SkillBattleHooks.LoadSprite", (Action<string, string, Action<Sprite?>>?)((bundle, asset, loaded) =>
    {
        if (ResourcesManager.IsExistInstance)
        {
            ResourcesManager.Instance.LoadAssetBundleAsync(bundle, asset, loaded);
        }
    }));

    /// <summary>Plays a clip as a sound effect.</summary>
    public static Action<AudioClip>? PlaySE
    {
        get => PlaySESlot.Value;
        set => PlaySESlot.Value = value;
    }

    private static readonly HostLocal<Action<AudioClip>?> PlaySESlot = new("SkillBattleHooks.PlaySE", (Action<AudioClip>?)(clip =>
    {
        if (AppAudioManager.IsExistInstance)
        {
            AppAudioManager.Instance.PlaySE(clip);
        }
    }));

    /// <summary>The tutorial's flash icon was tapped (tutorial step 13).</summary>
    public static Action? OnActiveSkillTapped
    {
        get => OnActiveSkillTappedOfHost.Value;
        set => OnActiveSkillTappedOfHost.Value = value;
    }

    private static readonly HostLocal<Action?> OnActiveSkillTappedOfHost = new("SkillBattleHooks.OnActiveSkillTapped", (Action?)null);

}
