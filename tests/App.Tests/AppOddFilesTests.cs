using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.App.Tests;

/// <summary>The App in its own process on a data folder that holds, where a file of its own belongs, what is not a file.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class AppOddFilesTests : IDisposable
{
    private readonly AppDataFolder _app = new("pb-app-odd-");

    public void Dispose() => _app.Dispose();

    // Mended: a FIFO held the start for good (neither SIGTERM nor Ctrl-C ended it, and the folder stayed locked), and a
    // link to a device that gives bytes without end ended it with "Out of memory." and exit 134.
    [Theory]
    [InlineData(FilePreferencesStore.DefaultFileName, "FIFO")]
    [InlineData(FilePreferencesStore.DefaultFileName, "/dev/zero")]
    [InlineData(FilePreferencesStore.DefaultFileName, "/dev/urandom")]
    [InlineData(FilePreferencesStore.DefaultFileName + FilePreferencesStore.LastGoodSuffix, "FIFO")]
    public async Task APreferencesCopyThatIsNotAFileIsKeptAsideByNameAndTheRunGoesOn(string name, string kind)
    {
        var path = Make(name, kind);

        var (code, errors) = await RunApp("--headless", "--frames", "1", "--data", _app.Path);

        Assert.True(code == Program.ExitOk, errors);
        var words = kind == "FIFO" ? "a FIFO" : "a character device";
        Assert.Contains($"{path} is damaged ({words}, not a file) and was kept as {path}{FilePreferencesStore.DamagedSuffix}", errors, StringComparison.Ordinal);
        Assert.Equal(kind == "FIFO" ? EntryType.Fifo : EntryType.CharacterDevice, FileFacts.Of(path + FilePreferencesStore.DamagedSuffix)?.Type);
        Assert.Equal(EntryType.File, FileFacts.Of(Path.Combine(_app.Path, FilePreferencesStore.DefaultFileName))?.Type);
    }

    // Mended: a FIFO at the preferences' temporary name held the start for good; one at the lock file's name ended it
    // with a NotSupportedException and exit 134, and a folder there was told to root as "Access to the path … is denied".
    [Theory]
    [InlineData(FilePreferencesStore.DefaultFileName + AtomicFile.TemporarySuffix, "FIFO", "the preferences file {1} cannot be written: {0} is a FIFO, not a file; it is left as it is")]
    [InlineData(DataFolderLock.FileName, "FIFO", "the lock file {0} is a FIFO, not a file; it is left as it is")]
    [InlineData(DataFolderLock.FileName, "folder", "the lock file {0} is a folder, not a file; it is left as it is")]
    public async Task AFileOfTheAppsThatIsNotAFileEndsTheStartWithExit2NamingWhatIsThere(string name, string kind, string said)
    {
        var path = Make(name, kind);

        var (code, errors) = await RunApp("--headless", "--frames", "1", "--data", _app.Path);

        Assert.True(code == Program.ExitUsage, errors);
        var line = string.Format(System.Globalization.CultureInfo.InvariantCulture, said, path, Path.Combine(_app.Path, FilePreferencesStore.DefaultFileName));
        Assert.Contains("PuzzleBattle: --data: " + line, errors, StringComparison.Ordinal);
        Assert.Equal(kind == "FIFO" ? EntryType.Fifo : EntryType.Folder, FileFacts.Of(path)?.Type);
    }

    // Mended: a link at the lock file's name had the file it leads to, a user's own outside the folder, emptied and
    // written over; a dangling one made a file where it led.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ALinkAtTheLockFilesNameEndsTheStartWithExit2AndLeavesWhatItLeadsTo(bool leadsToAFile)
    {
        using var outside = new AppDataFolder("pb-app-odd-outside-");
        var target = Path.Combine(outside.Path, "notes.txt");
        if (leadsToAFile)
        {
            File.WriteAllText(target, "the user's own");
            File.SetUnixFileMode(target, (UnixFileMode)0b110_100_100);
        }

        var path = Make(DataFolderLock.FileName, target);

        var (code, errors) = await RunApp("--headless", "--frames", "1", "--data", _app.Path);

        Assert.True(code == Program.ExitUsage, errors);
        Assert.Contains($"PuzzleBattle: --data: the lock file {path} is a link to {target}, not a file; it is left as it is", errors, StringComparison.Ordinal);
        Assert.Equal(EntryType.Link, FileFacts.Of(path, throughLinks: false)?.Type);
        Assert.Equal(leadsToAFile, File.Exists(target));
        if (leadsToAFile)
        {
            Assert.Equal(("the user's own", (UnixFileMode)0b110_100_100), (File.ReadAllText(target), File.GetUnixFileMode(target)));
        }
    }

    private string Make(string name, string kind)
    {
        var path = Path.Combine(_app.Path, name);
        switch (kind)
        {
            case "FIFO":
                SystemCalls.MakeFifo(path);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                File.CreateSymbolicLink(path, kind);
                break;
        }

        return path;
    }

    // A run that waits for good is ended here: the test fails, and never waits on what the App waits on.
    private static async Task<(int Code, string Errors)> RunApp(params string[] args)
    {
        var appDll = Path.Combine(AppContext.BaseDirectory, "PuzzleBattle.App.dll");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [appDll, .. args]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var process = System.Diagnostics.Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        var limit = TimeSpan.FromMinutes(3);
        using var patience = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Assert.Fail($"the App did not end within {limit}: {await errors}");
        }

        await output;
        return (process.ExitCode, await errors);
    }
}
