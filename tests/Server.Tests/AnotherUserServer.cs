using System.Diagnostics;
using System.Globalization;

namespace PuzzleBattle.Server.Tests;

/// <summary>
/// The standalone server as a user whom modes stop: as root, whom no mode stops, it runs as the unprivileged user
/// nobody, from a copy of the build that others may read (a clone may sit in a folder only its owner enters).
/// </summary>
public sealed class AnotherUserServer : IDisposable
{
    /// <summary>The user id the server runs as when the tests run as root.</summary>
    public const int Nobody = 65534;

    private readonly TempFolder _copy = new("pb-server-copy-");
    private readonly string _folder = AppContext.BaseDirectory;

    public AnotherUserServer()
    {
        if (!Environment.IsPrivilegedProcess || OperatingSystem.IsWindows())
        {
            return;
        }

        File.SetUnixFileMode(_copy.Path, (UnixFileMode)0x1ed);
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(_copy.Path, Path.GetRelativePath(AppContext.BaseDirectory, file));
            var folder = Path.GetDirectoryName(copy)!;
            Directory.CreateDirectory(folder);
            File.SetUnixFileMode(folder, (UnixFileMode)0x1ed);
            File.Copy(file, copy);
            File.SetUnixFileMode(copy, (UnixFileMode)0x1a4);
        }

        _folder = _copy.Path;
    }

    public void Dispose() => _copy.Dispose();

    /// <summary>Gives a file or folder to the user the server runs as (nothing to do when that is this user).</summary>
    public static void GiveToServerUser(string path)
    {
        if (Environment.IsPrivilegedProcess)
        {
            using var chown = Process.Start("chown", [Nobody.ToString(CultureInfo.InvariantCulture), path])!;
            chown.WaitForExit();
            Assert.Equal(0, chown.ExitCode);
        }
    }

    /// <summary>
    /// Starts the server on <paramref name="store"/>, with <paramref name="temporaryFolder"/> as its TMPDIR when given;
    /// one that comes to listen is stopped by SIGTERM at once. Gives
    /// whether it listened, its exit code and what it wrote to the standard error.
    /// </summary>
    public async Task<(bool Listened, int Code, string Errors)> Start(string store, string? temporaryFolder = null)
    {
        string[] start = ["dotnet", Path.Combine(_folder, "PuzzleBattle.Server.dll"), "--port", "0", "--state", store];
        var asUser = Environment.IsPrivilegedProcess ? ["setpriv", $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", .. start] : start;
        var info = new ProcessStartInfo(asUser[0], asUser[1..]) { WorkingDirectory = _folder, RedirectStandardOutput = true, RedirectStandardError = true };
        if (temporaryFolder is not null)
        {
            info.Environment["TMPDIR"] = temporaryFolder;
        }

        using var process = Process.Start(info)!;
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var errors = process.StandardError.ReadToEndAsync(patience.Token);
            var line = await process.StandardOutput.ReadLineAsync(patience.Token);
            var listened = line?.StartsWith("listening on ", StringComparison.Ordinal) == true;
            if (listened)
            {
                using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])!;
                await kill.WaitForExitAsync(patience.Token);
            }

            await process.WaitForExitAsync(patience.Token);
            return (listened, process.ExitCode, await errors);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }
}
