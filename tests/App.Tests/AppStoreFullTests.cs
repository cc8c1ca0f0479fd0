using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Server;

namespace PuzzleBattle.App.Tests;

/// <summary>The in-process server's disk fills in play: the run says so and ends, and a later one with room plays on.</summary>
public sealed class AppStoreFullTests : IDisposable
{
    private readonly AppDataFolder _app = new("pb-app-full-");

    public void Dispose() => _app.Dispose();

    private string StorePath => Path.Combine(_app.Path, Program.LocalServerFolder, Program.PlayerStoreFile);

    // Mended: the end line said the store's failure again, right after the line that said it.
    [Fact]
    public void AStoreThatCannotBeWrittenInPlayIsSaidOnceAndEndsTheAutoRunWith3AndALaterRunWithRoomPlaysOn()
    {
        Assert.Equal(Program.ExitOk, Run(null, "--until", "Home").Code);
        var home = Player();

        // A cap that would end the run with 0 once Home was reached, had it gone on retrying.
        var (code, errors) = Run(server => server.State.SetDiskFull(true), "--frames", "60000");

        Assert.True(code == Program.ExitServer, errors);
        var lines = errors.Split(Environment.NewLine);
        var said = Assert.Single(lines, l => l.Contains("write its store", StringComparison.Ordinal) || l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Contains($"cannot write its store {StorePath}: database or disk is full", said, StringComparison.Ordinal);
        var end = Assert.Single(lines, l => l.StartsWith("PuzzleBattle: auto: the run ends", StringComparison.Ordinal));
        Assert.Equal(lines.Length - 2, Array.IndexOf(lines, end));
        Assert.Equal(Array.IndexOf(lines, said) + 1, Array.IndexOf(lines, end));
        var kept = Player();
        Assert.Equal(home.user_id, kept.user_id);

        var later = Run(null, "--until", "Result");
        Assert.True(later.Code == Program.ExitOk, later.Errors);
        Assert.DoesNotContain("write its store", later.Errors, StringComparison.Ordinal);
        var played = Player();
        Assert.Equal((kept.user_id, kept.battle.play_count + 1), (played.user_id, played.battle.play_count));
    }

    // Mended: the end said "the last request: game/end: waiting for 0.0 s" of a request the store had refused, whose
    // reply was on its way.
    [Fact]
    public async Task ARefusalWhoseReplyIsStillOnItsWayIsToldAsSuchAtTheEnd()
    {
        Assert.Equal(Program.ExitOk, Run(null, "--until", "Home").Code);
        LocalGameServer? opened = null;
        void HoldTheRefusal(LocalGameServer server)
        {
            server.State.SetDiskFull(true);
            server.Faults.Set("game/end", ServerFault.Trickle(1), times: 1);
            Volatile.Write(ref opened, server);
        }

        // The refused reply's body goes on only once the run has said that the store failed: the end comes after.
        var said = new StringWriter();
        var errors = TextWriter.Synchronized(said);
        string Said()
        {
            lock (errors)
            {
                return said.ToString();
            }
        }

        var run = Task.Run(() => Run(HoldTheRefusal, errors, "--frames", "60000"));
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (!run.IsCompleted && !Said().Contains("cannot write its store", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }

        Volatile.Read(ref opened)?.Faults.ReleasePart();
        var code = await run;

        Assert.True(code == Program.ExitServer, Said());
        var end = Assert.Single(Said().Split(Environment.NewLine), l => l.StartsWith("PuzzleBattle: auto: the run ends", StringComparison.Ordinal));
        Assert.Contains("the last request: game/end: failed with code 1000507 (", end, StringComparison.Ordinal);
    }

    // A disk that fails, or a file or disk made read-only: neither is said as a full disk, and each gets its own advice.
    [Theory]
    [InlineData(SQLitePCL.raw.SQLITE_IOERR, "disk I/O error", "its disk failed a read or a write")]
    [InlineData(SQLitePCL.raw.SQLITE_READONLY, "attempt to write a readonly database", "may no longer be written")]
    public void AStoreWhoseFileOrDiskFailsInPlayIsSaidAsWhatItWasAndEndsTheAutoRunWith3(int failure, string words, string advice)
    {
        var (code, errors) = Run(server => server.State.Faults.SetDatabaseError(StoreFaults.Commit, failure, int.MaxValue), "--frames", "60000");

        Assert.True(code == Program.ExitServer, errors);
        var said = Assert.Single(errors.Split(Environment.NewLine), l => l.Contains("cannot write its store", StringComparison.Ordinal));
        Assert.Contains($"{StorePath}: {words}. ", said, StringComparison.Ordinal);
        Assert.Contains(advice, said, StringComparison.Ordinal);
        Assert.DoesNotContain("room", errors, StringComparison.Ordinal);
    }

    private (int Code, string Errors) Run(Action<LocalGameServer>? opened, params string[] flags)
    {
        var errors = new StringWriter();
        var code = Run(opened, errors, flags);
        return (code, errors.ToString());
    }

    private int Run(Action<LocalGameServer>? opened, TextWriter errors, params string[] flags)
    {
        // Each run is a launch of the app of its own; what fails is the in-process server's from its start.
        PuzzleBattle.Engine.Host.StartAfresh(keepLogCaptures: true);
        ServerDay.InProcessAtNoon(opened);
        Preferences.Reset();
        return Program.Run(["--headless", "--auto", "--data", _app.Path, .. flags], TextWriter.Null, errors);
    }

    private PlayerState Player()
    {
        using var store = GameState.Open(StorePath);
        return store.Players.Single();
    }
}
