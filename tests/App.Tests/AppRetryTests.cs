using PuzzleBattle.Engine;
using PuzzleBattle.Server;
using ServerProgram = PuzzleBattle.Server.Program;

namespace PuzzleBattle.App.Tests;

/// <summary>How the auto hand meets failures that come again and again: it waits between retries on its wall clock, as a player would.</summary>
public sealed class AppRetryTests : IDisposable
{
    private readonly AppDataFolder _app = new("pb-app-retry-");

    public void Dispose() => _app.Dispose();

    // Mended: three refusals within a second ended the run, and the battle was lost.
    [Theory]
    [InlineData(ServerErrors.Busy)]
    [InlineData(ServerErrors.Internal)]
    public void ARefusalThatPassesIsRetriedAfterGrowingWaitsAndTheBattleIsCredited(int code)
    {
        var clock = SteppedWallClock.ForThisFlow();
        using var server = ServerWith($"game/end=error:{code}*3");

        var (exit, output, errors) = _app.Run("--headless", "--trace", "--auto", "--until", "Result", "--data", _app.Path, "--server", server.BaseAddress);

        Assert.True(exit == Program.ExitOk, errors);
        Assert.Equal(3, output.Split(Environment.NewLine).Count(l => l == "auto retry game/end"));
        Assert.Equal(4, server.Requests.Count(r => r.Path == "game/end"));

        // One second before the first retry, two before the second, four before the third.
        Assert.InRange(clock.Now.TotalSeconds, 7, 7.5);
        var player = server.State.Players.Single();
        Assert.Equal(1, player.battle.play_count);
        Assert.True(player.user_data.user_info.exp > 0);
    }

    // Mended: the count went on from one battle to the next, so that refusals the server recovered from between ended the run.
    [Fact]
    public void TheCountOfARequestsFailuresStartsAgainOnceItIsAnswered()
    {
        // Seven refusals come over a minute of waits; fourteen in a row would come over the hand's patience.
        SteppedWallClock.ForThisFlow();
        const string Refusals = "game/end=error:1000500*7";
        using var server = ServerWith(Refusals);
        using var stop = new CancellationTokenSource();
        var results = 0;
        void Again(TransitionChange change)
        {
            if (change is { Kind: TransitionChangeKind.Scene, SceneName: SceneName.Result } && !AutoPlayer.InTutorial && ++results == 1)
            {
                SetFault(server, Refusals);
            }
            else if (results == 2)
            {
                stop.Cancel();
            }
        }

        TransitionManager.Changed += Again;
        try
        {
            var (exit, _, errors) = _app.Run(stop.Token, "--headless", "--auto", "--frames", "60000", "--data", _app.Path, "--server", server.BaseAddress);

            Assert.True(exit == Program.ExitOk, errors);
            Assert.Equal(2, results);
            Assert.Equal(16, server.Requests.Count(r => r.Path == "game/end"));
            Assert.DoesNotContain("gives up", errors, StringComparison.Ordinal);
        }
        finally
        {
            TransitionManager.Changed -= Again;
        }
    }

    // Mended: such a failure was retried at once for ever, a core busy on it, and nothing was said.
    [Theory]
    [InlineData("every game/start fails", "game/start keeps failing: 3 times in a row over 3 s;", "game/start keeps failing: 6 times in a row over 31 s;")]
    public void AFailureThatKeepsComingIsRetriedAfterGrowingWaitsAndSaidAtGrowingIntervals(string trouble, string first, string again)
    {
        var clock = SteppedWallClock.ForThisFlow();
        using var server = new LocalGameServer().AtNoon();
        server.Faults.Set("game/start", ServerFault.HttpStatus(503));

        server.Start();
        var (_, _, errors) = _app.Run("--headless", "--auto", "--frames", "12000", "--data", _app.Path, "--server", server.BaseAddress);

        // Said at the third failure in a row and at the sixth, with what failed; the frames followed the clock meanwhile.
        string[] said = [.. errors.Split(Environment.NewLine).Where(l => l.Contains(" keeps ", StringComparison.Ordinal))];
        Assert.Equal(2, said.Length);
        Assert.StartsWith("PuzzleBattle: auto: " + first, said[0], StringComparison.Ordinal);
        Assert.StartsWith("PuzzleBattle: auto: " + again, said[1], StringComparison.Ordinal);
        Assert.Contains(trouble == "every game/start fails" ? "the last failure: game/start: failed with code 503" : "the last write that failed: ", said[1], StringComparison.Ordinal);
        Assert.True(clock.Now > TimeSpan.FromSeconds(31), errors);
    }

    private static LocalGameServer ServerWith(string fault)
    {
        var server = new LocalGameServer().RecordRequests().AtNoon();
        SetFault(server, fault);
        server.Start();
        return server;
    }

    // As the server's --fault gives it.
    private static void SetFault(LocalGameServer server, string fault)
    {
        Assert.True(ServerProgram.TryParseFault(fault, out var parsed, out var problem), problem);
        server.Faults.Set(parsed.Path, parsed.Fault, parsed.Times);
    }
}
