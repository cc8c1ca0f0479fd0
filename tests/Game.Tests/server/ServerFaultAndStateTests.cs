/*
 * Tests the local server from the outside: replies bent by injected faults, the state file that
 * carries players from one run to the next, and the server started as a process of its own. Most
 * tests build a server, talk to it through a client and check the reply or the file on disk. A
 * fault is set for a path and a number of uses, so setting one and sending the request it is meant
 * for have to alternate.
 */
using System.Diagnostics;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests;

public sealed class ServerFaultAndStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own folder and
    /// state.json does not carry over, not even between the two rows of the broken-file test.
    /// </summary>
    private readonly TempFolder _folder = new("pb-server-");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each fault is set for one use and spent by the request right after it. The fifth request has
    /// no fault left to meet, and its normal reply shows that the server has recovered.
    /// </summary>
    [Fact]
    public void InjectedFaultsShapeTheReplyThenWearOff()
    {
        using var server = new LocalGameServer();
        server.Start();
        using var client = new WireClient(server);
        var lookup = new APIGetUrlData.RequestData();

        // The HTTP status and the code in the body are separate: the client sees 503 and can still
        // read 1000500 from the error record.
        server.Faults.Set("geturl", ServerFault.HttpStatus(503, 1000500, "保守中"), times: 1);
        var status = client.Post("geturl", lookup);
        server.Faults.Set("geturl", ServerFault.ErrorRecord(1000101, "メンテナンス中", "10:00", "12:00", "https://example.invalid"), times: 1);
        var record = client.Post("geturl", lookup).Read<ResponseBase>();
        server.Faults.Set("geturl", ServerFault.UnparsableBody(), times: 1);
        var unparsable = client.Post("geturl", lookup);
        // The path is given with a leading slash here and without one above; both forms reach the
        // same endpoint. The body sent is properly encoded, so the "not base64" text in the reply
        // comes from the fault and not from the request.
        server.Faults.Set("/geturl", ServerFault.UndecipherableParam(), times: 1);
        var undecipherable = client.PostBody("geturl", ConnectCode.Encode(JsonRecord.Write(lookup)));
        var healed = client.Post("geturl", lookup).Read<APIGetUrlData.ResponseData>();

        Assert.Equal(503, status.Status);
        Assert.Equal(1000500, status.Read<ResponseBase>().error.code);
        Assert.Equal(("メンテナンス中", "10:00", "12:00"), (record.error.message, record.error.start, record.error.end));
        Assert.Equal(1000101, record.error.code);
        Assert.Null(JsonRecord.Read<ResponseBase>(unparsable.Raw));
        Assert.Contains("not base64", undecipherable.Raw, StringComparison.Ordinal);
        Assert.Equal(server.BaseAddress, healed.api);
    }

    /// <summary>
    /// A dropped request ends in a connection error, while a stalled one stays open until it is
    /// released and then succeeds.
    /// </summary>
    [Fact]
    public async Task DroppedAndStalledRequestsGetNoReply()
    {
        using var server = new LocalGameServer();
        server.Start();
        // The timeout keeps a lost reply from hanging the test. It ends in a cancellation, not an
        // HttpRequestException, so a drop that merely went silent would not pass the first check.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var body = new StringContent(ConnectCode.Encode(JsonRecord.Write(new APIGetUrlData.RequestData())));

        server.Faults.Set("geturl", ServerFault.Drop(), times: 1);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.PostAsync(server.BaseAddress + "geturl", body));

        server.Faults.Set("geturl", ServerFault.Stall(), times: 1);
        // Clearing must come before the next post: an entry left from the dropped request would
        // end the loop below before the stalled one has arrived.
        server.ClearRequests();
        var stalled = http.PostAsync(server.BaseAddress + "geturl", body);
        while (server.Requests.Count == 0)
        {
            await Task.Yield();
        }

        // Being incomplete means something only once the server is known to have the request,
        // which is what the loop waited for.
        Assert.False(stalled.IsCompleted);
        server.Faults.ReleaseStalls();
        var released = await stalled;
        Assert.True(released.IsSuccessStatusCode);
    }

    /// <summary>
    /// The first server is disposed before the second opens the same path, so what the second knows
    /// about the player comes from the file.
    /// </summary>
    [Fact]
    public void StateFileKeepsPlayersAcrossRunsWithoutSecretsInTheClear()
    {
        var path = _folder.File("state.json");
        string userId, uuid;
        using (var first = new LocalGameServer(statePath: path))
        {
            first.Start();
            using var client = new WireClient(first);
            client.RegisterAndLogin("保存");
            client.Post("user/migration/getcode", new APIUserMigrationGetcodeData.RequestData { migration_password = "himitsu123" });
            (userId, uuid) = (client.UserId, client.Uuid);
            // Read while the first server is still running, so the state must already be on disk
            // after the requests and not only when the server shuts down.
            var text = File.ReadAllText(path);
            Assert.DoesNotContain(client.AccessToken, text, StringComparison.Ordinal);
            Assert.DoesNotContain("himitsu123", text, StringComparison.Ordinal);
        }

        using var second = new LocalGameServer(statePath: path);
        second.Start();
        using var again = new WireClient(second) { UserId = userId, Uuid = uuid };
        Assert.Equal("保存", again.Login().user_data.login_info.nickname);
        // The password still works after the restart although its text is not in the file, so what
        // was saved is enough to check it.
        var taken = again.Post("user/migration", new APIUserMigrationData.RequestData { user_id = int.Parse(userId, System.Globalization.CultureInfo.InvariantCulture), migration_password = "himitsu123" });
        Assert.Equal(0, taken.Read<ResponseBase>().error.code);
        var newcomer = again.Post("register", new APIRegisterData.RequestData { nickname = "次" }).Read<APIRegisterData.ResponseData>();
        // Ids go on from the saved players: the newcomer gets the old id plus one, not an id that
        // is already taken.
        Assert.Equal(int.Parse(userId, System.Globalization.CultureInfo.InvariantCulture) + 1, newcomer.user_id);
    }

    /// <summary>
    /// One row is not JSON at all; the other is well formed but has two players with the same id.
    /// Both are refused in the constructor, before the server is started, with the path in the
    /// message and the file's content unchanged.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("""{"players": [{"user_id": 5}, {"user_id": 5}]}""")]
    public void BrokenStateFileIsRefusedAndLeftAsItWas(string content)
    {
        var path = _folder.File("state.json");
        File.WriteAllText(path, content);

        var failure = Assert.Throws<InvalidDataException>(() => new LocalGameServer(statePath: path));

        Assert.Contains(path, failure.Message, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(path));
    }

    [Fact]
    public async Task RunsOnItsOwnAndPrintsItsAddress()
    {
        // The server's dll lies beside the test assembly. Port 0 lets the system pick a free port,
        // so the address has to be read from the first line the process prints.
        var serverDll = Path.Combine(AppContext.BaseDirectory, "PuzzleBattle.Server.dll");
        var start = new ProcessStartInfo("dotnet", [serverDll, "--port", "0", "--state", _folder.File("own.json")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        try
        {
            // A null line means the output closed before anything was printed. The error text then
            // takes its place, so that the failing check below shows why the process gave up.
            var line = await process.StandardOutput.ReadLineAsync() ?? await process.StandardError.ReadToEndAsync();
            Assert.StartsWith("listening on http://127.0.0.1:", line, StringComparison.Ordinal);
            // What follows the prefix has to end in a slash, because the endpoint name is appended
            // to it directly.
            var address = line["listening on ".Length..];
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            var reply = await http.PostAsync(address + "geturl", new StringContent(ConnectCode.Encode("{}")));
            Assert.True(reply.IsSuccessStatusCode);
            Assert.Equal("/geturl", string.Join("", reply.Headers.GetValues("X-Connection-Name")));
        }
        finally
        {
            // The kill sits in a finally block so that a failed check leaves no server running,
            // and the wait lets the process end before Dispose removes the folder with its state
            // file.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>
    /// Each row is split at spaces into an argument array. The rows cover a flag without its value,
    /// a port that is no number, a port above 65535 and an unknown flag.
    /// </summary>
    [Theory]
    [InlineData("--port")]
    [InlineData("--port seventy")]
    [InlineData("--port 70000")]
    [InlineData("--verbose")]
    [InlineData("--state")]
    public void BadArgumentsAreRefused(string args) => Assert.False(PuzzleBattle.Server.Program.TryParse(args.Split(' '), out _, out _, out _));
}
