namespace PuzzleBattle.Engine;

/// <summary>
/// What a per-frame task can yield. Yielding nothing (null) waits for the next frame; yielding an
/// <see cref="System.Collections.IEnumerator"/> runs it as a nested step sequence at once and goes on
/// when it ends; yielding a <see cref="FrameTask"/> or an <see cref="IAsyncOperation"/> waits until it is done.
/// Any other value also waits one frame.
/// </summary>
public static class Wait
{
    /// <summary>Waits until this many seconds of game time (following the time scale) have passed.</summary>
    public static SecondsWait Seconds(float seconds) => new(seconds, scaled: true);

    /// <summary>Waits until this many real seconds (ignoring the time scale) have passed.</summary>
    internal static SecondsWait RealSeconds(float seconds) => new(seconds, scaled: false);

    /// <summary>Tests the condition once per frame and goes on in the first frame it is true.</summary>
    public static ConditionWait Until(Func<bool> condition) => new(condition, goOnWhen: true);

    /// <summary>Tests the condition once per frame and goes on in the first frame it is false.</summary>
    public static ConditionWait While(Func<bool> condition) => new(condition, goOnWhen: false);

    /// <summary>Goes on at the end of the current frame, after the deferred destroys.</summary>
    internal static EndOfFrameWait EndOfFrame { get; } = new();
}

/// <summary>A wait for seconds of game time or of real time. Reusable: the deadline is taken at each yield.</summary>
public sealed class SecondsWait
{
    public SecondsWait(float seconds, bool scaled)
    {
        Seconds = seconds;
        Scaled = scaled;
    }

    public float Seconds { get; }

    /// <summary>True for game time (time scale applies), false for real time.</summary>
    public bool Scaled { get; }
}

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

public sealed class EndOfFrameWait
{
    internal EndOfFrameWait()
    {
    }
}
