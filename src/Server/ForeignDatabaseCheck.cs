using Microsoft.Data.Sqlite;

namespace PuzzleBattle.Server;

/// <summary>
/// Judges a database found at the store's name before anything writes to it: another program's is left as it is, side
/// files included, and a store that is damaged too.
/// </summary>
internal static class ForeignDatabaseCheck
{
    // A store is known by its mark, or, made before stores were marked, by the tables every store has, beside none but
    // those some version made, each declared as some version declared it. One with nothing in it holds nothing to lose
    // and becomes a store. It is read as the open will find it: in place, without a write (the log's index aside, which
    // the database engine rebuilds), or, when a rollback journal must first be played back, on a copy.
    public static void Judge(string path, uint applicationId)
    {
        var marked = applicationId == PlayerStoreSchema.ApplicationId;
        if (!marked && applicationId != 0)
        {
            throw new InvalidDataException($"player store {path} is an SQLite database that is not a player store (its application id is {applicationId:x8}, a store's {PlayerStoreSchema.ApplicationId:x8}); {StoreRefusal.Left}: give another file");
        }

        SideFileChecks.Check(path, path);
        if (SideFileChecks.HoldsTransaction(path + StoreSideFiles.Journal))
        {
            PlayedBackCopy.Judge(path, marked);
            return;
        }

        // Through its log when one is beside it, under the database engine's locks, as a server running on it may be
        // writing; else the file alone, read without locks or side files (a reader would make a log beside it).
        Read(path, path, marked, immutable: !File.Exists(path + StoreSideFiles.Log));
    }

    /// <summary>
    /// Reads the database in <paramref name="file"/> (the store <paramref name="store"/>, or a copy of it played back
    /// beside <paramref name="playedBack"/>, its journal) read-only, and refuses it when it is not a store or is damaged.
    /// </summary>
    public static void Read(string file, string store, bool marked, bool immutable, string? playedBack = null)
    {
        try
        {
            using var db = PlayerStoreOpening.Reader(file, immutable);
            db.Open();
            if (!marked && NotAStore(PlayerStoreSchema.Declarations(db)) is { } why)
            {
                throw new InvalidDataException(playedBack is null
                    ? $"player store {store} is an SQLite database that is not a player store ({why}); {StoreRefusal.Left}: give another file"
                    : $"player store {store} is an SQLite database not marked as a player store beside a rollback journal, {playedBack}, that the database engine would play back into it (another program's transaction cut short; played back, {why}); both are left as they are: give another file");
            }

            // Only a store is looked into: another program's tables may be of a kind this engine cannot read.
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA quick_check";
            if (check.ExecuteScalar() is not "ok" and var result)
            {
                throw new InvalidDataException($"player store {store} is damaged ({result}); {StoreRefusal.DamagedAdvice}");
            }
        }
        catch (SqliteException failure)
        {
            throw new InvalidDataException(StoreRefusal.Of(failure, store, file), failure);
        }
    }

    // Why the database is not a store, or null when it is one or holds nothing.
    private static string? NotAStore(List<PlayerStoreSchema.Declared> declared)
    {
        if (declared.Count == 0)
        {
            return null;
        }

        var ever = PlayerStoreSchema.EverDeclared.Value;
        var tables = declared.Where(d => d.Kind == "table").Select(d => d.Name).ToList();
        var named = $"its tables: {(tables.Count == 0 ? "none" : string.Join(", ", tables))}";
        if (!PlayerStoreSchema.FirstTables.All(tables.Contains))
        {
            return named;
        }

        var strangers = declared.Where(d => !ever.ContainsKey(d.Name)).Select(d => d.Kind == "table" ? d.Name : $"{d.Kind} {d.Name}").ToList();
        if (strangers.Count > 0)
        {
            return $"{named}; a store never had {string.Join(", ", strangers)}";
        }

        // The store's first tables are judged first: another program's are most often told by them.
        foreach (var found in declared.OrderBy(d => !PlayerStoreSchema.FirstTables.Contains(d.Name)))
        {
            if (!ever[found.Name].Any(shape => shape.Kind == found.Kind && shape.Sql == found.Sql))
            {
                return $"its {found.Kind} {Shape(found)} is not a store's {Shape(ever[found.Name][0])}";
            }
        }

        return null;
    }

    // A declaration as written after its kind, on one line: "players (user_id INTEGER PRIMARY KEY, …)".
    private static string Shape(PlayerStoreSchema.Declared declared)
    {
        var text = declared.Text;
        var kind = text.IndexOf(declared.Kind, StringComparison.OrdinalIgnoreCase);
        text = kind < 0 ? text : text[(kind + declared.Kind.Length)..].TrimStart();
        return text.Replace("( ", "(", StringComparison.Ordinal).Replace(" )", ")", StringComparison.Ordinal);
    }
}
