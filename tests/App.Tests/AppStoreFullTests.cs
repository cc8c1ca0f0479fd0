using PuzzleBattle.Engine.Storage;
using GameState = PuzzleBattle.Server.GameState;
using PlayerState = PuzzleBattle.Server.PlayerState;

namespace PuzzleBattle.App.Tests;

/// <summary>The in-process server's disk fills in play: the run says so and ends, and a later one with room plays on.</summary>
public sealed class AppStoreFullTests : IDisposable
{
    private readonly AppDataFolder _app = new("pb-app-full-");

    public void Dispose() => _app.Dispose();

    private string StorePath => Path.Combine(_app.Path, Program.LocalServerFolder, Program.PlayerStoreFile);

    [Fact]
    public void AStoreThatCannotBeWrittenInPlayIsSaidOnceAndEndsTheAutoRunWith3AndALaterRunWithRoomPlaysOn()
    {
        Assert.Equal(Program.ExitOk, Run(diskFull: false, "--until", "Home").Code);
        var home = Player();

        // A cap that would end the run with 0 once Home was reached, had it gone on retrying.
        var (code, errors) = Run(diskFull: true, "--frames", "60000");

        Assert.True(code == Program.ExitServer, errors);
        var lines = errors.Split(Environment.NewLine);
        var said = Assert.Single(lines, l => l.Contains("cannot write its store", StringComparison.Ordinal));
        Assert.Contains($"{StorePath}: database or disk is full", said, StringComparison.Ordinal);
        var end = Assert.Single(lines, l => l.StartsWith("PuzzleBattle: auto: the run ends", StringComparison.Ordinal));
        Assert.Contains($"the local game server could not write its store {StorePath}: database or disk is full", end, StringComparison.Ordinal);
        var kept = Player();
        Assert.Equal(home.user_id, kept.user_id);

        var later = Run(diskFull: false, "--until", "Result");
        Assert.True(later.Code == Program.ExitOk, later.Errors);
        Assert.DoesNotContain("write its store", later.Errors, StringComparison.Ordinal);
        var played = Player();
        Assert.Equal((kept.user_id, kept.battle.play_count + 1), (played.user_id, played.battle.play_count));
    }

    private (int Code, string Errors) Run(bool diskFull, params string[] flags)
    {
        // Each run is a launch of the app of its own; the full disk is the in-process server's from its start.
        PuzzleBattle.Engine.Host.StartAfresh(keepLogCaptures: true);
        ServerDay.InProcessAtNoon(diskFull ? server => server.State.SetDiskFull(true) : null);

        Preferences.Reset();
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--auto", "--data", _app.Path, .. flags], TextWriter.Null, errors);
        return (code, errors.ToString());
    }

    private PlayerState Player()
    {
        using var store = GameState.Open(StorePath);
        return store.Players.Single();
    }
}
