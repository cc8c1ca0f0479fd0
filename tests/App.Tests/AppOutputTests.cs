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
        var start = new System.Diagnostics.ProcessStartInfo("bash", ["-c", shell, "bash", appDll, "--headless", flag, "--until", "Title", "--data", _app.Path]) { RedirectStandardError = true };
        using var process = System.Diagnostics.Process.Start(start)!;
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var errors = await process.StandardError.ReadToEndAsync(patience.Token);
            await process.WaitForExitAsync(patience.Token);

            Assert.Equal(status, process.ExitCode);
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.DoesNotContain("Unhandled exception", errors, StringComparison.Ordinal);
            if (said is null)
            {
                Assert.DoesNotContain("standard output", errors, StringComparison.Ordinal);
            }
            else
            {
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
}
