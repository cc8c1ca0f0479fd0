/*
 * Drives an in-process LocalGameServer over HTTP through a WireClient and checks the protocol as a
 * device sees it: registration, login, tokens, account take-over, error records and reply headers.
 * The constructor starts a fresh server and client for the test at hand, and Dispose ends both, so
 * no players or logged requests carry over between tests. A test posts a request record, reads the
 * reply as the matching response record, and may then look at the server's side through its Clock,
 * State, Endpoints and Requests. RegisterAndLogin or Login must come before a request that needs a
 * token, since the client sends what they left in it.
 */
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

public sealed class LocalGameServerTests : IDisposable
{
    /// <summary>
    /// The tests that read Requests depend on this call: they expect to find there what the client
    /// sent.
    /// </summary>
    private readonly LocalGameServer _server = new LocalGameServer().RecordRequests();
    private readonly WireClient _client;

    public LocalGameServerTests()
    {
        _server.Start();
        _client = new WireClient(_server);
    }

    public void Dispose()
    {
        // The client goes before the server it talks to, the reverse of the order in which they
        // were made.
        _client.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void BindsToLoopbackAndAnswersTheAddressLookupWithItself()
    {
        var reply = _client.Post("geturl", new APIGetUrlData.RequestData());

        Assert.StartsWith("http://127.0.0.1:", _server.BaseAddress, StringComparison.Ordinal);
        var urls = reply.Read<APIGetUrlData.ResponseData>();
        Assert.Equal(_server.BaseAddress, urls.api);
        Assert.Equal(_server.BaseAddress + "content/", urls.asset);
        Assert.Equal(0, urls.error.code);
        Assert.Equal("", urls.error.message);
    }

    [Fact]
    public async Task APreconnectLeavesNoEntryInTheRequestLogAndTheNextExchangeIsServed()
    {
        // Counted as work off the main thread until both of its requests are answered.
        var before = PuzzleBattle.Engine.BackgroundWork.Running;
        // Held as a task and not awaited at once, so that the count can be read while the
        // preconnect is still under way: it must be one higher as soon as the call returns, and
        // back at its earlier value once the task ends.
        var preconnect = PuzzleBattle.Engine.Net.HttpExchange.PreconnectAsync(_server.BaseAddress);
        Assert.Equal(before + 1, PuzzleBattle.Engine.BackgroundWork.Running);
        await preconnect;
        Assert.Equal(before, PuzzleBattle.Engine.BackgroundWork.Running);
        // A text that is no address must end quietly: an exception from the call would surface at
        // this await and fail the test.
        await PuzzleBattle.Engine.Net.HttpExchange.PreconnectAsync("not an address");
        Assert.Empty(_server.Requests);

        _client.Post("geturl", new APIGetUrlData.RequestData());
        // The list holds the one post alone, under its path without a leading slash, which shows
        // both that logging works and that the preconnect stayed out of it.
        Assert.Equal(["geturl"], _server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void RegisteredPlayerLogsInToAWholeModelWithAFreshToken()
    {
        _server.Clock.Set(new DateTime(2026, 12, 18, 9, 30, 0));

        var login = _client.RegisterAndLogin("ゲンブ");

        var user = login.user_data;
        Assert.Equal("ゲンブ", user.login_info.nickname);
        // A token is 64 lower-case hexadecimal digits, which is the length of 32 bytes.
        Assert.Matches("^[0-9a-f]{64}$", user.login_info.access_token);
        Assert.Equal(new[] { 1001, 1002, 1003 }, user.item_list.Select(i => i.item_id));
        Assert.NotEmpty(user.unit_list);
        var deck = user.unit_deck.deck_list[0].deck_set_list;
        Assert.Equal(6, deck.Length);
        // A zero in the six-place deck is left out of the check. Whatever else stands there must
        // be a unit the player owns, or the deck would point at nothing.
        Assert.All(deck.Where(id => id != 0), id => Assert.Contains(user.unit_list, u => u.unit_id == id));
        Assert.Equal(SampleContent.TableVersion, login.master_data.db_data.version);
        Assert.NotEmpty(login.master_data.db_data.mst_gacha_list);
        Assert.Equal(_server.BaseAddress + "master/", login.master_data.db_data.url);
        Assert.InRange(user.team, 1, 4);
        // The flag is set in the first login after registering and gone in the second one below,
        // although the clock has not moved between them.
        Assert.True(user.country_flg);

        var again = _client.Login();
        Assert.False(again.user_data.country_flg);
        // A login issues a new token, so a client has to take over the token of its latest login.
        Assert.NotEqual(user.login_info.access_token, again.user_data.login_info.access_token);
    }

    [Fact]
    public void RepliesCarryTheServerDateAndTheConnectionName()
    {
        // The last seconds of a day, with one-digit month and day, show that the header takes the
        // server's clock and pads its parts with zeros.
        _server.Clock.Set(new DateTime(2027, 1, 2, 23, 59, 58));

        var reply = _client.Post("geturl", new APIGetUrlData.RequestData());

        Assert.Equal("2027-01-02 23:59:58", reply.Header("X-Server-Date"));
        Assert.Equal("/geturl", reply.Header("X-Connection-Name"));
        // What this request leads to is not checked, only that a path of two parts comes back
        // whole behind its slash, as the one-part path does.
        var failed = _client.Post("present/receive", new APIPresentReceiveData.RequestData());
        Assert.Equal("/present/receive", failed.Header("X-Connection-Name"));
    }

    [Fact]
    public void ServerSeesTheHeadersAndTheBodyUnchangedWithPlusSigns()
    {
        // A nickname whose cipher text holds "+": a form-decoding server would read a space there.
        var record = Enumerable.Range(0, 500)
            .Select(i => new APIRegisterData.RequestData { nickname = "武将>" + i })
            .First(r => ConnectCode.Encode(JsonRecord.Write(r)).Contains('+'));
        // First throws when none of the 500 candidates gives a "+", so the test cannot pass
        // without the case it is about.
        var nickname = record.nickname;

        var registered = _client.Post("register", record).Read<APIRegisterData.ResponseData>();

        // The index ^1 takes the latest entry, which is the registration just posted.
        var seen = _server.Requests[^1];
        Assert.Equal("register", seen.Path);
        Assert.Contains('+', seen.Body);
        Assert.Contains($"\"nickname\":\"{nickname}\"", seen.Json);
        // The log keeps the device's id in the form Conceal gives it, so an expected value has to
        // go through the same call.
        Assert.Equal(ReceivedRequest.Conceal(_client.Uuid), seen.Headers["x-user-uuid"]);
        Assert.Equal("1", seen.Headers["X-PLATFORM"]);
        Assert.Equal(nickname, _server.State.Find(registered.user_id)!.nickname);
    }

    [Fact]
    public void RepeatedRetryIdOrDeviceGetsTheFirstPlayerWithoutRegisteringTwice()
    {
        // This one record is posted twice, then a different record from the same device, then the
        // same nickname from another device. The first three must lead to one player and the
        // fourth to a second.
        var record = new APIRegisterData.RequestData { nickname = "一度だけ" };

        var first = _client.Post("register", record).Read<APIRegisterData.ResponseData>();
        var resent = _client.Post("register", record).Read<APIRegisterData.ResponseData>();
        var again = _client.Post("register", new APIRegisterData.RequestData { nickname = "二度目" }).Read<APIRegisterData.ResponseData>();
        using var otherDevice = new WireClient(_server);
        var other = otherDevice.Post("register", new APIRegisterData.RequestData { nickname = "一度だけ" }).Read<APIRegisterData.ResponseData>();

        Assert.Equal(first.user_id, resent.user_id);
        Assert.Equal((first.user_id, first.table_allocate_value), (again.user_id, again.table_allocate_value));
        // The later nickname must not replace the one the player first registered with.
        Assert.Equal("一度だけ", _server.State.Find(first.user_id)!.nickname);
        Assert.NotEqual(first.user_id, other.user_id);
        // Four registrations were answered, yet two players exist: one for each device.
        Assert.Equal(2, _server.State.Players.Count);
    }

    [Theory]
    [InlineData("wrong-token", true)]
    [InlineData("", true)]
    [InlineData("wrong-token", false)]
    public void RequestsWithoutTheIssuedTokenGetAnAuthError(string token, bool knownUser)
    {
        _client.RegisterAndLogin();
        // Replaces the token the login has just put into the client, so the requests below carry
        // one the server did not issue.
        _client.AccessToken = token;
        if (!knownUser)
        {
            _client.UserId = "999999";
        }

        var reply = _client.Post("user/migration/getcode", new APIUserMigrationGetcodeData.RequestData { migration_password = "secret99" }).Read<ResponseBase>();

        // An unknown player and a wrong token get the same code, so the reply does not tell which
        // of the two was wrong.
        Assert.Equal(ServerErrors.AuthFailed, reply.error.code);
        Assert.NotEmpty(reply.error.message);
    }

    [Fact]
    public void LoginFromAnotherDeviceIsRefused()
    {
        _client.RegisterAndLogin();
        // The user id and token stay those of the login, so the device's id is the one thing that
        // no longer matches.
        _client.Uuid = Guid.NewGuid().ToString();

        var reply = _client.Post("login", new APILoginData.RequestData()).Read<APILoginData.ResponseData>();

        Assert.Equal(ServerErrors.AuthFailed, reply.error.code);
        // The refused reply still has its user data, but the token in it is empty.
        Assert.Equal("", reply.user_data.login_info.access_token);
    }

    [Fact]
    public void TakeOverMovesTheAccountToTheNewDevice()
    {
        _client.RegisterAndLogin();
        // Sets the password under which the account may be taken over. It has to succeed first, or
        // the later refusals would prove nothing.
        Assert.Equal(0, _client.Post("user/migration/getcode", new APIUserMigrationGetcodeData.RequestData { migration_password = "kakushi7" }).Read<ResponseBase>().error.code);
        var userId = int.Parse(_client.UserId, System.Globalization.CultureInfo.InvariantCulture);
        using var newDevice = new WireClient(_server);

        // The wrong password comes first on purpose: the right one must still work after it, so a
        // failed attempt does not use up the take-over.
        var wrong = newDevice.Post("user/migration", new APIUserMigrationData.RequestData { user_id = userId, migration_password = "kakushi8" }).Read<APIUserMigrationData.ResponseData>();
        var taken = newDevice.Post("user/migration", new APIUserMigrationData.RequestData { user_id = userId, migration_password = "kakushi7" }).Read<APIUserMigrationData.ResponseData>();

        Assert.Equal(ServerErrors.Refused, wrong.error.code);
        Assert.Equal(0, taken.error.code);
        Assert.Equal(userId, taken.user_id);
        newDevice.UserId = _client.UserId;
        // The new device logs in with the device id the server gave it in the reply, not with the
        // one it was created with.
        newDevice.Uuid = taken.uuid;
        Assert.Equal("武将", newDevice.Login().user_data.login_info.nickname);
        // The old device still sends its former id, which the account no longer answers to.
        Assert.Equal(ServerErrors.AuthFailed, _client.Post("login", new APILoginData.RequestData()).Read<ResponseBase>().error.code);
    }

    /// <summary>
    /// Accepted lengths run from 6 to 64. The cases stand just outside: five characters, none, and
    /// 65, which is six runs of ten digits, four more digits and the x.
    /// </summary>
    [Theory]
    [InlineData("12345", "パスワードを6桁以上入力してください")]
    [InlineData("", "パスワードを6桁以上入力してください")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123x", "パスワードは64桁以内で入力してください")]
    public void ShortOrOverlongTakeOverPasswordIsRefusedWithItsReason(string password, string message)
    {
        _client.RegisterAndLogin();

        var reply = _client.Post("user/migration/getcode", new APIUserMigrationGetcodeData.RequestData { migration_password = password }).Read<ResponseBase>();

        Assert.Equal(ServerErrors.Refused, reply.error.code);
        Assert.Equal(message, reply.error.message);
    }

    [Fact]
    public void EndpointNotBuiltYetSaysSoAndNeverSucceeds()
    {
        _client.RegisterAndLogin();

        // Whatever paths are still waiting for their handlers.
        foreach (var path in ServerEndpoints.ClientPaths.Where(p => !_server.Endpoints.IsServed(p)))
        {
            // The same record goes to whichever path is left, whatever that path's own request
            // looks like. With every path served the loop has no turns and the test passes.
            var reply = _client.Post(path, new APIUserDeckData.RequestData());

            // The HTTP exchange itself succeeds and the failure stands in the record, unlike the
            // 404 for a path that is not among the client's and the 400 for a body that cannot be
            // read.
            Assert.Equal(200, reply.Status);
            Assert.Equal(ServerErrors.NotBuilt, reply.Read<ResponseBase>().error.code);
            Assert.Contains(path, reply.Read<ResponseBase>().error.message, StringComparison.Ordinal);
        }
    }

    // Mended: a body enciphered with other texts than the server's was answered as one that does not read.
    [Theory]
    [InlineData("not%20base64%%%", ServerProtocol.UndecipherableMessage)]
    [InlineData(null, ServerProtocol.UndecipherableMessage)]
    [InlineData("", "リクエストを読めません")]
    public void BodyThatDoesNotDecipherGetsABadRequestRecord(string? body, string message)
    {
        // None given: the request of a client whose cipher texts are not the server's.
        var other = new CipherSettings(new string('a', 32), new string('b', 32), new string('c', 32), new string('d', 32));
        // Only the null case builds a body here: well formed and escaped, but enciphered with
        // other settings. The other two are posted as they stand, and the empty one has a message
        // of its own.
        body ??= Uri.EscapeDataString(ConnectCode.Encode(JsonRecord.Write(new APIRegisterData.RequestData { nickname = "司馬懿" }), other));

        var reply = _client.PostBody("register", body);

        Assert.Equal(400, reply.Status);
        Assert.Equal((ServerErrors.BadRequest, message), (reply.Read<ResponseBase>().error.code, reply.Read<ResponseBase>().error.message));
        // A body that could not be read must not leave a half-made player behind.
        Assert.Empty(_server.State.Players);
    }

    [Fact]
    public void UnknownPathIsNotFound()
    {
        var reply = _client.Post("no/such/thing", new APIGetUrlData.RequestData());

        Assert.Equal(404, reply.Status);
        Assert.Equal(ServerErrors.NotFound, reply.Read<ResponseBase>().error.code);
    }

    [Fact]
    public void ContentHostServesAPlainCheckList()
    {
        // PostBody is given the finished body, so the enciphering and the escaping are done here
        // by hand.
        var reply = _client.PostBody("content/Android/CheckData.json", Uri.EscapeDataString(ConnectCode.Encode("{}")));

        Assert.Equal(200, reply.Status);
        // The reply is parsed straight from its raw text, without deciphering, which is what makes
        // the list plain.
        Assert.NotNull(JsonRecord.Read<APICheckJsonDownloadData.ResponseData>(reply.Raw));
    }
}
