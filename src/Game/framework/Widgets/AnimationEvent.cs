using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>Receives the end of an animation: clips call <see cref="OnAnimationEnded"/> by name.</summary>
public interface IAnimationEvent
{
    void OnAnimationEnded();
}

/// <summary>Tells the handlers wired in the scene that its animation ended.</summary>
public class AnimationEvent : Component, IAnimationEvent
{
    public UIEvent onEnded = new();

    /// <summary>Animation event: fires <see cref="onEnded"/>.</summary>
    public void OnAnimationEnded() => onEnded.Invoke();
}
