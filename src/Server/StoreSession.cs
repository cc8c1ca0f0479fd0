using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace PuzzleBattle.Server;

/// <summary>One line of the day's ranking as the store lists it.</summary>
public sealed record DailyRankRow(int Rank, int UserId, string Nickname, int Team, int Contribute, int Score, int LeaderUnitId);

/// <summary>
/// Where a committed reply is kept for resends: its sender, path and retry id, with the fingerprint of the request
/// it answered, so the same key with another request is told apart.
/// </summary>
public readonly record struct ReplyKey(string Sender, string Path, string RetryId, byte[] Fingerprint)
{
    /// <summary>The fingerprint of a request's JSON.</summary>
    public static byte[] FingerprintOf(string json) => SHA256.HashData(Encoding.UTF8.GetBytes(json));
}

/// <summary>A kept reply and whether it answered the same request as the one that asks (or is older than fingerprints).</summary>
public readonly record struct KeptReply(string Reply, bool SameRequest);

/// <summary>What the rankings ask of the store: counted in its tables, never by reading every player.</summary>
public interface IRankingBoard
{
    /// <summary>The player's rank among the day's players by best score (ties by user id); 0 when unranked.</summary>
    int DailyRank(string day, int userId);

    /// <summary>Ranks <paramref name="first"/> to <paramref name="last"/> of the day, with each player's contribution of <paramref name="week"/>.</summary>
    IReadOnlyList<DailyRankRow> DailyRange(string day, string week, int first, int last);

    /// <summary>The contributions of <paramref name="week"/> by country 1 to 3 (index country − 1).</summary>
    long[] CountryTotals(string week);
}

/// <summary>
/// One request's view of the store, inside one transaction: the players it finds are copies, written back with the
/// reply at <see cref="Commit"/>; disposed without it, nothing it did remains, in the database or in memory.
/// </summary>
public sealed class StoreSession : IRankingBoard, IDisposable
{
    // The transaction is begun and ended by statements prepared once, as every other statement of a request is.
    private const SqliteTransaction? NoTransaction = null;

    private readonly GameState _state;
    private readonly StoreBatch? _batch;
    private readonly Dictionary<int, Tracked> _tracked = new();
    private bool _done;

    internal StoreSession(GameState state, bool write)
    {
        _state = state;
        state.BeginTransaction(write);
    }

    /// <summary>
    /// One request of <paramref name="batch"/>, in a savepoint of the batch's open transaction: its commit releases
    /// the savepoint and stages its players for the batch's commit; disposed without it, only its own work is undone.
    /// </summary>
    internal StoreSession(GameState state, StoreBatch batch)
    {
        _state = state;
        _batch = batch;
        Prepared("SAVEPOINT request").ExecuteNonQuery();
    }

    public int NewPlayerTutorialFlag => _state.NewPlayerTutorialFlag;

    /// <summary>This request's copy of the player, or nothing when there is no such player.</summary>
    public PlayerState? Find(int userId)
    {
        if (_tracked.TryGetValue(userId, out var tracked))
        {
            return tracked.Copy;
        }

        // A player an earlier request of the batch changed is read as that request left it.
        if ((_batch?.Find(userId) ?? _state.Load(userId, NoTransaction)) is not { } kept)
        {
            return null;
        }

        var copy = PlayerCopy.Of(kept.Player);
        _tracked[userId] = new Tracked(copy, kept.Json, kept.Ranked, kept.Purchases) { Device = kept.Device };
        return copy;
    }

    /// <summary>The newest player registered from the device with this UUID, if any.</summary>
    public PlayerState? FindByDevice(string uuid)
    {
        var command = Prepared("SELECT user_id FROM players WHERE uuid_hash = $hash ORDER BY user_id DESC LIMIT 1");
        command.Parameters.AddWithValue("$hash", Secrets.HashToken(uuid));
        return command.ExecuteScalar() is long id ? Find((int)id) : null;
    }

