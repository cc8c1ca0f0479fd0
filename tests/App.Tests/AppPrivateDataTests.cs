/*
 * Prepares data folders with chosen Unix modes, runs the App on them, and reads back the modes,
 * the contents and the warning. The cases go from a folder that does not exist yet, through one
 * that holds only the App's entries, to one with a user's files in it and one whose entries are
 * also reached from outside. The data folder is always a child of the test's own temporary folder,
 * so a case can put things beside it. Modes are set explicitly after each entry is made, because
 * the umask has a say in the mode at creation.
 */
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.App.Tests;

/// <summary>The data folder holds the login credential and the store receipts: on a system with file modes, only its owner reads it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class AppPrivateDataTests : IDisposable
{
    /// <summary>
    /// The bits 0077. A mode is the owner's only when its overlap with them is zero: 0700 gives 0,
    /// while 0755 leaves 0055.
    /// </summary>
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private readonly AppDataFolder _app = new("pb-app-private-");

    public void Dispose() => _app.Dispose();

    // Mended: the folder and its files were made with the default modes (0755 and 0644), readable by every user.
    [Fact]
    public void AFirstStartMakesTheFolderAndEveryFileInItTheOwnersOnly()
    {
        // Neither level exists yet, so the App has to make the parent too, and the parent's mode
        // is checked below as well.
        var data = Path.Combine(_app.Path, "new", "data");

        var (code, _, errors) = _app.Run("--headless", "--auto", "--until", "Home", "--data", data);

        Assert.True(code == Program.ExitOk, errors);
        Assert.DoesNotContain("warning", errors, StringComparison.Ordinal);
        Assert.Equal(PrivateStorage.FolderMode, File.GetUnixFileMode(data));
        Assert.Equal(PrivateStorage.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(data)!));
        var entries = Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Select(e => Path.GetRelativePath(data, e)).ToList();
        // These checks by name keep the last one from passing on a folder that is nearly empty:
        // the run must have got far enough to make its preferences, lock, player database and a
        // .dat file.
        Assert.Contains(FilePreferencesStore.DefaultFileName, entries);
        Assert.Contains(DataFolderLock.FileName, entries);
        Assert.Contains(Path.Combine(Program.LocalServerFolder, "players.db"), entries);
        Assert.Contains(entries, e => e.EndsWith(".dat", StringComparison.Ordinal));
        // Tests the bits of the others and not one exact mode, since the list mixes folders and
        // files.
        Assert.All(entries, e => Assert.True((File.GetUnixFileMode(Path.Combine(data, e)) & Others) == 0, $"{e} is {File.GetUnixFileMode(Path.Combine(data, e))}"));
    }

    /// <summary>
    /// Mode 0755, the one the expected warnings quote.
    /// </summary>
    private const UnixFileMode OpenFolder = PrivateStorage.FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private const UnixFileMode OpenFile = PrivateStorage.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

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

    // An earlier version's folder holds every kind of entry the App makes: all of it is the App's to narrow.
    [Fact]
    public void AFolderOpenToOthersThatHoldsOnlyTheAppsEntriesIsNarrowedWithAllTheyHold()
    {
        var data = Path.Combine(_app.Path, "data");
        // A mode is set on one entry at a time and does not reach its parents, so "data" is listed
        // beside "data/DownloadData".
        string[] folders = [Program.LocalServerFolder, "MasterData", "data", "data/DownloadData", "Store"];
        string[] files = [DataFolderLock.FileName, "preferences.json.last.damaged-2", "preferences.json.damaged", "data/DownloadData/a.dat", "Store/transactions.json", ".probe-1-0"];
        // Path.Combine(data, "") is data itself, so the empty name puts the root through the same
        // steps as its subfolders.
        foreach (var folder in folders.Prepend(""))
        {
            File.SetUnixFileMode(Directory.CreateDirectory(Path.Combine(data, folder)).FullName, OpenFolder);
        }

        foreach (var file in files)
        {
            File.WriteAllText(Path.Combine(data, file), "kept");
            File.SetUnixFileMode(Path.Combine(data, file), OpenFile);
        }

        var (code, _, errors) = _app.Run("--headless", "--frames", "1", "--data", data);

        Assert.Equal(Program.ExitOk, code);
        Assert.Contains($"warning: the data folder {data} could be read by other users (mode 0755)", errors, StringComparison.Ordinal);
        Assert.All(folders.Prepend(""), folder => Assert.Equal(PrivateStorage.FolderMode, File.GetUnixFileMode(Path.Combine(data, folder))));
        // Skip(1) leaves out the lock file, so that name has to stay first in the list.
        Assert.All(files.Skip(1), file => Assert.Equal(PrivateStorage.FileMode, File.GetUnixFileMode(Path.Combine(data, file))));
    }

    // Mended: a folder open to others was narrowed with all it held, whoever made it: "--data ~" narrowed a whole home;
    // then one that held a "data" folder of the user's alone was still narrowed, as if that were the App's downloads.
    [Theory]
    [InlineData(".profile", "notes/todo.txt")]
    [InlineData("data/survey.csv")]
    public void AFolderOpenToOthersThatHoldsWhatOthersPutThereIsLeftModeForModeAndSaidOnce(params string[] files)
    {
        var data = Path.Combine(_app.Path, "home");
        var foreign = files.Select(f => (Path: Path.Combine(data, f), Text: "theirs: " + f)).ToArray();
        Directory.CreateDirectory(data);
        string[] folders = [data, .. files.Where(f => f.Contains('/', StringComparison.Ordinal)).Select(f => Path.Combine(data, Path.GetDirectoryName(f)!))];
        foreach (var (path, text) in foreign)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            File.SetUnixFileMode(path, OpenFile);
        }

        // A separate pass, since the subfolders exist only once the loop above has made them.
        foreach (var folder in folders)
        {
            File.SetUnixFileMode(folder, OpenFolder);
        }

        var (code, _, errors) = _app.Run("--headless", "--frames", "1", "--data", data);

        Assert.Equal(Program.ExitOk, code);
        // Exactly one line may hold the word, so a second warning of any kind fails the case.
        var warning = Assert.Single(errors.Split(Environment.NewLine), l => l.Contains("warning", StringComparison.Ordinal));
        Assert.StartsWith($"PuzzleBattle: warning: the data folder {data} is open to other users (mode 0755) and holds what the app did not make (", warning, StringComparison.Ordinal);
        Assert.All(folders, folder => Assert.Equal(OpenFolder, File.GetUnixFileMode(folder)));
        Assert.All(foreign, f => Assert.Equal((OpenFile, f.Text), (File.GetUnixFileMode(f.Path), File.ReadAllText(f.Path))));

        // What the App made there is the owner's only all the same.
        var made = Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Where(e => !foreign.Any(f => f.Path.StartsWith(e, StringComparison.Ordinal))).ToList();
        // The filter above drops each entry that a foreign path starts with, which takes out the
        // file and the folders over it: home/data goes because home/data/survey.csv begins with
        // it. This check shows that something of the App's is left to test.
        Assert.Contains(Path.Combine(data, FilePreferencesStore.DefaultFileName), made);
        Assert.All(made, e => Assert.True((File.GetUnixFileMode(e) & Others) == 0, $"{e} is {File.GetUnixFileMode(e)}"));
    }

    // Mended: a user's file outside the folder, linked into it under a name of the App's, lost its group and other
    // rights with the folder; and a link to a folder that stays open was said to be narrowed with the rest.
    [Theory]
    [InlineData(FilePreferencesStore.DefaultFileName, "a file with 2 names")]
    [InlineData(DataFolderLock.FileName, "a file with 2 names")]
    [InlineData(Program.LocalServerFolder + "/players.db", "a file with 2 names")]
    [InlineData(Program.LocalServerFolder, "a link to {0}")]
    public void WhatIsAlsoReachedFromOutsideAFolderOpenToOthersKeepsItsModeAndIsSaid(string name, string what)
    {
        var data = Path.Combine(_app.Path, "data");
        var mine = Path.Combine(_app.Path, "mine");
        var linked = Path.Combine(data, name);
        // For a name at the top this is data itself; for players.db it is the local server's
        // folder, and data is made on the way with a default mode, which the next line opens.
        File.SetUnixFileMode(Directory.CreateDirectory(Path.GetDirectoryName(linked)!).FullName, OpenFolder);
        File.SetUnixFileMode(data, OpenFolder);
        // A folder cannot have a second hard link, so it gets a symbolic one.
        if (name == Program.LocalServerFolder)
        {
            File.SetUnixFileMode(Directory.CreateDirectory(mine).FullName, OpenFolder);
            File.CreateSymbolicLink(linked, mine);
        }
        else
        {
            File.WriteAllText(mine, "the user's own");
            File.SetUnixFileMode(mine, OpenFile);
            // Without -s, ln makes a hard link: mine and linked become two names of one file, the
            // "2 names" of the warning. They share one mode, so narrowing the name inside the
            // folder would narrow the user's file outside it.
            using var ln = System.Diagnostics.Process.Start("ln", [mine, linked]);
            Assert.True(ln.WaitForExit(TimeSpan.FromSeconds(60)) && ln.ExitCode == 0);
        }

        var before = File.GetUnixFileMode(mine);
        var (code, _, errors) = _app.Run("--headless", "--frames", "1", "--data", data, "--server", "http://127.0.0.1:9");

        Assert.True(code == Program.ExitOk, errors);
        // Looks only for the data folder's warning, so other lines on standard error do not fail
        // the case.
        var warning = Assert.Single(errors.Split(Environment.NewLine), l => l.Contains("warning: the data folder", StringComparison.Ordinal));
        // The mode is written in octal and padded to four digits: 0755 is 493 as a number, which
        // converts to "755" and then "0755". Only the symbolic link's text has a {0} to take the
        // path of mine; the others pass through the format unchanged.
        Assert.Equal($"PuzzleBattle: warning: the data folder {data} could be read by other users (mode 0755); it is now the owner's only (0700), and so are its files " +
            $"but for what is also reached from outside it, which is not the app's alone and keeps its mode: {name}, {string.Format(System.Globalization.CultureInfo.InvariantCulture, what, mine)} " +
            $"(mode {Convert.ToString((int)before, 8).PadLeft(4, '0')}). Put the app's own files in their place to keep them private.", warning);
        // The entry reached from outside keeps its mode, while the data folder around it must
        // still be narrowed.
        Assert.Equal(before, File.GetUnixFileMode(mine));
        Assert.Equal(PrivateStorage.FolderMode, File.GetUnixFileMode(data));
        // In the remaining case mine is a folder, which has no text to read.
        if (name != Program.LocalServerFolder)
        {
            Assert.Equal("the user's own", File.ReadAllText(mine));
        }
    }
}
