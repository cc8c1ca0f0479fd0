using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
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

    public static SqliteConnection OpenOrImport(string path, string? legacyPath)
    {
        if (Directory.Exists(path))
        {
            throw new IOException($"player store {path} is a folder; give a file");
        }

        RefuseBrokenLink(path);
        RefuseNotFiles(path);
        RemoveLeftNewStores(path);
        RefuseLogWithoutStore(path);
        uint applicationId = 0;
        var found = File.Exists(path) ? KindOf(path, out applicationId) : StoreFileKind.None;
        if (found is StoreFileKind.Empty)
        {
            throw new InvalidDataException($"player store {path} is empty (0 bytes): neither an SQLite player store nor a JSON state file; it is left as it is: restore it from a copy if it held players, or remove it to start a new, empty store");
        }

        if (found is StoreFileKind.Other)
        {
            throw new InvalidDataException($"player store {path} is neither an SQLite player store nor a JSON state file (a store's file whose first bytes were overwritten still holds its players behind them); it is left as it is: restore it from a copy, or give another file; removing it loses what it holds");
        }

        if (found is StoreFileKind.Database)
        {
            RefuseForeign(path, applicationId);
        }

        var inPlace = found is StoreFileKind.Json;
        var legacy = inPlace ? path : legacyPath;
        var importing = path + GameState.ImportingSuffix;
        if (inPlace || !File.Exists(path))
        {
            RefuseNotAFile(path, importing);
        }

        // An import cut short after its state file was put aside has a whole database waiting.
        if (!File.Exists(path) && File.Exists(importing) && (legacy is null || !File.Exists(legacy)))
        {
            File.Move(importing, path);
        }
        else if (legacy is not null && File.Exists(legacy) && (inPlace || !File.Exists(path)))
        {
            Import(legacy, importing);
            File.Move(legacy, Aside(legacy));
            File.Move(importing, path);
        }
        else if (!File.Exists(path))
        {
            CreateInPlace(path);
        }

        return Connect(path);
    }

    // A log or journal whose store is gone belongs to a store moved or removed: a new store at that name would take its
    // pages in as its own (and the players they hold would be lost with that store, or it damaged).
    private static void RefuseLogWithoutStore(string path)
    {
        if (File.Exists(path))
        {
            return;
        }

        foreach (var (suffix, what) in new[] { ("-wal", "log"), ("-journal", "rollback journal") })
        {
            if (new FileInfo(path + suffix) is { Exists: true, Length: > 0 } left)
            {
                throw new InvalidDataException($"player store {path} is missing, but its {what} {left.FullName} is there ({left.Length} bytes): it holds the last changes of a store that was moved or removed, which a new store would take in as its own; it is left as it is: put that store back at {path}, or move {left.FullName} (and {path}-shm) away to start a new, empty store");
            }
        }
    }

    /// <summary>
    /// The file a symbolic link at <paramref name="path"/> leads to, where the database engine keeps the store's side
    /// files; the path itself when it is no link or leads to no file (refused as it opens).
    /// </summary>
    internal static string LinkedFile(string path)
    {
        try
        {
            return new FileInfo(path) is { LinkTarget: not null } link && link.ResolveLinkTarget(returnFinalTarget: true) is FileInfo { Exists: true } final ? final.FullName : path;
        }
        catch (IOException)
        {
            return path;
        }
    }

    // A link that leads to no file is not taken for a missing store: a new one would take the link's place.
    private static void RefuseBrokenLink(string path)
    {
        var link = new FileInfo(path);
        if (link.LinkTarget is not { } target)
        {
            return;
        }

        FileSystemInfo? final;
        try
        {
            final = link.ResolveLinkTarget(returnFinalTarget: true);
        }
        catch (IOException loop)
        {
            throw new InvalidDataException($"player store {path} is a symbolic link (to {target}) that never reaches a file: the links lead round in a loop; it is left as it is: give the path of the store's file itself", loop);
        }

        if (final is not { Exists: true })
        {
            throw new InvalidDataException($"player store {path} is a symbolic link to {final?.FullName ?? target}, which is missing; it is left as it is: put the store's file back there, or give the path of the store's file itself");
        }
    }

    // A new store is made whole under a name of its own and then moved to its place, so that a start cut short
    // never leaves at the store's name a file that is not a store.
    private static void CreateInPlace(string path)
    {
        var fresh = $"{path}.{Guid.NewGuid():N}.new";
        string[] files = [fresh, fresh + "-wal", fresh + "-shm", fresh + "-journal"];
        var folder = System.IO.Path.GetDirectoryName(path);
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
            using (var db = Connect(fresh, path))
            {
                if (NewStoreWritten.TryGetValue(path, out var written))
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
        }
    }

    // The new file is marked before anything else is written to it: what a start killed at any point leaves is empty
    // or marked, and so known as ours.
    private static void Mark(string fresh, string path)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = fresh, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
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
    private static void RemoveLeftNewStores(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path);
        var name = System.IO.Path.GetFileName(path);
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        var newFile = new Regex($"^{Regex.Escape(name)}\\.[0-9a-f]{{32}}\\.new(-wal|-shm|-journal)?$");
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

        string[] sides = ["-wal", "-shm", "-journal"];
        foreach (var main in left.Where(f => f.EndsWith(".new", StringComparison.Ordinal)))
        {
            if (sides.Prepend("").Any(side => FileKind.NotAFile(main + side) is not null))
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
                foreach (var side in sides)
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
    private static bool EmptyOrMarked(string file) => KindOf(file, out var mark) switch
    {
        StoreFileKind.Empty => true,
        StoreFileKind.Database => mark == PlayerStoreSchema.ApplicationId,
        _ => false,
    };

    // A program in a transaction on the file holds the database engine's locks, which the runtime's do not see. The
    // engine is asked directly: the library's commands retry a busy file for their whole time-out.
    private static bool HeldByDatabase(string file)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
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

    // A FIFO where the store or a side file belongs would hold the start in its open for good, and the database engine
    // removes one at its log's name: each is named and left where it is.
    private static void RefuseNotFiles(string path)
    {
        if (FileKind.NotAFile(path) is { } kind)
        {
            throw new InvalidDataException($"player store {path} is {kind}, not a file; it is left where it is: give a file");
        }

        foreach (var side in new[] { path + "-wal", path + "-shm", path + "-journal" })
        {
            RefuseNotAFile(path, side);
        }
    }

    private static void RefuseNotAFile(string path, string side)
    {
        if (FileKind.NotAFile(side) is { } kind)
        {
            throw new InvalidDataException($"player store {path} cannot be opened: its side file {side} is {kind}, not a file; it is left where it is: remove it while no server runs on the store");
        }
    }

    // Another program's database is left as it is, side files included: a store is known by its mark, or, made before
    // stores were marked, by the tables every store has, declared as every version declared them, beside none but those
    // some version made; read as the open will see them and before anything writes. One with nothing in it holds
    // nothing to lose and becomes a store.
    private static void RefuseForeign(string path, uint applicationId)
    {
        if (applicationId == PlayerStoreSchema.ApplicationId)
        {
            return;
        }

        var notAStore = $"player store {path} is an SQLite database that is not a player store";
        if (applicationId != 0)
        {
            throw new InvalidDataException($"{notAStore} (its application id is {applicationId:x8}, a store's {PlayerStoreSchema.ApplicationId:x8}); it is left as it is: give another file");
        }

        // The first open plays a rollback journal back into the file (an earlier version killed while it made its
        // store leaves one): what it will find is read from a copy played back aside.
        var journal = path + "-journal";
        if (new FileInfo(journal) is { Exists: true, Length: > 0 })
        {
            // The copy is made from it, and the open plays it back for real.
            CheckSideFile(journal, path);
            if (NotAStore(PlayedBack(path)) is { } played)
            {
                throw new InvalidDataException($"player store {path} is an SQLite database not marked as a player store beside a rollback journal, {journal}, that the database engine would play back into it (another program's transaction cut short; played back, {played}); both are left as they are: give another file");
            }

            return;
        }

        // The file alone, read without locks or side files; through its log when one is beside it.
        if (NotAStore(SchemaOf(path, path, throughLog: new FileInfo(path + "-wal") is { Exists: true, Length: > 0 })) is { } why)
        {
            throw new InvalidDataException($"{notAStore} ({why}); it is left as it is: give another file");
        }
    }

    /// <summary>
    /// Run, by the full path of the store, with the private folder its copies are played back in once they are there:
    /// a test sees the folder go.
    /// </summary>
    internal static readonly ConcurrentDictionary<string, Action<string>> CopiedAside = new(StringComparer.Ordinal);

    private static readonly string[] PlayedBackSides = ["-journal", "-wal"];

    // The file and its side files are copied into a folder of this user's alone and opened there, which plays the
    // journal back into the copy; the copies go whatever happens.
    private static Schema PlayedBack(string path)
    {
        DirectoryInfo? aside = null;
        var copy = path;
        try
        {
            aside = Directory.CreateTempSubdirectory("pb-store-played-back-");
            copy = System.IO.Path.Combine(aside.FullName, "store.db");
            File.Copy(path, copy);
            foreach (var side in PlayedBackSides.Where(side => File.Exists(path + side)))
            {
                File.Copy(path + side, copy + side);
            }

            if (CopiedAside.TryGetValue(path, out var copied))
            {
                copied(aside.FullName);
            }

            using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString()))
            {
                db.Open();
                using var read = db.CreateCommand();
                read.CommandText = "SELECT count(*) FROM sqlite_schema";
                read.ExecuteScalar();
            }

            return SchemaOf(copy, path, throughLog: new FileInfo(copy + "-wal") is { Exists: true, Length: > 0 });
        }
        catch (SqliteException failure)
        {
            throw new InvalidDataException(StoreRefusal.Of(failure, path, copy), failure);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"player store {path} cannot be read as its journal would leave it: its copy played back in {System.IO.Path.GetTempPath()} could not be made ({failure.Message}); it is left as it is: make room there (or set TMPDIR to a folder with room) and start again", failure);
        }
        finally
        {
            aside?.Delete(recursive: true);
        }
    }

    // Why the database is not a store, or null when it is one or holds nothing.
    private static string? NotAStore(Schema schema)
    {
        if (schema.Tables.Count == 0 && schema.Others.Count == 0)
        {
            return null;
        }

        var tables = $"its tables: {(schema.Tables.Count == 0 ? "none" : string.Join(", ", schema.Tables.Keys))}";
        if (!PlayerStoreSchema.FirstTables.Keys.All(schema.Tables.ContainsKey))
        {
            return tables;
        }

        var strangers = schema.Tables.Keys.Where(t => !PlayerStoreSchema.EverMade.Contains(t))
            .Concat(schema.Others.Where(o => o.Type != "index" || !PlayerStoreSchema.EverMade.Contains(o.Name)).Select(o => $"{o.Type} {o.Name}"))
            .ToList();
        if (strangers.Count > 0)
        {
            return $"{tables}; a store never had {string.Join(", ", strangers)}";
        }

        foreach (var (table, declared) in FirstDeclarations.Value)
        {
            if (!schema.Tables[table].SequenceEqual(declared))
            {
                return $"its table {Shape(table, schema.Tables[table])} is not a store's {Shape(table, declared)}";
            }
        }

        return null;
    }

    private static string Shape(string table, IEnumerable<Column> columns) =>
        $"{table} ({string.Join(", ", columns.Select(c => string.Join(' ', new[] { c.Name, c.Type, c.Key > 0 ? "PRIMARY KEY" : "", c.NotNull ? "NOT NULL" : "", c.Default is null ? "" : "DEFAULT " + c.Default }.Where(part => part.Length > 0))))})";

    // A column as the database engine reads its declaration back.
    private readonly record struct Column(string Name, string Type, bool NotNull, string? Default, long Key);

    // Each table by name, the store's first ones with their columns in order; and the indexes, views and triggers.
    private sealed record Schema(SortedDictionary<string, Column[]> Tables, List<(string Type, string Name)> Others);

    // The first tables as every version declared them.
    private static readonly Lazy<Dictionary<string, Column[]>> FirstDeclarations = new(() =>
    {
        using var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = PlayerStoreSchema.FirstTablesDeclared;
        command.ExecuteNonQuery();
        return PlayerStoreSchema.FirstTables.Keys.ToDictionary(t => t, t => ColumnsOf(db, t), StringComparer.Ordinal);
    });

    private static Column[] ColumnsOf(SqliteConnection db, string table)
    {
        using var command = db.CreateCommand();
        command.CommandText = "SELECT name, type, \"notnull\", dflt_value, pk FROM pragma_table_info($table) ORDER BY cid";
        command.Parameters.AddWithValue("$table", table);
        using var reader = command.ExecuteReader();
        var columns = new List<Column>();
        while (reader.Read())
        {
            columns.Add(new Column(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0, reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetInt64(4)));
        }

        return [.. columns];
    }

    // Messages name the store as given (a copy played back aside is read under another name).
    private static Schema SchemaOf(string path, string store, bool throughLog)
    {
        // A reader of the log writes its index: what it could not write is said before it starts.
        if (throughLog)
        {
            CheckSideFiles(path, store);
        }

        var shm = path + "-shm";
        var shmWasThere = File.Exists(shm) || Directory.Exists(shm);
        var address = new Uri(path).AbsoluteUri + (throughLog ? "" : "?immutable=1");
        try
        {
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = address, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = "SELECT type, name FROM sqlite_schema WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            var schema = new Schema(new SortedDictionary<string, Column[]>(StringComparer.Ordinal), []);
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    if (reader.GetString(0) == "table")
                    {
                        schema.Tables[reader.GetString(1)] = [];
                    }
                    else
                    {
                        schema.Others.Add((reader.GetString(0), reader.GetString(1)));
                    }
                }
            }

            // Only the store's own tables are looked into: another program's may be of a kind this engine cannot read.
            foreach (var name in schema.Tables.Keys.Where(PlayerStoreSchema.FirstTables.ContainsKey).ToList())
            {
                schema.Tables[name] = ColumnsOf(db, name);
            }

            return schema;
        }
        catch (SqliteException failure)
        {
            throw new InvalidDataException(StoreRefusal.Of(failure, store, path), failure);
        }
        finally
        {
            // A reader of the log makes the index beside it when missing: none is left that was not there.
            if (throughLog && !shmWasThere)
            {
                File.Delete(shm);
            }
        }
    }

    // The database engine says only that the database is read-only when the file or a side file of its log cannot be
    // used: the file that blocks is named, with what it holds.
    private static void CheckSideFiles(string path, string store)
    {
        try
        {
            using var open = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException && File.Exists(path))
        {
            throw new InvalidDataException($"player store {store} cannot be written: this user may only read it (its owner or mode), or its disk is read-only ({failure.Message.TrimEnd('.')}); it is left as it is: make it, and its side files {path}-wal and {path}-shm where they are, this user's to read and write", failure);
        }

        foreach (var side in new[] { path + "-wal", path + "-shm", path + "-journal" })
        {
            CheckSideFile(side, store);
        }
    }

    private static void CheckSideFile(string side, string store)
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
                ? ("it is a folder", $"the store has no {suffix switch { "-wal" => "log", "-shm" => "index", _ => "journal" }} there, so moving that folder away loses nothing of it; it is left as it is: move it away")
                : suffix switch
                {
                    "-wal" => (failure.Message.TrimEnd('.'), "it is the store's log, which holds the players committed last (all of them, in a store that was never closed): do not remove it; it is left as it is: make it this user's to read and write (its owner or mode), or start the server as the user that owns it"),
                    "-shm" => (failure.Message.TrimEnd('.'), "it is only the index of the store's log, which the database engine makes anew: remove it, or make it this user's to read and write"),
                    _ => (failure.Message.TrimEnd('.'), "it is the store's rollback journal, which holds the pages that undo a transaction cut short (without them the store may be damaged or lack players): do not remove it; it is left as it is: make it this user's to read and write (its owner or mode), or start the server as the user that owns it"),
                };
            throw new InvalidDataException($"player store {store} cannot be opened: its side file {side} cannot be read and written ({why}); {what}, while no server runs on the store", failure);
        }
    }

    // A journal that is empty or whose header was zeroed holds no transaction: the database engine leaves it unread.
    private static bool HoldsNoTransaction(string side)
    {
        if (!side.EndsWith("-journal", StringComparison.Ordinal) || !File.Exists(side))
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

    // Messages name the store by where it is kept (a new one is made under another name first).
    private static SqliteConnection Connect(string path, string? named = null)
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
            throw new InvalidDataException($"player store {store} cannot be read and written: its file {path} cannot be made ({failure.Message.TrimEnd('.')}); make its folder this user's to write", failure);
        }

        CheckSideFiles(path, store);
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            db.Open();

            // A refused start leaves the log as it found it: closed, the connection does not move it into the file.
            SQLitePCL.raw.sqlite3_db_config(db.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);

            // A file this user may only read is opened for reading: reading it would make a log and its index beside it,
            // which no reader removes.
            if (SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1)
            {
                throw new InvalidDataException($"player store {store} cannot be written: this user may only read it (its owner or mode), or its disk is read-only; it is left as it is: make it this user's to write");
            }

            using (var pragmas = db.CreateCommand())
            {
                // Each commit reaches the disk before the reply goes out: the players' accounts and purchases are in it.
                pragmas.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 5000;";
                pragmas.ExecuteNonQuery();
            }

            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                if (check.ExecuteScalar() is not "ok" and var result)
                {
                    throw new InvalidDataException($"player store {store} is damaged ({result}); {StoreRefusal.DamagedAdvice}");
                }
            }

            PlayerStoreSchema.Create(db);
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

    private enum StoreFileKind
    {
        None,
        Empty,
        Database,
        Json,
        Other,
    }

    // What the file's first bytes say it is: an SQLite database, a JSON object (a state file of earlier versions,
    // read in), or neither.
    private static StoreFileKind KindOf(string path, out uint applicationId)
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

    private static string Aside(string legacy)
    {
        var aside = legacy + GameState.ImportedSuffix;
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = legacy + GameState.ImportedSuffix + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return aside;
    }

    // Reads the whole state file strictly before anything is written: a file that does not read is left as it is.
    private static void Import(string legacy, string importing)
    {
        if (FileKind.NotAFile(legacy) is { } kind)
        {
            throw new InvalidDataException($"state file {legacy} is {kind}, not a file; it is left where it is: give a file");
        }

        var text = File.ReadAllText(legacy);
        if (JsonRecord.ParseToken(text) is not JObject file || file["players"] is not (JArray or null) )
        {
            throw new InvalidDataException($"state file {legacy} is not a JSON object with a list of players; it is left as it is: fix it, or restore it from a copy (removing it loses the players it holds)");
        }

        var players = new List<PlayerState>();
        var ids = new HashSet<int>();
        foreach (var entry in (file["players"] as JArray ?? []))
        {
            if (entry is not JObject row || row["user_id"] is not { Type: JTokenType.Integer } idToken || (int)idToken <= 0 || !ids.Add((int)idToken))
            {
                throw new InvalidDataException($"state file {legacy} holds a missing or repeated user_id ({entry["user_id"]}); it is left as it is: fix it");
            }

            // The device UUID was kept in the clear: only its hash is kept now.
            var uuid = row["uuid"]?.Type == JTokenType.String ? (string?)row["uuid"] : null;
            row.Remove("uuid");
            var player = PlayerRows.Read(row, (int)idToken, $"state file {legacy}");
            if (player.uuid_hash.Length == 0 && !string.IsNullOrEmpty(uuid))
            {
                player.uuid_hash = Secrets.HashToken(uuid);
            }

            players.Add(player);
        }

        var next = file["next_user_id"] is { Type: JTokenType.Integer } n ? (long)n : 0;
        foreach (var stale in new[] { importing, importing + "-wal", importing + "-shm", importing + "-journal" })
        {
            File.Delete(stale);
        }

        PrivateStorage.CreateEmptyFile(importing);

        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = importing, Pooling = false }.ToString()))
        {
            try
            {
                db.Open();
                PlayerStoreSchema.Create(db);
                using var commands = new PreparedCommands(db);
                using var transaction = db.BeginTransaction(deferred: false);
                foreach (var player in players)
                {
                    using var insert = db.CreateCommand();
                    insert.Transaction = transaction;
                    insert.CommandText = "INSERT INTO players (user_id, uuid_hash, nickname, team, leader_unit_id, state) VALUES ($id, $uuid, $nickname, $team, $leader, $state)";
                    PlayerStoreSchema.BindPlayer(insert, player, JsonRecord.Write(player));
                    insert.ExecuteNonQuery();
                    PlayerStoreSchema.WriteRanked(commands, transaction, player.user_id, RankedValues.None, RankedValues.Of(player));
                    foreach (var purchase in player.credited_purchases.Select(p => p.transaction_id).Distinct())
                    {
                        using var credited = db.CreateCommand();
                        credited.Transaction = transaction;
                        credited.CommandText = "INSERT OR IGNORE INTO purchases (transaction_id, user_id) VALUES ($id, $user)";
                        credited.Parameters.AddWithValue("$id", purchase);
                        credited.Parameters.AddWithValue("$user", player.user_id);
                        credited.ExecuteNonQuery();
                    }
                }

                using var meta = db.CreateCommand();
                meta.Transaction = transaction;
                meta.CommandText = "INSERT INTO meta (key, value) VALUES ('next_user_id', $next), ('imported_from', $from)";
                meta.Parameters.AddWithValue("$next", Math.Max(next, players.Count == 0 ? GameState.FirstUserId : players.Max(p => p.user_id) + 1L).ToString(CultureInfo.InvariantCulture));
                meta.Parameters.AddWithValue("$from", legacy);
                meta.ExecuteNonQuery();
                transaction.Commit();
            }
            catch (SqliteException failure)
            {
                throw new InvalidDataException($"state file {legacy} cannot be read in, and is left as it is: {StoreRefusal.Of(failure, importing, importing)}", failure);
            }
        }
    }
}
