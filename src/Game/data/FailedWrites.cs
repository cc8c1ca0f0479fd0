using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.data;

/// <summary>
/// Downloaded files (master files, the asset list, asset files) that could not be written to the data folder. The
/// game's box says only that the download failed, so each such write is logged naming the file and why, and the last
/// one is kept for whoever must say why a run never got past the download; so is the first that no retry can get
/// past (a full disk, an entry in the way).
/// </summary>
public static class FailedWrites
{
    private static readonly HostLocal<WriteFailure?> LastOfHost = new("FailedWrites", (WriteFailure?)null);
    private static readonly HostLocal<WriteFailure?> LastingOfHost = new("FailedWrites.Lasting", (WriteFailure?)null);

    /// <summary>"&lt;path&gt;: &lt;why&gt;" of the last write that failed, or null when none did.</summary>
    public static string? Last => LastOfHost.Value is { } last ? last.Path + ": " + last.Why : null;

    /// <summary>The first write that failed in a way no retry gets past, or null when none did.</summary>
    public static WriteFailure? Lasting => LastingOfHost.Value;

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
        var failure = WriteFailure.Of(path, error);
        EngineLog.Error($"could not write {path}: {failure.Why}");
        LastOfHost.Value = failure;
        if (failure.Lasting)
        {
            LastingOfHost.Value ??= failure;
        }
    }
}
