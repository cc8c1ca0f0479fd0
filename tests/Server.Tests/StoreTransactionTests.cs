/*
 * Makes requests fail on purpose and checks that nothing of them is kept and that a resend counts
 * once. The constructor starts a server on a temporary store file, logs one client in and commits
 * a player with known balances and presents. Tests take the player's JSON or a dump of the tables,
 * cause a failure, compare again, then often post the same record object once more, in some cases
 * after Restart. StoreRankingTests needs no server: it opens GameState directly and checks daily
 * ranks in a session begun while holding Gate.
 */
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

/// <summary>A request changes the player only when it commits: a failure anywhere leaves the player and the store as they were.</summary>
public sealed class StoreTransactionTests : IDisposable
{
    /// <summary>
    /// Lies between the start and end dates of the presents below. StartServer sets it on each new
    /// server, so time advanced in a test is back at noon after Restart.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 17, 12, 0, 0);

    private readonly TempFolder _folder = new("pb-store-");
    private LocalGameServer _server;
    private readonly WireClient _client;

    public StoreTransactionTests()
    {
        _server = StartServer();
        _client = new WireClient(_server);
        _client.RegisterAndLogin("呂布");
        // The property calls Find each time it is read, so the edits are made on one held object
        // and that object is handed to Commit.
        var player = Player;
        player.user_data.user_info.free_num = 100_000;
        player.user_data.user_info.silver_num = 50_000;
        // Later sums rest on these rows: 300 coins, 40 crystals and one unit.
        player.user_data.present_list =
        [
            new() { present_no = 1, present_type = 1, present_id = PresentEndpoints.CoinItemId, num = 300, present_at = "2026-12-01 00:00:00", present_end_at = "2027-01-01 00:00:00" },
            new() { present_no = 2, present_type = 1, present_id = PresentEndpoints.CrystalItemId, num = 40, present_at = "2026-12-01 00:00:00", present_end_at = "2027-01-01 00:00:00" },
            new() { present_no = 3, present_type = 2, present_id = 20000010, num = 1, present_at = "2026-12-01 00:00:00", present_end_at = "2027-01-01 00:00:00" },
        ];
        _server.State.Commit(player);
    }

