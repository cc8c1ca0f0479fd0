using Microsoft.Data.Sqlite;

namespace PuzzleBattle.Server.Testing;

/// <summary>Another program's SQLite database, where a player store was expected.</summary>
internal static class ForeignDatabase
{
    /// <summary>Writes one with a table <c>t</c> of one row, after <paramref name="first"/> (a pragma, say), and closes it.</summary>
    public static void Write(string path, string first = "")
    {
        using var db = Open(path);
        Run(db, first + "CREATE TABLE t (x); INSERT INTO t VALUES ('theirs');");
    }

    /// <summary>A connection of that program's, left to the caller to run and close.</summary>
    public static SqliteConnection Open(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    public static void Run(SqliteConnection db, string sql)
    {
        ArgumentNullException.ThrowIfNull(db);
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
