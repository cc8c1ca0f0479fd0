using System.Globalization;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

/// <summary>
/// Requests that wait for the store together run in one turn, sharing one commit: each is answered with its own
/// reply once the commit is done; one that fails is undone alone; a commit that fails fails them all and keeps none.
/// </summary>
public sealed class StoreTurnTests : IDisposable
{
    private const int Devices = 5;
    private static readonly DateTime Noon = new(2026, 12, 17, 12, 0, 0);

    private readonly TempFolder _folder = new("pb-turn-");
    private readonly LocalGameServer _server;
    private readonly WireClient[] _devices;

    public StoreTurnTests()
    {
        // Each waiting request holds a worker thread of the server: enough of them at once, on any machine.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), io);
        _server = new LocalGameServer(statePath: _folder.File("players.db"));
        _server.Start();
        _server.Clock.Set(Noon);
        _devices = [.. Enumerable.Range(0, Devices).Select(d =>
        {
            var device = new WireClient(_server);
            device.RegisterAndLogin("武将" + d.ToString(CultureInfo.InvariantCulture));
            return device;
        })];
    }

    public void Dispose()
    {
        foreach (var device in _devices)
        {
            device.Dispose();
        }

        _server.Dispose();
        _folder.Dispose();
    }

    private PlayerState PlayerOf(WireClient device) => _server.State.Find(int.Parse(device.UserId, CultureInfo.InvariantCulture))!;

    private int StaminaOf(WireClient device) => PlayerOf(device).user_data.user_info.stamina;