    /// <summary>
    /// The folder goes last, because the server works on a file inside it.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _folder.Dispose();
    }

    private string StorePath => _folder.File("players.db");

    private PlayerState Player => _server.State.Find(int.Parse(_client.UserId, CultureInfo.InvariantCulture))!;

    private string PlayerJson => JsonRecord.Write(Player);

    private LocalGameServer StartServer()
    {
        var server = new LocalGameServer(statePath: StorePath);
        server.Start();
        server.Clock.Set(Noon);
        return server;
    }

    /// <summary>
    /// The old server is closed before the new one opens the same file. Only _client is pointed at
    /// the new server; a test with another client must move that one itself.
    /// </summary>
    private void Restart()
    {
        _server.Dispose();
        _server = StartServer();
        _client.Server = _server;
    }

    /// <summary>Every row of every table, as another reader of the file sees it.</summary>
    private string StoreDump()
    {
        // Reading through a connection of its own shows what is in the file and not what the
        // server holds in memory. Without pooling, disposing it really closes the file, which
        // would otherwise stay open and could block the folder's deletion.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        var dump = new StringBuilder();
        // Only the tables named here are compared, so a change in a table missing from the list
        // goes unnoticed.
        foreach (var table in new[] { "players", "replies", "purchases", "day_scores", "week_contributions", "country_totals", "meta" })
        {
            using var command = db.CreateCommand();
            // The fixed order makes two dumps of the same rows equal as text. The 'opened' row is
            // left out so that a change to it does not count as a difference between dumps.
            command.CommandText = table == "meta" ? "SELECT * FROM meta WHERE key <> 'opened' ORDER BY 1" : $"SELECT * FROM {table} ORDER BY 1, 2";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                dump.Append(table).Append(':');
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    dump.Append(reader.GetValue(i)).Append('|');
                }

                dump.AppendLine();
            }
        }

        return dump.ToString();
    }

    /// <summary>One request of each handler that changes the player, made once so that its resend carries the same retry id.</summary>
    public static TheoryData<string, string> ChangingRequests()
    {
        // Pairs each path with each fault step, so ten paths and, say, three steps would give
        // thirty cases. A path added here also needs an arm in Request, which throws for one it
        // does not know.
        var data = new TheoryData<string, string>();
        foreach (var path in new[] { "register", "login", "user/migration/getcode", "game/start", "gacha/roll", "present/receive", "shop/purchase", "mission/order", "user/stamina", "user/tutorial" })
        {
            foreach (var step in StoreFaults.Steps)
            {
                data.Add(path, step);
            }
        }

        return data;
    }

    /// <summary>
    /// Registration gets a client of its own, since _client already has a player; the caller must
    /// dispose it. Each call builds a new record, so a test that resends has to keep the one it was
    /// given.
    /// </summary>
    private (WireClient Sender, object Record) Request(string path) => path switch
    {
        "register" => (new WireClient(_server), new APIRegisterData.RequestData { nickname = "新人" }),
        "login" => (_client, new APILoginData.RequestData()),
        "user/migration/getcode" => (_client, new APIUserMigrationGetcodeData.RequestData { migration_password = "secret-pw" }),
        "game/start" => (_client, new APIGameStartData.RequestData()),
        "gacha/roll" => (_client, new APIGachaRollData.RequestData { gacha_id = 3, count = 10 }),
        "present/receive" => (_client, new APIPresentReceiveData.RequestData()),
        "shop/purchase" => (_client, ShopServerTests.Receipt("GPA.store-1")),
        "mission/order" => (_client, new APIMissionOrderData.RequestData { order_id = 101 }),
        "user/stamina" => (_client, new APIUserStaminaData.RequestData { movie_flag = 1 }),
        "user/tutorial" => (_client, new APIUserTutorialData.RequestData { tutorial_flg = 1 }),
        _ => throw new ArgumentOutOfRangeException(nameof(path)),
    };

    [Theory]
    [MemberData(nameof(ChangingRequests))]
    public void AFailureAtAnyStepLeavesThePlayerAndTheStoreAsTheyWereAndItsResendRunsOnce(string path, string step)
    {
        // Gives the stamina request something to restore: none left, and full only an hour from
        // now. It is committed before the snapshots so that it belongs to the state the failure
        // must leave alone.
        if (path == "user/stamina")
        {
            var tired = Player;
            tired.user_data.user_info.stamina = 0;
            tired.user_data.user_info.stamina_max_recover_time = SampleContent.Format(Noon.AddHours(1));
            _server.State.Commit(tired);
        }

        var (sender, record) = Request(path);
        var (player, store, players) = (PlayerJson, StoreDump(), _server.State.Players.Count);

        // Set this way, the fault spoils one request: the next post of the same record is expected
        // to succeed.
        _server.State.Faults.Set(step);
        var failed = sender.Post(path, record);

        Assert.Equal(500, failed.Status);
        Assert.Equal(player, PlayerJson);
        Assert.Equal(store, StoreDump());
        // The JSON above covers only _client's player, so the count is what shows a registration
        // left in the server's state.
        Assert.Equal(players, _server.State.Players.Count);

        var done = sender.Post(path, record);
        Assert.Equal((200, 0), (done.Status, done.Read<ResponseBase>().error.code));
        // Shows that the request does write to the dumped tables; otherwise the equal dumps after
        // the failure would prove nothing.
        Assert.NotEqual(store, StoreDump());
        if (path != "login")
        {
            // Kept with its changes: a resend gets the committed reply and changes nothing more.
            var committed = StoreDump();
            Assert.Equal(done.Json, sender.Post(path, record).Json);
            Assert.Equal(committed, StoreDump());
        }

        if (sender != _client)
        {
            sender.Dispose();
        }
    }

    [Fact]
    public void FailedSavesBurnNoStaminaAndTheResendStartsOneBattle()
    {
        var stamina = Player.user_data.user_info.stamina;
        var start = new APIGameStartData.RequestData();

        // Five faults meet five posts of one record, and the sixth goes through. After seven posts
        // in all, stamina must be down by one, not by two or six.
        _server.State.Faults.Set(StoreFaults.Commit, times: 5);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(500, _client.Post("game/start", start).Status);
        }

        Assert.Equal(stamina, Player.user_data.user_info.stamina);
        var first = _client.Post("game/start", start).Read<APIGameStartData.ResponseData>();
        var resent = _client.Post("game/start", start).Read<APIGameStartData.ResponseData>();
        Assert.Equal(first.play_id, resent.play_id);
        Assert.Equal(stamina - 1, Player.user_data.user_info.stamina);
    }

    [Fact]
    public void OnAFullDiskTheRequestThatCannotBeWrittenIsRefusedSoAndKeepsNothingAndEveryAnsweredOneStaysAfterARestart()
    {
        _server.State.SetDiskFull(true);

        // The battles that fit in the file's pages are kept; the first request that needs another page is refused.
        var (ended, store, path, record, refused) = (0, "", "", (object)new(), (WireClient.Reply?)null);
        // Runs until a request is refused. The limit of 100 turns a disk that never fills into a
        // failed test and not an endless loop.
        for (var battle = 0; refused is null; battle++)
        {
            Assert.True(battle < 100, $"{battle} battles were kept on a full disk");
            // A battle costs one stamina, so the clock moves on by one recovery period each turn;
            // the refusal waited for must come from the disk and not from an exhausted player.
            _server.Clock.Advance(TimeSpan.FromSeconds(GameEndpoints.StaminaRecoverSeconds));
            (store, path, record) = (StoreDump(), "game/start", new APIGameStartData.RequestData());
            // The dump, path and record are renewed before each start and each end, so when the
            // loop stops they describe the refused request and the store just before it.
            var start = _client.Post(path, record);
            if (Answered(start))
            {
                (store, path, record) = (StoreDump(), "game/end", new APIGameEndData.RequestData { play_id = start.Read<APIGameStartData.ResponseData>().play_id, game_score = 1000, coin_count = 10 });
                var end = _client.Post(path, record);
                ended += Answered(end) ? 1 : 0;
                refused = Answered(end) ? null : end;
            }
            else
            {
                refused = start;
            }
        }

        var error = refused.Read<ResponseBase>().error;
        // This refusal travels inside a 200 reply as an error code, unlike the injected step
        // faults, which answer 500. Checking the status alone would miss it.
        Assert.Equal((200, ServerErrors.StoreUnwritable), (refused.Status, error.code));
        Assert.Contains("database or disk is full", error.message, StringComparison.Ordinal);
        Assert.Equal("database or disk is full", _server.StoreWriteFailure?.Words);
        Assert.Equal(store, StoreDump());

        // Its resend fails alike while the disk is full, and goes through once there is room.
        Assert.Equal(ServerErrors.StoreUnwritable, _client.Post(path, record).Read<ResponseBase>().error.code);
        Assert.Equal(store, StoreDump());
        _server.State.SetDiskFull(false);
        var done = _client.Post(path, record);
        Assert.Equal((200, 0), (done.Status, done.Read<ResponseBase>().error.code));

        var (committed, played) = (StoreDump(), Player.battle.play_count);
        Restart();
        Assert.Equal(committed, StoreDump());
        // A play is counted when its battle ends. If 12 battles ended and the refused request was
        // a game/end, its later success makes 13; if it was a game/start, the count stays at 12.
        Assert.Equal(ended + (path == "game/end" ? 1 : 0), played);
        Assert.Equal(played, Player.battle.play_count);
        // The new server never handled this request itself, so an equal reply must come from what
        // was stored with the commit.
        Assert.Equal(done.Json, _client.Post(path, record).Json);

        static bool Answered(WireClient.Reply reply) => reply.Status == 200 && reply.Read<ResponseBase>().error.code == 0;
    }

    // A disk that fails and a file or disk made read-only are answered as a store that cannot be written, in the
    // database's words, never as a full disk; the operator is told what to do about each.
    [Theory]
    [InlineData(SQLitePCL.raw.SQLITE_FULL, "database or disk is full", "make room on that disk")]
    [InlineData(SQLitePCL.raw.SQLITE_READONLY, "attempt to write a readonly database", "may no longer be written")]
    [InlineData(SQLitePCL.raw.SQLITE_IOERR, "disk I/O error", "its disk failed a read or a write")]
    public void AWriteTheStoresFileOrDiskRefusesIsAnsweredAsWhatItWasAndKeepsNothing(int failure, string words, string advice)
    {
        var (store, record) = (StoreDump(), new APIGameStartData.RequestData());
        // Raises the given SQLite error code at the commit step, so the three cases need no disk
        // or file that is really broken.
        _server.State.Faults.SetDatabaseError(StoreFaults.Commit, failure);

        var refused = _client.Post("game/start", record);
        var error = refused.Read<ResponseBase>().error;
        Assert.Equal((200, ServerErrors.StoreUnwritable), (refused.Status, error.code));
        Assert.Contains($"（{words}）", error.message, StringComparison.Ordinal);
        Assert.Equal(words, _server.StoreWriteFailure?.Words);
        Assert.Contains(advice, _server.StoreWriteFailure!.Advice, StringComparison.Ordinal);
        // Compares two truths, so it works both ways: the advice for a full disk must speak of
        // room, and the advice for the other two must not.
        Assert.Equal(failure == SQLitePCL.raw.SQLITE_FULL, _server.StoreWriteFailure.Advice.Contains("room", StringComparison.Ordinal));
        Assert.Equal(store, StoreDump());
        var done = _client.Post("game/start", record);
        Assert.Equal((200, 0), (done.Status, done.Read<ResponseBase>().error.code));
    }

    [Fact]
    public void ADrawThatThrowsKeepsNeitherTheChargeNorTheUnitsDrawnAndItsResendChargesOnce()
    {
        var roll = new APIGachaRollData.RequestData { gacha_id = 3, count = 10 };
        var before = PlayerJson;
        var crystals = Player.user_data.user_info.free_num;
        // With these results pinned the roll ends in a 500, and the player's JSON must then show
        // neither the price taken nor a unit gained. The resend draws all ten, so the pins do not
        // spoil it as well.
        _server.GachaDraws.Pin(30000500, 10000010, 20000010, 99999999);

        Assert.Equal(500, _client.Post("gacha/roll", roll).Status);
        Assert.Equal(before, PlayerJson);

        var drawn = _client.Post("gacha/roll", roll).Read<APIGachaRollData.ResponseData>();
        Assert.Equal(10, drawn.get_unit_list.Length);
        // The price is worked out from the reply, so the test holds no price of its own. The third
        // post and the stored player must both show the same balance, which a second charge would
        // lower.
        var price = crystals - drawn.crystal.free_num;
        Assert.True(price > 0);
        Assert.Equal(drawn.crystal.free_num, _client.Post("gacha/roll", roll).Read<APIGachaRollData.ResponseData>().crystal.free_num);
        Assert.Equal(crystals - price, Player.user_data.user_info.free_num);
    }

    [Fact]
    public void AReceiveThatOverflowsABalanceHandsOutNothingAndKeepsThePresents()
    {
        var full = Player;
        // Ten short of the largest int, so the present of 40 crystals overflows by 30. The coins
        // and the unit would fit, but all three presents must stay.
        full.user_data.user_info.free_num = int.MaxValue - 10;
        _server.State.Commit(full);
        var before = PlayerJson;

        for (var i = 0; i < 3; i++)
        {
            // Each turn makes a new record, so these are three separate requests and not resends
            // of one.
            Assert.Equal(500, _client.Post("present/receive", new APIPresentReceiveData.RequestData()).Status);
        }

        Assert.Equal(before, PlayerJson);
        Assert.Equal(3, Player.user_data.present_list.Length);
    }

    [Fact]
    public void ARefusedCastleOrderAddsNoRows()
    {
        var player = Player;
        // Takes away the city rows with build_id 101 before order 100 is sent. The snapshot comes
        // after this commit, so it holds the player as the refused order finds them.
        player.user_data.city_list = [.. player.user_data.city_list.Where(c => c.build_id != 101)];
        _server.State.Commit(player);
        var before = PlayerJson;

        var refused = _client.Post("mission/order", new APIMissionOrderData.RequestData { order_id = 100 }).Read<ResponseBase>();

        Assert.Equal(ServerErrors.Refused, refused.error.code);
        Assert.Equal(before, PlayerJson);
    }

    [Fact]
    public void ADrawAPresentAndAPurchaseWithAFaultAtEveryStepAreEachCountedOnce()
    {
        var info = Player.user_data.user_info;
        var (crystals, coins) = (info.free_num, info.silver_num);
        var owned = Player.user_data.unit_list.Select(u => u.unit_id).ToHashSet();
        var roll = new APIGachaRollData.RequestData { gacha_id = 3, count = 10 };
        var receive = new APIPresentReceiveData.RequestData();
        var purchase = ShopServerTests.Receipt("GPA.store-2");
        var replies = new Dictionary<string, string>();
        foreach (var (path, record) in new (string, object)[] { ("gacha/roll", roll), ("present/receive", receive), ("shop/purchase", purchase) })
        {
            // The same record meets one fault per step and fails each time; only then is it let
            // through. A step that kept its work despite the 500 would show up in the sums at the
            // end.
            foreach (var step in StoreFaults.Steps)
            {
                _server.State.Faults.Set(step);
                Assert.Equal(500, _client.Post(path, record).Status);
            }

            replies[path] = _client.Post(path, record).Json;

            // The reply was lost: the device sends it again, to the server as it runs and after a restart.
            Assert.Equal(replies[path], _client.Post(path, record).Json);
            Restart();
            Assert.Equal(replies[path], _client.Post(path, record).Json);
        }

        var drawn = JsonRecord.Read<APIGachaRollData.ResponseData>(replies["gacha/roll"])!;
        var bought = JsonRecord.Read<APIShopPurchaseData.ResponseData>(replies["shop/purchase"])!;
        // The roll was answered before the presents were received, so the 40 crystals do not blur
        // the price. If the reply showed 95,000 left, the price is 5,000 and the final balance
        // 95,040.
        var price = crystals - drawn.crystal.free_num;
        info = Player.user_data.user_info;
        Assert.Equal(crystals - price + 40, info.free_num);
        Assert.Equal(coins + 300, info.silver_num);
        Assert.Equal(bought.crystal.charge_num, info.charge_num);
        Assert.True(info.charge_num > 0);
        // Looks only for the three presents set up at the start, so any with a higher number do
        // not matter.
        Assert.DoesNotContain(Player.user_data.present_list, p => p.present_no <= 3);
        // Counts the units that should be new: those drawn plus the one from the present, without
        // those already owned and with repeats counted once. With 3 owned, two new kinds drawn and
        // the present's unit also new, the list must have 6.
        var joined = drawn.get_unit_list.Select(u => u.unit_id).Append(20000010).Where(id => !owned.Contains(id)).Distinct().Count();
        Assert.Equal(owned.Count + joined, Player.user_data.unit_list.Length);
        Assert.Single(Player.credited_purchases);
    }

    [Fact]
    public void AResentRegistrationAfterARestartGivesTheSamePlayer()
    {
        using var device = new WireClient(_server);
        var record = new APIRegisterData.RequestData { nickname = "再送" };
        var first = device.Post("register", record).Read<APIRegisterData.ResponseData>();

        Restart();
        // Restart moved only _client, so this device still points at the closed server until it is
        // set here.
        device.Server = _server;
        var resent = device.Post("register", record).Read<APIRegisterData.ResponseData>();
        // A fresh record and not a resend, yet the same device must get the same player back. The
        // count of 2 below is this player and the constructor's.
        var again = device.Post("register", new APIRegisterData.RequestData { nickname = "再送" }).Read<APIRegisterData.ResponseData>();

        Assert.Equal(first.user_id, resent.user_id);
        Assert.Equal(first.user_id, again.user_id);
        Assert.Equal(2, _server.State.Players.Count);
    }

    [Fact]
    public void ARowThatDoesNotReadIsRefusedWithItsPlayersIdAndKept()
    {
        var id = _client.UserId;
        // Closed first, so that the row is altered while this server no longer works on the file.
        // StartServer is called later in place of Restart, which would dispose the server a second
        // time.
        _server.Dispose();
        string broken;
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Pooling = false }.ToString()))
        {
            db.Open();
            using var command = db.CreateCommand();
            // Puts text where a number belongs. RETURNING hands back the row's state as now
            // stored, and the last assertion looks for exactly that text to show that the failed
            // reads neither repaired nor dropped it.
            command.CommandText = "UPDATE players SET state = json_set(state, '$.user_data.user_info.free_num', 'lots') WHERE user_id = $id RETURNING state";
            command.Parameters.AddWithValue("$id", id);
            broken = (string)command.ExecuteScalar()!;
        }

        _server = StartServer();
        _client.Server = _server;

        Assert.Equal(500, _client.Post("login", new APILoginData.RequestData()).Status);
        var refused = Assert.Throws<InvalidDataException>(() => _server.State.Find(int.Parse(id, CultureInfo.InvariantCulture)));
        Assert.Contains($"player {id}", refused.Message, StringComparison.Ordinal);
        Assert.Contains("user_data.user_info.free_num", refused.Message, StringComparison.Ordinal);
        Assert.Contains(broken, StoreDump(), StringComparison.Ordinal);
    }
}

