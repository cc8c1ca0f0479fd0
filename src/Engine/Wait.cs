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
