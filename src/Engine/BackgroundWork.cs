namespace PuzzleBattle.Engine;

/// <summary>
/// Work on worker threads whose result a later frame picks up (file reads, bundle opens, deciphers). Counted, so a
/// host stepping faster than real time can wait on it as on transfers instead of running frames past it.
/// </summary>
public static class BackgroundWork
{
    private static int s_running;

    /// <summary>Pieces of work that have not yet handed their result to the main thread.</summary>
    public static int Running => Volatile.Read(ref s_running);

    /// <summary>Runs <paramref name="work"/> on a worker thread, counted until it has returned.</summary>
    internal static Task Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Begin();
        return Task.Run(() =>
        {
            try
            {
                work();
            }
            finally
            {
                End();
            }
        });
    }

    /// <summary>Counts work started on a thread of the caller's own; pair with <see cref="End"/>.</summary>
    public static void Begin() => Interlocked.Increment(ref s_running);

    public static void End()
    {
        Interlocked.Decrement(ref s_running);
        NoteEnded();
    }

    private static readonly object EndGate = new();
    private static long s_ends;

    /// <summary>How many pieces of counted work (transfers and checks of the game included) have ended so far.</summary>
    public static long Ends => Interlocked.Read(ref s_ends);

    /// <summary>Says that a counted piece of work has ended (after its count was lowered): wakes a host waiting in <see cref="WaitForEnd"/>.</summary>
    public static void NoteEnded()
    {
        lock (EndGate)
        {
            s_ends++;
            Monitor.PulseAll(EndGate);
        }
    }

    /// <summary>
    /// Blocks until a piece of work has ended since <see cref="Ends"/> read <paramref name="seen"/>, or until
    /// <paramref name="timeout"/> has passed; true when one ended.
    /// </summary>
    public static bool WaitForEnd(long seen, TimeSpan timeout)
    {
        lock (EndGate)
        {
            return s_ends != seen || Monitor.Wait(EndGate, timeout);
        }
    }
}
