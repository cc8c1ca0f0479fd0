using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Server;

/// <summary>Opens the store file: refuses what is not a store, makes a new one whole, clears what a killed start left and reads an older JSON state file in.</summary>
internal static class PlayerStoreOpening
{
    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();

    /// <summary>
    /// Run, by the full path of the store being made, with its new file once its tables are written and before it goes
    /// to its name: a test holds the file there as another program would.
    /// </summary>
    internal static readonly ConcurrentDictionary<string, Action<string>> NewStoreWritten = new(StringComparer.Ordinal);

    /// <summary>
    /// Run, by the full path of the store, with the private folder its copies are played back in once they are there:
    /// a test sees the folder go.
    /// </summary>
    internal static readonly ConcurrentDictionary<string, Action<string>> CopiedAside = new(StringComparer.Ordinal);

    public static SqliteConnection OpenOrImport(string path, string? legacyPath)
    {
        if (Directory.Exists(path))
        {
            throw new IOException($"player store {path} is a folder; give a file");
        }

        StoreSpecialFiles.RefuseBrokenLink(path);
        StoreSpecialFiles.RefuseNotFiles(path);
        PlayedBackCopy.RemoveLeft();
        NewStore.RemoveLeftNewStores(path);
        RefuseLogWithoutStore(path);
        uint applicationId = 0;
        StoreFileKind found;
        try
        {
            found = File.Exists(path) ? KindOf(path, out applicationId) : StoreFileKind.None;
        }
        catch (UnauthorizedAccessException failure)
        {
            throw new InvalidDataException($"player store {path} cannot be read: this user may not read it (its owner or mode; {StoreRefusal.Said(failure)}); {StoreRefusal.Left}: make it, and its side files {path}{StoreSideFiles.Log} and {path}{StoreSideFiles.Index} where they are, this user's to read and write, or start the server as the user that owns them", failure);
        }
        catch (IOException failure)
        {
            throw new InvalidDataException($"player store {path} cannot be read ({StoreRefusal.Said(failure)}); {StoreRefusal.Left}: {StoreRefusal.FailingDiskAdvice}", failure);
        }

        if (found is StoreFileKind.Empty)
        {
            throw new InvalidDataException($"player store {path} is empty (0 bytes): neither an SQLite player store nor a JSON state file; {StoreRefusal.Left}: restore it from a copy if it held players, or remove it to start a new, empty store");
        }

        if (found is StoreFileKind.Other)
        {
            throw new InvalidDataException($"player store {path} is neither an SQLite player store nor a JSON state file (a store's file whose first bytes were overwritten still holds its players behind them); {StoreRefusal.Left}: restore it from a copy, or give another file; removing it loses what it holds");
        }

        if (found is StoreFileKind.Database)
        {
            ForeignDatabaseCheck.Judge(path, applicationId);
        }

        var inPlace = found is StoreFileKind.Json;
        var legacy = inPlace ? path : legacyPath;
        var importing = path + GameState.ImportingSuffix;
        if (inPlace || !File.Exists(path))
        {
            StoreSpecialFiles.RefuseNotAFile(path, importing);
        }

        // An import cut short after its state file was put aside has a whole database waiting.
        if (!File.Exists(path) && (File.Exists(importing) || new FileInfo(importing).LinkTarget is not null) && (legacy is null || !File.Exists(legacy)))
        {
            StateFileImport.RefuseNotImported(path, importing);
            File.Move(importing, path);
        }
        else if (legacy is not null && File.Exists(legacy) && (inPlace || !File.Exists(path)))
        {
            StateFileImport.Import(legacy, importing);
            File.Move(legacy, StateFileImport.Aside(legacy));
            File.Move(importing, path);
        }
        else if (!File.Exists(path))
        {
            NewStore.CreateInPlace(path);
        }

        // A database found there had its side files checked as it was judged, and nothing has moved since.
        return Connect(path, sideFilesChecked: found is StoreFileKind.Database);
    }

    /// <summary>A connection of the start's own to <paramref name="source"/>, a file or a URI; never pooled, so that closed, it lets the file go.</summary>
    internal static SqliteConnection Connection(string source, SqliteOpenMode mode) =>
        new(new SqliteConnectionStringBuilder { DataSource = source, Mode = mode, Pooling = false }.ToString());

