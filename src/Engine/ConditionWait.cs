namespace PuzzleBattle.Engine;

/// <summary>A wait on a condition tested once per frame.</summary>
public sealed class ConditionWait
{
    public ConditionWait(Func<bool> condition, bool goOnWhen)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
        GoOnWhen = goOnWhen;
    }

    public Func<bool> Condition { get; }

    /// <summary>The value of the condition that ends the wait.</summary>
    public bool GoOnWhen { get; }
}
