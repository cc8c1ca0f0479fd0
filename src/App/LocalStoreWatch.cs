using System.Diagnostics;
using PuzzleBattle.Game.net;
using PuzzleBattle.Server;

namespace PuzzleBattle.App;

/// <summary>
/// The in-process server's store that it can no longer write (a full disk, a file or disk made read-only, a disk that
/// fails): said once on standard error when the server first meets it, with what to do. No retry can go through then,
/// so the auto hand's run ends there.
/// </summary>
internal sealed class LocalStoreWatch(LocalGameServer? server, TextWriter error)
{
    /// <summary>The longest the end waits for the reply to the request sent when the failure was met: the store
    /// answers at once, so this is only a bound for a reply that never comes.</summary>
    public static readonly TimeSpan ReplyWait = TimeSpan.FromSeconds(30);

    private long _failedAt;

    /// <summary>Why the store could not be written; none while it could.</summary>
    public StoreWriteFailure? Failure { get; private set; }

    /// <summary>Whether the auto hand's run ends now: the store cannot be written, and the request then in flight has
    /// its outcome (its refusal, as a rule), so that the end says what became of it and not that it was waiting.</summary>
    public bool RunEnds => Failure is not null && (!RequestWatch.Waiting || Stopwatch.GetElapsedTime(_failedAt) > ReplyWait);

    /// <summary>Whether the server met a store it cannot write, said the first time it is seen.</summary>
    public bool Failed()
    {
        if (Failure is null && server?.StoreWriteFailure is { } failure)
        {
            Failure = failure;
            _failedAt = Stopwatch.GetTimestamp();
            error.WriteLine($"PuzzleBattle: the local game server cannot write its store {server.State.Path}: {failure.Words}. " +
                $"What it answered is kept and what it refused changed nothing; {failure.Advice}, and run again to play on.");
        }

        return Failure is not null;
    }

    /// <summary>The end of the auto hand's run: its requests cannot be kept, so no retry of them can go through.</summary>
    /// <remarks>The store's failure was said just before: the screen is told without it.</remarks>
    public static string EndLine(ScreenReport screen) =>
        $"PuzzleBattle: auto: the run ends here, as no request can go through until the store can be written again; {screen.Describe(withStore: false)}.";
}
