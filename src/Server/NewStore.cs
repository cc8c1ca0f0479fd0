using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Server;

/// <summary>Makes a new store whole under a name of its own, and clears what a start killed while it made one left.</summary>
internal static class NewStore
{
    // A new store is made whole under a name of its own and then moved to its place, so that a start cut short
    // never leaves at the store's name a file that is not a store.
    public static void CreateInPlace(string path)
    {
        var fresh = $"{path}.{Guid.NewGuid():N}.new";
        string[] files = [fresh, .. StoreSideFiles.All.Select(side => fresh + side)];
        var folder = System.IO.Path.GetDirectoryName(path);

        // The folders made for it go with it when it cannot be made: a refused start leaves nothing of its own.
        var made = new List<string>();
        for (var missing = folder; !string.IsNullOrEmpty(missing) && !Directory.Exists(missing); missing = System.IO.Path.GetDirectoryName(missing))
        {
            made.Add(missing);
        }

        if (!string.IsNullOrEmpty(folder))
        {
            PrivateStorage.CreateFolder(folder);
        }

        try
        {
            // Held open until it is moved (a shared lock, closed only after the database's own handle): a start that
            // clears what killed ones left leaves it.
            using var held = PrivateStorage.Open(fresh, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Mark(fresh, path);
            using (var db = PlayerStoreOpening.Connect(fresh, path))
            {
                if (PlayerStoreOpening.NewStoreWritten.TryGetValue(path, out var written))
                {
                    written(fresh);
                }

                TakeInLog(db, path, fresh);
            }

            File.Move(fresh, path);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another start made it first: that one is opened.
        }
        catch (UnauthorizedAccessException failure)
        {
            throw new InvalidDataException($"player store {path} cannot be made: its folder {folder} does not let this user make files in it ({failure.Message.TrimEnd('.')}); make the folder this user's to write, or give a store in a folder it may write", failure);
        }
        finally
        {
            foreach (var file in files)
            {
                File.Delete(file);
            }

            if (!File.Exists(path))
            {
                RemoveEmpty(made);
            }
        }
    }

    // Innermost first; one that something else was put in meanwhile is left.
    private static void RemoveEmpty(List<string> folders)
    {
        foreach (var folder in folders)
        {
            try
            {
                Directory.Delete(folder);
            }
            catch (Exception kept) when (kept is IOException or UnauthorizedAccessException)
            {
                return;
            }
        }
    }

    // The new file is marked before anything else is written to it: what a start killed at any point leaves is empty
    // or marked, and so known as ours.
    private static void Mark(string fresh, string path)
    {
        using var db = PlayerStoreOpening.Connection(fresh, SqliteOpenMode.ReadWrite);
        try
        {
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = $"PRAGMA application_id = {PlayerStoreSchema.ApplicationId}";
            command.ExecuteNonQuery();
        }
        catch (SqliteException failure)
        {
            throw new InvalidDataException($"player store {path} cannot be made: its new file {fresh} cannot be written: {failure.Message.TrimEnd('.')}; nothing is left at its name", failure);
        }
    }

    // The new store leaves the log mode before it is moved, which writes the whole log into its file or fails (a full
    // disk): closed without it, the file would go to its name without the pages still in its log.
    private static void TakeInLog(SqliteConnection db, string path, string fresh)
    {
        using var command = db.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = DELETE";
        command.CommandTimeout = 1;
        string? mode;
        try
        {
            mode = command.ExecuteScalar() as string;
        }
        catch (SqliteException failure)
        {
            var why = StoreRefusal.FullDisk(System.IO.Path.GetDirectoryName(fresh) ?? fresh, failure) ?? StoreRefusal.Said(failure);
            throw new InvalidDataException($"player store {path} cannot be made: its log could not be written into its new file {fresh}: {why}; nothing is left at its name", failure);
        }

        if (mode != "delete")
        {
            throw new InvalidDataException($"player store {path} cannot be made: its new file {fresh} stays in journal mode {mode}; nothing is left at its name");
        }
    }

    // What a start killed while it made a new store left beside it: that new file and its side files, when they are
    // files, the new one empty or marked as a store, and neither a start still making it nor another program holds it.
    public static void RemoveLeftNewStores(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path);
        var name = System.IO.Path.GetFileName(path);
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        var newFile = new Regex($"^{Regex.Escape(name)}\\.[0-9a-f]{{32}}\\.new({string.Join('|', StoreSideFiles.All)})?$");
        List<string> left;
        try
        {
            left = Directory.EnumerateFiles(folder, name + ".*.new*").Where(f => newFile.IsMatch(System.IO.Path.GetFileName(f))).ToList();
        }
        catch (Exception unlisted) when (unlisted is IOException or UnauthorizedAccessException)
        {
            // A folder this user may not list still holds a store it may open.
            return;
        }

        foreach (var main in left.Where(f => f.EndsWith(".new", StringComparison.Ordinal)))
        {
            if (StoreSideFiles.All.Prepend("").Any(side => FileKind.NotAFile(main + side) is not null))
            {
                continue;
            }

            try
            {
                // The database engine's locks are looked at before the runtime's: closing another handle on the file
                // drops the locks this process holds on it.
                if (!EmptyOrMarked(main) || HeldByDatabase(main))
                {
                    continue;
                }

                using var alone = new FileStream(main, FileMode.Open, FileAccess.Read, FileShare.None);
                foreach (var side in StoreSideFiles.All)
                {
                    File.Delete(main + side);
                }

                File.Delete(main);
            }
            catch (Exception held) when (held is IOException or UnauthorizedAccessException)
            {
                // Held by a start making it, or not this user's to remove: left.
            }
        }

        foreach (var side in left.Where(f => !f.EndsWith(".new", StringComparison.Ordinal) && !File.Exists(f[..f.LastIndexOf('-')]) && FileKind.NotAFile(f) is null))
        {
            try
            {
                File.Delete(side);
            }
            catch (Exception held) when (held is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    // All that a start writes to its new file before anything else is the mark.
    private static bool EmptyOrMarked(string file) => PlayerStoreOpening.KindOf(file, out var mark) switch
    {
        PlayerStoreOpening.StoreFileKind.Empty => true,
        PlayerStoreOpening.StoreFileKind.Database => mark == PlayerStoreSchema.ApplicationId,
        _ => false,
    };

    // A program in a transaction on the file holds the database engine's locks, which the runtime's do not see. The
    // engine is asked directly: the library's commands retry a busy file for their whole time-out.
    private static bool HeldByDatabase(string file)
    {
        using var db = PlayerStoreOpening.Connection(file, SqliteOpenMode.ReadWrite);
        try
        {
            db.Open();
        }
        catch (SqliteException)
        {
            return true;
        }

        SQLitePCL.raw.sqlite3_busy_timeout(db.Handle, 0);
        if (SQLitePCL.raw.sqlite3_exec(db.Handle, "BEGIN EXCLUSIVE") != SQLitePCL.raw.SQLITE_OK)
        {
            return true;
        }

        SQLitePCL.raw.sqlite3_exec(db.Handle, "ROLLBACK");
        return false;
    }
}
