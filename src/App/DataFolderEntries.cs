using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Engine.Store;
using PuzzleBattle.Game.data;

namespace PuzzleBattle.App;

/// <summary>
/// What the App makes in its data folder, by name. A folder open to others is narrowed only when it holds nothing
/// else: one that also holds what others put there (a home folder, a project) is theirs too, and is left as it is.
/// </summary>
internal static class DataFolderEntries
{
    // The downloads' folder and the one above it, which holds nothing else.
    private static readonly string DownloadsParent = GameSettings.AssetBundleSavePath.Split('/')[0];

    private static readonly string Downloads = GameSettings.AssetBundleSavePath.Split('/')[1];

    // The in-process server's players and build, the master files, the downloads and the store's pending purchases.
    private static readonly string[] Folders =
    [
        Program.LocalServerFolder,
        GameSettings.MasterDataFolderName,
        DownloadsParent,
        AppStore.DataFolderName,
    ];

    private static readonly string[] PreferencesFiles = [FilePreferencesStore.DefaultFileName, FilePreferencesStore.DefaultFileName + FilePreferencesStore.LastGoodSuffix];

    /// <summary>Whether an entry of that name at the top of the data folder is one the App makes.</summary>
    public static bool IsTheApps(string name) =>
        Array.IndexOf(Folders, name) >= 0
        || name == DataFolderLock.FileName
        || name.StartsWith(PersistentData.ProbePrefix, StringComparison.Ordinal)
        || Array.Exists(PreferencesFiles, file => name.StartsWith(file, StringComparison.Ordinal) && IsPreferencesSuffix(name[file.Length..]));

    /// <summary>
    /// Takes group and other rights from <paramref name="folder"/> and all it holds when an earlier run left it open
    /// and it holds only the App's entries; says so on <paramref name="error"/>, and says once that a folder open to
    /// others which holds anything else is left as it is.
    /// </summary>
    public static void Narrow(string folder, TextWriter error)
    {
        try
        {
            if (PrivateStorage.Narrow(folder, name => IsTheApps(name) && HoldsOnlyTheApps(folder, name), out var foreign, out var left) is not { } wider)
            {
                return;
            }

            var open = $"PuzzleBattle: warning: the data folder {folder} could be read by other users (mode {ModeText(wider)})";
            error.WriteLine(foreign is not null
                ? $"PuzzleBattle: warning: the data folder {folder} is open to other users (mode {ModeText(wider)}) and holds what the app did not make ({foreign}), so it is left as it is; " +
                  "the files the app makes in it are made for the owner only. Give --data a folder of the app's own to keep it private."
                : left.Count == 0
                ? $"{open}; it and its files are now the owner's only ({ModeText(PrivateStorage.FolderMode)})."
                : $"{open}; it is now the owner's only ({ModeText(PrivateStorage.FolderMode)}), and so are its files but for what is also reached from outside it, " +
                  $"which is not the app's alone and keeps its mode: {string.Join("; ", left.Select(e => $"{e.Name}, {e.What} (mode {ModeText(e.Mode)})"))}. " +
                  "Put the app's own files in their place to keep them private.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"PuzzleBattle: warning: the data folder {folder} could be read by other users and cannot be narrowed: {ex.Message}");
        }
    }

    // "data" is a common name: the App's holds its downloads' folder and nothing else.
    private static bool HoldsOnlyTheApps(string folder, string name) =>
        name != DownloadsParent
        || !Directory.Exists(Path.Combine(folder, name))
        || Directory.EnumerateFileSystemEntries(Path.Combine(folder, name)).All(entry => Path.GetFileName(entry) == Downloads);

    // The file itself, the one a write left half done, or a damaged one kept aside (".damaged", ".damaged-2", ...).
    private static bool IsPreferencesSuffix(string suffix)
    {
        if (suffix is "" or AtomicFile.TemporarySuffix or DamagedFile.Suffix)
        {
            return true;
        }

        var number = suffix.StartsWith(DamagedFile.Suffix + "-", StringComparison.Ordinal) ? suffix[(DamagedFile.Suffix.Length + 1)..] : "";
        return number.Length > 0 && number.All(char.IsAsciiDigit);
    }

    private static string ModeText(UnixFileMode mode) => Convert.ToString((int)mode, 8).PadLeft(4, '0');
}