    /// <summary>
    /// A read-only connection of the start's own to the database in <paramref name="file"/>; when
    /// <paramref name="immutable"/>, to the file alone, read without locks or side files (a reader would make a log beside it).
    /// </summary>
    internal static SqliteConnection Reader(string file, bool immutable) =>
        Connection(new Uri(file).AbsoluteUri + (immutable ? "?immutable=1" : ""), SqliteOpenMode.ReadOnly);

    private static object? Pragma(SqliteConnection db, string pragma)
    {
        using var command = db.CreateCommand();
        command.CommandText = "PRAGMA " + pragma;
        return command.ExecuteScalar();
    }

    // A log or journal whose store is gone belongs to a store moved or removed: a new store at that name would take its
    // pages in as its own (and the players they hold would be lost with that store, or it damaged).
    private static void RefuseLogWithoutStore(string path)
    {
        if (File.Exists(path))
        {
            return;
        }

        foreach (var (suffix, what) in new[] { (StoreSideFiles.Log, "log"), (StoreSideFiles.Journal, "rollback journal") })
        {
            if (new FileInfo(path + suffix) is { Exists: true, Length: > 0 } left)
            {
                throw new InvalidDataException($"player store {path} is missing, but its {what} {left.FullName} is there ({left.Length} bytes): it holds the last changes of a store that was moved or removed, which a new store would take in as its own; {StoreRefusal.Left}: put that store back at {path}, or move {left.FullName} (and {path}{StoreSideFiles.Index}) away to start a new, empty store");
            }
        }
    }

    // Messages name the store by where it is kept (a new one is made under another name first).
    internal static SqliteConnection Connect(string path, string? named = null, bool sideFilesChecked = false)
    {
        var store = named ?? path;
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            PrivateStorage.CreateFolder(folder);
        }

        // The store holds the players' token and device hashes: the database engine keeps the mode of the file it finds
        // for its journal files too.
        try
        {
            PrivateStorage.CreateEmptyFile(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"player store {store} cannot be read and written: its file {path} cannot be made ({StoreRefusal.Said(failure)}); make its folder this user's to write", failure);
        }

        if (!sideFilesChecked)
        {
            SideFileChecks.Check(path, store);
        }

        var db = Connection(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            db.Open();

            // A refused start leaves the log as it found it: closed, the connection does not move it into the file.
            SQLitePCL.raw.sqlite3_db_config(db.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);

            // A file this user may only read is opened for reading: reading it would make a log and its index beside it,
            // which no reader removes.
            if (SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1)
            {
                throw new InvalidDataException($"player store {store} cannot be written: this user may only read it (its owner or mode), or its disk is read-only; {StoreRefusal.Left}: make it this user's to write");
            }

            // Each commit reaches the disk before the reply goes out: the players' accounts and purchases are in it.
            Pragma(db, "synchronous = FULL");
            Pragma(db, "busy_timeout = 5000");

            // A store of an earlier version kept in rollback mode is upgraded in that mode, before it goes to the log's:
            // an upgrade that cannot be written is rolled back from its journal, and the file is as it was.
            var inLog = Pragma(db, "journal_mode") is "wal";
            if (!inLog)
            {
                PlayerStoreSchema.Create(db);
            }

            Pragma(db, "journal_mode = WAL");
            if (inLog)
            {
                PlayerStoreSchema.Create(db);
            }
            SQLitePCL.raw.sqlite3_db_config(db.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0, out _);
            return db;
        }
        catch (SqliteException failure)
        {
            db.Dispose();
            throw new InvalidDataException(StoreRefusal.Of(failure, store, path), failure);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    internal enum StoreFileKind
    {
        None,
        Empty,
        Database,
        Json,
        Other,
    }

    // What the file's first bytes say it is: an SQLite database, a JSON object (a state file of earlier versions,
    // read in), or neither.
    internal static StoreFileKind KindOf(string path, out uint applicationId)
    {
        applicationId = 0;
        var head = new byte[4096];
        int read;
        using (var file = File.OpenRead(path))
        {
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }

        var bytes = head.AsSpan(0, read);
        if (bytes.IsEmpty)
        {
            return StoreFileKind.Empty;
        }

        if (bytes.StartsWith(SqliteHeader))
        {
            // The header's application id, big-endian at 68.
            applicationId = bytes.Length >= 100 ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[68..]) : 0;
            return StoreFileKind.Database;
        }

        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        bytes = bytes.TrimStart(" \t\r\n"u8);
        return !bytes.IsEmpty && bytes[0] == (byte)'{' ? StoreFileKind.Json : StoreFileKind.Other;
    }
}
