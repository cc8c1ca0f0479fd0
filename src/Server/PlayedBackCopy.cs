using Microsoft.Data.Sqlite;

namespace PuzzleBattle.Server;

/// <summary>
/// A store beside a rollback journal that the database engine plays back as it opens it is judged on a copy played
/// back in the temporary folder, whole, before its real file is touched.
/// </summary>
internal static class PlayedBackCopy
{
    private const string Prefix = "pb-store-played-back-";

    // Held by the start that judges the copy in the folder of the same name, made before that folder: a folder whose
    // lock no start holds is what a killed start left.
    private const string LockSuffix = ".lock";

    private static readonly string[] Copied = [StoreSideFiles.Journal, StoreSideFiles.Log];

    /// <summary>Judges the store <paramref name="path"/> as its journal would leave it, on a copy that goes whatever happens.</summary>
    public static void Judge(string path, bool marked)
    {
        var journal = path + StoreSideFiles.Journal;
        var sides = Copied.Where(side => File.Exists(path + side)).ToList();
        var needs = new FileInfo(path).Length + sides.Sum(side => new FileInfo(path + side).Length);
        var temporary = Path.TrimEndingDirectorySeparator(Path.GetTempPath());
        var free = StoreRefusal.FreeSpace(temporary);
        if (free < needs)
        {
            throw NoRoom(path, needs, temporary, free, null);
        }

        var folder = Path.Combine(temporary, Prefix + Guid.NewGuid().ToString("N"));
        var copy = Path.Combine(folder, "store.db");
        FileStream? held = null;
        try
        {
            held = new FileStream(folder + LockSuffix, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            PuzzleBattle.Engine.Storage.PrivateStorage.CreateFolder(folder);
            File.Copy(path, copy);
            foreach (var side in sides)
            {
                File.Copy(path + side, copy + side);
            }

            if (PlayerStoreOpening.CopiedAside.TryGetValue(path, out var copied))
            {
                copied(folder);
            }

            using (var db = PlayerStoreOpening.Connection(copy, SqliteOpenMode.ReadWrite))
            {
                db.Open();
                using var read = db.CreateCommand();
                read.CommandText = "SELECT count(*) FROM sqlite_schema";
                read.ExecuteScalar();
            }

            ForeignDatabaseCheck.Read(copy, path, marked, immutable: false, playedBack: journal);
        }
        catch (SqliteException failure) when (failure.SqliteErrorCode is SQLitePCL.raw.SQLITE_FULL or SQLitePCL.raw.SQLITE_IOERR)
        {
            throw NoRoom(path, needs, temporary, StoreRefusal.FreeSpace(temporary), StoreRefusal.Said(failure));
        }
        catch (SqliteException failure)
        {
            throw new InvalidDataException(StoreRefusal.Of(failure, path, copy), failure);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw StoreRefusal.TemporaryFolderUnusable(temporary, failure) is { } unusable
                ? new InvalidDataException($"player store {path} can be judged only on a copy played back as its rollback journal {journal} would leave it, made in the temporary folder: {unusable}", failure)
                : NoRoom(path, needs, temporary, StoreRefusal.FreeSpace(temporary), StoreRefusal.Said(failure));
        }
        finally
        {
            if (held is not null)
            {
                Remove(folder);
                held.Dispose();
            }
        }
    }

    /// <summary>Removes the copies that starts killed while they judged them left in the temporary folder.</summary>
    public static void RemoveLeft()
    {
        List<string> left;
        try
        {
            left = Directory.EnumerateDirectories(Path.GetTempPath(), Prefix + "*").ToList();
        }
        catch (Exception unlisted) when (unlisted is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var folder in left.Where(folder => new DirectoryInfo(folder).LinkTarget is null))
        {
            var made = !File.Exists(folder + LockSuffix);
            try
            {
                using var free = new FileStream(folder + LockSuffix, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
                if (!Remove(folder) && made)
                {
                    File.Delete(folder + LockSuffix);
                }
            }
            catch (Exception held) when (held is IOException or UnauthorizedAccessException)
            {
                // Held by a start judging it, or not this user's.
            }
        }
    }

    // The folder first, then its lock, held meanwhile; whether both went.
    private static bool Remove(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Left for the next start to remove.
            return false;
        }

        File.Delete(folder + LockSuffix);
        return true;
    }

    private static InvalidDataException NoRoom(string path, long needs, string temporary, long? free, string? why) =>
        new($"player store {path} can be judged only on a copy played back as its rollback journal {path}{StoreSideFiles.Journal} would leave it, which needs {needs} bytes in {temporary} ({(free is { } bytes ? $"{bytes} free" : "its free room unknown")}{(why is null ? "" : "; " + why)}); {StoreRefusal.Left}: make room there (or set TMPDIR to a folder with {needs} bytes free) and start again");
}
