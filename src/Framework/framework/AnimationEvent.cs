using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI.Events;

namespace PuzzleBattle.Framework;

// Operations that animation clips call by name at set points of a clip.

/// <summary>Passes the end of an animation on to the handlers wired in the scene.</summary>
public sealed class AnimationEvent : Component, IAnimationEvent
{
    public readonly UIEvent onEnded = new();

    public void OnAnimationEnded() => onEnded.Invoke();
}
