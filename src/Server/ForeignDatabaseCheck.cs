using Microsoft.Data.Sqlite;

namespace PuzzleBattle.Server;

/// <summary>Judges a database not marked as a store: an earlier store, or another program's database, which is left as it is.</summary>
internal static class ForeignDatabaseCheck
{
    // Another program's database is left as it is, side files included: a store is known by its mark, or, made before
    // stores were marked, by the tables every store has, declared as every version declared them, beside none but those
    // some version made; read as the open will see them and before anything writes. One with nothing in it holds
    // nothing to lose and becomes a store.
    public static void Refuse(string path, uint applicationId)
    {
        if (applicationId == PlayerStoreSchema.ApplicationId)
        {
            return;
        }

        var notAStore = $"player store {path} is an SQLite database that is not a player store";
        if (applicationId != 0)
        {
            throw new InvalidDataException($"{notAStore} (its application id is {applicationId:x8}, a store's {PlayerStoreSchema.ApplicationId:x8}); {StoreRefusal.Left}: give another file");
        }

        // The first open plays a rollback journal back into the file (an earlier version killed while it made its
        // store leaves one): what it will find is read from a copy played back aside.
        var journal = path + StoreSideFiles.Journal;
        if (new FileInfo(journal) is { Exists: true, Length: > 0 })
        {
            // The copy is made from it, and the open plays it back for real.
            SideFileChecks.CheckSideFile(journal, path);
            if (NotAStore(PlayedBack(path)) is { } played)
            {
                throw new InvalidDataException($"player store {path} is an SQLite database not marked as a player store beside a rollback journal, {journal}, that the database engine would play back into it (another program's transaction cut short; played back, {played}); both are left as they are: give another file");
            }

            return;
        }

        // The file alone, read without locks or side files; through its log when one is beside it.
        if (NotAStore(SchemaOf(path, path, throughLog: new FileInfo(path + StoreSideFiles.Log) is { Exists: true, Length: > 0 })) is { } why)
        {
            throw new InvalidDataException($"{notAStore} ({why}); {StoreRefusal.Left}: give another file");
        }
    }

    private static readonly string[] PlayedBackSides = [StoreSideFiles.Journal, StoreSideFiles.Log];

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

            if (PlayerStoreOpening.CopiedAside.TryGetValue(path, out var copied))
            {
                copied(aside.FullName);
            }

            using (var db = PlayerStoreOpening.Connection(copy, SqliteOpenMode.ReadWrite))
            {
                db.Open();
                using var read = db.CreateCommand();
                read.CommandText = "SELECT count(*) FROM sqlite_schema";
                read.ExecuteScalar();
            }

            return SchemaOf(copy, path, throughLog: new FileInfo(copy + StoreSideFiles.Log) is { Exists: true, Length: > 0 });
        }
        catch (SqliteException failure)
        {
            throw new InvalidDataException(StoreRefusal.Of(failure, path, copy), failure);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"player store {path} cannot be read as its journal would leave it: its copy to play the journal back in could not be made: {StoreRefusal.TemporaryFolder(failure)}", failure);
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
            SideFileChecks.Check(path, store);
        }

        var shm = path + StoreSideFiles.Index;
        var shmWasThere = File.Exists(shm) || Directory.Exists(shm);
        var address = new Uri(path).AbsoluteUri + (throughLog ? "" : "?immutable=1");
        try
        {
            using var db = PlayerStoreOpening.Connection(address, SqliteOpenMode.ReadOnly);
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
}