    // The requests sent while the store is held, so they all wait for it and run in the turn that follows.
    private WireClient.Reply[] InOneTurn(params (WireClient Device, string Path, object Record)[] requests)
    {
        Task<WireClient.Reply>[] sent;
        lock (_server.State.Gate)
        {
            sent = [.. requests.Select(r => Task.Run(() => r.Device.Post(r.Path, r.Record)))];
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (_server.Store.Waiting < requests.Length)
            {
                Assert.True(DateTime.UtcNow < deadline, $"{_server.Store.Waiting} of {requests.Length} requests came to the store");
                Thread.Sleep(1);
            }
        }

        return Task.WhenAll(sent).GetAwaiter().GetResult();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void RequestsThatWaitedTogetherShareOneCommitAndAFailedCommitKeepsNoneOfThem(bool commitFails, bool diskFull)
    {
        var stamina = _devices.Select(StaminaOf).ToArray();
        var starts = _devices.Select(_ => new APIGameStartData.RequestData()).ToArray();
        if (commitFails)
        {
            if (diskFull)
            {
                _server.State.Faults.SetDiskFull(StoreFaults.Commit);
            }
            else
            {
                _server.State.Faults.Set(StoreFaults.Commit);
            }
        }

        var replies = InOneTurn([.. _devices.Select((d, i) => (d, "game/start", (object)starts[i])), (_devices[0], "geturl", new APIGetUrlData.RequestData())]);

        // A full disk is said to each of them in an error record: the store cannot be written.
        Assert.Equal(Enumerable.Repeat(commitFails && !diskFull ? 500 : 200, Devices), replies.Take(Devices).Select(r => r.Status));
        Assert.All(replies.Take(Devices), r => Assert.Equal(diskFull ? ServerErrors.StoreUnwritable : commitFails ? ServerErrors.Internal : 0, r.Read<ResponseBase>().error.code));
        Assert.Equal(200, replies[Devices].Status);
        Assert.Equal(_devices.Select((d, i) => stamina[i] - (commitFails ? 0 : 1)), _devices.Select(StaminaOf));
        var playIds = replies.Take(Devices).Select(r => r.Read<APIGameStartData.ResponseData>().play_id).ToArray();
        Assert.Equal(commitFails ? 1 : Devices, playIds.Distinct().Count());

        // Each resend is answered with what its request committed, or runs it once when nothing was.
        var resent = _devices.Select((d, i) => d.Post("game/start", starts[i])).ToArray();
        Assert.All(resent, r => Assert.Equal(200, r.Status));
        if (!commitFails)
        {
            Assert.Equal(playIds, resent.Select(r => r.Read<APIGameStartData.ResponseData>().play_id));
        }

        Assert.Equal(_devices.Select((d, i) => stamina[i] - 1), _devices.Select(StaminaOf));
        Assert.Equal(_devices.Select(d => PlayerOf(d).battle.play_id), resent.Select(r => r.Read<APIGameStartData.ResponseData>().play_id));
    }

    // A write that finds the disk full can make the database roll the whole turn back: each of its requests is told
    // the store cannot be written, and none of them is kept.
    [Fact]
    public void ATurnTheDatabaseRollsBackOnAFullDiskTellsEachOfItsRequestsTheStoreCannotBeWritten()
    {
        _server.State.SetDiskFull(true);
        WireClient.Reply[] replies = [];
        int[] stamina = [];
        for (var turn = 0; replies.All(r => r.Read<ResponseBase>().error.code == 0); turn++)
        {
            Assert.True(turn < 200, $"{turn} turns were kept on a full disk");
            _server.Clock.Advance(TimeSpan.FromSeconds(GameEndpoints.StaminaRecoverSeconds));
            stamina = [.. _devices.Select(StaminaOf)];
            replies = InOneTurn([.. _devices.Select(d => (d, "game/start", (object)new APIGameStartData.RequestData()))]);
        }

        Assert.All(replies, r => Assert.Equal((200, ServerErrors.StoreUnwritable), (r.Status, r.Read<ResponseBase>().error.code)));
        Assert.All(replies, r => Assert.Contains("database or disk is full", r.Read<ResponseBase>().error.message, StringComparison.Ordinal));
        Assert.Equal(stamina, _devices.Select(StaminaOf));
    }

    [Theory]
    [InlineData(StoreFaults.Handled)]
    [InlineData(StoreFaults.PlayerWritten)]
    [InlineData(StoreFaults.RowsWritten)]
    [InlineData(StoreFaults.ReplyKept)]
    public void ARequestThatFailsInATurnIsUndoneAloneAndTheOthersCommit(string step)
    {
        var stamina = _devices.Select(StaminaOf).ToArray();
        var starts = _devices.Select(_ => new APIGameStartData.RequestData()).ToArray();
        _server.State.Faults.Set(step);

        var replies = InOneTurn([.. _devices.Select((d, i) => (d, "game/start", (object)starts[i]))]);

        var failed = Assert.Single(Enumerable.Range(0, Devices), i => replies[i].Status == 500);
        Assert.All(Enumerable.Range(0, Devices).Where(i => i != failed), i => Assert.Equal(200, replies[i].Status));
        Assert.Equal(_devices.Select((d, i) => stamina[i] - (i == failed ? 0 : 1)), _devices.Select(StaminaOf));
        Assert.Equal("", PlayerOf(_devices[failed]).battle.play_id);

        var resent = _devices[failed].Post("game/start", starts[failed]);
        Assert.Equal(200, resent.Status);
        Assert.Equal(stamina[failed] - 1, StaminaOf(_devices[failed]));
    }

    [Fact]
    public void TwoRequestsOfOnePlayerInOneTurnBothCountInMemoryAndInTheFile()
    {
        var device = _devices[0];
        var stamina = StaminaOf(device);
        Assert.Equal(0, PlayerOf(device).user_data.user_info.tutorial_flg);

        var replies = InOneTurn(
            (_devices[1], "game/start", new APIGameStartData.RequestData()),
            (device, "game/start", new APIGameStartData.RequestData()),
            (device, "user/tutorial", new APIUserTutorialData.RequestData { tutorial_flg = 1 }),
            (device, "shop/purchase", ShopServerTests.Receipt("GPA.turn-1")));

        Assert.All(replies, r => Assert.Equal((200, 0), (r.Status, r.Read<ResponseBase>().error.code)));
        var id = int.Parse(device.UserId, CultureInfo.InvariantCulture);
        foreach (var player in new[] { PlayerOf(device), ReadFromTheFile(id) })
        {
            Assert.Equal(stamina - 1, player.user_data.user_info.stamina);
            Assert.Equal(1, player.user_data.user_info.tutorial_flg);
            Assert.Equal(["GPA.turn-1"], player.credited_purchases.Select(p => p.transaction_id));
            Assert.Equal(replies[1].Read<APIGameStartData.ResponseData>().play_id, player.battle.play_id);
        }
    }

    // Another connection to the same file sees only what was committed.
    private PlayerState ReadFromTheFile(int userId)
    {
        using var store = GameState.Open(_folder.File("players.db"));
        return store.Find(userId)!;
    }
}
