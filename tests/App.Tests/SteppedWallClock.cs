namespace PuzzleBattle.App.Tests;

/// <summary>A wall clock that moves only when slept on, so that a run's waits of minutes pass at once.</summary>
internal sealed class SteppedWallClock : WallClock
{
    private long _ticks;

    /// <summary>Gives the caller's flow this clock: the runs it starts from here wait on it.</summary>
    public static SteppedWallClock ForThisFlow()
    {
        var clock = new SteppedWallClock();
        Current = clock;
        return clock;
    }

    public override TimeSpan Now => TimeSpan.FromTicks(Interlocked.Read(ref _ticks));

    public override void Sleep(TimeSpan span) => Interlocked.Add(ref _ticks, span.Ticks);
}
