using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.App.Tests;

/// <summary>The data folder holds the login credential and the store receipts: on a system with file modes, only its owner reads it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class AppPrivateDataTests : IDisposable
{
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private readonly AppDataFolder _app = new("pb-app-private-");

    public void Dispose() => _app.Dispose();

    // Mended: the folder and its files were made with the default modes (0755 and 0644), readable by every user.
    [Fact]
    public void AFirstStartMakesTheFolderAndEveryFileInItTheOwnersOnly()
    {
        var data = Path.Combine(_app.Path, "new", "data");

        var (code, _, errors) = _app.Run("--headless", "--auto", "--until", "Home", "--data", data);

        Assert.True(code == Program.ExitOk, errors);
        Assert.DoesNotContain("warning", errors, StringComparison.Ordinal);
        Assert.Equal(PrivateStorage.FolderMode, File.GetUnixFileMode(data));
        Assert.Equal(PrivateStorage.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(data)!));
        var entries = Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Select(e => Path.GetRelativePath(data, e)).ToList();
        Assert.Contains(FilePreferencesStore.DefaultFileName, entries);
        Assert.Contains(DataFolderLock.FileName, entries);
        Assert.Contains(Path.Combine(Program.LocalServerFolder, "players.db"), entries);
        Assert.Contains(entries, e => e.EndsWith(".dat", StringComparison.Ordinal));
        Assert.All(entries, e => Assert.True((File.GetUnixFileMode(Path.Combine(data, e)) & Others) == 0, $"{e} is {File.GetUnixFileMode(Path.Combine(data, e))}"));
    }

    [Fact]
    public void AFolderOpenToOthersIsNarrowedWithAWarning()
    {
        var data = Path.Combine(_app.Path, "data");
        Directory.CreateDirectory(data);
        File.SetUnixFileMode(data, PrivateStorage.FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var preferences = Path.Combine(data, FilePreferencesStore.DefaultFileName);
        File.WriteAllText(preferences, "{}");
        File.SetUnixFileMode(preferences, PrivateStorage.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var (code, _, errors) = _app.Run("--headless", "--frames", "1", "--data", data);

        Assert.Equal(Program.ExitOk, code);
        Assert.Contains($"warning: the data folder {data} could be read by other users (mode 0755)", errors, StringComparison.Ordinal);
        Assert.Equal(PrivateStorage.FolderMode, File.GetUnixFileMode(data));
        Assert.Equal(PrivateStorage.FileMode, File.GetUnixFileMode(preferences));

        // Once narrowed, a start says nothing more.
        Assert.DoesNotContain("warning", _app.Run("--headless", "--frames", "1", "--data", data).Errors, StringComparison.Ordinal);
    }
}
