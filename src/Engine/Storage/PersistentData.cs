namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// The application's persistent data folder: the preferences, downloaded assets and master files live under it.
/// The host sets it once at start (the App's data option); the default is the user's local application data
/// folder followed by "PuzzleBattle".
/// </summary>
public static class PersistentData
{
    public const string ApplicationFolderName = "PuzzleBattle";

    /// <summary>How the probe files of <see cref="TryPrepare"/> begin; one is there only while a start checks the folder.</summary>
    public const string ProbePrefix = ".probe-";

    private static readonly object Gate = new();
    private static readonly HostLocal<string?> Folder = new("PersistentData.Folder", (string?)null, HostSlotLife.Kept);

    public static string DefaultFolderPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), ApplicationFolderName);

    /// <summary>The folder as a full path, without a trailing separator.</summary>
    public static string FolderPath
    {
        get
        {
            return Folder.Value ?? DefaultFolderPath;
        }
    }

    /// <summary>Makes <paramref name="folder"/> (made absolute) the persistent data folder; creates nothing.</summary>
    public static void SetFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        lock (Gate)
        {
            if (string.Equals(full, FolderPath, StringComparison.Ordinal))
            {
                return;
            }

            Folder.Value = full;
        }
    }

    /// <summary>
    /// Makes sure <paramref name="folder"/> can hold the data: creates it when missing and writes and deletes a
    /// probe file in it. False, with the reason in <paramref name="problem"/>, when it is a file or cannot be written.
    /// </summary>
    public static bool TryPrepare(string folder, out string problem)
    {
        problem = "";
        try
        {
            var full = Path.GetFullPath(folder);
            if (File.Exists(full))
            {
                problem = $"{full} is a file, not a folder";
                return false;
            }

            PrivateStorage.CreateFolder(full);
            var probe = Path.Combine(full, $"{ProbePrefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"{folder} cannot be used as the data folder: {e.Message}";
            return false;
        }
    }

    /// <summary>Back to the user's local application data folder.</summary>
    internal static void ResetFolder() => SetFolder(DefaultFolderPath);

    /// <summary>The full path of a relative path inside the folder, through <see cref="PathGuard"/>.</summary>
    internal static string Resolve(string relativePath) => PathGuard.Combine(FolderPath, relativePath);

    /// <summary>Writes a whole file inside the folder atomically, creating its parent folders.</summary>
    /// <exception cref="UnsafePathException">The path would leave the folder.</exception>
    public static string WriteAllBytes(string relativePath, ReadOnlySpan<byte> bytes)
    {
        var path = Resolve(relativePath);
        PrivateStorage.CreateFolder(System.IO.Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Deletes a file inside the folder; nothing happens when it is absent.</summary>
    /// <exception cref="UnsafePathException">The path would leave the folder.</exception>
    internal static void DeleteFile(string relativePath) => File.Delete(Resolve(relativePath));

    /// <summary>Deletes a folder inside the folder with all it holds; nothing happens when it is absent.</summary>
    /// <exception cref="UnsafePathException">The path would leave the folder or name the folder itself.</exception>
    internal static void DeleteDirectory(string relativePath)
    {
        var path = Resolve(relativePath);
        if (string.Equals(path, FolderPath, StringComparison.Ordinal))
        {
            throw new UnsafePathException(relativePath, "the path names the data folder itself");
        }

        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }
}
