using PuzzleBattle.Engine;
using PuzzleBattle.Server;

namespace PuzzleBattle.App.Tests;

/// <summary>How a run ends when the scene it waits for does not come, and what it says then.</summary>
public sealed class AppRunLimitTests : IDisposable
{
    private readonly AppDataFolder _app = new("pb-app-limit-");

    public void Dispose() => _app.Dispose();

    // Mended: waits on the wire were not counted, so a server that never answered held the run for ever.
    [Fact]
    public async Task AServerThatNeverAnswersEndsTheRunWithinItsCapNamingTheBoxAndTheRequest()
    {
        using var server = new LocalGameServer();
        server.Faults.Set("geturl", ServerFault.Stall());
        server.Start();

        // 16 s of game time: three sends of 3 s each end in the time-out box, the hand retries after its second, and the
        // cap comes while the next sends wait, before their box could (19 s). The frames that wait count the game time
        // they step, however long a busy machine holds them, so the cap is where the sends' time-outs are.
        using var stop = new CancellationTokenSource();
        var run = Task.Run(() => _app.Run(stop.Token, "--headless", "--auto", "--until", "Home", "--frames", "960", "--data", _app.Path, "--server", server.BaseAddress));
        var ended = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60)));
        stop.Cancel();
        var (code, _, errors) = await run;

        Assert.Same(run, ended);
        Assert.Equal(Program.ExitNotShown, code);
        Assert.Contains("'Home' was not shown within 960 frames", errors, StringComparison.Ordinal);
        Assert.Contains("the box '確認' was the last box shown: 'ErrorCode:-1 Message:接続がタイムアウト リトライしますか？'", errors, StringComparison.Ordinal);
        Assert.Contains("the last request: geturl: waiting for", errors, StringComparison.Ordinal);
    }

    // Mended: a waiting frame longer than the quarter second a frame may step (a busy machine's) counted all of its
    // wall time while the game moved a quarter second, so the cap came seconds of game time early, before the
    // requests' time-outs and the hand's answer it was set to leave room for.
    [Fact]
    public void AWaitLongerThanAFrameMayStepCountsOnlyTheGameTimeItGave()
    {
        double gameTime = 0;
        void Slowed(TransitionChange change)
        {
            if (change is not { Kind: TransitionChangeKind.Scene, SceneName: SceneName.Title })
            {
                return;
            }

            // While work off the main thread runs, four frames each take a second, as a starved process's do.
            var host = Host.RequireCurrent();
            var slow = 4;
            BackgroundWork.Begin();
            host.AddFrameStep(FrameHook.EndOfFrame, () =>
            {
                gameTime = host.Clock.UnscaledTimeAsDouble;
                if (slow > 0 && --slow == 0)
                {
                    BackgroundWork.End();
                }
                else if (slow > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(1));
                }
            });
        }

        TransitionManager.Changed += Slowed;
        try
        {
            var (code, _, errors) = _app.Run("--headless", "--frames", "600", "--data", _app.Path);

            Assert.True(code == Program.ExitOk, errors);
            Assert.Contains("the run ended at its cap of 600 frames (10.0 s of game time, ", errors, StringComparison.Ordinal);
            Assert.InRange(gameTime, 9.9, 10.05);
        }
        finally
        {
            TransitionManager.Changed -= Slowed;
        }
    }

    [Fact]
    public void AFailureWithoutARetryIsAnsweredAndSaidAndTheEndNamesItsRequest()
    {
        using var server = new LocalGameServer();
        server.Faults.Set("geturl", ServerFault.ErrorRecord(1000100, "メンテナンス中です"));
        server.Start();

        var (code, _, errors) = _app.Run("--headless", "--auto", "--until", "Home", "--frames", "1800", "--data", _app.Path, "--server", server.BaseAddress);

        Assert.Equal(Program.ExitNotShown, code);
        Assert.Contains("PuzzleBattle: auto: the box 'エラー' for geturl offers no retry: 'メンテナンス中です'; tapped CloseButton", errors, StringComparison.Ordinal);
        Assert.Contains("the last request: geturl: failed with code 1000100 (メンテナンス中です)", errors, StringComparison.Ordinal);
    }

    // Mended: a server of other cipher texts was said to answer "400 Bad Request" and no more, a reply that did not
    // decipher was said not to read, and an error status hid the server's error record. The box keeps its words; the
    // end says why.
    [Theory]
    [InlineData("other texts", ": '接続に失敗しました';", "geturl: failed with code 400 (HTTP/1.1 400 Bad Request): the server could not decipher the request, and its reply cannot be deciphered with the client's cipher texts: they differ from the server's")]
    [InlineData("undecipherable", ": 'ErrorCode:-2 Message:サーバーの応答を読み取れませんでした リトライしますか？';", "geturl: failed with code -2 (サーバーの応答を読み取れませんでした): its reply cannot be deciphered (The cipher text is not Base64)")]
    [InlineData("http:503", ": 'ErrorCode:503 Message:HTTP/1.1 503 Service Unavailable リトライしますか？';", "geturl: failed with code 503 (HTTP/1.1 503 Service Unavailable): the server said: 混み合っています (code 1000503)")]
    public void TheEndSaysWhyAReplyFailedWhereItsBoxDoesNot(string server, string box, string said)
    {
        using var game = server == "other texts"
            ? new LocalGameServer(ciphers: new PuzzleBattle.Protocol.Crypto.CipherSettings(new string('a', 32), new string('b', 32), new string('c', 32), new string('d', 32)))
            : new LocalGameServer();
        game.AtNoon();
        if (server != "other texts")
        {
            game.Faults.Set("geturl", server == "undecipherable" ? ServerFault.UndecipherableParam() : ServerFault.HttpStatus(503, 1000503, "混み合っています"));
        }

        game.Start();

        var (code, _, errors) = _app.Run("--headless", "--auto", "--until", "Home", "--frames", "1800", "--data", _app.Path, "--server", game.BaseAddress);

        Assert.Equal(Program.ExitNotShown, code);
        Assert.Contains(box, errors, StringComparison.Ordinal);
        Assert.Contains(said, errors, StringComparison.Ordinal);
    }

    // Mended: such a run ended with exit 0 and said nothing, though it never got home; and an end named the last
    // request ("login: answered") and not the master file that kept failing after it. A refused connection was said
    // to fail "with code 400", the client's own code, as if the server had answered that status.
    [Theory]
    [InlineData("nothing answers", "the last scene shown was 'Title'", "the last request: geturl: could not connect to the server (")]
    [InlineData("a master file fails", "the last request: login: answered; the last failure: ", "master/mst_unit_0.txt: failed with HTTP/1.1 503")]
    public void AnAutoRunThatEndsAtItsFrameCapBeforeHomeSaysWhereItStoodAndFails(string trouble, string said, string failure)
    {
        using var server = new LocalGameServer();
        switch (trouble)
        {
            case "nothing answers":
                break;
            case "a master file fails":
                server.Faults.Set("master/mst_unit_0.txt", ServerFault.HttpStatus(503));
                break;
        }

        server.Start();
        var address = trouble == "nothing answers" ? "http://127.0.0.1:1/" : server.BaseAddress;
        var (code, _, errors) = _app.Run("--headless", "--auto", "--frames", "1200", "--data", _app.Path, "--server", address);

        Assert.Equal(Program.ExitNotShown, code);
        Assert.Contains("PuzzleBattle: the run ended at its cap of 1200 frames (", errors, StringComparison.Ordinal);
        Assert.Contains("the auto hand never reached 'Home'; the last scene shown was '", errors, StringComparison.Ordinal);
        Assert.Contains(said, errors, StringComparison.Ordinal);
        Assert.Contains(failure, errors, StringComparison.Ordinal);
    }

    // Mended: the hand went from the title to the refused login and back for as long as the run lasted, for ever
    // without a cap. Then: three refusals within a second ended it, saying that no retry mends them.
    [Theory]
    [InlineData("the local store lost the account", "login", PuzzleBattle.Server.ServerErrors.AuthFailed, "8 times in a row over 2 minutes")]
    [InlineData("the server is in maintenance", "geturl", 1000100, "8 times in a row over 2 minutes")]
    [InlineData("the server stays busy", "geturl", PuzzleBattle.Server.ServerErrors.Busy, "16 times in a row over 10 minutes")]
    public void TheSameRefusalOverTheHandsPatienceEndsTheAutoRunSayingWhatWasSeenAndWhatMendsIt(string trouble, string path, int refusal, string seen)
    {
        // Waits of 1, 2, 4 … 60 s: the eighth refusal comes two minutes after the first, the sixteenth ten.
        SteppedWallClock.ForThisFlow();
        using var server = new LocalGameServer().AtNoon();
        ServerDay.InProcessAtNoon();
        string[] where = ["--data", _app.Path];
        if (trouble == "the local store lost the account")
        {
            var (first, _, said) = _app.Run("--headless", "--auto", "--until", "Home", "--data", _app.Path);
            Assert.True(first == Program.ExitOk, said);
            foreach (var file in Directory.EnumerateFiles(Path.Combine(_app.Path, Program.LocalServerFolder), Program.PlayerStoreFile + "*"))
            {
                File.Delete(file);
            }
        }
        else
        {
            server.Faults.Set(path, ServerFault.ErrorRecord(refusal, "メンテナンス中です"));
            server.Start();
            where = [.. where, "--server", server.BaseAddress];
        }

        // Nothing else ends the run: a stop would end it with exit 0.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        var (code, _, errors) = _app.Run(limit.Token, ["--headless", "--auto", .. where]);

        Assert.Equal(Program.ExitNotShown, code);
        Assert.Contains($"PuzzleBattle: auto: {path} was refused with code {refusal} (", errors, StringComparison.Ordinal);
        Assert.Contains($") {seen}, retried after growing waits; the hand gives up; the last scene shown was 'Title'", errors, StringComparison.Ordinal);
        var advice = "PuzzleBattle: auto: that login is refused because the local game server's store lacks the preferences' account, as said at start. " + LocalAccount.StoreLacksItAdvice;
        Assert.Equal(path == "login", errors.Contains(advice, StringComparison.Ordinal));
    }

    [Fact]
    public void ARunThatEndsWithABoxUpNamesItsTitleAndText()
    {
        // On the title the back key opens the quit box, which nobody answers here.
        void Play(TransitionChange change)
        {
            if (change is { Kind: TransitionChangeKind.Scene, SceneName: SceneName.Title })
            {
                Host.RequireCurrent().Input.PressBackKey();
            }
        }

        TransitionManager.Changed += Play;
        try
        {
            var (code, _, errors) = _app.Run("--headless", "--until", "Home", "--frames", "600", "--data", _app.Path);

            Assert.Equal(Program.ExitNotShown, code);
            Assert.Contains("the last scene shown was 'Title'; the popup on top was 'Confirm'; the box '確認' is open: 'ゲームを終了しますか'; the last request: none", errors, StringComparison.Ordinal);
        }
        finally
        {
            TransitionManager.Changed -= Play;
        }
    }
}

