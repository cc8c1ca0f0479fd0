using PuzzleBattle.Server;

namespace PuzzleBattle.App.Tests;

/// <summary>The App in its own process, stopped by a signal.</summary>
public sealed class AppSignalTests : IDisposable
{
    private readonly AppDataFolder _app = new("pb-app-signal-");

    private string _data => _app.Path;

    public void Dispose() => _app.Dispose();

    [Fact]
    public async Task TheAppWithItsInProcessServerStopsCleanlyOnSigterm()
    {
        var (code, _) = await RunAppUntilSignal("TERM", Banner, "--data", _data);
        Assert.Equal(Program.ExitOk, code);
    }

    // Mended: such a stop said the scene was not shown within the frame cap and exited 1.
    [Theory]
    [InlineData("INT", Program.ExitInterrupted)]
    [InlineData("TERM", Program.ExitTerminated)]
    public async Task ASignalBeforeTheAwaitedSceneSaysTheRunWasStoppedWithTheSignalsStatus(string signal, int status)
    {
        var (code, errors) = await RunAppUntilSignal(signal, Banner, "--until", "Home", "--data", _data);

        Assert.Equal(status, code);
        Assert.Contains("the run was stopped before 'Home' was shown", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("frames", errors, StringComparison.Ordinal);
    }

    // Mended: a run that kept retrying a failure at once for ever said nothing, and a stop ended it without a word.
    // The stop comes once the battle's start has reached the server, which holds it: the hand's waits, which pass on
    // the child's own wall clock, play no part, and the run stands there until the time-outs, seconds later.
    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task AStopSaysWhereTheRunStoodWhateverTheFlags(string signal)
    {
        using var server = new LocalGameServer().RecordRequests().AtNoon();
        server.Faults.Set("game/start", ServerFault.Stall());
        server.Start();

        var (code, errors) = await RunAppUntilSignal(signal, () => server.Requests.Any(r => r.Path == "game/start"), "--headless", "--auto", "--data", _data, "--server", server.BaseAddress);

        Assert.Equal(Program.ExitOk, code);
        Assert.Contains("PuzzleBattle: the run was stopped after ", errors, StringComparison.Ordinal);
        Assert.Contains(" s of game time, ", errors, StringComparison.Ordinal);
        Assert.Contains("; the auto hand was home; the last scene shown was '", errors, StringComparison.Ordinal);
        Assert.Contains("the last request: game/start: waiting for ", errors, StringComparison.Ordinal);
    }

    private const string Banner = "PuzzleBattle: running against the game server at";

    // Starts the App in its own process, sends it the signal once it said a line that starts with the awaited text,
    // and gives its exit code and the rest of its standard error.
    private static Task<(int Code, string Errors)> RunAppUntilSignal(string signal, string awaited, params string[] args) =>
        RunAppUntilSignal(signal, args, async (process, said) =>
        {
            var before = new System.Text.StringBuilder();
            string? line;
            while ((line = await process.StandardError.ReadLineAsync(said)) is not null && !line.StartsWith(awaited, StringComparison.Ordinal))
            {
                before.AppendLine(line);
            }

            Assert.True(line is not null, $"the App ended before it said '{awaited}': {before}");
        });

    // As above, the signal sent once <paramref name="ready"/> holds; the errors are all the App said.
    private static Task<(int Code, string Errors)> RunAppUntilSignal(string signal, Func<bool> ready, params string[] args) =>
        RunAppUntilSignal(signal, args, async (process, said) =>
        {
            while (!ready())
            {
                Assert.False(process.HasExited, "the App ended before the signal was due");
                await Task.Delay(TimeSpan.FromMilliseconds(20), said);
            }
        });

    private static async Task<(int Code, string Errors)> RunAppUntilSignal(string signal, string[] args, Func<System.Diagnostics.Process, CancellationToken, Task> until)
    {
        var appDll = Path.Combine(AppContext.BaseDirectory, "PuzzleBattle.App.dll");
        // A child inherits an ignored SIGINT (a suite started from a background job has one), so the App starts
        // with the signal at its default whatever started the tests.
        var start = new System.Diagnostics.ProcessStartInfo("env", ["--default-signal=INT", "dotnet", appDll, .. args]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var process = System.Diagnostics.Process.Start(start)!;
        try
        {
            using (var said = new CancellationTokenSource(TimeSpan.FromMinutes(5)))
            {
                await until(process, said.Token);
            }

            using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }

            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var rest = await process.StandardError.ReadToEndAsync(patience.Token);
            await process.WaitForExitAsync(patience.Token);
            return (process.ExitCode, rest);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
    }
}
