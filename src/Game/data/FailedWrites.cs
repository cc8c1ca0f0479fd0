using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.data;

/// <summary>
/// Downloaded files (master files, the asset list, asset files) that could not be written to the data folder. The
/// game's box says only that the download failed, so each such write is logged naming the file and the system's
/// error, and the last one is kept for whoever must say why a run never got past the download.
/// </summary>
public static class FailedWrites
{
    private static readonly HostLocal<string?> LastOfHost = new("FailedWrites", (string?)null);

    /// <summary>"&lt;path&gt;: &lt;the system's error&gt;" of the last write that failed, or null when none did.</summary>
    public static string? Last => LastOfHost.Value;

    /// <summary>Runs <paramref name="write"/>, which writes <paramref name="path"/> (its folder made first); a failure
    /// of the file system is noted and reaches the caller as it was.</summary>
    public static void Guard(string path, Action write)
    {
        ArgumentNullException.ThrowIfNull(write);
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Note(path, e);
            throw;
        }
    }

    /// <summary>Logs and keeps a write of <paramref name="path"/> that failed with <paramref name="error"/>.</summary>
    public static void Note(string path, Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        EngineLog.Error($"could not write {path}: {error.Message}");
        LastOfHost.Value = path + ": " + error.Message;
    }
}
