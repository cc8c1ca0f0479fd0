namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// The application's persistent data folder: the preferences, downloaded assets and master files live under it.
/// The host sets it once at start (the App's data option); the default is the user's local application data
/// folder followed by "PuzzleBattle".
/// </summary>
public static class PersistentData
{
    public const string ApplicationFolderName = "PuzzleBattle";

    private static readonly object Gate = new();
    private static string _folderPath = DefaultFolderPath;

    /// <summary>Raised after <see cref="FolderPath"/> has changed.</summary>
    public static event Action<string>? FolderChanged;

    public static string DefaultFolderPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), ApplicationFolderName);

    /// <summary>The folder as a full path, without a trailing separator.</summary>
    public static string FolderPath
    {
        get
        {
            lock (Gate)
            {
                return _folderPath;
            }
        }
    }

    /// <summary>Makes <paramref name="folder"/> (made absolute) the persistent data folder; creates nothing.</summary>
    public static void SetFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        lock (Gate)
        {
            if (string.Equals(full, _folderPath, StringComparison.Ordinal))
            {
                return;
            }

            _folderPath = full;
        }

        FolderChanged?.Invoke(full);
    }

    /// <summary>Back to the user's local application data folder.</summary>
    public static void ResetFolder() => SetFolder(DefaultFolderPath);

    /// <summary>The full path of a relative path inside the folder, through <see cref="PathGuard"/>.</summary>
    public static string Resolve(string relativePath) => PathGuard.Combine(FolderPath, relativePath);
}
