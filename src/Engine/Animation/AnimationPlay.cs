namespace PuzzleBattle.Engine.Animation;

/// <summary>One play of a state to its end, from <see cref="Animator.PlayToEnd"/>; per-frame tasks can yield it.</summary>
public sealed class AnimationPlay : EngineOperation
{
    internal AnimationPlay(string state)
    {
        State = state;
    }

    public string State { get; }

    /// <summary>True when the play reached the state's end; false while it runs or when it was cut off.</summary>
    internal bool Ended { get; private set; }

    internal void Finish(bool ended)
    {
        if (IsDone)
        {
            return;
        }

        Ended = ended;
        Complete();
    }
}
