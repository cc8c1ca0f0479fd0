using LocalGameServer = PuzzleBattle.Server.LocalGameServer;
using ServerProgram = PuzzleBattle.Server.Program;

namespace PuzzleBattle.App.Tests;

/// <summary>
/// The auto hand against a server that fails once on the start road, as a player meets it: each failure's box is
/// answered on the screen. One class a road path and kind of failure, so that the runs go side by side.
/// </summary>
public static class AppFaultRoadTests
{
    public sealed class GeturlExchange : StartRoadFaultTests<ExchangeFailures>
    {
        protected override string RoadPath => "geturl";
    }

    public sealed class GeturlReply : StartRoadFaultTests<ReplyFailures>
    {
        protected override string RoadPath => "geturl";
    }

    public sealed class RegisterExchange : StartRoadFaultTests<ExchangeFailures>
    {
        protected override string RoadPath => "register";
    }

    public sealed class RegisterReply : StartRoadFaultTests<ReplyFailures>
    {
        protected override string RoadPath => "register";
    }

    public sealed class LoginExchange : StartRoadFaultTests<ExchangeFailures>
    {
        protected override string RoadPath => "login";
    }

    public sealed class LoginReply : StartRoadFaultTests<ReplyFailures>
    {
        protected override string RoadPath => "login";
    }

    public sealed class CheckDataExchange : StartRoadFaultTests<ExchangeFailures>
    {
        protected override string RoadPath => "content/Android/CheckData.json";
    }

    public sealed class CheckDataReply : StartRoadFaultTests<ReplyFailures>
    {
        protected override string RoadPath => "content/Android/CheckData.json";
    }
}

/// <summary>Kinds of one failure of the server (<c>--fault</c> kinds).</summary>
public interface IFailureKinds
{
    static abstract string[] Kinds { get; }
}

/// <summary>The exchange fails: no reply in time, a dropped connection, an error status, an error page.</summary>
public sealed class ExchangeFailures : IFailureKinds
{
    public static string[] Kinds => ["stall", "drop", "http", "page"];
}

/// <summary>A reply comes but cannot be used: an error record, text that does not parse or does not decipher.</summary>
public sealed class ReplyFailures : IFailureKinds
{
    public static string[] Kinds => ["error", "unparsable", "undecipherable"];
}

public abstract class StartRoadFaultTests<TFailures> : IDisposable
    where TFailures : IFailureKinds
{
    // A run to Home past the tutorial takes about 4,500 frames: a run that sticks ends well before the default cap.
    private const string FrameCap = "12000";

    private readonly AppDataFolder _app = new("pb-app-fault-");

    public void Dispose()
    {
        _app.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The request of the start road that fails once.</summary>
    protected abstract string RoadPath { get; }

#pragma warning disable CA1000 // The theory's data: xunit reads it from the test class.
    public static TheoryData<string> Kinds() => new(TFailures.Kinds);
#pragma warning restore CA1000

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OneFailureOnTheStartRoadIsRetriedThroughItsBoxAndTheRunReachesHome(string kind)
    {
        Assert.True(ServerProgram.TryParseFault($"{RoadPath}={kind}*1", out var fault, out var problem), problem);
        using var server = new LocalGameServer().RecordRequests();
        server.Faults.Set(fault.Path, fault.Fault, fault.Times);
        server.Start();

        var (code, output, errors) = _app.Run("--headless", "--trace", "--auto", "--until", "Home", "--frames", FrameCap, "--data", _app.Path, "--server", server.BaseAddress);

        Assert.True(code == Program.ExitOk, errors + output);
        Assert.DoesNotContain("swallowed", errors, StringComparison.Ordinal);
        Assert.True(server.Requests.Count(r => r.Path == RoadPath) >= 2, output);

        // A stall is resent without a box; every other failure shows its box, and the hand taps its retry.
        Assert.Equal(kind == "stall" ? 0 : 1, output.Split(Environment.NewLine).Count(l => l == "auto retry " + RoadPath.Split('/')[^1]));
    }
}
