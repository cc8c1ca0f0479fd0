using PuzzleBattle.Server;

namespace PuzzleBattle.App;

/// <summary>
/// The in-process server's store that it can no longer write (a full disk): said once on standard error when the
/// server first meets it. No retry can go through then, so the auto hand's run ends there.
/// </summary>
internal sealed class LocalStoreWatch(LocalGameServer? server, TextWriter error)
{
    /// <summary>The database's words for why the store could not be written; none while it could.</summary>
    public string? Failure { get; private set; }

    /// <summary>Whether the server met a store it cannot write, said the first time it is seen.</summary>
    public bool Failed()
    {
        if (Failure is null && server?.StoreWriteFailure is { } failure)
        {
            Failure = failure;
            error.WriteLine($"PuzzleBattle: the local game server cannot write its store {server.State.Path}: {failure}. " +
                "What it answered is kept and what it refused changed nothing; make room on that disk and run again to play on.");
        }

        return Failure is not null;
    }

    /// <summary>The end of the auto hand's run: its requests cannot be kept, so no retry of them can go through.</summary>
    /// <remarks>The store's failure was said just before: the screen is told without it.</remarks>
    public static string EndLine(ScreenReport screen) =>
        $"PuzzleBattle: auto: the run ends here, as no request can go through until there is room for the store; {screen.Describe(withStore: false)}.";
}
