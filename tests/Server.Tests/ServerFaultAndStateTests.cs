/*
 * Exercises the server's injected faults, its saved state and its command line. Some tests talk to
 * a LocalGameServer inside the test process through a WireClient or a plain HttpClient; others
 * call Program's parsing and Main directly, or start the server's DLL as a child process and read
 * the address it prints. The state tests write or damage files in a temporary folder, open a
 * server or GameState on them, and then check both the players and the files left behind. Servers
 * have to be disposed before another one opens the same store.
 */
using System.Diagnostics;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

public sealed class ServerFaultAndStateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case, each row of a
    /// theory included, starts with a folder of its own and Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder _folder = new("pb-server-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void InjectedFaultsShapeTheReplyThenWearOff()
    {
        using var server = new LocalGameServer();
        server.Start();
        using var client = new WireClient(server);
        var lookup = new APIGetUrlData.RequestData();

        // With times: 1 a fault covers just the next request to its path, so each Set is followed
        // by exactly one post. The last lookup, sent with no Set before it, shows that nothing
        // lingers.
        server.Faults.Set("geturl", ServerFault.HttpStatus(503, 1000500, "保守中"), times: 1);
        var status = client.Post("geturl", lookup);
        server.Faults.Set("geturl", ServerFault.ErrorRecord(1000101, "メンテナンス中", "10:00", "12:00", "https://example.invalid"), times: 1);
        var record = client.Post("geturl", lookup).Read<ResponseBase>();
        server.Faults.Set("geturl", ServerFault.UnparsableBody(), times: 1);
        var unparsable = client.Post("geturl", lookup);
        // The leading slash is deliberate: the fault still reaches the requests posted to
        // "geturl", so both spellings name the same path.
        server.Faults.Set("/geturl", ServerFault.UndecipherableParam(), times: 1);
        // The reply's param cannot be deciphered here, so the body is encoded by hand and only the
        // raw reply text is looked at.
        var undecipherable = client.PostBody("geturl", ConnectCode.Encode(JsonRecord.Write(lookup)));
        var healed = client.Post("geturl", lookup).Read<APIGetUrlData.ResponseData>();

        Assert.Equal(503, status.Status);
        Assert.Equal(1000500, status.Read<ResponseBase>().error.code);
        Assert.Equal(("メンテナンス中", "10:00", "12:00"), (record.error.message, record.error.start, record.error.end));
        Assert.Equal(1000101, record.error.code);
        // JsonRecord.Read answers null for a body it cannot parse instead of throwing, which is
        // what this check relies on.
        Assert.Null(JsonRecord.Read<ResponseBase>(unparsable.Raw));
        Assert.Contains("not base64", undecipherable.Raw, StringComparison.Ordinal);
        Assert.Equal(server.BaseAddress, healed.api);
    }

    [Fact]
    public async Task DroppedAndStalledRequestsGetNoReply()
    {
        using var server = new LocalGameServer().RecordRequests();
        server.Start();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var body = new StringContent(ConnectCode.Encode(JsonRecord.Write(new APIGetUrlData.RequestData())));

        server.Faults.Set("geturl", ServerFault.Drop(), times: 1);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.PostAsync(server.BaseAddress + "geturl", body));

        server.Faults.Set("geturl", ServerFault.Stall(), times: 1);
        // Emptied before the stalled post, so that the count leaving zero can only mean that this
        // request has arrived, not the dropped one before it.
        server.ClearRequests();
        var stalled = http.PostAsync(server.BaseAddress + "geturl", body);
        while (server.Requests.Count == 0)
        {
            await Task.Yield();
        }

        // Checked only once the server has recorded the request. Any earlier, an unfinished task
        // could just mean that the request was still on its way.
        Assert.False(stalled.IsCompleted);
        // Releasing lets the held request go on to an ordinary successful reply, so a stall delays
        // a request without losing it.
        server.Faults.ReleaseStalls();
        var released = await stalled;
        Assert.True(released.IsSuccessStatusCode);
    }

    [Fact]
    public void TheStoreKeepsPlayersAcrossRunsWithoutSecretsInTheClear()
    {
        var path = _folder.File("players.db");
        string userId, uuid;
        // The block disposes the first server before the second opens the same path; what the
        // second one knows can then only come from the disk.
        using (var first = new LocalGameServer(statePath: path))
        {
            first.Start();
            using var client = new WireClient(first);
            client.RegisterAndLogin("保存");
            client.Post("user/migration/getcode", new APIUserMigrationGetcodeData.RequestData { migration_password = "himitsu123" });
            (userId, uuid) = (client.UserId, client.Uuid);
            // The server is still running here, so every file in the folder is searched, including
            // any the database keeps beside its main one. Latin1 turns each byte into one
            // character, so an ASCII secret would be found wherever it lies in the binary data.
            var bytes = string.Concat(Directory.GetFiles(_folder.Path).Select(f => System.Text.Encoding.Latin1.GetString(HeldFile.ReadAllBytes(f))));
            Assert.DoesNotContain(client.AccessToken, bytes, StringComparison.Ordinal);
            Assert.DoesNotContain("himitsu123", bytes, StringComparison.Ordinal);
            Assert.DoesNotContain(uuid, bytes, StringComparison.Ordinal);
        }

        using var second = new LocalGameServer(statePath: path);
        second.Start();
        // The new client is given only the user id and uuid, as a device would have them saved, so
        // the login below shows that the uuid still matches although it is not stored as plain
        // text.
        using var again = new WireClient(second) { UserId = userId, Uuid = uuid };
        Assert.Equal("保存", again.Login().user_data.login_info.nickname);
        // The migration password set in the first run is accepted in the second, though it was not
        // found in the files either.
        var taken = again.Post("user/migration", new APIUserMigrationData.RequestData { user_id = int.Parse(userId, System.Globalization.CultureInfo.InvariantCulture), migration_password = "himitsu123" });
        Assert.Equal(0, taken.Read<ResponseBase>().error.code);
        using var newDevice = new WireClient(second);
        var newcomer = newDevice.Post("register", new APIRegisterData.RequestData { nickname = "次" }).Read<APIRegisterData.ResponseData>();
        // The id counter outlives the restart too: the next player gets the id right after the
        // first one's, neither reusing it nor starting over.
        Assert.Equal(int.Parse(userId, System.Globalization.CultureInfo.InvariantCulture) + 1, newcomer.user_id);
    }

    // Each is named with what is wrong with it: none ends the start with an exception of its own.
    [Theory]
    [InlineData("{ broken", "is not a JSON object with a list of players")]
    [InlineData("""{"players": [{"user_id": 5}, {"user_id": 5}]}""", "holds user_id 5 twice, the second time at players[1]")]
    [InlineData("""{"players": [{"user_id": 7, "user_data": {"user_info": {"free_num": "lots"}}}]}""", "(field 'user_data.user_info.free_num' does not hold a value of its kind)")]
    [InlineData("""{"players": [{"user_id": 7, "user_data": {"user_info": {"free_num": 1e400}}}]}""", "does not hold a value of its kind")]
    [InlineData("""{"players": [1]}""", "holds players[0]: 1, which is not a player's JSON object")]
    [InlineData("""{"players": [{"user_id": 7}, [1]]}""", "holds players[1]: [1], which is not a player's JSON object")]
    [InlineData("""{"players": [{"user_id": 3000000000}]}""", "holds players[0] whose user_id (3000000000) is not a user id from 1 to 2147483647")]
    [InlineData("""{"players": [{"user_id": "7"}]}""", "holds players[0] whose user_id (\"7\") is not a user id")]
    [InlineData("""{"next_user_id": 99999999999999999999, "players": []}""", "holds a next_user_id (99999999999999999999) that is not a user id from 1 to 2147483647")]
    [InlineData("""{"next_user_id": 3000000000, "players": []}""", "holds a next_user_id (3000000000) that is not a user id")]
    public void BrokenStateFileIsRefusedAndLeftAsItWas(string content, string why)
    {
        var path = _folder.File("state.json");
        File.WriteAllText(path, content);

        // The constructor already reads the state, so a broken file is refused before Start is
        // called.
        var failure = Assert.Throws<InvalidDataException>(() => new LocalGameServer(statePath: path));

        Assert.Contains(path, failure.Message, StringComparison.Ordinal);
        Assert.Contains(why, failure.Message, StringComparison.Ordinal);
        Assert.Contains("; it is left as it is: fix ", failure.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("or remove it", failure.Message, StringComparison.Ordinal);
        // Main meets the same file but reports it through exit code 1 instead of letting the
        // exception out.
        Assert.Equal(1, PuzzleBattle.Server.Program.Main(["--state", path]));
        // Compared last, after both attempts to open the file, so neither of them may have
        // rewritten or moved it.
        Assert.Equal(content, File.ReadAllText(path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOlderStateFileIsReadInOnceAndKeptAsideWithTheDeviceIdHashed(bool besideTheStore)
    {
        var legacy = _folder.File("state.json");
        // next_user_id lies well above the only player's id, so the registration below tells the
        // two apart: 100010 means the saved counter was used, while 100004 would mean it was
        // worked out from the players.
        var content = """
            {"next_user_id": 100010, "players": [{"user_id": 100003, "uuid": "device-1234", "nickname": "古参",
              "credited_purchases": [{"transaction_id": "GPA.old", "product_id": "p", "reply": ""}],
              "user_data": {"team": 2, "user_info": {"free_num": 77}}}]}
            """;
        File.WriteAllText(legacy, content);
        // In the false case the store is opened at the old file's own path and has to take its
        // place; in the true case the old file is named separately and read into players.db.
        var store = besideTheStore ? _folder.File("players.db") : legacy;

        using (var server = new LocalGameServer(statePath: store, legacyStatePath: besideTheStore ? legacy : null))
        {
            server.Start();
            using var device = new WireClient(server) { UserId = "100003", Uuid = "device-1234" };
            Assert.Equal((77, "古参"), (device.Login().user_data.user_info.free_num, server.State.Find(100003)!.nickname));
            using var newcomer = new WireClient(server);
            Assert.Equal(100010, newcomer.Post("register", new APIRegisterData.RequestData { nickname = "新" }).Read<APIRegisterData.ResponseData>().user_id);
        }

        // The old content survives unchanged under ImportedSuffix, next to wherever the old file
        // was.
        Assert.Equal(content, File.ReadAllText(legacy + GameState.ImportedSuffix));
        // With a separate store the old path is empty after the import. Without one a file is
        // still there, because the new store now occupies that path.
        Assert.Equal(besideTheStore, !File.Exists(legacy));
        // The copy put aside is left out of the search, since it holds the device id as it was
        // written. The files that remain must not contain it.
        Assert.DoesNotContain("device-1234", string.Concat(Directory.GetFiles(_folder.Path).Where(f => !f.EndsWith(GameState.ImportedSuffix, StringComparison.Ordinal)).Select(File.ReadAllText)), StringComparison.Ordinal);

        // Read once: the next start opens the store as it is.
        using var again = new LocalGameServer(statePath: store, legacyStatePath: besideTheStore ? legacy : null);
        // The two are the imported 100003 and the 100010 registered in the first run, so the
        // second start neither lost the newcomer nor read the old player in twice.
        Assert.Equal(2, again.State.Players.Count);
    }

    // A state file whose last player holds the last user id: a registration finds no id left, and takes none wrapped.
    [Fact]
    public void ARegistrationPastTheLastUserIdIsRefusedAndMakesNoPlayer()
    {
        var path = _folder.File("state.json");
        File.WriteAllText(path, """{"players": [{"user_id": 2147483647, "nickname": "末"}]}""");
        using var server = new LocalGameServer(statePath: path);
        server.Start();
        using var device = new WireClient(server);

        var refused = device.Post("register", new APIRegisterData.RequestData { nickname = "次" }).Read<ResponseBase>().error;
        Assert.Equal(ServerErrors.Refused, refused.code);
        // 2147483648 is one more than an int can hold. The message gives the number that would
        // have come next, where a wrapped counter would have shown a negative one.
        Assert.Contains("2147483648", refused.message, StringComparison.Ordinal);
        Assert.Equal([2147483647], server.State.Players.Select(p => p.user_id));
    }

    [Fact]
    public void AnImportCutShortAfterTheStateFileWasPutAsideIsFinishedAtTheNextStart()
    {
        var path = _folder.File("state.json");
        File.WriteAllText(path, """{"players": [{"user_id": 100001, "nickname": "途中"}]}""");
        // This first Open carries out a complete import, and disposing it closes the file so that
        // it can be moved below.
        using (var imported = GameState.Open(path))
        {
            Assert.Single(imported.Players);
        }

        // Killed between putting the state file aside and putting the new store in its place.
        File.Move(path, path + GameState.ImportingSuffix);

        // Nothing is left at path by now, so Open has to finish from the files put aside. Starting
        // afresh would give a store without the player.
        using var store = GameState.Open(path);
        Assert.Equal("途中", Assert.Single(store.Players).nickname);
        Assert.False(File.Exists(path + GameState.ImportingSuffix));
    }

    [Fact]
    public void AStoreThatIsAFolderOrNotADatabaseStopsTheServerAtStart()
    {
        var notADatabase = _folder.File("players.db");
        // The 16-byte header is the one a real SQLite file begins with, so a look at the start of
        // the file is not enough to turn it down; the zeros after it make no valid database.
        File.WriteAllBytes(notADatabase, [.. "SQLite format 3\0"u8, .. new byte[200]]);

        // The two bad stores raise different exceptions from the constructor, IOException for a
        // folder and InvalidDataException for the false database, but Main ends with 1 for both.
        Assert.Equal(1, PuzzleBattle.Server.Program.Main(["--state", _folder.Path]));
        Assert.Throws<IOException>(() => new LocalGameServer(statePath: _folder.Path));
        var refused = Assert.Throws<InvalidDataException>(() => new LocalGameServer(statePath: notADatabase));
        Assert.Contains(notADatabase, refused.Message, StringComparison.Ordinal);
        Assert.Equal(1, PuzzleBattle.Server.Program.Main(["--state", notADatabase]));
    }

    [Fact]
    public async Task RunsOnItsOwnAndPrintsItsAddress()
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "PuzzleBattle.Server.dll");
        // Port 0 lets the system choose a free port, so runs side by side do not collide. The real
        // port is known only from the line the server prints.
        var start = new ProcessStartInfo("dotnet", [serverDll, "--port", "0", "--state", _folder.File("own.json")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        try
        {
            // ReadLineAsync gives null when the process ends without printing a line. The error
            // output is read in that case, so the failed assertion shows why the server did not
            // start.
            var line = await process.StandardOutput.ReadLineAsync() ?? await process.StandardError.ReadToEndAsync();
            Assert.StartsWith("listening on http://127.0.0.1:", line, StringComparison.Ordinal);
            var address = line["listening on ".Length..];
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            var reply = await http.PostAsync(address + "geturl", new StringContent(ConnectCode.Encode("{}")));
            Assert.True(reply.IsSuccessStatusCode);
            Assert.Equal("/geturl", string.Join("", reply.Headers.GetValues("X-Connection-Name")));
        }
        finally
        {
            // A server does not end by itself, so it is killed even when an assertion fails.
            // Waiting for the exit matters as well: Dispose deletes the folder holding its state
            // file, which a live process could still have open.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    [Fact]
    public async Task HelpPrintsTheOptionsAndAFaultGivenOnTheCommandLineBreaksItsPath()
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "PuzzleBattle.Server.dll");
        using (var help = Process.Start(new ProcessStartInfo("dotnet", [serverDll, "--help"]) { RedirectStandardOutput = true })!)
        {
            // The output is read to its end before the wait, because a child blocked on a full
            // pipe would never exit.
            var text = await help.StandardOutput.ReadToEndAsync();
            await help.WaitForExitAsync();
            Assert.Equal(0, help.ExitCode);
            Assert.All(new[] { "--port", "--state", "--fault", "--receipt-key", "stall", "http", "error", "unparsable", "undecipherable" }, option => Assert.Contains(option, text, StringComparison.Ordinal));
            // TrimEnd drops the closing line break; without it the last piece of the split would
            // be empty instead of the example command.
            Assert.StartsWith("  dotnet run --project src/Server -- ", text.TrimEnd().Split(Environment.NewLine)[^1], StringComparison.Ordinal);
        }

        var start = new ProcessStartInfo("dotnet", [serverDll, "--port", "0", "--fault", "geturl=error:1000100*1"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        try
        {
            var line = await process.StandardOutput.ReadLineAsync() ?? await process.StandardError.ReadToEndAsync();
            var address = line["listening on ".Length..];
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            // Undoes the reply in two steps: the outer JSON record is read first, then its param
            // is decoded into the text of the inner record.
            async Task<string> GetUrl() =>
                ConnectCode.Decode(JsonRecord.Read<HTTPClient<APIGetUrlData.ResponseData>.AesResponse>(await (await http.PostAsync(address + "geturl", new StringContent(ConnectCode.Encode("{}")))).Content.ReadAsStringAsync())!.param);
            // "*1" limits the fault to one request, so the first call gets code 1000100 and the
            // second an ordinary reply with code 0.
            Assert.Equal(1000100, JsonRecord.Read<ResponseBase>(await GetUrl())!.error.code);
            Assert.Equal(0, JsonRecord.Read<ResponseBase>(await GetUrl())!.error.code);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>
    /// An option reads as path=kind, then an optional ":value" and "*times". Without "*times" the
    /// fault lasts for int.MaxValue requests, and "http" without a value means status 500.
    /// </summary>
    [Theory]
    [InlineData("login=stall", ServerFaultKind.Stall, 200, int.MaxValue)]
    [InlineData("login=drop*2", ServerFaultKind.Drop, 200, 2)]
    [InlineData("/user/deck=http", ServerFaultKind.HttpStatus, 500, int.MaxValue)]
    [InlineData("content/Android/CheckData.json=page:404*1", ServerFaultKind.ErrorPage, 404, 1)]
    [InlineData("login=error:1000401", ServerFaultKind.ErrorRecord, 200, int.MaxValue)]
    [InlineData("login=unparsable", ServerFaultKind.UnparsableBody, 200, int.MaxValue)]
    [InlineData("login=undecipherable*3", ServerFaultKind.UndecipherableParam, 200, 3)]
    public void FaultOptionsReadAsTheirKind(string text, ServerFaultKind kind, int status, int times)
    {
        Assert.True(PuzzleBattle.Server.Program.TryParseFault(text, out var fault, out var problem), problem);
        Assert.Equal((kind, status, times), (fault.Fault.Kind, fault.Fault.Status, fault.Times));
        // A leading slash is dropped while parsing: "/user/deck=http" gives the path "user/deck".
        Assert.DoesNotContain('/', fault.Path[..1]);
    }

    /// <summary>
    /// In turn: no kind, no path, an unknown kind, a value on a kind that takes none, a status of
    /// 99, a code that is not a number, and a fault for zero requests.
    /// </summary>
    [Theory]
    [InlineData("login")]
    [InlineData("=stall")]
    [InlineData("login=melt")]
    [InlineData("login=stall:3")]
    [InlineData("login=http:99")]
    [InlineData("login=error:x")]
    [InlineData("login=stall*0")]
    public void BadFaultOptionsAreRefused(string text) => Assert.False(PuzzleBattle.Server.Program.TryParse(["--fault", text], out _, out _, out _));

    [Theory]
    [InlineData("--fault login=stall --fault /login=drop*1", "--fault: login is given twice; give each path once")]
    [InlineData("--fault logon=stall", "--fault: logon is neither an endpoint of the server nor a file it serves; give an endpoint (geturl, register, login, ")]
    [InlineData("--fault master/mst_nothing_0.txt=drop", "--fault: master/mst_nothing_0.txt is neither")]
    [InlineData("--fault content/Android/ver_1/Nothing/Data.dat=drop", "--fault: content/Android/ver_1/Nothing/Data.dat is neither")]
    [InlineData("--fault content/Android/Android/nothing=drop", "content/Android/CheckData.json, content/Android/ver_<version>/<asset_path>/<name>.dat of a bundle that list names (as content/Android/ver_1/Unit/10000010.dat), or content/Android/Android/<framework bundle>")]
    public void AFaultOnAPathGivenTwiceOrNotServedIsRefusedAsABadOption(string args, string message)
    {
        // The rows are split at spaces, so no single argument in them may contain one. The first
        // row also shows that "login" and "/login" count as the same path.
        Assert.False(PuzzleBattle.Server.Program.TryParse(args.Split(' '), out ServerOptions _, out var problem));
        Assert.Contains(message, problem, StringComparison.Ordinal);
        // Bad options end with 2, while a state that cannot be opened ends with 1, so a caller can
        // tell them apart.
        Assert.Equal(2, PuzzleBattle.Server.Program.Main(args.Split(' ')));
    }

    // Mended: the message named a bundle "as that list names it", which names its name, path and version apart.
    [Fact]
    public void TheBundleTheRefusalGivesAsAnExampleTakesAFault()
    {
        Assert.False(PuzzleBattle.Server.Program.TryParse(["--fault", "content/Android/nothing=drop"], out ServerOptions _, out var problem));
        // Cuts the example out of the message: the 4 skips "(as ", and the range stops before
        // ".dat)", so the extension is put back. The result is a path such as
        // content/Android/ver_1/Unit/10000010.dat.
        var example = problem[(problem.IndexOf("(as ", StringComparison.Ordinal) + 4)..problem.IndexOf(".dat)", StringComparison.Ordinal)] + ".dat";

        Assert.True(PuzzleBattle.Server.Program.TryParse(["--fault", example + "=drop"], out ServerOptions options, out problem), problem);
        Assert.Equal(example, Assert.Single(options.Faults).Path);
    }

    [Fact]
    public void AFaultMayBeSetOnAnEndpointAndOnEveryKindOfFileTheServerServes()
    {
        var bundle = new ContentHost();
        // The two bundle paths are asked of the content classes instead of being written out, so
        // they stay valid when the bundles change.
        string[] paths = ["geturl", "/user/filter", "content/Android/CheckData.json", "master/mst_item_0.txt", bundle.RoutePath(bundle.Bundles[0].Key), FrameworkContent.RoutePath(new FrameworkContent().Build.Bundles[0].Name)];

        Assert.True(PuzzleBattle.Server.Program.TryParse([.. paths.SelectMany(p => new[] { "--fault", p + "=drop" })], out ServerOptions options, out var problem), problem);
        // Faults come out in the order given, and "/user/filter" without its slash.
        Assert.Equal(paths.Select(p => p.Trim('/')), options.Faults.Select(f => f.Path));
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--port seventy")]
    [InlineData("--port 70000")]
    [InlineData("--verbose")]
    [InlineData("--state")]
    [InlineData("--receipt-key")]
    public void BadArgumentsAreRefused(string args) => Assert.False(PuzzleBattle.Server.Program.TryParse(args.Split(' '), out _, out _, out _));
}