/// <summary>
/// Checks daily ranks read through a GameState session, first after the counted scores are removed
/// from a file, then against a plain sort of 400 players. A rank starts at 1, and both tests hold
/// Gate for as long as the session is open.
/// </summary>
public sealed class StoreRankingTests
{
    [Fact]
    public void AStoreMadeBeforeTheScoresWereCountedCountsThemAtItsNextStart()
    {
        using var folder = new TempFolder("pb-rank-");
        var path = folder.File("players.db");
        using (var state = GameState.Open(path))
        {
            foreach (var score in new[] { 30, 10, 20 })
            {
                state.AddPlayer(id => new PlayerState { user_id = id, ranking = { day = "2026-12-17", day_score = score } });
            }
        }

        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            db.Open();
            using var command = db.CreateCommand();
            // Empties the score tree and removes its entry in meta, while the players keep their
            // scores. The next Open has to count them again from the players alone.
            command.CommandText = "DELETE FROM day_score_tree; DELETE FROM meta WHERE key = 'day_score_tree'";
            command.ExecuteNonQuery();
        }

        using var reopened = GameState.Open(path);
        var players = reopened.Players;
        lock (reopened.Gate)
        {
            using var session = reopened.Begin();
            // In the order they were added the scores are 30, 10 and 20, which gives ranks 1, 3
            // and 2.
            Assert.Equal([1, 3, 2], players.Select(p => session.DailyRank("2026-12-17", p.user_id)));
        }
    }

    [Fact]
    public void TheStoreRanksTheDaysPlayersAsASortOfThemAllDoes()
    {
        using var state = GameState.InMemory();
        // The fixed seed gives the same scores on each run, so a failure can be repeated.
        var random = new Random(7);
        var scores = new Dictionary<int, int>();
        for (var i = 0; i < 400; i++)
        {
            // Mixes zeros, small scores below 50 that are bound to tie, values from the whole
            // non-negative int range, and middling ones.
            var score = random.Next(4) switch { 0 => 0, 1 => random.Next(50), 2 => random.Next(), _ => random.Next(100_000) };
            // Each seventh player scores on the day before and must not be ranked: 58 of the 400,
            // which leaves 342.
            var player = state.AddPlayer(id => new PlayerState { user_id = id, ranking = { day = i % 7 == 0 ? "2026-12-16" : "2026-12-17", day_score = score } });
            if (player.ranking.day == "2026-12-17")
            {
                scores[player.user_id] = score;
            }
        }

        // A player's better score moves them, once.
        var moved = scores.Keys.First();
        var better = state.Find(moved)!;
        // One statement changes both the player and the expected scores, so the two cannot drift
        // apart.
        better.ranking.day_score = scores[moved] = 60_000;
        state.Commit(better);

        // Equal scores do not share a rank; the lower user id comes first. Two players on 500 with
        // ids 4 and 9 take ranks 10 and 11, say, in that order.
        var sorted = scores.OrderByDescending(s => s.Value).ThenBy(s => s.Key).Select((s, i) => (s.Key, Rank: i + 1)).ToList();
        lock (state.Gate)
        {
            using var session = state.Begin();
            Assert.All(sorted, s => Assert.Equal(s.Rank, session.DailyRank("2026-12-17", s.Key)));
            // Both ends of the range count: skipping 9 and taking 20 gives ranks 10 to 29.
            Assert.Equal(sorted.Skip(9).Take(20).Select(s => (s.Key, s.Rank)), session.DailyRange("2026-12-17", "", 10, 29).Select(r => (r.UserId, r.Rank)));
            // On a day for which the player has no score the rank is 0, which no ranked player
            // has.
            Assert.Equal(0, session.DailyRank("2026-12-18", moved));
        }
    }
}