    /// <summary>A new player with the next user id, written at commit.</summary>
    public PlayerState AddPlayer(Func<int, PlayerState> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        var command = Prepared("""
            SELECT max(coalesce((SELECT CAST(value AS INTEGER) FROM meta WHERE key = 'next_user_id'), 0),
                       coalesce((SELECT max(user_id) + 1 FROM players), 0), $first)
            """);
        command.Parameters.AddWithValue("$first", GameState.FirstUserId);

        // Past the last user id a player's record holds, no new player fits: none is made with an id taken or wrapped.
        var taken = (long)command.ExecuteScalar()!;
        if (taken is not (> 0 and <= int.MaxValue))
        {
            throw new ApiException(ServerErrors.Refused, $"これ以上プレイヤーを登録できません（次のユーザーID {taken.ToString(CultureInfo.InvariantCulture)} は使えません）");
        }

        var id = (int)taken;
        var player = create(id);
        if (player.user_id != id)
        {
            throw new InvalidOperationException($"a new player must take user id {id}");
        }

        var next = Prepared("INSERT INTO meta (key, value) VALUES ('next_user_id', $next) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
        next.Parameters.AddWithValue("$next", (id + 1L).ToString(CultureInfo.InvariantCulture));
        next.ExecuteNonQuery();
        _tracked[id] = new Tracked(player, "", RankedValues.None, []);
        return player;
    }

    /// <summary>The player a store transaction was credited to, if any.</summary>
    public int? PurchaseOwner(string transactionId)
    {
        foreach (var (id, tracked) in _tracked)
        {
            if (tracked.Copy.credited_purchases.Exists(p => p.transaction_id == transactionId))
            {
                return id;
            }
        }

        var command = Prepared("SELECT user_id FROM purchases WHERE transaction_id = $id");
        command.Parameters.AddWithValue("$id", transactionId);
        return command.ExecuteScalar() is long owner ? (int)owner : null;
    }

    /// <summary>The committed reply kept under the key within <see cref="GameState.ReplyLifetime"/> of <paramref name="now"/>.</summary>
    public KeptReply? FindReply(ReplyKey key, DateTime now)
    {
        if (key.RetryId.Length == 0)
        {
            return null;
        }

        var command = Prepared("SELECT reply, fingerprint FROM replies WHERE sender = $sender AND path = $path AND retry_id = $retry AND kept_at >= $since");
        command.Parameters.AddWithValue("$sender", key.Sender);
        command.Parameters.AddWithValue("$path", key.Path);
        command.Parameters.AddWithValue("$retry", key.RetryId);
        command.Parameters.AddWithValue("$since", PlayerStoreSchema.Seconds(now - GameState.ReplyLifetime));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        // A reply kept before requests were fingerprinted answers its key as it always did, until it expires.
        return new KeptReply(reader.GetString(0), reader.IsDBNull(1) || ((byte[])reader.GetValue(1)).AsSpan().SequenceEqual(key.Fingerprint));
    }

    public int DailyRank(string day, int userId)
    {
        SyncRows();
        using var score = Command("SELECT score FROM day_scores WHERE day = $day AND user_id = $id");
        score.Parameters.AddWithValue("$day", day);
        score.Parameters.AddWithValue("$id", userId);
        if (score.ExecuteScalar() is not long mine)
        {
            return 0;
        }

        // The players above: those of higher scores, counted in the score tree, and those of the same score with a lower id.
        var ranges = ScoreTree.Above((int)mine).ToArray();
        using var above = Command("SELECT " + string.Join(" + ", ranges.Select((_, i) =>
            $"(SELECT coalesce(sum(n), 0) FROM day_score_tree WHERE day = $day AND level = {i} AND bucket > $after{i} AND bucket <= $last{i})"))
            + " + (SELECT count(*) FROM day_scores WHERE day = $day AND score = $score AND user_id < $id)");
        above.Parameters.AddWithValue("$day", day);
        above.Parameters.AddWithValue("$score", mine);
        above.Parameters.AddWithValue("$id", userId);
        foreach (var (level, after, last) in ranges)
        {
            above.Parameters.AddWithValue("$after" + level.ToString(CultureInfo.InvariantCulture), after);
            above.Parameters.AddWithValue("$last" + level.ToString(CultureInfo.InvariantCulture), last);
        }

        return (int)(long)above.ExecuteScalar()! + 1;
    }

    public IReadOnlyList<DailyRankRow> DailyRange(string day, string week, int first, int last)
    {
        SyncRows();
        var rows = new List<DailyRankRow>();
        var count = last - first + 1;
        if (count <= 0 || SeekPlace(day, Math.Max(0, first - 1)) is not { } start)
        {
            return rows;
        }

        // The page is taken from the index from its first score on, and only its own rows are joined.
        using var command = Command("""
            SELECT d.user_id, d.score, p.nickname, p.team, p.leader_unit_id, coalesce(w.contribute, 0)
            FROM (SELECT user_id, score FROM day_scores WHERE day = $day AND score <= $score
                  ORDER BY score DESC, user_id LIMIT $count OFFSET $skip) d
            JOIN players p ON p.user_id = d.user_id
            LEFT JOIN week_contributions w ON w.week = $week AND w.user_id = d.user_id
            ORDER BY d.score DESC, d.user_id
            """);
        command.Parameters.AddWithValue("$day", day);
        command.Parameters.AddWithValue("$week", week);
        command.Parameters.AddWithValue("$score", start.Score);
        command.Parameters.AddWithValue("$count", count);
        command.Parameters.AddWithValue("$skip", start.Before);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new DailyRankRow(first + rows.Count, reader.GetInt32(0), reader.GetString(2), reader.GetInt32(3), reader.GetInt32(5), reader.GetInt32(1), reader.GetInt32(4)));
        }

