using PuzzleBattle.Server;

namespace PuzzleBattle.App;

/// <summary>
/// The in-process server's store that it can no longer write (a full disk, a file or disk made read-only, a disk that
/// fails): said once on standard error when the server first meets it, with what to do. No retry can go through then,
/// so the auto hand's run ends there.
/// </summary>
internal sealed class LocalStoreWatch(LocalGameServer? server, TextWriter error)
{
    /// <summary>Why the store could not be written; none while it could.</summary>
    public StoreWriteFailure? Failure { get; private set; }

    /// <summary>Whether the server met a store it cannot write, said the first time it is seen.</summary>
    public bool Failed()
    {
        if (Failure is null && server?.StoreWriteFailure is { } failure)
        {
            Failure = failure;
            error.WriteLine($"PuzzleBattle: the local game server cannot write its store {server.State.Path}: {failure.Words}. " +
                $"What it answered is kept and what it refused changed nothing; {failure.Advice}, and run again to play on.");
        }

        return Failure is not null;
    }

    /// <summary>The end of the auto hand's run: its requests cannot be kept, so no retry of them can go through.</summary>
    public static string EndLine(ScreenReport screen) =>
        $"PuzzleBattle: auto: the run ends here, as no request can go through until the store can be written again; {screen.Describe()}.";
}
