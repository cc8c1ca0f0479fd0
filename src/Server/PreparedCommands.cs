using Microsoft.Data.Sqlite;

namespace PuzzleBattle.Server;

/// <summary>
/// Statements prepared once on a connection and reused: a request runs the same few every time, and preparing one
/// costs about what running it does. Not for statements whose reader outlives the next use of the same text.
/// </summary>
internal sealed class PreparedCommands(SqliteConnection db) : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    /// <summary>The command of <paramref name="sql"/> in <paramref name="transaction"/>, its parameters cleared.</summary>
    public SqliteCommand For(string sql, SqliteTransaction? transaction)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = db.CreateCommand();
            command.CommandText = sql;
            _commands[sql] = command;
        }

        command.Transaction = transaction;
        command.Parameters.Clear();
        return command;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }

        _commands.Clear();
    }
}
