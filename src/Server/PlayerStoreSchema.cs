using System.Globalization;
using Microsoft.Data.Sqlite;

namespace PuzzleBattle.Server;

/// <summary>The tables of the player store and the rows derived from a player's state.</summary>
internal static class PlayerStoreSchema
{
    // Each commit keeps a reply: its row and one index, no more (no AUTOINCREMENT, whose counter is one more page). A
    // sender's replies are found in order through that index too: it holds each one's seq.
    private const string RepliesTable = """
        CREATE TABLE IF NOT EXISTS replies (
            seq INTEGER PRIMARY KEY, sender TEXT NOT NULL, path TEXT NOT NULL, retry_id TEXT NOT NULL,
            reply TEXT NOT NULL, fingerprint BLOB, kept_at INTEGER NOT NULL, UNIQUE (sender, path, retry_id));
        DROP INDEX IF EXISTS replies_sender;
        """;

    private const string FirstTablesDeclared = """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS players (
            user_id INTEGER PRIMARY KEY, uuid_hash TEXT NOT NULL, nickname TEXT NOT NULL,
            team INTEGER NOT NULL, leader_unit_id INTEGER NOT NULL, state TEXT NOT NULL);
        """;

    private const string Tables = FirstTablesDeclared + """
        CREATE INDEX IF NOT EXISTS players_device ON players (uuid_hash);
        """ + RepliesTable + """
        CREATE TABLE IF NOT EXISTS purchases (transaction_id TEXT PRIMARY KEY, user_id INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS day_scores (
            day TEXT NOT NULL, user_id INTEGER NOT NULL, score INTEGER NOT NULL, PRIMARY KEY (day, user_id));
        CREATE INDEX IF NOT EXISTS day_scores_rank ON day_scores (day, score DESC, user_id);
        CREATE INDEX IF NOT EXISTS day_scores_player ON day_scores (user_id);
        CREATE TABLE IF NOT EXISTS day_score_tree (
            day TEXT NOT NULL, level INTEGER NOT NULL, bucket INTEGER NOT NULL, n INTEGER NOT NULL,
            PRIMARY KEY (day, level, bucket));
        CREATE TABLE IF NOT EXISTS week_contributions (
            week TEXT NOT NULL, user_id INTEGER NOT NULL, team INTEGER NOT NULL, contribute INTEGER NOT NULL,
            PRIMARY KEY (week, user_id));
        CREATE INDEX IF NOT EXISTS week_contributions_player ON week_contributions (user_id);
        CREATE TABLE IF NOT EXISTS country_totals (
            week TEXT NOT NULL, team INTEGER NOT NULL, total INTEGER NOT NULL, PRIMARY KEY (week, team));
        """;

    /// <summary>The mark of a player store in its file's header ("PBst"), so that another program's database is told apart.</summary>
    public const int ApplicationId = 0x50427374;

    /// <summary>The tables every version of the store has had: a store made before stores were marked is known by them.</summary>
    public static readonly IReadOnlyList<string> FirstTables = ["meta", "players"];

    // The replies of the versions that numbered them by a counter (a store of theirs had its columns added as it was
    // upgraded, with an age index), and of the one that declared those columns.
    private const string NumberedReplies = """
        CREATE TABLE replies (
            seq INTEGER PRIMARY KEY AUTOINCREMENT, sender TEXT NOT NULL, path TEXT NOT NULL, retry_id TEXT NOT NULL,
            reply TEXT NOT NULL, UNIQUE (sender, path, retry_id));
        CREATE INDEX replies_sender ON replies (sender, seq);
        """;

    private const string FingerprintedReplies = """
        CREATE TABLE replies (
            seq INTEGER PRIMARY KEY AUTOINCREMENT, sender TEXT NOT NULL, path TEXT NOT NULL, retry_id TEXT NOT NULL,
            reply TEXT NOT NULL, fingerprint BLOB, kept_at INTEGER NOT NULL DEFAULT 0, UNIQUE (sender, path, retry_id));
        CREATE INDEX replies_sender ON replies (sender, seq);
        CREATE INDEX replies_age ON replies (kept_at);
        """;

    // What a store being upgraded holds while its replies are copied.
    private const string RepliesSetAside = "DROP INDEX IF EXISTS replies_sender; DROP INDEX IF EXISTS replies_age; ALTER TABLE replies RENAME TO replies_before;";

