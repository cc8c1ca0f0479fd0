using PuzzleBattle.Engine;

namespace PuzzleBattle.App;

/// <summary>
/// The wall clock the auto hand paces its retries on: a server recovers in real time, whatever pace the frames run
/// at. A run takes the one its flow holds (<see cref="Current"/>), the machine's unless a test gave another.
/// </summary>
public abstract class WallClock
{
    private static readonly HostLocal<WallClock> CurrentOfFlow = new("WallClock.Current", new MachineClock(), HostSlotLife.Kept);

    /// <summary>The clock of the caller's flow; a test sets one before the run starts.</summary>
    public static WallClock Current
    {
        get => CurrentOfFlow.Value;
        set => CurrentOfFlow.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The time since some fixed point of this clock.</summary>
    public abstract TimeSpan Now { get; }

    /// <summary>Lets <paramref name="span"/> pass without using the processor.</summary>
    public abstract void Sleep(TimeSpan span);

    private sealed class MachineClock : WallClock
    {
        private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();

        public override TimeSpan Now => _watch.Elapsed;

        public override void Sleep(TimeSpan span) => Thread.Sleep(span);
    }
}
