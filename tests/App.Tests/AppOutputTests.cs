/*
 * Runs the App under bash in a process of its own, so that the shell can make its standard output
 * or standard error unwritable before the first line is said. Both theories go the same way: start
 * the process, read the stream that is still captured to its end, wait for the exit, then check
 * the exit code. One limit of 60 seconds covers the reading and the waiting, and the finally block
 * ends a process that is still there, before Dispose runs on its data folder.
 */
namespace PuzzleBattle.App.Tests;

/// <summary>The App in its own process, its standard output where nothing can be written.</summary>
public sealed class AppOutputTests : IDisposable
{
    private readonly AppDataFolder _app = new("pb-app-output-");

    public void Dispose() => _app.Dispose();

    // Mended: the first trace line threw, and the process died of it (exit 134). A pipe whose reader has gone
    // drops the trace and the run goes on to its end, as it always did.
    [Theory]
    [InlineData("exec dotnet \"$@\" >/dev/full", "--trace", Program.ExitOutputUnwritable, "standard output cannot be written (No space left on device); the run ended there.")]
    [InlineData("exec dotnet \"$@\" >&-", "--trace", Program.ExitOutputUnwritable, "standard output cannot be written (Bad file descriptor); the run ended there.")]
    [InlineData("exec dotnet \"$@\" >/dev/full", "--help", Program.ExitOutputUnwritable, "standard output cannot be written (No space left on device); the run ended there.")]
    [InlineData("dotnet \"$@\" | true; exit ${PIPESTATUS[0]}", "--trace", Program.ExitOk, null)]
    public async Task AnOutputThatCannotBeWrittenEndsTheRunWithOneLineOnStandardError(string shell, string flag, int status, string? said)
    {
        var appDll = Path.Combine(AppContext.BaseDirectory, "PuzzleBattle.App.dll");
        // After the script, bash takes the next word as $0, so "$@" starts at appDll. With exec,
        // dotnet takes the shell's place and its exit code is the one seen here; in the pipe case
        // the shell stays, and PIPESTATUS[0] hands on dotnet's code instead of that of true.
        var start = new System.Diagnostics.ProcessStartInfo("bash", ["-c", shell, "bash", appDll, "--headless", flag, "--until", "Title", "--data", _app.Path]) { RedirectStandardError = true };
        using var process = System.Diagnostics.Process.Start(start)!;
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Read before the wait: a child that fills the pipe would otherwise block and never
            // exit. The read ends when the last writer closes standard error.
            var errors = await process.StandardError.ReadToEndAsync(patience.Token);
            await process.WaitForExitAsync(patience.Token);

            Assert.Equal(status, process.ExitCode);
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.DoesNotContain("Unhandled exception", errors, StringComparison.Ordinal);
            // Null marks the run whose reader has gone: other lines may stand on standard error,
            // but none about standard output.
            if (said is null)
            {
                Assert.DoesNotContain("standard output", errors, StringComparison.Ordinal);
            }
            else
            {
                // Assert.Single also fails on a second line, so the message must be all that was
                // said.
                Assert.Equal("PuzzleBattle: " + said, Assert.Single(lines));
            }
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

    // Mended: the first line said there threw, and the process died of it (exit 134).
    [Theory]
    [InlineData("2>&-", "a bad flag", Program.ExitUsage, "--bogus")]
    [InlineData("2>/dev/full", "a bad flag", Program.ExitUsage, "--bogus")]
    [InlineData("2>&-", "the narrowing warning", Program.ExitOk, "--headless", "--until", "Title")]
    [InlineData("2>/dev/full", "the real-time banner", Program.ExitOk, "--until", "Title")]
    [InlineData("2>&-", "the cap's report", Program.ExitOk, "--headless", "--frames", "5")]
    [InlineData("2>/dev/full", "the stop's report", Program.ExitTerminated, "--headless", "--trace", "--until", "Home")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task AStandardErrorThatCannotBeWrittenLeavesTheRunItsUsualEnd(string redirect, string said, int status, params string[] flags)
    {
        // The text of said is both the label in the failure message and the switch for this setup,
        // so a reworded row must be changed here too. The added bits turn a 0700 folder into 0755,
        // which gives the App a warning to write.
        if (said == "the narrowing warning")
        {
            File.SetUnixFileMode(_app.Path, File.GetUnixFileMode(_app.Path) | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }

        var appDll = Path.Combine(AppContext.BaseDirectory, "PuzzleBattle.App.dll");
        // The redirection is pasted into the script. The exec matters here for the process id as
        // well: the signal below must reach dotnet and not a shell around it.
        var start = new System.Diagnostics.ProcessStartInfo("bash", ["-c", $"exec dotnet \"$@\" {redirect}", "bash", appDll, .. flags, "--data", _app.Path]) { RedirectStandardOutput = true };
        using var process = System.Diagnostics.Process.Start(start)!;
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            if (said == "the stop's report")
            {
                // Stopped once the title is shown, short of the scene it waits for: the stop says where the run stood.
                while (await process.StandardOutput.ReadLineAsync(patience.Token) is { } line && line != "scene Title")
                {
                }

                // Process.Kill sends SIGKILL on Unix, which no program can handle; the kill
                // command sends the SIGTERM that the App can answer with its own exit code.
                using var kill = System.Diagnostics.Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
                await kill.WaitForExitAsync(patience.Token);
            }

            // The rest of the output is read only to keep the pipe from filling up and holding the
            // run.
            await process.StandardOutput.ReadToEndAsync(patience.Token);
            await process.WaitForExitAsync(patience.Token);

            Assert.True(process.ExitCode == status, $"{said}: exit {process.ExitCode}");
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