        return rows;
    }

    // The score of the day's player at place skip + 1 and how many of the same score come before them, found by
    // walking down the score tree (sixteen buckets a level) instead of counting through the places above; none when
    // fewer played.
    private (int Score, long Before)? SeekPlace(string day, long skip)
    {
        using var command = Command("SELECT bucket, n FROM day_score_tree WHERE day = $day AND level = $level AND bucket BETWEEN $low AND $high ORDER BY bucket DESC");
        command.Parameters.AddWithValue("$day", day);
        var (level, low, high) = (command.Parameters.Add("$level", SqliteType.Integer), command.Parameters.Add("$low", SqliteType.Integer), command.Parameters.Add("$high", SqliteType.Integer));
        var bucket = 0L;
        for (var l = ScoreTree.Levels - 1; l >= 0; l--)
        {
            (level.Value, low.Value, high.Value) = (l, bucket << 4, (bucket << 4) | 15);
            var found = false;
            using (var reader = command.ExecuteReader())
            {
                while (!found && reader.Read())
                {
                    var n = reader.GetInt64(1);
                    if (skip < n)
                    {
                        (bucket, found) = (reader.GetInt64(0), true);
                    }
                    else
                    {
                        skip -= n;
                    }
                }
            }

            if (!found)
            {
                return null;
            }
        }

        return ((int)(bucket + int.MinValue), skip);
    }

    public long[] CountryTotals(string week)
    {
        SyncRows();
        var totals = new long[3];
        using var command = Command("SELECT team, total FROM country_totals WHERE week = $week");
        command.Parameters.AddWithValue("$week", week);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var team = reader.GetInt32(0);
            if (team is >= 1 and <= 3)
            {
                totals[team - 1] = reader.GetInt64(1);
            }
        }

        return totals;
    }

    /// <summary>Commits a change made outside a request (a test's or a tool's set-up): no reply is kept.</summary>
    public void Commit() => Commit(null, "", DateTime.Now);

    /// <summary>
    /// Writes the players this request changed, their rankings' and purchases' rows and the reply (kept under its
    /// key when there is one, as of <paramref name="now"/>), commits, and only then makes them the kept state. A
    /// request that changed nothing writes nothing. A request of a batch leaves the commit and the kept state to
    /// the batch.
    /// </summary>
    public void Commit(ReplyKey? key, string reply, DateTime now)
    {
        ObjectDisposedException.ThrowIf(_done, this);
        var faults = _state.Faults;
        faults.Reach(StoreFaults.Handled);
        var written = new List<(PlayerState Player, string Json)>();
        foreach (var tracked in _tracked.Values)
        {
            var json = JsonRecord.Write(tracked.Copy);
            if (json == tracked.Json)
            {
                continue;
            }

            WritePlayer(tracked.Copy, json, tracked.Device);
            faults.Reach(StoreFaults.PlayerWritten);
            written.Add((tracked.Copy, json));
        }

        if (written.Count == 0)
        {
            Dispose();
            return;
        }

        SyncRows();
        faults.Reach(StoreFaults.RowsWritten);
        if (key is { RetryId.Length: > 0 } kept)
        {
            KeepReply(kept, reply, now);
        }

        faults.Reach(StoreFaults.ReplyKept);
        if (_batch is not null)
        {
            Prepared("RELEASE request").ExecuteNonQuery();
            _done = true;
            foreach (var (player, json) in written)
            {
                _batch.Stage(player, json);
            }

            return;
        }

        _state.CommitTransaction(written);
        _done = true;
    }

    /// <summary>Rolls back whatever was not committed.</summary>
    public void Dispose()
    {
        if (_done)
        {
            return;
        }

        _done = true;
        if (_batch is null)
        {
            _state.RollbackTransaction();
            return;
        }

        _state.Replies.Undone();
        try
        {
            Prepared("ROLLBACK TO request").ExecuteNonQuery();
            Prepared("RELEASE request").ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // A transaction the database rolled back is the batch's to fail.
        }
    }

    private SqliteCommand Command(string sql) => _state.Command(sql, NoTransaction);

    private SqliteCommand Prepared(string sql) => _state.Prepared.For(sql, NoTransaction);

    // A player whose row holds its device hash already has the row changed without it, so the device index is not
    // written again (one page less a commit); a row that is not there after all is written whole.
    private void WritePlayer(PlayerState player, string json, string? rowDevice)
    {
        if (rowDevice == player.uuid_hash)
        {
            var update = Prepared("UPDATE players SET nickname = $nickname, team = $team, leader_unit_id = $leader, state = $state WHERE user_id = $id");
            PlayerStoreSchema.BindPlayer(update, player, json);
            if (update.ExecuteNonQuery() == 1)
            {
                return;
            }
        }

        var command = Prepared("""
            INSERT INTO players (user_id, uuid_hash, nickname, team, leader_unit_id, state)
            VALUES ($id, $uuid, $nickname, $team, $leader, $state)
            ON CONFLICT (user_id) DO UPDATE SET uuid_hash = excluded.uuid_hash, nickname = excluded.nickname,
                team = excluded.team, leader_unit_id = excluded.leader_unit_id, state = excluded.state
            """);
        PlayerStoreSchema.BindPlayer(command, player, json);
        command.ExecuteNonQuery();
    }

    // Brings the rankings' and purchases' rows of the players this request holds up to their copies, so what the
    // request asks of the rankings sees its own changes; rolled back with it.
    private void SyncRows()
    {
        foreach (var tracked in _tracked.Values)
        {
            var now = RankedValues.Of(tracked.Copy);
            if (now != tracked.Ranked)
            {
                PlayerStoreSchema.WriteRanked(_state.Prepared, NoTransaction, tracked.Copy.user_id, tracked.Ranked, now);
                tracked.Ranked = now;
            }

            foreach (var purchase in tracked.Copy.credited_purchases)
            {
                if (tracked.Purchases.Add(purchase.transaction_id))
                {
                    var command = Prepared("INSERT INTO purchases (transaction_id, user_id) VALUES ($id, $user)");
                    command.Parameters.AddWithValue("$id", purchase.transaction_id);
                    command.Parameters.AddWithValue("$user", tracked.Copy.user_id);
                    command.ExecuteNonQuery();
                }
            }
        }
    }

    // Keeps the reply; drops the sender's beyond the last RepliesPerSender, a batch at a time (so most commits drop
    // none), and those of the oldest few of anyone's that expired: each commit drops more than it adds, so the
    // expired go as fast as replies come.
    private void KeepReply(ReplyKey key, string reply, DateTime now)
    {
        var insert = Prepared("""
            INSERT OR REPLACE INTO replies (sender, path, retry_id, reply, fingerprint, kept_at)
            VALUES ($sender, $path, $retry, $reply, $fingerprint, $now)
            """);
        insert.Parameters.AddWithValue("$sender", key.Sender);
        insert.Parameters.AddWithValue("$path", key.Path);
        insert.Parameters.AddWithValue("$retry", key.RetryId);
        insert.Parameters.AddWithValue("$reply", reply);
        insert.Parameters.AddWithValue("$fingerprint", key.Fingerprint);
        insert.Parameters.AddWithValue("$now", PlayerStoreSchema.Seconds(now));
        insert.ExecuteNonQuery();

        // Counted in the index once, then known; the rows are sorted only when a batch is due.
        var book = _state.Replies;
        var count = book.CountOf(key.Sender) is { } known ? known + 1 : CountReplies(key.Sender);
        if (count >= GameState.RepliesPerSender + GameState.RepliesTrimmedTogether)
        {
            var trim = Prepared("""
                DELETE FROM replies WHERE sender = $sender
                  AND seq <= (SELECT seq FROM replies WHERE sender = $sender ORDER BY seq DESC LIMIT 1 OFFSET $keep)
                """);
            trim.Parameters.AddWithValue("$sender", key.Sender);
            trim.Parameters.AddWithValue("$keep", GameState.RepliesPerSender);
            trim.ExecuteNonQuery();
            book.Dropped();
            count = GameState.RepliesPerSender;
        }

        book.SetCount(key.Sender, count);

        // Most commits find the oldest reply unexpired, and it stays so until its time or a drop: one look at it
        // costs a fraction of the delete, and it is looked at again only then.
        var since = PlayerStoreSchema.Seconds(now - GameState.ReplyLifetime);
        if (book.NoneExpired(since))
        {
            return;
        }

        if (Prepared("SELECT kept_at FROM replies ORDER BY seq LIMIT 1").ExecuteScalar() is long oldest && oldest >= since)
        {
            book.FirstKeptAt(oldest);
            return;
        }

        var expire = Prepared("DELETE FROM replies WHERE seq IN (SELECT seq FROM replies ORDER BY seq LIMIT 8) AND kept_at < $since");
        expire.Parameters.AddWithValue("$since", since);
        if (expire.ExecuteNonQuery() > 0)
        {
            book.Dropped();
        }
    }

    private int CountReplies(string sender)
    {
        var count = Prepared("SELECT count(*) FROM replies WHERE sender = $sender");
        count.Parameters.AddWithValue("$sender", sender);
        return (int)(long)count.ExecuteScalar()!;
    }

    private sealed class Tracked(PlayerState copy, string json, RankedValues ranked, HashSet<string> purchases)
    {
        public PlayerState Copy { get; } = copy;

        /// <summary>The JSON of the row as committed; empty for a new player.</summary>
        public string Json { get; } = json;

        /// <summary>The device hash the row holds; none for a new player.</summary>
        public string? Device { get; init; }

        /// <summary>What the rankings' rows say of the player within this transaction.</summary>
        public RankedValues Ranked { get; set; } = ranked;

        /// <summary>The player's transactions the purchases table holds within this transaction (a copy).</summary>
        public HashSet<string> Purchases { get; } = [.. purchases];
    }
}

/// <summary>What the rankings' tables hold of one player.</summary>
internal readonly record struct RankedValues(int Team, string Day, int DayScore, string LastDay, int LastDayScore, string Week, int Contribute, string LastWeek, int LastContribute)
{
    public static readonly RankedValues None = new(0, "", 0, "", 0, "", 0, "", 0);

    public static RankedValues Of(PlayerState player)
    {
        var r = player.ranking;
        return new(player.user_data.team, r.day, r.day_score, r.last_day, r.last_day_score, r.week, r.contribute, r.last_week, r.last_contribute);
    }

    public IEnumerable<(string Day, int Score)> Days()
    {
        if (Day.Length > 0)
        {
            yield return (Day, DayScore);
        }

        if (LastDay.Length > 0 && LastDay != Day)
        {
            yield return (LastDay, LastDayScore);
        }
    }

    public IEnumerable<(string Week, int Contribute)> Weeks()
    {
        if (Week.Length > 0)
        {
            yield return (Week, Contribute);
        }

        if (LastWeek.Length > 0 && LastWeek != Week)
        {
            yield return (LastWeek, LastContribute);
        }
    }
}
