/*
 * Drives a LocalGameServer over a SQLite file and looks at that file through connections of its
 * own. A client registers and posts requests, while Count reads the stored rows and PlayerRow the
 * player in the server's state, so a test can show that a refusal changed neither. WriteLock and
 * HeldGate make the store busy in two ways, and ReopenedAfter alters the file between two runs of
 * the server. Posting the same request object twice repeats its retry id, which is how the tests
 * make a resend.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

/// <summary>
/// The store under a busy file, reused and oversized retry ids, and time: every wait bounded, every kept thing
/// bounded, every refusal an error record that changes nothing.
/// </summary>
public sealed class StoreBoundsTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 12, 18, 12, 0, 0);

    private readonly TempFolder _folder = new("pb-bounds-");
    private readonly LocalGameServer _server;
    private readonly WireClient _client;

    public StoreBoundsTests()
    {
        _server = StartServer();
        _client = new WireClient(_server);
        _client.RegisterAndLogin("張飛");
    }

    /// <summary>
    /// The folder goes last, because the server keeps its store open inside it.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _folder.Dispose();
    }

    private string StorePath => _folder.File("players.db");

    private PlayerState Player => _server.State.Find(int.Parse(_client.UserId, CultureInfo.InvariantCulture))!;

    private LocalGameServer StartServer()
    {
        var server = new LocalGameServer(statePath: StorePath);
        server.Start();
        // Set on each start, so a reopened server continues at the same noon and replies kept
        // before the restart have not aged.
        server.Clock.Set(Noon);
        return server;
    }

    private SqliteConnection Connect(SqliteOpenMode mode = SqliteOpenMode.ReadWrite)
    {
        // Without pooling, disposing the connection really closes the file. A pooled one would
        // stay open and could get in the way of a restart or of deleting the folder.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Mode = mode, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    // The store stopped, changed by the statements and started again, the client on it.
    private LocalGameServer ReopenedAfter(string sql)
    {
        // The test's Dispose will dispose this server again, so its disposal has to bear a second
        // call. Player and _server go on meaning the stopped server, so callers must use the
        // returned one and dispose it.
        _server.Dispose();
        using (var db = Connect())
        {
            using var command = db.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        var reopened = StartServer();
        // The client keeps its identity and only changes servers, so a resend reaches the new
        // server as the same sender.
        _client.Server = reopened;
        return reopened;
    }

    private long Count(string sql, params (string Name, object Value)[] parameters)
    {
        // A separate read-only connection sees only what has been committed, not changes a server
        // still holds in an open transaction.
        using var db = Connect(SqliteOpenMode.ReadOnly);
        using var command = db.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        // SQLite hands integers back as long, so the cast fits the count queries used here and
        // fails on anything else.
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// This is the player from the server's state written as JSON, not a row read from the file.
    /// Comparing two such texts shows a change in any written field.
    /// </summary>
    private string PlayerRow() => JsonRecord.Write(Player);

    /// <summary>Another connection to the file, inside a transaction that holds the write lock until disposed.</summary>
    private sealed class WriteLock : IDisposable
    {
        private readonly SqliteConnection _db;
        private readonly SqliteTransaction _transaction;

        public WriteLock(SqliteConnection db)
        {
            _db = db;
            // A transaction that is not deferred takes the write lock as it begins; a deferred one
            // would wait for its first write.
            _transaction = db.BeginTransaction(deferred: false);
            using var write = db.CreateCommand();
            write.Transaction = _transaction;
            // The row never reaches the store, since Dispose rolls the transaction back.
            write.CommandText = "INSERT INTO meta (key, value) VALUES ('held', 'yes')";
            write.ExecuteNonQuery();
        }

        public void Dispose()
        {
            _transaction.Rollback();
            _transaction.Dispose();
            // The lock owns the connection it was given, so the caller does not dispose it.
            _db.Dispose();
        }
    }

    /// <summary>This server's own lock, taken on this thread, as a request that takes too long would hold it.</summary>
    private sealed class HeldGate : IDisposable
    {
        private readonly object _gate;

        /// <summary>
        /// A monitor belongs to the thread that entered it, so the object must be disposed on the
        /// thread that made it. An await inside its using block could break that.
        /// </summary>
        public HeldGate(object gate)
        {
            _gate = gate;
            Monitor.Enter(gate);
        }

        public void Dispose() => Monitor.Exit(_gate);
    }

    [Theory]
    [InlineData("another connection's write lock")]
    [InlineData("this server's lock")]
    public void ABusyStoreIsAnsweredAsBusyWithinTheClientsTimeOutAndTheResendCountsOnce(string holder)
    {
        var start = new APIGameStartData.RequestData();
        // Taken before the lock, because these values are what the refused request must leave
        // unchanged.
        var (before, replies) = (PlayerRow(), Count("SELECT count(*) FROM replies"));

        WireClient.Reply busy;
        var waited = Stopwatch.StartNew();
        using (holder.StartsWith("another", StringComparison.Ordinal) ? new WriteLock(Connect()) : (IDisposable)new HeldGate(_server.State.Gate))
        {
            busy = _client.Post("game/start", start);
            // Stopped while the lock is still held, so the time is that of an answer given under
            // the lock, not after its release.
            waited.Stop();
        }

        Assert.Equal((503, ServerErrors.Busy), (busy.Status, busy.Read<ResponseBase>().error.code));
        Assert.True(waited.Elapsed < TimeSpan.FromSeconds(3), $"answered after {waited.Elapsed}");
        Assert.Equal(before, PlayerRow());
        Assert.Equal(replies, Count("SELECT count(*) FROM replies"));

        // The busy attempt kept no reply, so this post with the same retry id really starts a
        // game. The one after it only gets that reply again.
        var done = _client.Post("game/start", start);
        var resent = _client.Post("game/start", start);
        Assert.Equal((200, 0), (done.Status, done.Read<ResponseBase>().error.code));
        Assert.Equal(done.Json, resent.Json);
        // Three posts cost one point of stamina: the first was refused and the third was a repeat.
        Assert.Equal(SampleContent.MaxStamina - 1, Player.user_data.user_info.stamina);
    }

    [Fact]
    public void ReadsAreAnsweredWhileAnotherConnectionHoldsTheWriteLock()
    {
        var reads = new (string Path, object Record)[]
        {
            ("geturl", new APIGetUrlData.RequestData()),
            ("user/rank", new APIUserRankData.RequestData()),
            ("user/result", new APIUserResultData.RequestData()),
            ("gacha/probability", new APIGachaProbabilityData.RequestData { gacha_id = 3 }),
        };

        // Held until the test ends, so every read below runs under the write lock.
        using var held = new WriteLock(Connect());
        foreach (var (path, record) in reads)
        {
            var reply = _client.Post(path, record);
            // The path is in both tuples only so that a failure names the request.
            Assert.Equal((path, 200, 0), (path, reply.Status, reply.Read<ResponseBase>().error.code));
        }
    }

    [Fact]
    public void AReusedRetryIdWithAnotherRequestIsRefusedAndChangesNothing()
    {
        var play = _client.Post("game/start", new APIGameStartData.RequestData()).Read<APIGameStartData.ResponseData>();
        var report = new APIGameEndData.RequestData { play_id = play.play_id, game_score = 1234, coin_count = 10 };
        var first = _client.Post("game/end", report);
        var (player, replies) = (PlayerRow(), Count("SELECT count(*) FROM replies"));

        // Only the retry id is shared with the first report; the play id and score differ. If the
        // server went by the id alone, it would answer this with the first reply.
        var forged = new APIGameEndData.RequestData { play_id = new string('f', 32), game_score = 99_999_999, coin_count = 10, retry_id = report.retry_id };
        var refused = _client.Post("game/end", forged);

        Assert.Equal(0, first.Read<ResponseBase>().error.code);
        Assert.Equal(ServerErrors.Refused, refused.Read<ResponseBase>().error.code);
        Assert.NotEqual(first.Json, refused.Json);
        Assert.Equal(player, PlayerRow());
        Assert.Equal(replies, Count("SELECT count(*) FROM replies"));
        // The refusal does not harm the kept reply: the honest resend still gets it.
        Assert.Equal(first.Json, _client.Post("game/end", report).Json);
    }

    [Theory]
    [InlineData(16, true)]
    [InlineData(ServerProtocol.MaxRetryIdLength, true)]
    [InlineData(ServerProtocol.MaxRetryIdLength + 1, false)]
    [InlineData(500_000, false)]
    public void ARetryIdLongerThanTheBoundIsRefusedAndNotKept(int length, bool kept)
    {
        var before = PlayerRow();
        var start = new APIGameStartData.RequestData { retry_id = new string('r', length) };

        var reply = _client.Post("game/start", start);

        Assert.Equal(kept ? (200, 0) : (400, ServerErrors.BadRequest), (reply.Status, reply.Read<ResponseBase>().error.code));
        // An accepted start spends stamina and so changes the player's JSON, while a refused one
        // must leave it identical.
        Assert.Equal(kept, before != PlayerRow());
        Assert.Equal(kept ? 1 : 0, Count("SELECT count(*) FROM replies WHERE retry_id = $retry", ("$retry", start.retry_id)));
    }

    [Fact]
    public void AReplyIsKeptForADayOfTheServersClockThenGone()
    {
        var start = new APIGameStartData.RequestData();
        var first = _client.Post("game/start", start).Read<APIGameStartData.ResponseData>();

        // One minute short of the lifetime the resend still gets the first reply; the two minutes
        // added below put the reply one minute past it.
        _server.Clock.Advance(GameState.ReplyLifetime - TimeSpan.FromMinutes(1));
        Assert.Equal(first.play_id, _client.Post("game/start", start).Read<APIGameStartData.ResponseData>().play_id);

        _server.Clock.Advance(TimeSpan.FromMinutes(2));
        _client.Post("game/start", new APIGameStartData.RequestData());

        // Counted before the resend, which keeps a new reply under the same retry id and would
        // hide that the old one had gone.
        Assert.Equal(0, Count("SELECT count(*) FROM replies WHERE retry_id = $retry", ("$retry", start.retry_id)));
        Assert.NotEqual(first.play_id, _client.Post("game/start", start).Read<APIGameStartData.ResponseData>().play_id);
    }

    [Fact]
    public void TheCacheHoldsAtMostItsCapacityAndAPlayerLetGoReadsFromTheStore()
    {
        _server.State.CacheCapacity = 2;
        // ToArray makes the four clients once. Left as a lazy query, each loop over it would
        // create new ones without a login.
        var devices = Enumerable.Range(0, 4).Select(_ => new WireClient(_server)).ToArray();
        try
        {
            foreach (var device in devices)
            {
                device.RegisterAndLogin();
                Assert.Equal(SampleContent.MaxStamina - 1, device.Post("game/start", new APIGameStartData.RequestData()).Read<APIGameStartData.ResponseData>().stamina);
                // With a capacity of 2 the count is 1 or 2 after each device, even once the third
                // and fourth have played.
                Assert.InRange(_server.State.CachedPlayers, 1, 2);
            }

            // The first device's player was let go: its next request reads its row.
            var again = devices[0].Post("game/start", new APIGameStartData.RequestData()).Read<APIGameStartData.ResponseData>();
            // Two points down, not one: the first game's cost was still there after the player had
            // left the cache.
            Assert.Equal(SampleContent.MaxStamina - 2, again.stamina);
            Assert.InRange(_server.State.CachedPlayers, 1, 2);
            Assert.All(devices.Skip(1), d => Assert.Equal(SampleContent.MaxStamina - 1, _server.State.Find(int.Parse(d.UserId, CultureInfo.InvariantCulture))!.user_data.user_info.stamina));
        }
        finally
        {
            foreach (var device in devices)
            {
                device.Dispose();
            }
        }
    }

    [Fact]
    public void RepliesKeptBeforeRequestsWereFingerprintedStillAnswerTheirResends()
    {
        var start = new APIGameStartData.RequestData();
        var first = _client.Post("game/start", start).Json;

        // The replies table as stores of earlier versions have it.
        using var upgraded = ReopenedAfter("""
                CREATE TABLE old_replies AS SELECT seq, sender, path, retry_id, reply FROM replies;
                DROP TABLE replies;
                CREATE TABLE replies (
                    seq INTEGER PRIMARY KEY AUTOINCREMENT, sender TEXT NOT NULL, path TEXT NOT NULL, retry_id TEXT NOT NULL,
                    reply TEXT NOT NULL, UNIQUE (sender, path, retry_id));
                CREATE INDEX replies_sender ON replies (sender, seq);
                INSERT INTO replies SELECT * FROM old_replies;
                DROP TABLE old_replies;
                """);
        // Read before the resend, so the check below can tell a repeated reply from a second game.
        var stamina = upgraded.State.Find(int.Parse(_client.UserId, CultureInfo.InvariantCulture))!.user_data.user_info.stamina;

        Assert.Equal(first, _client.Post("game/start", start).Json);
        Assert.Equal(stamina, upgraded.State.Find(int.Parse(_client.UserId, CultureInfo.InvariantCulture))!.user_data.user_info.stamina);
        // The old reply has been given a time other than 0 and has no fingerprint, and answering
        // its resend did not fill one in.
        Assert.Equal(0, Count("SELECT count(*) FROM replies WHERE kept_at = 0 OR fingerprint IS NOT NULL"));
        // The UNIQUE constraint brings one index with it, so a count of 1 leaves no room for
        // replies_sender.
        Assert.Equal(1, Count("SELECT count(*) FROM sqlite_master WHERE type = 'index' AND tbl_name = 'replies'"));
    }

    [Fact]
    public void AStoreWithTheRepliesBySenderIndexLosesItAndStillAnswersResends()
    {
        var start = new APIGameStartData.RequestData();
        var first = _client.Post("game/start", start).Json;
        using var upgraded = ReopenedAfter("CREATE INDEX replies_sender ON replies (sender, seq)");

        Assert.Equal(first, _client.Post("game/start", start).Json);
        Assert.Equal(0, Count("SELECT count(*) FROM sqlite_master WHERE name = 'replies_sender'"));
    }

    [Fact]
    public void ASendersRepliesStayBoundedAndItsNewestAnswerTheirResends()
    {
        var player = Player;
        // Each new start costs stamina, so the player gets enough for far more games than usual;
        // otherwise requests would run out of it before the limit on replies is reached.
        player.user_data.user_info.stamina = 1_000;
        _server.State.Commit(player);
        // Enough requests to pass the limit by two whole trims and three more. ToList sends them
        // once and in order; a lazy query would create and send new ones on each pass.
        var sent = Enumerable.Range(0, GameState.RepliesPerSender + (2 * GameState.RepliesTrimmedTogether) + 3)
            .Select(_ => new APIGameStartData.RequestData())
            .Select(request => (Request: request, Reply: _client.Post("game/start", request).Json))
            .ToList();
        var sender = ("$sender", (object)("user:" + _client.UserId));

        // Replies are trimmed in batches, so the count may rise above RepliesPerSender but stays
        // short of one full batch more.
        Assert.InRange(Count("SELECT count(*) FROM replies WHERE sender = $sender", sender), GameState.RepliesPerSender, GameState.RepliesPerSender + GameState.RepliesTrimmedTogether - 1);
        var stamina = Player.user_data.user_info.stamina;
        foreach (var (request, reply) in sent.TakeLast(GameState.RepliesPerSender))
        {
            Assert.Equal(reply, _client.Post("game/start", request).Json);
        }

        // Unchanged stamina shows that the resends were answered from the store and that no game
        // was started again.
        Assert.Equal(stamina, Player.user_data.user_info.stamina);
    }

    // The server knows each sender's count between commits: a commit that trimmed and then failed must not leave
    // it believing the trim stands.
    [Theory]
    [InlineData(StoreFaults.ReplyKept)]
    [InlineData(StoreFaults.Commit)]
    public void ASendersRepliesStayBoundedWhenTheRequestsThatTrimThemFail(string step)
    {
        var player = Player;
        player.user_data.user_info.stamina = 1_000;
        _server.State.Commit(player);
        var sender = ("$sender", (object)("user:" + _client.UserId));
        // The highest count that may stand; one more reply completes a batch and makes the trim
        // due.
        var most = GameState.RepliesPerSender + GameState.RepliesTrimmedTogether - 1;
        var failed = 0;
        for (var n = 0; n < 3 * (most + 1); n++)
        {
            if (Count("SELECT count(*) FROM replies WHERE sender = $sender", sender) == most)
            {
                // Set exactly when the next request has to trim, so the trim is undone along with
                // that request. The fault hits one request only, as the post after it succeeds.
                _server.State.Faults.Set(step);
                Assert.Equal(500, _client.Post("game/start", new APIGameStartData.RequestData()).Status);
                failed++;
            }

            Assert.Equal(200, _client.Post("game/start", new APIGameStartData.RequestData()).Status);
            // Had the server counted the undone trim as done, it would put off the next one and
            // the rows would climb past the bound.
            Assert.InRange(Count("SELECT count(*) FROM replies WHERE sender = $sender", sender), 1, most);
        }

        // Makes sure the failing branch was really taken, and more than once; otherwise the test
        // could pass without a single failed trim.
        Assert.True(failed >= 2);
    }
}