    /// <summary>
    /// Each table and index some version of the store has made, by name, as the database engine keeps its declaration:
    /// the first of each is the one a store has now. replies_before stands only while the replies are copied.
    /// </summary>
    public static readonly Lazy<IReadOnlyDictionary<string, IReadOnlyList<Declared>>> EverDeclared = new(() =>
    {
        string[][] versions =
        [
            [Tables],
            [NumberedReplies, RepliesSetAside],
            [NumberedReplies, "ALTER TABLE replies ADD COLUMN fingerprint BLOB;", "ALTER TABLE replies ADD COLUMN kept_at INTEGER NOT NULL DEFAULT 0; CREATE INDEX replies_age ON replies (kept_at);", RepliesSetAside],
            [FingerprintedReplies, RepliesSetAside],
        ];
        var declared = new Dictionary<string, List<Declared>>(StringComparer.Ordinal);
        foreach (var steps in versions)
        {
            using var db = new SqliteConnection("Data Source=:memory:");
            db.Open();
            foreach (var step in steps)
            {
                using (var command = db.CreateCommand())
                {
                    command.CommandText = step;
                    command.ExecuteNonQuery();
                }

                foreach (var found in Declarations(db))
                {
                    if (!declared.TryGetValue(found.Name, out var shapes))
                    {
                        declared[found.Name] = shapes = [];
                    }

                    if (!shapes.Exists(shape => shape.Sql == found.Sql))
                    {
                        shapes.Add(found);
                    }
                }
            }
        }

        return declared.ToDictionary(d => d.Key, d => (IReadOnlyList<Declared>)d.Value, StringComparer.Ordinal);
    });

    /// <summary>
    /// A table, index, view or trigger a database declares: its name, its kind, its declaration in the form
    /// <see cref="Declaration"/> gives it, and as written, on one line.
    /// </summary>
    public readonly record struct Declared(string Name, string Kind, string Sql, string Text);

    /// <summary>Each table, index, view and trigger the database declares, by name.</summary>
    public static List<Declared> Declarations(SqliteConnection db)
    {
        using var command = db.CreateCommand();
        command.CommandText = "SELECT name, type, sql FROM sqlite_schema WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\' ORDER BY name";
        using var reader = command.ExecuteReader();
        var found = new List<Declared>();
        while (reader.Read())
        {
            var sql = reader.IsDBNull(2) ? "" : reader.GetString(2);
            found.Add(new Declared(reader.GetString(0), reader.GetString(1), Declaration(sql), string.Join(' ', sql.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))));
        }

