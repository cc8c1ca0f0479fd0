using System.Runtime.InteropServices;

namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// Why a write of the file <see cref="Path"/> failed, in words that name what stopped it. A full disk, or an entry of
/// another kind where the file or one of its folders must be, stays until someone acts: no retry gets past it
/// (<see cref="Lasting"/>), and <see cref="Mend"/> says what to do. Any other failure is said in the system's words.
/// </summary>
public sealed record WriteFailure(string Path, string Why, bool Lasting, string? Mend = null)
{
    // The system's error numbers for a full disk and a spent quota, as the runtime gives them on Linux.
    private const int NoSpace = 28;
    private const int QuotaSpent = 122;

    /// <summary>Why the write of <paramref name="path"/> (made through a temporary file beside it) failed with <paramref name="error"/>, judged on the disk as it stands.</summary>
    public static WriteFailure Of(string path, Exception error)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(error);
        if (error is IOException { HResult: NoSpace or QuotaSpent } && !OperatingSystem.IsWindows())
        {
            return new(path, $"the disk holding {NearestFolder(path)} is full ({SystemWords(error)})", true, "make room on that disk");
        }

        // The runtime says "access denied" for a folder opened as a file: what is in the way is found on the disk.
        foreach (var file in (string[])[path, path + AtomicFile.TemporarySuffix])
        {
            if (Directory.Exists(file))
            {
                return new(path, $"{file} is a folder, where a file must be written", true, $"move {file} out of the data folder");
            }
        }

        for (var folder = System.IO.Path.GetDirectoryName(path); !string.IsNullOrEmpty(folder) && !Directory.Exists(folder); folder = System.IO.Path.GetDirectoryName(folder))
        {
            if (File.Exists(folder))
            {
                return new(path, $"{folder} is a file, where a folder must be", true, $"move {folder} out of the data folder");
            }
        }

        return new(path, SystemWords(error), false);
    }

    /// <summary>The system's words for <paramref name="error"/> ("No space left on device", "Operation not permitted"), without the path the runtime adds.</summary>
    public static string SystemWords(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);

        // An "access denied" holds the system's own error inside it.
        var said = error is UnauthorizedAccessException { InnerException: IOException inner } ? inner : error;
        return said is IOException { HResult: > 0 and < 4096 and var number } && !OperatingSystem.IsWindows()
            ? Marshal.GetPInvokeErrorMessage(number)
            : said.Message.TrimEnd('.');
    }

    private static string NearestFolder(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path);
        while (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            folder = System.IO.Path.GetDirectoryName(folder);
        }

        return string.IsNullOrEmpty(folder) ? path : folder;
    }
}
