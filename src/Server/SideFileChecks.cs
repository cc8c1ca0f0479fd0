namespace PuzzleBattle.Server;

/// <summary>Names the side file that blocks the store, with what it holds, before the database engine says only that the store is read-only.</summary>
internal static class SideFileChecks
{
    // The database engine says only that the database is read-only when the file or a side file of its log cannot be
    // used: the file that blocks is named, with what it holds.
    public static void Check(string path, string store)
    {
        try
        {
            using var open = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException && File.Exists(path))
        {
            throw new InvalidDataException($"player store {store} cannot be written: this user may only read it (its owner or mode), or its disk is read-only ({StoreRefusal.Said(failure)}); {StoreRefusal.Left}: make it, and its side files {path}{StoreSideFiles.Log} and {path}{StoreSideFiles.Index} where they are, this user's to read and write", failure);
        }

        foreach (var side in StoreSideFiles.All.Select(side => path + side))
        {
            CheckSideFile(side, store);
        }
    }

    public static void CheckSideFile(string side, string store)
    {
        if ((!File.Exists(side) && !Directory.Exists(side)) || HoldsNoTransaction(side))
        {
            return;
        }

        try
        {
            using var open = new FileStream(side, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            var suffix = side[side.LastIndexOf('-')..];
            var (why, what) = Directory.Exists(side)
                ? ("it is a folder", $"the store has no {suffix switch { StoreSideFiles.Log => "log", StoreSideFiles.Index => "index", _ => "journal" }} there, so moving that folder away loses nothing of it; {StoreRefusal.Left}: move it away")
                : suffix switch
                {
                    StoreSideFiles.Log => (StoreRefusal.Said(failure), $"it is the store's log, which holds the players committed last (all of them, in a store that was never closed): do not remove it; {StoreRefusal.Left}: make it this user's to read and write (its owner or mode), or start the server as the user that owns it"),
                    StoreSideFiles.Index => (StoreRefusal.Said(failure), "it is only the index of the store's log, which the database engine makes anew: remove it, or make it this user's to read and write"),
                    _ => (StoreRefusal.Said(failure), $"it is the store's rollback journal, which holds the pages that undo a transaction cut short (without them the store may be damaged or lack players): do not remove it; {StoreRefusal.Left}: make it this user's to read and write (its owner or mode), or start the server as the user that owns it"),
                };
            throw new InvalidDataException($"player store {store} cannot be opened: its side file {side} cannot be read and written ({why}); {what}, while no server runs on the store", failure);
        }
    }

    /// <summary>Whether the rollback journal <paramref name="journal"/> is there and holds a transaction the database engine would play back.</summary>
    public static bool HoldsTransaction(string journal) => File.Exists(journal) && !HoldsNoTransaction(journal);

    // A journal that is empty or whose header was zeroed holds no transaction: the database engine leaves it unread.
    private static bool HoldsNoTransaction(string side)
    {
        if (!side.EndsWith(StoreSideFiles.Journal, StringComparison.Ordinal) || !File.Exists(side))
        {
            return false;
        }

        try
        {
            using var journal = new FileStream(side, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return journal.Length == 0 || journal.ReadByte() == 0;
        }
        catch (Exception unread) when (unread is IOException or UnauthorizedAccessException)
        {
            return new FileInfo(side).Length == 0;
        }
    }
}
