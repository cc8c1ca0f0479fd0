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
            throw new InvalidDataException($"player store {path} cannot be made: its folder {folder} does not let this user make files in it ({StoreRefusal.Said(failure)}); make the folder this user's to write, or give a store in a folder it may write", failure);
        }
        finally
        {
            // The new file last: a start killed meanwhile leaves no side file without it.
            foreach (var file in files.Reverse())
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
            throw new InvalidDataException($"player store {path} cannot be made: its new file {fresh} cannot be written: {StoreRefusal.Said(failure)}; nothing is left at its name", failure);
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

    // What a start killed while it made a new store left beside it: that new file, empty or marked as a store and
    // holding no player, with its side files, all of them files (a journal of its transaction cut short among them),
    // and neither a start still making it nor another program holding it. A side file without its new file is not a start's, which removes the new file last.
    public static void RemoveLeftNewStores(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path);
        var name = System.IO.Path.GetFileName(path);
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        var newFile = new Regex($"^{Regex.Escape(name)}\\.[0-9a-f]{{32}}\\.new$");
        List<string> left;
        try
        {
            left = Directory.EnumerateFiles(folder, name + ".*.new").Where(f => newFile.IsMatch(System.IO.Path.GetFileName(f))).ToList();
        }
        catch (Exception unlisted) when (unlisted is IOException or UnauthorizedAccessException)
        {
            // A folder this user may not list still holds a store it may open.
            return;
        }

        foreach (var main in left)
        {
            var files = StoreSideFiles.All.Select(side => main + side).Prepend(main).Where(f => Path.Exists(f) || new FileInfo(f).LinkTarget is not null).ToList();
            if (files.Exists(f => new FileInfo(f).LinkTarget is not null || Directory.Exists(f) || FileKind.NotAFile(f) is not null))
            {
                continue;
            }

            try
            {
                // Only the database engine opens the file before it is known to be free: closing another handle on it
                // drops the locks this process holds on it.
                if (!HoldsNoPlayer(main) || HeldByDatabase(main))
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
    }

    // All that a start writes to its new file before anything else is the mark, and a new store holds no player until
    // it has gone to its name: a file empty, or marked and without a player, read as it is, through its log (whose
    // index, made by the reading, does not stay).
    private static bool HoldsNoPlayer(string file)
    {
        if (new FileInfo(file).Length == 0)
        {
            return true;
        }

        var throughLog = new FileInfo(file + StoreSideFiles.Log) is { Exists: true, Length: > 0 };
        var index = file + StoreSideFiles.Index;
        var indexThere = Path.Exists(index);
        try
        {
            using var db = PlayerStoreOpening.Reader(file, immutable: !throughLog);
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = "PRAGMA application_id";
            if (Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) != PlayerStoreSchema.ApplicationId)
            {
                return false;
            }

            command.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'players'";
            if ((long)command.ExecuteScalar()! == 0)
            {
                return true;
            }

            command.CommandText = "SELECT NOT EXISTS (SELECT 1 FROM players)";
            return (long)command.ExecuteScalar()! == 1;
        }
        catch (SqliteException)
        {
            return false;
        }
        finally
        {
            if (!indexThere)
            {
                File.Delete(index);
            }
        }
    }

    // A program that holds the file open, in a transaction or idle in the log's mode, holds the database engine's
    // locks, which the runtime's do not see. The engine is asked for the file's exclusive lock directly (the library's
    // commands retry a busy file for their whole time-out): a connection in the log's mode holds a shared lock on the
    // file for as long as it is open, and only a connection that locks the file for itself alone asks for that lock.
    // Closed, it writes nothing: its log is left as it is.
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

        SQLitePCL.raw.sqlite3_db_config(db.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
        SQLitePCL.raw.sqlite3_busy_timeout(db.Handle, 0);
        if (SQLitePCL.raw.sqlite3_exec(db.Handle, "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE") != SQLitePCL.raw.SQLITE_OK)
        {
            return true;
        }

        SQLitePCL.raw.sqlite3_exec(db.Handle, "ROLLBACK");
        return false;
    }
}
