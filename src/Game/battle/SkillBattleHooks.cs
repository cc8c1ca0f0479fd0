using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;

namespace PuzzleBattle.Game;

/// <summary>
/// What the skills need from parts that are set up elsewhere: the asset loader for unit pictures, the sound
/// effect player and the tutorial. Each does nothing until its owner sets it.
/// </summary>
public static class SkillBattleHooks
{
    /// <summary>Loads sprite <c>asset</c> of bundle <c>bundle</c> and hands it (or none) to the callback.</summary>
    public static Action<string, string, Action<Sprite?>>? LoadSprite { get; set; }

    /// <summary>Plays a clip as a sound effect.</summary>
    public static Action<AudioClip>? PlaySE { get; set; }

    /// <summary>The tutorial's flash icon was tapped (tutorial step 13).</summary>
    public static Action? OnActiveSkillTapped { get; set; }
}
