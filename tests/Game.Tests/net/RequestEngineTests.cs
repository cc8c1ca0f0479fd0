/*
 * Sends API requests to a test server and checks what the server received, what the caller's
 * handlers were given, which box appeared and whether the loading screen was up. RequestHarness
 * joins the host, the server and the record of boxes. A typical test sets a fault for a path,
 * sends a client, pumps until a condition holds and then looks at the outcome. Where a time-out is
 * wanted, Pump comes before Advance, so that the request is on the server before the clock moves.
 * The second class repeats two of the paths with the popup component itself.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.net;

public sealed class RequestEngineTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class for each test case, so faults, received requests and boxes do not
    /// carry over from one case to the next.
    /// </summary>
    private readonly RequestHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void ServerSeesTheSevenHeadersAndTheEncipheredBodyAsCaptured()
    {
        PlayerPrefsData.UserId = "100001";
        PlayerPrefsData.TableAllocate = "3";
        var record = new APIGetUrlData.RequestData();
        var client = new APIGetUrl(record);
        // Set after the client was made, so it must not be sent: the version header below is still
        // 0, while the user id and table set before the client do arrive.
        UserDataManager.Instance.clientDBVersion = 41;

        _h.SendAndWait(client);

        var seen = Assert.Single(_h.Received("geturl"));
        Assert.Equal("100001", seen.Headers["X-USER-ID"]);
        Assert.Equal("", seen.Headers["X-ACCESS-TOKEN"]);
        Assert.Equal("1", seen.Headers["X-PLATFORM"]);
        Assert.Equal("3", seen.Headers["X-TABLE-ALLOCATE"]);
        Assert.Equal(GameSettings.AppVersion, seen.Headers["X-CLIENT-VERSION"]);
        Assert.Equal("0", seen.Headers["X-CLIENT-DB-VERSION"]);
        // The server's record holds the device id in the form Conceal gives it, so the expected
        // value goes through the same function.
        Assert.Equal(ReceivedRequest.Conceal(PlayerPrefsData.UUID), seen.Headers["X-USER-UUID"]);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Headers["Content-Type"], StringComparison.Ordinal);
        // Holds only while Encode gives the same text for the same input; a cipher that varied
        // from call to call would need the body deciphered before it is compared.
        Assert.Equal(ConnectCode.Encode(JsonRecord.Write(record)), seen.Body);
        Assert.Equal(JsonRecord.Write(record), seen.Json);
        Assert.Equal(_h.Server.BaseAddress + "geturl", client.Url);
    }

    [Fact]
    public void RegisterAndLoginThroughTheEngineYieldTheWholeModel()
    {
        var registered = _h.SendAndWait(new APIRegister(new APIRegisterData.RequestData { nickname = "関羽" }));
        // X-USER-ID is taken from the preferences, so the new id has to be there before the login
        // client is made.
        PlayerPrefsData.UserId = registered.Successes.Single().user_id.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var login = _h.SendAndWait(new APILogin(new APILoginData.RequestData())).Successes.Single();

        Assert.Equal("関羽", login.user_data.login_info.nickname);
        Assert.NotEmpty(login.user_data.login_info.access_token);
        Assert.Equal(new[] { 1001, 1002, 1003 }, login.user_data.item_list.Select(i => i.item_id));
        Assert.NotEmpty(login.master_data.db_data.mst_gacha_list);
        Assert.Empty(_h.Boxes);
        Assert.False(_h.LoadingUp);

        // Headers are taken when a request is made: the token and table version of the model in force then.
        UserDataManager.Instance.loginResponse = login;
        UserDataManager.Instance.clientDBVersion = login.master_data.db_data.version;
        // Has to be made after the two assignments above, or its headers would carry the token and
        // version from before the login.
        var getcode = _h.SendAndWait(new APIUserMigrationGetcode(new APIUserMigrationGetcodeData.RequestData { migration_password = "kakushi7" }));
        Assert.Single(getcode.Successes);
        var seen = _h.Received("user/migration/getcode").Single();
        Assert.Equal(ReceivedRequest.Conceal(login.user_data.login_info.access_token), seen.Headers["X-ACCESS-TOKEN"]);
        Assert.Equal(login.master_data.db_data.version.ToString(System.Globalization.CultureInfo.InvariantCulture), seen.Headers["X-CLIENT-DB-VERSION"]);
    }

    [Fact]
    public void NoProgressForThreeSecondsResendsTwiceSilentlyThenShowsTheBox()
    {
        // Four stalls cover the first send, its two silent resends and the first send of the
        // retry. The fifth request is answered, which is why five are counted at the end.
        _h.Server.Faults.Set("geturl", ServerFault.Stall(), times: 4);
        var client = new APIGetUrl(new APIGetUrlData.RequestData());

        // Made before login: its resends keep the headers of that moment.
        UserDataManager.Instance.clientDBVersion = 41;
        var outcome = _h.Send(client);
        Assert.True(_h.LoadingUp);

        // Each send gives up exactly three seconds after it went out (waiting for the server takes no game time).
        for (var send = 1; send <= 3; send++)
        {
            _h.Pump(() => _h.Received("geturl").Count == send);
            Assert.True(_h.LoadingUp);
            // 2.5 and 0.5 seconds add up to the mark. Just before it there is no box and no end;
            // at it the request goes out again or, on the third send, fails.
            _h.Advance(2.5f);
            Assert.Empty(_h.Boxes);
            Assert.False(outcome.Ended);
            _h.Advance(0.5f);
        }

        var sent = _h.Received("geturl");
        Assert.Equal(3, sent.Count);
        Assert.Single(sent.Select(r => r.Json).Distinct());
        var failure = Assert.Single(outcome.Failures);
        Assert.Equal((-1, "接続がタイムアウト"), (failure.Code, failure.Message));
        // The handler gets two texts: the short message, which the box shows too, and this full
        // sentence inside errorData.
        Assert.Equal("接続がタイムアウトしました。", failure.errorData.error.message);
        var box = Assert.Single(_h.Boxes);
        Assert.Equal("ErrorCode:-1\nMessage:接続がタイムアウト\nリトライしますか？", box.messageText);
        Assert.Equal(("確認", "はい", "いいえ"), (box.titleText, box.yesButtonText, box.noButtonText));
        Assert.Null(box.onCloseButton);
        Assert.False(_h.LoadingUp);
        // Back at 0 after two resends. Without the reset the retry below would have none left, and
        // its stalled first send could not be followed by another.
        Assert.Equal(0, client.RetryCount);

        // A retry from the box sends the same record again, with two silent resends of its own, and delivers
        // to the same handlers.
        box.onYesButton!();
        _h.Pump(() => _h.Received("geturl").Count == 4);
        // The retry's first send stalls too, so three more seconds bring its silent resend, which
        // succeeds without a second box.
        _h.Advance(3f);
        _h.Pump(() => outcome.Successes.Count == 1);
        var all = _h.Received("geturl");
        Assert.Equal(5, all.Count);
        Assert.Single(all.Select(r => r.Json).Distinct());
        // All five sends carry the empty token and version 0 from when the client was made,
        // although version 41 was set before the first of them.
        Assert.All(all, r => Assert.Equal(("", "0"), (r.Headers["X-ACCESS-TOKEN"], r.Headers["X-CLIENT-DB-VERSION"])));
        Assert.Single(_h.Boxes);
        Assert.Single(outcome.Failures);
    }

    [Fact]
    public void ResendAfterALostReplyGetsTheFirstReplyWithoutApplyingTwice()
    {
        // The server registers the player, then its reply never arrives: the silent resend must not register again.
        _h.Server.Faults.Set("register", ServerFault.Trickle(1), times: 1);
        var outcome = _h.Send(new APIRegister(new APIRegisterData.RequestData { nickname = "馬超" }));
        _h.Pump(() => _h.Received("register").Count == 1);

        // The reply is never released, so the request goes out a second time at the three-second
        // mark.
        _h.Advance(3f);
        _h.Pump(() => outcome.Ended);

        Assert.Equal(2, _h.Received("register").Count);
        // Two requests arrived but one player exists, and the reply names that player: the resend
        // was answered with the result of the first request.
        var player = Assert.Single(_h.Server.State.Players);
        Assert.Equal(player.user_id, outcome.Successes.Single().user_id);
    }

    [Fact]
    public void ProgressIsJudgedOnlyAtThreeSecondMarksOfRealTime()
    {
        // The reply comes in two parts, each waiting for a call to ReleasePart; the second is not
        // released in this test.
        _h.Server.Faults.Set("geturl", ServerFault.Trickle(2), times: 1);
        var client = new APIGetUrl(new APIGetUrlData.RequestData());
        var outcome = _h.Send(client);
        _h.Pump(() => _h.Received("geturl").Count == 1);

        // A stopped game clock does not stop the wait.
        _h.Host.Clock.TimeScale = 0f;
        _h.Server.Faults.ReleasePart();
        _h.Pump(() => client.ReceivedBytes > 0);

        // Bytes came before the 3-second mark, so the wait goes on to the 6-second mark, where none came since.
        _h.Advance(5.5f);
        // After 5.5 seconds there is still one send, though nothing has come since the first part
        // early on. Silence is judged from mark to mark, not counted from the last byte, which
        // would have run out sooner.
        Assert.Single(_h.Received("geturl"));
        _h.Advance(0.5f);
        _h.Pump(() => outcome.Ended);

        Assert.Equal(2, _h.Received("geturl").Count);
        Assert.Single(outcome.Successes);
        Assert.Empty(_h.Boxes);
    }

    [Fact]
    public void RequestsInFlightTogetherEachOpenAndCloseLoading()
    {
        var order = new List<string>();
        // Keeps the first request open until ReleasePart, so that the second one starts and ends
        // while it is in flight.
        _h.Server.Faults.Set("geturl", ServerFault.Trickle(1), times: 1);
        var held = new OrderProbe("geturl", order);
        held.ConnectSuccessHandler += _ => order.Add("first handler");
        held.ConnectSuccessHandler += _ => order.Add("second handler");
        var heldOutcome = _h.Send(held);
        _h.Pump(() => _h.Received("geturl").Count == 1);

        var quick = _h.SendAndWait(new APIRegister(new APIRegisterData.RequestData { nickname = "趙雲" }));

        Assert.Single(quick.Successes);
        // Two requests raised loading and one has ended, so the popup of the held request must be
        // left. A single shared flag would have been cleared by the quick one.
        Assert.Equal(1, LoadingCount());
        _h.Server.Faults.ReleasePart();
        _h.Pump(() => heldOutcome.Ended);
        Assert.Equal(0, LoadingCount());
        // The endpoint's own ConnectSuccess runs before the callers' handlers, and those run in
        // the order in which they were added.
        Assert.Equal(new[] { "own", "first handler", "second handler" }, order);

        // On failure the endpoint's box comes first, then every failure handler, without waiting for the player.
        order.Clear();
        _h.Server.Faults.Set("geturl", ServerFault.ErrorRecord(1234, "x"), times: 1);
        var failing = new OrderProbe("geturl", order);
        failing.ConnectFailedHandler += _ => order.Add("failure handler");
        _h.SendAndWait(failing);
        Assert.Equal(new[] { "box", "failure handler" }, order);

        // Counts popups on the stack and those still queued to open, since a queued loading popup
        // belongs to a request as well.
        int LoadingCount() =>
            TransitionManager.Instance.PopupStack.Concat(TransitionManager.Instance.OpenPopupQueue).Count(p => p.sceneName == SceneName.Loading);
    }

    [Theory]
    [InlineData(GameSettings.ConnectTarget.Release)]
    [InlineData(GameSettings.ConnectTarget.Staging)]
    [InlineData(GameSettings.ConnectTarget.Develop)]
    public void AddressLookupGoesToItsOwnHostBeforeTheApiBaseIsKnown(GameSettings.ConnectTarget target)
    {
        // Given to the host that must not be asked. A lookup sent there would not reach the test
        // server, so success shows that the right address was chosen.
        const string Nowhere = "http://127.0.0.1:9/";
        // DevelopApiUrl is static and outlives the test, so its value is kept here and put back in
        // the finally block.
        var develop = GameSettings.DevelopApiUrl;
        // An empty base address stands for the time before the lookup has been answered, when the
        // client has to find its host by the connect target.
        GameSettings.ApiUrl = "";
        var develops = target == GameSettings.ConnectTarget.Develop;
        GameSettings.DevelopApiUrl = develops ? _h.Server.BaseAddress : Nowhere;
        APIGetUrl.LookupHostUrl = develops ? Nowhere : _h.Server.BaseAddress;
        try
        {
            using var scope = GameSettings.UseConnectTarget(target);
            var client = new APIGetUrl(new APIGetUrlData.RequestData());

            var outcome = _h.SendAndWait(client);

            Assert.Equal(_h.Server.BaseAddress + "geturl", client.Url);
            Assert.Equal(_h.Server.ContentBaseAddress, outcome.Successes.Single().asset);
        }
        finally
        {
            GameSettings.DevelopApiUrl = develop;
        }
    }

    [Fact]
    public void EmptyNoContentReplyReachesTheHandlerAsDefaults()
    {
        // Here an empty body is a success, and the record keeps its defaults, such as the empty
        // asset. The probe takes a plain reply, so there is no envelope to open.
        _h.Server.Faults.Set("content/Android/CheckData.json", ServerFault.HttpStatus(204), times: 1);
        var client = new PlainProbe("CheckData.json");

        var outcome = _h.SendAndWait(client);

        Assert.Equal("", outcome.Successes.Single().asset);
        Assert.Equal(204, client.ResponseCode);
        Assert.Empty(_h.Boxes);
    }

    /// <summary>A request on the content host whose plain reply has no field it must carry.</summary>
    private sealed class PlainProbe : APIPostBase<APIGetUrlData.ResponseData>
    {
        /// <summary>
        /// Borrows the records of the address lookup, because what is tested is the handling of the
        /// reply and not its content.
        /// </summary>
        public PlainProbe(string path) : base(path, new APIGetUrlData.RequestData())
        {
            _notEncrypt = true;
        }

        protected override string GetHostURL() => GameSettings.GetAssetBundleDownloadPath();
    }

    /// <summary>An endpoint that notes when its own steps run, beside the callers' handlers.</summary>
    private sealed class OrderProbe(string path, List<string> order) : APIPostBase<APIGetUrlData.ResponseData>(path, new APIGetUrlData.RequestData())
    {
        /// <summary>
        /// The base method is not called, yet the callers' handlers still run: they do not depend
        /// on what an endpoint does in this step.
        /// </summary>
        protected override void ConnectSuccess(APIGetUrlData.ResponseData response) => order.Add("own");

        protected override void ConnectFailed(Error error)
        {
            // Noted before the base method runs, so the entry marks the start of the failure step;
            // the order test relies on it coming ahead of the failure handlers.
            order.Add("box");
            base.ConnectFailed(error);
        }
    }

    [Fact]
    public void SlowReplyWhoseBytesKeepComingIsNeverTimedOut()
    {
        _h.Server.Faults.Set("geturl", ServerFault.Trickle(3), times: 1);
        var client = new APIGetUrl(new APIGetUrlData.RequestData());
        var outcome = _h.Send(client);
        _h.Pump(() => _h.Received("geturl").Count == 1);

        for (var part = 1; part <= 2; part++)
        {
            _h.Server.Faults.ReleasePart();
            var before = client.ReceivedBytes;
            _h.Pump(() => client.ReceivedBytes > before);
            // Two rounds of 3.5 seconds make 7, so the marks at 3 and 6 seconds both fall within
            // the wait. Each finds a part that came after the mark before it, and nothing is sent
            // again.
            _h.Advance(3.5f);
        }

        _h.Server.Faults.ReleasePart();
        _h.Pump(() => outcome.Ended);
        Assert.Single(outcome.Successes);
        Assert.Single(_h.Received("geturl"));
        Assert.Empty(_h.Boxes);
    }

    /// <summary>
    /// A line with too few words gives 400, be it empty or just lacking the reason after the code.
    /// A second word that is not a number gives 0.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK", 200)]
    [InlineData("HTTP/1.1 503 Service Unavailable", 503)]
    [InlineData("HTTP/1.1 200", 400)]
    [InlineData("HTTP/1.1 abc OK", 0)]
    [InlineData("", 400)]
    public void StatusLineGivesTheCode(string line, int code) => Assert.Equal(code, HTTPClient<ResponseBase>.ParseResponseCode(line));

    [Fact]
    public void MissingHeadersOrStatusLineGive400AndARunningExchangeGivesMinusOne()
    {
        using var log = EngineLog.Capture();
        var headers = new Dictionary<string, string> { ["X-Server-Date"] = "2026-12-18 00:00:00" };

        // With true as the first argument, absent headers or an absent status line give 400 and an
        // entry in the log. With false the answer is -1, even though headers and a good status
        // line are there.
        Assert.Equal(400, HTTPClient<ResponseBase>.ParseResponseCode(true, null, "HTTP/1.1 200 OK"));
        Assert.Equal(400, HTTPClient<ResponseBase>.ParseResponseCode(true, headers, null));
        Assert.Equal(-1, HTTPClient<ResponseBase>.ParseResponseCode(false, headers, "HTTP/1.1 200 OK"));
        Assert.True(log.Contains("no response headers."));
        Assert.True(log.Contains("response headers has no STATUS."));
    }

    /// <summary>
    /// 1000100 shows the server's message alone, 1000101 adds the two times on lines of their own,
    /// and 1000106 replaces the message with fixed words. The next four lead back to the title, 400
    /// turns its close button into a retry, and the last two codes ask yes or no.
    /// </summary>
    public static TheoryData<int, string, string, string, string, string> ErrorRecords => new()
    {
        // code, message, expected title, expected text, buttons shown (y/n/c), close label
        { 1000100, "ただいまメンテナンス中です", "エラー", "ただいまメンテナンス中です", "c", "" },
        { 1000101, "メンテナンス", "エラー", "メンテナンス\n10:00\n〜\n12:00", "c", "" },
        { 1000106, "古い", "エラー", "アプリを最新版に更新してください", "c", "" },
        { 1000114, "停止", "エラー", "ErrorCode:1000114\nMessage:停止\nタイトルへ戻ります", "c", "" },
        { 1000130, "停止", "エラー", "ErrorCode:1000130\nMessage:停止\nタイトルへ戻ります", "c", "" },
        { 1000201, "停止", "エラー", "ErrorCode:1000201\nMessage:停止\nタイトルへ戻ります", "c", "" },
        { 1000401, "認証に失敗しました", "エラー", "ErrorCode:1000401\nMessage:認証に失敗しました\nタイトルへ戻ります", "c", "" },
        { 400, "x", "エラー", "接続に失敗しました", "c", "リトライ" },
        { 1234, "不明", "確認", "ErrorCode:1234\nMessage:不明\nリトライしますか？", "yn", "" },
        { 0, "メッセージのみ", "確認", "ErrorCode:0\nMessage:メッセージのみ\nリトライしますか？", "yn", "" },
    };

    [Theory]
    [MemberData(nameof(ErrorRecords))]
    public void ErrorRecordChoosesTheBoxAndReportsAtOnce(int code, string message, string title, string text, string buttons, string closeText)
    {
        // Every case gets the same times and address, so the table also shows which codes leave
        // them out of the text.
        _h.Server.Faults.Set("geturl", ServerFault.ErrorRecord(code, message, "10:00", "12:00", "https://store.invalid/app"), times: 1);

        var outcome = _h.SendAndWait(new APIGetUrl(new APIGetUrlData.RequestData()));

        var failure = Assert.Single(outcome.Failures);
        Assert.Equal((code, message), (failure.Code, failure.Message));
        var box = Assert.Single(_h.Boxes);
        Assert.Equal((title, text), (box.titleText, box.messageText));
        // Spells the buttons from the handlers that are set: yes and no together give "yn", close
        // alone gives "c".
        Assert.Equal(buttons, (box.onYesButton is null ? "" : "y") + (box.onNoButton is null ? "" : "n") + (box.onCloseButton is null ? "" : "c"));
        Assert.Equal(closeText, box.closeButtonText);
        Assert.Empty(outcome.Successes);
        Assert.False(_h.LoadingUp);
    }

    /// <summary>
    /// The numbers after the code are returns to the title and addresses opened. 1000106 opens the
    /// address from the record, 1000401 goes to the title, and 1000100 just closes.
    /// </summary>
    [Theory]
    [InlineData(1000106, 0, 1)]
    [InlineData(1000401, 1, 0)]
    [InlineData(1000100, 0, 0)]
    public void CloseOnlyBoxesCloseToTheirAction(int code, int titleReturns, int browsed)
    {
        _h.Server.Faults.Set("geturl", ServerFault.ErrorRecord(code, "m", url: "https://store.invalid/app"), times: 1);
        _h.SendAndWait(new APIGetUrl(new APIGetUrlData.RequestData()));
        _h.Settle();

        _h.Boxes.Single().onCloseButton!();
        // Lets the action of the box play out before its effects are counted.
        _h.Settle();

        Assert.Equal(titleReturns, _h.TitleReturns);
        Assert.Equal(browsed, _h.Browsed.Count);
        Assert.All(_h.Browsed, url => Assert.Equal("https://store.invalid/app", url));
        // Closing one of these boxes sends nothing, as none of them offers a retry.
        Assert.Single(_h.Received("geturl"));
    }

    [Fact]
    public void StatusOutsideTwoHundredFailsWithTheRecordCode()
    {
        // 302 is no success, but the record in its body is still read: the failure carries 1000500
        // from the record, while ResponseCode keeps 302.
        _h.Server.Faults.Set("geturl", ServerFault.HttpStatus(302, 1000500, "保守中"), times: 1);

        var client = new APIGetUrl(new APIGetUrlData.RequestData());
        var outcome = _h.SendAndWait(client);

        Assert.Equal(1000500, outcome.Failures.Single().Code);
        Assert.Equal(302, client.ResponseCode);
        Assert.Equal("ErrorCode:1000500\nMessage:保守中\nリトライしますか？", _h.Boxes.Single().messageText);
    }

    public static TheoryData<string, int, string, string> ErrorStatuses => new()
    {
        // An error status fails like a transport failure: its code and status line, whatever the body holds.
        { "geturl", 503, "enveloped record", "ErrorCode:503\nMessage:HTTP/1.1 503 Service Unavailable\nリトライしますか？" },
        { "geturl", 502, "error page", "ErrorCode:502\nMessage:HTTP/1.1 502 Bad Gateway\nリトライしますか？" },
        { "geturl", 400, "error page", "接続に失敗しました" },
        { "content/Android/ver_1/none.dat", 404, "content host", "ErrorCode:404\nMessage:HTTP/1.1 404 Not Found\nリトライしますか？" },
    };

    [Theory]
    [MemberData(nameof(ErrorStatuses))]
    public void AnErrorStatusTakesTheFailurePathWithTheBoxOfItsCode(string path, int status, string body, string text)
    {
        // The "content host" case matches neither branch and sets no fault: the server answers 404
        // by itself for a file it does not have.
        if (body == "enveloped record")
        {
            // The record says 1000500, but the expected failure code is the status, 503. This is
            // where an error status differs from the 302 above, whose record decides.
            _h.Server.Faults.Set(path, ServerFault.HttpStatus(status, 1000500, "保守中"), times: 1);
        }
        else if (body == "error page")
        {
            _h.Server.Faults.Set(path, ServerFault.ErrorPage(status), times: 1);
        }

        using var log = EngineLog.Capture();
        // The two outcomes have different reply types, so each branch takes its list of failures,
        // for which the types agree.
        var outcome = path == "geturl"
            ? _h.SendAndWait(new APIGetUrl(new APIGetUrlData.RequestData())).Failures
            : _h.SendAndWait(new APIResourceDownload(new APIResourceDownloadData.RequestData(), "ver_1/none.dat")).Failures;

        Assert.Equal(status, outcome.Single().Code);
        Assert.Equal(text, _h.Boxes.Single().messageText);
        // A failing status has to end in the failure handlers and a box, without an exception in
        // the log.
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Exception);
    }

    // A lost connection's retry-only box stays for a retry that times out, but a refusal by the server chooses its
    // own box by its code (1000100: a message closed by its one button), or the player could only retry it for ever.
    [Theory]
    [InlineData("refused", "メンテナンス中です", "")]
    [InlineData("timed out", "ErrorCode:-1\nMessage:接続がタイムアウト\n", "リトライ")]
    public void ARetryThatFailsWithAnotherCodeShowsTheTextOfThatFailure(string then, string text, string button)
    {
        _h.Server.Faults.Set("geturl", ServerFault.Drop(), times: 1);
        var outcome = _h.SendAndWait(new APIGetUrl(new APIGetUrlData.RequestData()));
        Assert.Equal("接続に失敗しました", _h.Boxes.Single().messageText);

        // One refusal is enough, but a time-out takes three stalls: the retry and its two silent
        // resends.
        _h.Server.Faults.Set("geturl", then == "refused" ? ServerFault.ErrorRecord(1000100, "メンテナンス中です") : ServerFault.Stall(), times: then == "refused" ? 1 : 3);
        _h.Boxes[0].onCloseButton!();
        // Send 1 was the dropped one, so the sends of the retry are numbers 2 to 4.
        for (var send = 2; send <= 4 && then == "timed out"; send++)
        {
            // Game time passes only once the stalled send is on the server, so each one times out.
            _h.Pump(() => _h.Received("geturl").Count == send);
            _h.Advance(3f);
        }

        _h.Pump(() => _h.Boxes.Count == 2);
        // The time-out text ends with a line break and no question, as this box has a retry button
        // and no yes or no to answer with.
        Assert.Equal(text, _h.Boxes[1].messageText);
        Assert.Equal(button, _h.Boxes[1].closeButtonText);
        Assert.Equal(2, outcome.Failures.Count);
    }

    [Fact]
    public void DroppedConnectionShowsTheConnectBoxAgainAfterARetry()
    {
        // A dropped connection is not resent silently: two drops give two failures, one for the
        // first send and one for the retry. The third send goes through.
        _h.Server.Faults.Set("geturl", ServerFault.Drop(), times: 2);
        var outcome = _h.SendAndWait(new APIGetUrl(new APIGetUrlData.RequestData()));

        var first = _h.Boxes.Single();
        first.onCloseButton!();
        _h.Pump(() => _h.Boxes.Count == 2);
        var second = _h.Boxes[1];
        // Read from the list again after the second failure, so that the texts of both boxes are
        // compared as they stand now.
        first = _h.Boxes[0];

        Assert.Equal(new[] { 400, 400 }, outcome.Failures.Select(f => f.Code));
        // The wording for a lost connection is not pinned; it just has to be there.
        Assert.All(outcome.Failures, f => Assert.False(string.IsNullOrEmpty(f.Message)));
        Assert.Equal(("接続に失敗しました", "リトライ"), (second.messageText, second.closeButtonText));
        Assert.Equal(first.messageText, second.messageText);
        second.onCloseButton!();
        _h.Pump(() => outcome.Successes.Count == 1);
    }

    /// <summary>
    /// The second box is built from the second record, so 1000101 now ends at 14:00 and not at
    /// 12:00. The text that stays the same is that of 1000106, whose words do not come from the
    /// record.
    /// </summary>
    [Theory]
    [InlineData(1000100, "延長", "延長")]
    [InlineData(1000101, "延長", "延長\n10:00\n〜\n14:00")]
    [InlineData(1000106, "古い", "アプリを最新版に更新してください")]
    public void FixedTextStaysWhenTheSameRequestFailsAgain(int code, string message, string secondText)
    {
        _h.Server.Faults.Set("geturl", ServerFault.ErrorRecord(code, "メンテナンス", "10:00", "12:00", "https://store.invalid/app"), times: 1);
        var client = new APIGetUrl(new APIGetUrlData.RequestData());
        _h.SendAndWait(client);
        _h.Server.Faults.Set("geturl", ServerFault.ErrorRecord(code, message, "10:00", "14:00", "https://store.invalid/app"), times: 1);

        // Called on the client itself because the boxes of these codes have no retry. It is the
        // same client object, so anything kept from its first failure would show in the second
        // box.
        client.ReConnect();
        _h.Pump(() => _h.Boxes.Count == 2);

        var second = _h.Boxes[1];
        Assert.Equal((secondText, "エラー"), (second.messageText, second.titleText));
        Assert.Equal("c", (second.onYesButton is null ? "" : "y") + (second.onCloseButton is null ? "" : "c"));
    }

    [Fact]
    public void ReplyThatDoesNotReadAsItsRecordIsReportedNotDropped()
    {
        // Valid JSON, but an array where the record needs an object. This ends as PARSE_ERROR, the
        // -2 in the box, and is not passed on as a record full of defaults.
        _h.Server.Faults.Set("geturl", ServerFault.RawReply("[1, 2, 3]"), times: 1);
        using var log = EngineLog.Capture();

        var outcome = _h.SendAndWait(new APIGetUrl(new APIGetUrlData.RequestData()));

        var failure = Assert.Single(outcome.Failures);
        Assert.Equal(HTTPClient<ResponseBase>.PARSE_ERROR, failure.Code);
        Assert.Equal("ErrorCode:-2\nMessage:サーバーの応答を読み取れませんでした\nリトライしますか？", _h.Boxes.Single().messageText);
        Assert.True(log.Contains(" json パースエラー ", LogType.Error));
    }

    public static TheoryData<string> BrokenReplies => new() { "not JSON", "param not Base64", "empty body", "error page", "bad server date" };

    [Theory]
    [MemberData(nameof(BrokenReplies))]
    public void AReplyThatIsNotAReplyIsAFailedRequestWhoseRetryGoesThrough(string kind)
    {
        // Each kind breaks something different: the JSON, the deciphering of param, a body that is
        // empty or an error page despite status 200, and, in the default arm, the server's date.
        // All of them must end in the same failure and box.
        _h.Server.Faults.Set("geturl", kind switch
        {
            "not JSON" => ServerFault.UnparsableBody(),
            "param not Base64" => ServerFault.UndecipherableParam(),
            "empty body" => ServerFault.ErrorPage(200, ""),
            "error page" => ServerFault.ErrorPage(200),
            _ => ServerFault.BadDate(),
        }, times: 1);

        var outcome = _h.SendAndWait(new APIGetUrl(new APIGetUrlData.RequestData()));

        var failure = Assert.Single(outcome.Failures);
        Assert.Equal(HTTPClient<ResponseBase>.PARSE_ERROR, failure.Code);
        var box = Assert.Single(_h.Boxes);
        Assert.Equal("ErrorCode:-2\nMessage:サーバーの応答を読み取れませんでした\nリトライしますか？", box.messageText);
        Assert.False(_h.LoadingUp);

        _h.Settle();
        box.onYesButton!();
        // The retry reports to the handlers of the first send, so the success lands in the same
        // outcome beside the earlier failure.
        _h.Pump(() => outcome.Successes.Count == 1);
        Assert.Equal(2, _h.Received("geturl").Count);
        Assert.Single(outcome.Failures);
    }

    [Fact]
    public void ABrokenGameEndReplyIsOfferedAgainWithTheSameRecord()
    {
        _h.Server.Faults.Set("game/end", ServerFault.UnparsableBody(), times: 1);
        var record = new APIGameEndData.RequestData { play_id = "p" };

        var outcome = _h.SendAndWait(new APIGameEnd(record));

        Assert.Single(outcome.Failures);
        var box = Assert.Single(_h.Boxes);
        Assert.NotNull(box.onYesButton);
        _h.Settle();
        box.onYesButton!();
        // The retry may end either way, so successes and failures are counted together. What
        // matters is that the record went out twice unchanged, as the last line checks.
        _h.Pump(() => _h.Received("game/end").Count == 2 && outcome.Failures.Count + outcome.Successes.Count == 2);
        var sent = _h.Received("game/end");
        Assert.Equal(sent[0].Json, sent[1].Json);
    }

    [Fact]
    public void EmptyOrMistypedRepliesReadAsDefaults()
    {
        _h.Server.Faults.Set("user/item/consumption", ServerFault.RawReply("{}"), times: 1);
        var empty = _h.SendAndWait(new APIUserItemConsumption(new APIUserItemConsumptionData.RequestData())).Successes.Single();
        // The record has single objects where this reply has arrays. Such members read as
        // defaults, so item_id is 0 and not 1002, and the request still succeeds. An array in
        // place of the whole record, by contrast, is a failure.
        _h.Server.Faults.Set("user/item/consumption", ServerFault.RawReply("""{"item_list": [{"item_id": 1002, "num": 1}], "unit_list": [{"unit_id": 10000160}]}"""), times: 1);
        var arrays = _h.SendAndWait(new APIUserItemConsumption(new APIUserItemConsumptionData.RequestData())).Successes.Single();

        // Even for {} the nested records exist, so a caller can read item_list.item_id without a
        // null check.
        Assert.Equal((0, 0), (empty.error.code, empty.item_list.item_id));
        Assert.NotNull(empty.unit_list);
        Assert.Equal((0, 0), (arrays.item_list.item_id, arrays.unit_list.unit_id));
        Assert.Empty(_h.Boxes);
    }

    [Fact]
    public void DayChangeShowsTheBoxAndHoldsTheReplyExceptForPresents()
    {
        // Maps a handler with a fixed reply, so that no player or present has to be set up on the
        // server first.
        _h.Server.Endpoints.Map<APIPresentReceiveData.RequestData>("present/receive", ApiAccess.Open, (_, _) => new APIPresentReceiveData.ResponseData { received_list = [7] });
        // One minute before midnight; the next request comes at 00:01. Two minutes lie between
        // them, but the date differs, and that is what counts.
        _h.Server.Clock.Set(new DateTime(2026, 12, 18, 23, 59, 0));
        var first = _h.SendAndWait(new APIGetUrl(new APIGetUrlData.RequestData()));
        Assert.Single(first.Successes);
        Assert.Equal(new DateTime(2026, 12, 18, 23, 59, 0), UserDataManager.Instance.lastConnectDate);

        _h.Server.Clock.Set(new DateTime(2026, 12, 19, 0, 1, 0));
        var held = _h.SendAndWait(new APIGetUrl(new APIGetUrlData.RequestData()));
        // The date moves once more, so the present request meets a change whichever date the held
        // reply left behind.
        _h.Server.Clock.Set(new DateTime(2026, 12, 20, 0, 1, 0));
        var presents = _h.SendAndWait(new APIPresentReceive(new APIPresentReceiveData.RequestData { receive_list = [7] }));

        // Neither a success nor a failure: the caller hears nothing, and the box is what takes the
        // player on.
        Assert.False(held.Ended);
        Assert.Equal(new[] { 7 }, presents.Successes.Single().received_list);
        Assert.Equal(2, _h.Boxes.Count);
        Assert.All(_h.Boxes, box => Assert.Equal(("確認", "日付が変わりました。", "c"), (box.titleText, box.messageText, box.onCloseButton is null ? "" : "c")));
        // The box raised by the present request has camera depth 20, where the ordinary one has 0.
        Assert.Equal((0, 20), (_h.Boxes[0].infoCameraDepth, _h.Boxes[1].infoCameraDepth));
        _h.Settle();
        _h.Boxes[0].onCloseButton!();
        _h.Settle();
        Assert.Equal(1, _h.TitleReturns);
    }

    /// <summary>
    /// The first two rows keep day 5 and change the month or the year, which a comparison of day
    /// numbers would miss. The third row differs by an hour, from 8 to 9, and is no change.
    /// </summary>
    [Theory]
    [InlineData(2026, 1, 5, 2026, 2, 5, true)]
    [InlineData(2026, 1, 5, 2027, 1, 5, true)]
    [InlineData(2026, 1, 5, 2026, 1, 5, false)]
    public void DayCheckComparesTheWholeDate(int y1, int m1, int d1, int y2, int m2, int d2, bool changed)
    {
        _h.Server.Clock.Set(new DateTime(y1, m1, d1, 8, 0, 0));
        _h.SendAndWait(new APIGetUrl(new APIGetUrlData.RequestData()));
        _h.Server.Clock.Set(new DateTime(y2, m2, d2, 9, 0, 0));

        var second = _h.SendAndWait(new APIGetUrl(new APIGetUrlData.RequestData()));

        Assert.Equal(changed, _h.Boxes.Count == 1);
        // A box and a success exclude each other: on a new day the reply is held, otherwise it is
        // delivered without a box.
        Assert.Equal(!changed, second.Successes.Count == 1);
    }

    [Fact]
    public void GameEndTimingOutOffersRetryOnlyOnTheSameRecord()
    {
        // Three stalls use up the first send and its two silent resends; the retry from the box is
        // then the fourth request and gets a real answer.
        _h.Server.Faults.Set("game/end", ServerFault.Stall(), times: 3);
        var outcome = _h.Send(new APIGameEnd(new APIGameEndData.RequestData { play_id = "p1", game_score = 900 }));
        for (var send = 1; send <= 3; send++)
        {
            _h.Pump(() => _h.Received("game/end").Count == send);
            _h.Advance(3.5f);
        }

        var box = _h.Boxes.Single();
        Assert.Equal(("エラー", "ErrorCode:-1\nMessage:接続がタイムアウト\n", "リトライ"), (box.titleText, box.messageText, box.closeButtonText));
        Assert.Null(box.onYesButton);
        box.onCloseButton!();
        // The server answers the retry with an error, so the second failure comes from a reply and
        // not from another time-out.
        _h.Pump(() => outcome.Failures.Count == 2);

        Assert.Single(_h.Received("game/end").Select(r => r.Json).Distinct());
        Assert.Equal(4, _h.Received("game/end").Count);
        // Another code then gets the retry-or-title box, its message type left as the time-out set it.
        var other = _h.Boxes[1];
        Assert.Equal(("はい", "いいえ"), (other.yesButtonText, other.noButtonText));
        // The server chooses this code and message, so the expected text is built from the failure
        // itself. It lacks the closing question that a first failure would show.
        Assert.Equal($"ErrorCode:{outcome.Failures[1].Code}\nMessage:{outcome.Failures[1].Message}\n", other.messageText);
        _h.Settle();
        other.onNoButton!();
        _h.Settle();
        Assert.Equal(1, _h.TitleReturns);
    }

    [Fact]
    public void GameEndFailingWithAnotherCodeFirstOffersRetryOrTitleWithTheQuestion()
    {
        _h.Server.Faults.Set("game/end", ServerFault.ErrorRecord(1000900, "混雑しています"), times: 1);
        var outcome = _h.SendAndWait(new APIGameEnd(new APIGameEndData.RequestData { play_id = "p1" }));

        var box = _h.Boxes.Single();
        // No time-out came before this failure, so the closing question is part of the text.
        Assert.Equal("ErrorCode:1000900\nMessage:混雑しています\nリトライしますか？", box.messageText);
        Assert.Equal(("はい", "いいえ"), (box.yesButtonText, box.noButtonText));
        Assert.Single(outcome.Failures);
    }

    /// <summary>
    /// These codes show the server's words with neither the code nor a question added. Closing the
    /// box leaves the player where they are, which the final count of title returns confirms.
    /// </summary>
    [Theory]
    [InlineData("gacha/roll", 1000303)]
    [InlineData("gacha/roll", 1000305)]
    [InlineData("user/stamina", 1000204)]
    public void ShortageCodesShowTheServerMessageInAPlainBox(string path, int code)
    {
        _h.Server.Faults.Set(path, ServerFault.ErrorRecord(code, "クリスタルが足りません"), times: 1);

        var failures = path == "gacha/roll"
            ? _h.SendAndWait(new APIGachaRoll(new APIGachaRollData.RequestData { gacha_id = 1, count = 1 })).Failures
            : _h.SendAndWait(new APIUserStamina(new APIUserStaminaData.RequestData())).Failures;

        Assert.Equal(code, failures.Single().Code);
        var box = _h.Boxes.Single();
        Assert.Equal(("確認", "クリスタルが足りません", ""), (box.titleText, box.messageText, box.closeButtonText));
        Assert.Null(box.onYesButton);
        box.onCloseButton!();
        _h.Settle();
        Assert.Equal(0, _h.TitleReturns);
    }

    [Fact]
    public void CheckListComesPlainFromTheContentHost()
    {
        var record = new APICheckJsonDownloadData.RequestData();
        var client = new APICheckJsonDownload(record);

        var outcome = _h.SendAndWait(client);

        // The list has one entry for each bundle on the content host.
        Assert.Equal(_h.Server.Content.Bundles.Count, outcome.Successes.Single().list.Length);
        // The platform folder stands between the content address and the file name; the client
        // adds it, as the endpoint's own path is just CheckData.json.
        Assert.Equal(_h.Server.ContentBaseAddress + "Android/CheckData.json", client.Url);
        var seen = _h.Received("content/Android/CheckData.json").Single();
        Assert.Equal(JsonRecord.Write(record), seen.Json);
        Assert.Equal("1", seen.Headers["X-PLATFORM"]);
    }

    [Fact]
    public void CheckListReplyWithoutItsListIsReportedAsNotReading()
    {
        // Status 200 and valid JSON, but without the list. Reading it as defaults would pass for a
        // host that has no files, so it has to fail.
        _h.Server.Faults.Set("content/Android/CheckData.json", ServerFault.ErrorPage(200, """{"other": []}"""), times: 1);
        using var log = EngineLog.Capture();

        var outcome = _h.SendAndWait(new APICheckJsonDownload(new APICheckJsonDownloadData.RequestData()));

        Assert.Equal(HTTPClient<ResponseBase>.PARSE_ERROR, Assert.Single(outcome.Failures).Code);
        // The words in brackets match the answer ListProblem gives for such a text, so a rewording
        // there has to be followed here.
        Assert.True(log.Contains("is not what it should be (no list)", LogType.Error));
    }

    [Fact]
    public void ResponseTextIsTheReplyJsonAsItCameOrDeciphered()
    {
        var registered = _h.SendAndWait(new APIRegister(new APIRegisterData.RequestData { nickname = "趙雲" })).Successes.Single();
        PlayerPrefsData.UserId = registered.user_id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var login = new APILogin(new APILoginData.RequestData());
        // Before a reply has come the text is empty, not null.
        Assert.Equal("", login.ResponseText);

        var record = _h.SendAndWait(login).Successes.Single();

        // The raw bytes are still enciphered, so the test opens the envelope a second time to get
        // the text it expects.
        var text = ReplyEnvelope.Open(System.Text.Encoding.UTF8.GetString(login.ResponseBytes), "login");
        Assert.Equal(text, login.ResponseText);
        Assert.Contains("趙雲", login.ResponseText, StringComparison.Ordinal);
        // The records are compared as written JSON, which covers their nested members without
        // listing them.
        Assert.Equal(JsonRecord.Write(JsonRecord.Read<APILoginData.ResponseData>(text)), JsonRecord.Write(record));

        var checkList = new APICheckJsonDownload(new APICheckJsonDownloadData.RequestData());
        _h.SendAndWait(checkList);
        // A plain reply has no envelope, so its text is simply its bytes read as UTF-8.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(checkList.ResponseBytes), checkList.ResponseText);
        Assert.StartsWith("{", checkList.ResponseText, StringComparison.Ordinal);
    }

    [Fact]
    public void AssetDownloadDeliversTheFileAsReceivedWithoutLoading()
    {
        var bundle = _h.Server.Content.Bundles[0];
        var client = new APIResourceDownload(new APIResourceDownloadData.RequestData(), bundle.HostPath);

        var outcome = _h.Send(client);
        // Checked straight after the send, the moment at which an ordinary request already has its
        // loading screen up.
        Assert.False(_h.LoadingUp);
        _h.Pump(() => outcome.Ended);

        Assert.Equal(bundle.Bytes, outcome.Successes.Single().bytes);
        Assert.Equal(_h.Server.ContentBaseAddress + "Android/" + bundle.HostPath, client.Url);
        Assert.Equal(bundle.Bytes, client.ResponseBytes);
        // The bytes of a binary reply are kept but not offered as text.
        Assert.Equal("", client.ResponseText);

        // A picture is fetched from the whole address its caller gives, with no host in front.
        var address = _h.Server.ContentBaseAddress + "Android/" + bundle.HostPath;
        var image = new APIImageDownload(new APIImageDownloadData.RequestData(), address);
        var picture = _h.Send(image);
        Assert.False(_h.LoadingUp);
        _h.Pump(() => picture.Ended);
        Assert.Equal(bundle.Bytes, picture.Successes.Single().bytes);
        Assert.Equal(address, image.Url);
    }

    [Fact]
    public void LogsMaskSecretsAndLeaveOutTheDeviceId()
    {
        // Request logging depends on the connect target. Without this switch the log would hold no
        // request lines, as the next test shows.
        using var target = GameSettings.UseConnectTarget(GameSettings.ConnectTarget.Staging);
        using var log = EngineLog.Capture();
        var registered = _h.SendAndWait(new APIRegister(new APIRegisterData.RequestData { nickname = "張飛" })).Successes.Single();
        PlayerPrefsData.UserId = registered.user_id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var login = _h.SendAndWait(new APILogin(new APILoginData.RequestData())).Successes.Single();
        UserDataManager.Instance.loginResponse = login;
        _h.SendAndWait(new APIUserMigrationGetcode(new APIUserMigrationGetcodeData.RequestData { migration_password = "kakushi-pass" }));
        _h.SendAndWait(new APIShopPurchase(new APIShopPurchaseData.RequestData { receipt = "RECEIPT-DATA", signature = "SIGNATURE-DATA" }));

        var text = string.Join("\n", log.Entries.Select(e => e.Text));
        // The checks for what is present matter as much as the others: they prove that requests
        // were logged at all, since an empty log would pass every check for absence. The nickname
        // also shows that masking leaves ordinary fields readable.
        Assert.Contains("<color=green>", text, StringComparison.Ordinal);
        Assert.Contains("<color=blue>", text, StringComparison.Ordinal);
        Assert.Contains("張飛", text, StringComparison.Ordinal);
        Assert.Contains("login user_id(" + PlayerPrefsData.UserId + ")", text, StringComparison.Ordinal);
        Assert.DoesNotContain(login.user_data.login_info.access_token, text, StringComparison.Ordinal);
        Assert.DoesNotContain("kakushi-pass", text, StringComparison.Ordinal);
        Assert.DoesNotContain("RECEIPT-DATA", text, StringComparison.Ordinal);
        Assert.DoesNotContain("SIGNATURE-DATA", text, StringComparison.Ordinal);
        Assert.DoesNotContain(PlayerPrefsData.UUID, text, StringComparison.Ordinal);
    }

    [Fact]
    public void ReleaseBuildsLogNoRequests()
    {
        using var log = EngineLog.Capture();

        _h.SendAndWait(new APIGetUrl(new APIGetUrlData.RequestData()));

        // Looks for the colour tag that request lines carry, so log entries of other kinds do not
        // fail the test.
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains("<color=", StringComparison.Ordinal));
    }
}

/// <summary>
/// Finds PopupConfirmManager among the live components and uses its button methods, where the tests
/// above call the handlers of a box directly. That adds the displayed texts, the active buttons and
/// the closing of the popup to what is checked.
/// </summary>
public sealed class RequestEngineBoxTests : IDisposable
{
    private readonly RequestHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void AuthFailureShowsTheRealBoxWhoseCloseFadesToTheTitle()
    {
        _h.Server.Faults.Set("geturl", ServerFault.ErrorRecord(1000401, "認証に失敗しました"), times: 1);
        _h.SendAndWait(new APIGetUrl(new APIGetUrlData.RequestData()));
        // Has to come before FindFirst, which can find the popup only once it has been opened.
        _h.Settle();

        var box = Component.FindFirst<PopupConfirmManager>()!;
        Assert.Equal("ErrorCode:1000401\nMessage:認証に失敗しました\nタイトルへ戻ります", box.messageText!.Text);
        Assert.Equal("エラー", box.titleText!.Text);
        Assert.True(box.closeButton!.ActiveSelf);
        Assert.False(box.yesButton!.ActiveSelf);
        box.OnCloseButton();
        _h.Settle();

        Assert.Equal(1, _h.TitleReturns);
        // The popup itself must be gone too, not just its action done.
        Assert.Null(Component.FindFirst<PopupConfirmManager>());
    }

    [Fact]
    public void RetryChosenInTheRealBoxResendsTheSameRecord()
    {
        _h.Server.Faults.Set("geturl", ServerFault.ErrorRecord(1234, "一時的なエラー"), times: 1);
        var outcome = _h.SendAndWait(new APIGetUrl(new APIGetUrlData.RequestData()));
        _h.Settle();

        // The chosen action runs once the box has gone, after its exit effect.
        Component.FindFirst<PopupConfirmManager>()!.OnYesButton();
        // Waits at most 120 frames for the loading screen of the resend, which shows that the
        // chosen action has run; after that the reply is awaited.
        _h.Host.RunUntil(() => _h.LoadingUp, maxFrames: 120);
        _h.Pump(() => outcome.Successes.Count == 1);

        Assert.Single(outcome.Failures);
        // Two requests but one distinct JSON text: the retry sent the same record.
        Assert.Single(_h.Received("geturl").Select(r => r.Json).Distinct());
        Assert.Equal(2, _h.Received("geturl").Count);
    }
}
