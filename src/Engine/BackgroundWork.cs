namespace PuzzleBattle.Engine;

/// <summary>
/// Work on worker threads whose result a later frame picks up (file reads, bundle opens, deciphers). Counted, so a
/// host stepping faster than real time can wait on it as on transfers instead of running frames past it. Each host
/// counts its own work (the flow that starts a piece counts it), so a host never waits on another's.
/// </summary>
public static class BackgroundWork
{
    private static readonly HostLocal<Counts> OfHost = new("BackgroundWork.Counts", static () => new Counts());

    /// <summary>Pieces of work that have not yet handed their result to the main thread.</summary>
    public static int Running => Volatile.Read(ref OfHost.Value.Running);

    /// <summary>The counts of the caller's host.</summary>
    internal static Counts Current => OfHost.Value;

    /// <summary>Runs <paramref name="work"/> on a worker thread, counted until it has returned.</summary>
    internal static Task Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);

        // Ended on the counts it was started on, whatever flow the worker ends in.
        var counts = OfHost.Value;
        Interlocked.Increment(ref counts.Running);
        return Task.Run(() =>
        {
            try
            {
                work();
            }
            finally
            {
                Interlocked.Decrement(ref counts.Running);
                counts.NoteEnded();
            }
        });
    }

    /// <summary>Counts work started on a thread of the caller's own; pair with <see cref="End"/>.</summary>
    public static void Begin() => Interlocked.Increment(ref OfHost.Value.Running);

    public static void End()
    {
        var counts = OfHost.Value;
        Interlocked.Decrement(ref counts.Running);
        counts.NoteEnded();
    }

    /// <summary>How many pieces of counted work (transfers and checks of the game included) have ended so far.</summary>
    public static long Ends => Interlocked.Read(ref OfHost.Value.Ends);

    /// <summary>Says that a counted piece of work has ended (after its count was lowered): wakes a host waiting in <see cref="WaitForEnd"/>.</summary>
    public static void NoteEnded() => OfHost.Value.NoteEnded();

    /// <summary>
    /// Blocks until a piece of work has ended since <see cref="Ends"/> read <paramref name="seen"/>, or until
    /// <paramref name="timeout"/> has passed; true when one ended.
    /// </summary>
    public static bool WaitForEnd(long seen, TimeSpan timeout)
    {
        var counts = OfHost.Value;
        lock (counts)
        {
            return counts.Ends != seen || Monitor.Wait(counts, timeout);
        }
    }

    /// <summary>One host's counted work; its own lock wakes that host's waits.</summary>
    internal sealed class Counts
    {
        public int Running;
        public int InFlight;
        public long Ends;

        public void NoteEnded()
        {
            lock (this)
            {
                Ends++;
                Monitor.PulseAll(this);
            }
        }
    }
}