        return found;
    }

    /// <summary>
    /// A declaration as the database engine keeps it, in one form however it was spaced, quoted or cased: each word
    /// and mark apart, names unquoted, words in lower case, strings as written.
    /// </summary>
    public static string Declaration(string sql)
    {
        var parts = new List<string>();
        for (var i = 0; i < sql.Length;)
        {
            var c = sql[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
            }
            else if (c is '\'' or '"' or '`' or '[')
            {
                // A quote is written twice inside its quotes.
                var close = c == '[' ? ']' : c;
                var text = new System.Text.StringBuilder();
                for (i++; i < sql.Length && (sql[i] != close || (close != ']' && i + 1 < sql.Length && sql[i + 1] == close)); i++)
                {
                    text.Append(sql[i]);
                    i += sql[i] == close ? 1 : 0;
                }

                i++;
                parts.Add(c == '\'' ? $"'{text}'" : text.ToString().ToLowerInvariant());
            }
            else if (char.IsLetterOrDigit(c) || c is '_' or '$')
            {
                var end = i;
                while (end < sql.Length && (char.IsLetterOrDigit(sql[end]) || sql[end] is '_' or '$'))
                {
                    end++;
                }

                parts.Add(sql[i..end].ToLowerInvariant());
                i = end;
            }
            else
            {
                parts.Add(c.ToString());
                i++;
            }
        }

        return string.Join(' ', parts);
    }

    /// <summary>Makes the tables when missing and marks the file as a player store; a store that has them all and its mark is not written.</summary>
    public static void Create(SqliteConnection db)
    {
        using var transaction = db.BeginTransaction(deferred: false);
        using var command = db.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "PRAGMA application_id";
        var marked = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) == ApplicationId;
        command.CommandText = Tables + (marked ? "" : $"PRAGMA application_id = {ApplicationId};");
        command.ExecuteNonQuery();
        CountScores(db, transaction);
        DateReplies(db, transaction);
        transaction.Commit();
    }

    /// <summary>A time of the server's clock as the store keeps it: whole seconds.</summary>
    public static long Seconds(DateTime time) => time.Ticks / TimeSpan.TicksPerSecond;

    // A store made before replies were fingerprinted and dated has them copied into the table as it is now; they count as kept at this start (so a resend across the upgrade still
    // finds its reply) and have no fingerprint (so they answer any request under their key, as they did).
    private static void DateReplies(SqliteConnection db, SqliteTransaction transaction)
    {
        using var command = db.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT count(*) FROM pragma_table_info('replies') WHERE name = 'kept_at'";
        if ((long)command.ExecuteScalar()! > 0)
        {
            return;
        }

        command.CommandText = "DROP INDEX IF EXISTS replies_sender; ALTER TABLE replies RENAME TO replies_before;" + RepliesTable + """
                INSERT INTO replies (seq, sender, path, retry_id, reply, fingerprint, kept_at)
                    SELECT seq, sender, path, retry_id, reply, NULL, $now FROM replies_before;
                DROP TABLE replies_before;
                """;
        command.Parameters.AddWithValue("$now", Seconds(DateTime.Now));
        command.ExecuteNonQuery();
    }

    // A store made before the scores were counted in the tree counts them once.
    private static void CountScores(SqliteConnection db, SqliteTransaction transaction)
    {
        using var counted = db.CreateCommand();
        counted.Transaction = transaction;
        counted.CommandText = "SELECT count(*) FROM meta WHERE key = 'day_score_tree'";
        if ((long)counted.ExecuteScalar()! > 0)
        {
            return;
        }

        var totals = new Dictionary<(string Day, int Level, long Bucket), long>();
        using (var read = db.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "SELECT day, score FROM day_scores";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                for (var level = 0; level < ScoreTree.Levels; level++)
                {
                    var key = (reader.GetString(0), level, ScoreTree.Bucket(reader.GetInt32(1), level));
                    totals[key] = totals.GetValueOrDefault(key) + 1;
                }
            }
        }

        using var write = db.CreateCommand();
        write.Transaction = transaction;
        write.CommandText = "DELETE FROM day_score_tree";
        write.ExecuteNonQuery();
        write.CommandText = "INSERT INTO day_score_tree (day, level, bucket, n) VALUES ($day, $level, $bucket, $n)";
        var (day, levelParameter, bucket, n) = (write.Parameters.Add("$day", SqliteType.Text), write.Parameters.Add("$level", SqliteType.Integer), write.Parameters.Add("$bucket", SqliteType.Integer), write.Parameters.Add("$n", SqliteType.Integer));
        foreach (var ((d, l, b), count) in totals)
        {
            (day.Value, levelParameter.Value, bucket.Value, n.Value) = (d, l, b, count);
            write.ExecuteNonQuery();
        }

        write.Parameters.Clear();
        write.CommandText = "INSERT INTO meta (key, value) VALUES ('day_score_tree', '1')";
        write.ExecuteNonQuery();
    }

    public static void BindPlayer(SqliteCommand command, PlayerState player, string json)
    {
        command.Parameters.AddWithValue("$id", player.user_id);
        command.Parameters.AddWithValue("$uuid", player.uuid_hash);
        command.Parameters.AddWithValue("$nickname", player.nickname);
        command.Parameters.AddWithValue("$team", player.user_data.team);
        command.Parameters.AddWithValue("$leader", player.user_data.unit_deck.leader_unit_id);
        command.Parameters.AddWithValue("$state", json);
    }

    /// <summary>
    /// Writes the player's day scores of <paramref name="after"/> (those of earlier days stay) and replaces their week
    /// contributions (and the countries' totals) of <paramref name="before"/> by those of <paramref name="after"/>.
    /// </summary>
    public static void WriteRanked(PreparedCommands commands, SqliteTransaction? transaction, int userId, RankedValues before, RankedValues after)
    {
        var rows = new RankedRows(commands, transaction, userId);
        if (before.Days().SequenceEqual(after.Days()) is false)
        {
            rows.WriteDays(after);
        }

        if ((before.Team != after.Team || before.Weeks().SequenceEqual(after.Weeks()) is false) && !rows.ChangeWeeksInPlace(before, after))
        {
            rows.ReplaceWeeks(after);
        }
    }

    // The ranked rows of one player, written inside the request's transaction.
    private readonly record struct RankedRows(PreparedCommands Commands, SqliteTransaction? Transaction, int UserId)
    {
        // A day's score stays once the player has moved on to later days: a day reported late ranks the
        // player among all who played it.
        public void WriteDays(RankedValues after)
        {
            foreach (var (day, score) in after.Days())
            {
                var kept = KeptScore(day);
                if (kept == score)
                {
                    continue;
                }

                if (kept is { } counted)
                {
                    CountInTree(day, counted, -1);
                }

                KeepScore(day, score);
                CountInTree(day, score, 1);
            }
        }

        // The rows hold the weeks of before. When only their contributions changed (a battle, the common case), each
        // row that holds its old value is changed in place; false when any other change is to be written anew.
        public bool ChangeWeeksInPlace(RankedValues before, RankedValues after)
        {
            if (before.Team != after.Team || !before.Weeks().Select(w => w.Week).SequenceEqual(after.Weeks().Select(w => w.Week)))
            {
                return false;
            }

            foreach (var ((week, was), (_, now)) in before.Weeks().Zip(after.Weeks()))
            {
                if (was == now)
                {
                    continue;
                }

                var update = Command("UPDATE week_contributions SET contribute = $now WHERE week = $week AND user_id = $user AND team = $team AND contribute = $was");
                update.Parameters.AddWithValue("$week", week);
                update.Parameters.AddWithValue("$team", after.Team);
                update.Parameters.AddWithValue("$was", was);
                update.Parameters.AddWithValue("$now", now);
                if (update.ExecuteNonQuery() != 1)
                {
                    return false;
                }

                AddToTotal(week, after.Team, (long)now - was);
            }

            return true;
        }

        // The old weeks leave the countries' totals, the new ones join them.
        public void ReplaceWeeks(RankedValues after)
        {
            foreach (var (week, team, contribute) in KeptWeeks())
            {
                AddToTotal(week, team, -contribute);
            }

            Command("DELETE FROM week_contributions WHERE user_id = $user").ExecuteNonQuery();

            foreach (var (week, contribute) in after.Weeks())
            {
                var insert = Command("INSERT INTO week_contributions (week, user_id, team, contribute) VALUES ($week, $user, $team, $contribute)");
                insert.Parameters.AddWithValue("$week", week);
                insert.Parameters.AddWithValue("$team", after.Team);
                insert.Parameters.AddWithValue("$contribute", contribute);
                insert.ExecuteNonQuery();
                AddToTotal(week, after.Team, contribute);
            }
        }

        private int? KeptScore(string day)
        {
            var read = Command("SELECT score FROM day_scores WHERE day = $day AND user_id = $user");
            read.Parameters.AddWithValue("$day", day);
            return read.ExecuteScalar() is long was ? (int)was : null;
        }

        private void KeepScore(string day, int score)
        {
            var write = Command("""
                INSERT INTO day_scores (day, user_id, score) VALUES ($day, $user, $score)
                ON CONFLICT (day, user_id) DO UPDATE SET score = excluded.score
                """);
            write.Parameters.AddWithValue("$day", day);
            write.Parameters.AddWithValue("$score", score);
            write.ExecuteNonQuery();
        }

        private void CountInTree(string day, int score, int change)
        {
            for (var level = 0; level < ScoreTree.Levels; level++)
            {
                var count = Command("""
                    INSERT INTO day_score_tree (day, level, bucket, n) VALUES ($day, $level, $bucket, $change)
                    ON CONFLICT (day, level, bucket) DO UPDATE SET n = n + excluded.n
                    """);
                count.Parameters.AddWithValue("$day", day);
                count.Parameters.AddWithValue("$level", level);
                count.Parameters.AddWithValue("$bucket", ScoreTree.Bucket(score, level));
                count.Parameters.AddWithValue("$change", change);
                count.ExecuteNonQuery();
            }
        }

        private List<(string Week, int Team, long Contribute)> KeptWeeks()
        {
            var weeks = new List<(string Week, int Team, long Contribute)>();
            var read = Command("SELECT week, team, contribute FROM week_contributions WHERE user_id = $user");
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                weeks.Add((reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2)));
            }

            return weeks;
        }

        private void AddToTotal(string week, int team, long change)
        {
            if (team is < 1 or > 3 || change == 0)
            {
                return;
            }

            var total = Command("""
                INSERT INTO country_totals (week, team, total) VALUES ($week, $team, $change)
                ON CONFLICT (week, team) DO UPDATE SET total = total + excluded.total
                """);
            total.Parameters.AddWithValue("$week", week);
            total.Parameters.AddWithValue("$team", team);
            total.Parameters.AddWithValue("$change", change);
            total.ExecuteNonQuery();
        }

        // Prepared once and reused: a reader of one is read to its end before the next use.
        private SqliteCommand Command(string sql)
        {
            var command = Commands.For(sql, Transaction);
            command.Parameters.AddWithValue("$user", UserId);
            return command;
        }
    }
}

/// <summary>
/// The day's scores counted in a tree of sixteen-way buckets over the 32 bits of a score, so that the players above
/// a score are counted in a few dozen rows, however many played.
/// </summary>
internal static class ScoreTree
{
    public const int Levels = 8;

    public static long Bucket(int score, int level) => ((long)score - int.MinValue) >> (4 * level);

    /// <summary>The buckets whose players all scored above <paramref name="score"/>: at each level, the later siblings of its bucket.</summary>
    public static IEnumerable<(int Level, long After, long Last)> Above(int score)
    {
        for (var level = 0; level < Levels; level++)
        {
            var bucket = Bucket(score, level);
            yield return (level, bucket, bucket | 15);
        }
    }
}
