using PuzzleBattle.Engine.Storage;
using LocalGameServer = PuzzleBattle.Server.LocalGameServer;
using ServerProgram = PuzzleBattle.Server.Program;

namespace PuzzleBattle.App.Tests;

/// <summary>The auto hand against a server that fails once, as a player meets it: each failure's box is answered on the screen.</summary>
public sealed class AppFaultRoadTests : IDisposable
{
    private readonly AppDataFolder _app = new("pb-app-fault-");

    public void Dispose() => _app.Dispose();

    public static TheoryData<string, string> StartRoadFaults()
    {
        var data = new TheoryData<string, string>();
        foreach (var path in new[] { "geturl", "register", "login", "content/Android/CheckData.json" })
        {
            foreach (var kind in new[] { "stall", "drop", "http", "page", "error", "unparsable", "undecipherable" })
            {
                data.Add(path, kind);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(StartRoadFaults))]
    public void OneFailureOnTheStartRoadIsRetriedThroughItsBoxAndTheRunReachesHome(string path, string kind)
    {
        Assert.True(ServerProgram.TryParseFault($"{path}={kind}*1", out var fault, out var problem), problem);
        using var server = new LocalGameServer().RecordRequests();
        server.Faults.Set(fault.Path, fault.Fault, fault.Times);
        server.Start();

        var (code, output, errors) = _app.Run("--headless", "--trace", "--auto", "--until", "Home", "--data", _app.Path, "--server", server.BaseAddress);

        Assert.True(code == Program.ExitOk, errors + output);
        Assert.DoesNotContain("swallowed", errors, StringComparison.Ordinal);
        Assert.True(server.Requests.Count(r => r.Path == path) >= 2, output);

        // A stall is resent without a box; every other failure shows its box, and the hand taps its retry.
        Assert.Equal(kind == "stall" ? 0 : 1, output.Split(Environment.NewLine).Count(l => l == "auto retry " + path.Split('/')[^1]));
    }
}
