using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;

namespace PuzzleBattle.Framework;

// Operations that animation clips call by name at set points of a clip.

/// <summary>Plays a sound when the clip says so.</summary>
public sealed class AnimationSound : Component
{
    public AudioSource? source;

    public void PlaySound() => source?.Play();
}
