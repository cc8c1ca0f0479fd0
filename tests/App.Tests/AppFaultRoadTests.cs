using LocalGameServer = PuzzleBattle.Server.LocalGameServer;
using ServerProgram = PuzzleBattle.Server.Program;

namespace PuzzleBattle.App.Tests;

/// <summary>
/// The auto hand against a server that fails once on the start road, as a player meets it: each failure's box is
/// answered on the screen. One class a road path, so that the paths' runs go side by side.
/// </summary>
public abstract class AppFaultRoadTests : IDisposable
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

    public static TheoryData<string> Kinds() => new("stall", "drop", "http", "page", "error", "unparsable", "undecipherable");

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(AppFaultRoadTests))]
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

    public sealed class Geturl : AppFaultRoadTests
    {
        protected override string RoadPath => "geturl";
    }

    public sealed class Register : AppFaultRoadTests
    {
        protected override string RoadPath => "register";
    }

    public sealed class Login : AppFaultRoadTests
    {
        protected override string RoadPath => "login";
    }

    public sealed class CheckData : AppFaultRoadTests
    {
        protected override string RoadPath => "content/Android/CheckData.json";
    }
}