public sealed class AppIdleRunTests : IDisposable
{
    private readonly AppDataFolder _app = new("pb-app-idle-");

    public void Dispose() => _app.Dispose();

    // Mended: such a run stepped frames flat out on the title for ever, a whole core busy on nothing.
    [Fact]
    public async Task AnIdleHeadlessRunFollowsTheClockAndSaysSo()
    {
        Host? host = null;
        using var shown = new ManualResetEventSlim();
        void Seen(TransitionChange change)
        {
            if (change is { Kind: TransitionChangeKind.Scene, SceneName: SceneName.Title })
            {
                host = Host.RequireCurrent();
                shown.Set();
            }
        }

        TransitionManager.Changed += Seen;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            var run = Task.Run(() => _app.Run(stop.Token, "--headless", "--data", _app.Path));
            Assert.True(shown.Wait(TimeSpan.FromSeconds(30)), "the title was not shown");
            var before = host!.Clock.FrameCount;
            await Task.Delay(TimeSpan.FromSeconds(1));
            var frames = host.Clock.FrameCount - before;
            stop.Cancel();
            var (code, _, errors) = await run;

            Assert.Equal(Program.ExitOk, code);
            Assert.InRange(frames, 1, 90);
            Assert.Contains(AppOptions.IdleHeadlessNote, errors, StringComparison.Ordinal);
        }
        finally
        {
            TransitionManager.Changed -= Seen;
        }
    }
}
