/*
 * Starts the App inside the test process with a temporary data folder and checks the exit code,
 * the text on standard error and what is left on disk. The start tests share one shape: put the
 * folder in a certain state, run the App, compare. Those that need an account first call
 * PlayToHome, then damage or delete files and run again with the same folder. Preferences are
 * state of the whole process: they stay readable through PlayerPrefsData after a run and are reset
 * by the next one, so a user id to compare with must be read in between. The help tests also hold
 * the README to the program's own flags and exit codes.
 */
using PuzzleBattle.App;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.App.Tests;

public sealed class AppDataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row of a theory gets a
    /// folder of its own, and Dispose deletes it before the next case.
    /// </summary>
    private readonly AppDataFolder _app = new("pb-appdata-");

    private string _data => _app.Path;

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Adds no flags of its own: a test that means the temporary folder has to pass --data with it.
    /// </summary>
    private (int Code, string Output, string Errors) Run(params string[] args) => _app.Run(args);

    [Fact]
    public void HelpPrintsEveryFlagAndWhereTheDataGoes()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(Program.ExitOk, code);
        // A flag passes here by appearing anywhere in the text; the README test below is the
        // stricter one, comparing the flag list itself.
        Assert.All(new[] { "--headless", "--trace", "--until", "--auto", "--data", "--frames", "--server", "--help" },
            flag => Assert.Contains(flag, output, StringComparison.Ordinal));
        Assert.Contains(PersistentData.DefaultFolderPath, output, StringComparison.Ordinal);

        // The settings read from the environment, and what a run with nothing to do does.
        Assert.All(new[] { "Cipher__ConnectKey", "Cipher__ConnectIv", "Cipher__AssetKey", "Cipher__AssetIv" },
            variable => Assert.Contains(variable, output, StringComparison.Ordinal));
        Assert.Contains(AppOptions.IdleHeadlessNote, output, StringComparison.Ordinal);

        // It ends with a command to try.
        Assert.Equal("  " + AppOptions.ExampleCommand, output.TrimEnd().Split(Environment.NewLine)[^1]);
    }

    // Mended: neither the help nor the README said what the exit codes mean.
    [Fact]
    public void TheHelpAndTheReadmeListEveryExitCode()
    {
        // Both comparisons below go item by item, so the help and the README table must give the
        // codes in this order. A new exit code has to be added in all three places.
        int[] codes = [Program.ExitOk, Program.ExitNotShown, Program.ExitUsage, Program.ExitServer, Program.ExitOutputUnwritable, Program.ExitInterrupted, Program.ExitTerminated];
        static int Code(string text) => int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

        // Reads the indented lines right under the heading; the first line without two leading
        // spaces, a blank one included, ends the list. The first word of each must be the number,
        // so "  2 text" gives 2.
        var help = Run("--help").Output.Split(Environment.NewLine).SkipWhile(l => l != "exit codes:").Skip(1).TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal));
        Assert.Equal(codes, help.Select(l => Code(l.Trim().Split(' ')[0])));

        var readme = File.ReadAllText(RepositoryFolder.Of("README.md"));
        Assert.Contains("### The App's exit codes", readme, StringComparison.Ordinal);
        // Cutting at the heading first keeps out the rows of earlier tables, which start the same
        // way. The column titles and the rule under them lack the backtick and are skipped; a row
        // "| `2` | text" gives "2", the part between its first two backticks.
        var table = readme[readme.IndexOf("### The App's exit codes", StringComparison.Ordinal)..].Split('\n').SkipWhile(l => !l.StartsWith("| `", StringComparison.Ordinal)).TakeWhile(l => l.StartsWith("| `", StringComparison.Ordinal));
        Assert.Equal(codes, table.Select(l => Code(l.Split('`')[1])));
    }

    // Mended: the README was a wall of rows thousands of characters long; its details live in the documents it links.
    [Fact]
    public void TheReadmeGivesEveryFlagOneShortLineAndLinksDocumentsThatAreThere()
    {
        var readme = File.ReadAllLines(RepositoryFolder.Of("README.md"));
        // A failure shows the line's length and its first 80 characters, enough to find it without
        // printing the whole line.
        Assert.All(readme, line => Assert.True(line.Length <= 400, $"{line.Length} characters: {line[..Math.Min(line.Length, 80)]}…"));

        // The flags are taken from the help's first block: the top line is skipped and the first
        // blank line ends it, so a blank line put among the flags would hide those after it.
        var help = Run("--help").Output.Split(Environment.NewLine).TakeWhile(l => l.Length > 0).Skip(1).Select(l => l.Trim().Split(' ')[0]);
        // Takes the table rows between the two headings. A row "| `--data <folder>` | text" gives
        // "--data <folder>" from the backticks, then "--data" from the first space.
        var flags = readme.SkipWhile(l => l != "### The App's flags").TakeWhile(l => !l.StartsWith("### The App's exit codes", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal)).Select(l => l.Split('`')[1].Split(' ')[0]);
        // Sorting both sides lets the README order its flags differently from the help, while a
        // missing, extra or repeated flag still fails.
        Assert.Equal(help.Order(StringComparer.Ordinal), flags.Order(StringComparer.Ordinal));

        // Matches Markdown links whose target starts with docs/ and keeps all up to the closing
        // bracket. A link with an anchor, such as docs/a.md#part, would keep "#part" and be looked
        // up as a file of that name.
        var linked = System.Text.RegularExpressions.Regex.Matches(string.Join("\n", readme), @"\]\((docs/[^)]+)\)").Select(m => m.Groups[1].Value).ToList();
        // Assert.All passes on an empty list, so without this a pattern that matches nothing would
        // look like success.
        Assert.NotEmpty(linked);
        Assert.All(linked, document => Assert.True(File.Exists(RepositoryFolder.Of(document)), document));
    }

    // Mended: removing the lock file under a run let a second one share the folder.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondAppOnTheSameDataFolderSaysItIsInUseAndExits2(bool lockFileRemoved)
    {
        // The test plays the first App by holding the lock itself, so the lock has to shut out a
        // second taker within the same process too.
        using var first = DataFolderLock.TryTake(_data, out _);
        Assert.NotNull(first);
        if (lockFileRemoved)
        {
            // With the file gone from the folder the first holder must still keep others out, so
            // the lock cannot rest on that file's presence alone.
            File.Delete(Path.Combine(_data, DataFolderLock.FileName));
        }

        var (code, _, errors) = Run("--headless", "--frames", "1", "--data", _data);
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains("in use", errors, StringComparison.Ordinal);
        // The refused run must stop before it writes preferences into a folder that another run is
        // using.
        Assert.False(File.Exists(Path.Combine(_data, FilePreferencesStore.DefaultFileName)));

        // Releasing here, ahead of the end of the scope, shows that the held lock was what refused
        // the run. The using declaration disposes the lock a second time afterwards, so Dispose
        // must bear being called twice.
        first!.Dispose();
        Assert.Equal(Program.ExitOk, Run("--headless", "--frames", "1", "--data", _data).Code);
    }

    // A program started while a run holds the folder shares its open folder until it runs its own: the run's end must
    // free the folder all the same, or the next run on it is refused.
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void TheFoldersLockGoesWithItsRunThoughAnotherStillHoldsTheOpenFolder()
    {
        Directory.CreateDirectory(_data);
        var first = DataFolderLock.TryTake(_data, out _);
        Assert.NotNull(first);
        // The link targets read below carry no trailing slash and are compared as exact text, so
        // the folder's path must have none either.
        var folder = Path.GetFullPath(_data).TrimEnd('/');
        // On Linux each entry of /proc/self/fd links to what that descriptor has open. Those on
        // the data folder are duplicated, and a duplicate shares the same open file as a
        // descriptor inherited by a child process does. ToList makes the duplicates now, while the
        // lock still holds the folder open.
        var shared = Directory.GetFileSystemEntries("/proc/self/fd").Select(fd => (fd, target: new FileInfo(fd).LinkTarget))
            .Where(d => d.target == folder).Select(d => SystemCalls.Dup(int.Parse(Path.GetFileName(d.fd), System.Globalization.CultureInfo.InvariantCulture))).ToList();
        // With no descriptor found on the folder nothing would be shared, and the rest would pass
        // without testing anything.
        Assert.NotEmpty(shared);
        try
        {
            // The duplicates are still open at this point, so closing the lock's own descriptor
            // does not close the open folder; the lock itself has to be given up for the next take
            // to succeed.
            first!.Dispose();
            using var next = DataFolderLock.TryTake(_data, out var problem);
            Assert.True(next is not null, problem);
        }
        finally
        {
            // The duplicates belong to the test process and nothing else closes them, so they are
            // closed even when an assertion above fails.
            Assert.All(shared, fd => Assert.Equal(0, SystemCalls.Close(fd)));
        }
    }

    [Fact]
    public void APreferencesFileThatCannotBeWrittenIsSaidAtStartAndExits2()
    {
        // A folder under the preferences file's name blocks writing whatever rights the user has,
        // where a read-only file would not stop an administrator.
        Directory.CreateDirectory(Path.Combine(_data, FilePreferencesStore.DefaultFileName));

        var (code, _, errors) = Run("--headless", "--frames", "1", "--data", _data);
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains("preferences file", errors, StringComparison.Ordinal);
        Assert.Contains("cannot be written", errors, StringComparison.Ordinal);
        // The missing server folder shows that the start gave up before the local server had made
        // anything.
        Assert.False(Directory.Exists(Path.Combine(_data, Program.LocalServerFolder)));
    }

    [Theory]
    [InlineData("emptied", "is empty (0 bytes)")]
    [InlineData("another program's database", "is an SQLite database that is not a player store")]
    [InlineData("blocked by its side file", "cannot be opened: its side file {0}-shm cannot be read and written")]
    public void APlayerStoreThatCannotBeOpenedStopsTheStartWithWhyAndIsLeftAsItWas(string kind, string why)
    {
        var store = Path.Combine(_data, Program.LocalServerFolder, Program.PlayerStoreFile);
        Directory.CreateDirectory(Path.GetDirectoryName(store)!);
        switch (kind)
        {
            case "emptied":
                File.WriteAllBytes(store, []);
                break;
            case "another program's database":
                ForeignDatabase.Write(store);
                break;
            default:
                // A real store is made and closed first, so that the main file is good and the
                // side file alone is at fault. The folder goes in afterwards, since before it
                // would block this opening as well.
                PuzzleBattle.Server.GameState.Open(store).Dispose();
                Directory.CreateDirectory(store + "-shm");
                break;
        }

        // Read after the damage is done, so the comparison below shows that the refused start
        // neither repaired nor rewrote the store.
        var content = File.ReadAllBytes(store);
        var (code, _, errors) = Run("--headless", "--frames", "1", "--data", _data);
        Assert.Equal(Program.ExitServer, code);
        // The {0} in a row's text is filled with the store's path here, because attribute
        // arguments must be constants and the path is known only at run time. Rows without it pass
        // through unchanged.
        Assert.Contains($"the local game server could not start: player store {store} {string.Format(System.Globalization.CultureInfo.InvariantCulture, why, store)}", errors, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllBytes(store));

        // A file the server refused is no trace of an earlier run: the missing preferences are a first start's.
        Assert.Empty(Lines(errors, "preferences"));
    }

    // A state file of earlier versions that does not read stops the start as the store does, named with what is wrong.
    [Theory]
    [InlineData("""{"players": [1]}""", "holds players[0]: 1, which is not a player's JSON object")]
    [InlineData("[[1]]", "is not a JSON object with a list of players")]
    [InlineData("""{"players": [{"user_id": 3000000000}]}""", "holds players[0] whose user_id (3000000000) is not a user id")]
    [InlineData("""{"next_user_id": 99999999999999999999, "players": []}""", "holds a next_user_id (99999999999999999999) that is not a user id")]
    public void AStateFileOfABadShapeStopsTheStartWithWhyAndIsLeftAsItWas(string content, string why)
    {
        var state = Path.Combine(_data, Program.LocalServerFolder, Program.LegacyStateFile);
        Directory.CreateDirectory(Path.GetDirectoryName(state)!);
        File.WriteAllText(state, content);

        var (code, _, errors) = Run("--headless", "--frames", "1", "--data", _data);
        Assert.True(code == Program.ExitServer, errors);
        // The message must quote the value as the file has it, even when no integer type holds it:
        // 3000000000 is above the int limit of 2147483647, and 99999999999999999999 is beyond 64
        // bits.
        Assert.Contains($"the local game server could not start: state file {state} {why}", errors, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(state));
    }

    /// <summary>
    /// Leaves the folder with a registered account, a player store and saved preferences, and the
    /// new user id readable until the next run.
    /// </summary>
    private void PlayToHome()
    {
        var (code, _, errors) = Run("--headless", "--auto", "--until", "Home", "--data", _data);
        Assert.True(code == Program.ExitOk, errors);
        Assert.NotEqual("", PlayerPrefsData.UserId);
    }

    // Stands for a file whose one value is longer than the preferences file may take.
    private const string TooLarge = "too large";

    /// <summary>
    /// Null deletes the file, the TooLarge marker writes an oversized one, and other text becomes
    /// the file's whole content.
    /// </summary>
    private static void DamageOrDelete(string path, string? damage)
    {
        if (damage is null)
        {
            File.Delete(path);
        }
        else if (damage == TooLarge)
        {
            // The value alone is as long as the limit, so the JSON around it takes the file over.
            // The text is still well-formed JSON: the doubled braces are escapes for single ones,
            // which leaves size as the thing wrong with it.
            File.WriteAllText(path, $"{{\"format\":1,\"values\":{{\"k\":{{\"text\":\"{new string('x', FilePreferencesStore.MaxFileBytes)}\"}}}}}}");
        }
        else
        {
            File.WriteAllText(path, damage);
        }
    }

    /// <summary>
    /// Gives the matching lines, case counted, so Assert.Single on the result proves that something
    /// was said once and Assert.Empty that it was not said.
    /// </summary>
    private static string[] Lines(string text, string containing) =>
        text.Split(Environment.NewLine).Where(l => l.Contains(containing, StringComparison.Ordinal)).ToArray();

    // Mended: both copies damaged were said twice on standard error (the engine log's line and the notice) as "starting
    // with empty preferences", and both gone beside the folder's downloads and player store were not said at all.
    [Theory]
    [InlineData("garbage\u0001", "both copies damaged")]
    [InlineData(null, "both copies gone")]
    public void PreferencesLostInBothCopiesAreSaidOnceAsTheAccountNoLongerKnownHere(string? damage, string found)
    {
        PlayToHome();
        // Both copies must go: with the last good one left, the store restores from it and the
        // account is kept, as a later test shows.
        foreach (var copy in new[] { FilePreferencesStore.DefaultFileName, FilePreferencesStore.DefaultFileName + FilePreferencesStore.LastGoodSuffix })
        {
            DamageOrDelete(Path.Combine(_data, copy), damage);
        }

        var (code, _, errors) = Run("--headless", "--frames", "1", "--data", _data);

        Assert.Equal(Program.ExitOk, code);
        // The search word is broad on purpose of the check: a second line about preferences from
        // another source, such as the engine's log, would fail it too.
        var line = Assert.Single(Lines(errors, "preferences"));
        Assert.StartsWith($"PuzzleBattle: warning: the preferences in {_data} could not be read ({found}): the account kept there is no longer known to this device, " +
            "and a new player starts with empty preferences. To get it back, take it over from the title's registration box with its user id and take-over password, if one was set.",
            line, StringComparison.Ordinal);
        Assert.Equal("", PlayerPrefsData.UserId);
    }

    // Mended: a folder nobody played in was told that its account is no longer known, for an empty downloads' folder in it.
    [Theory]
    [InlineData("MasterData")]
    [InlineData("data/DownloadData")]
    [InlineData("data/DownloadData/Unit")]
    public void AFolderNeverPlayedInWithOnlyAnEmptyDownloadsFolderIsToldNothingOfAnAccount(string folder)
    {
        // Creates the parents as well, so "data/DownloadData/Unit" gives three nested folders and
        // not one file. Folders alone must not count as a sign that someone played here.
        Directory.CreateDirectory(Path.Combine(_data, folder));

        var (code, _, errors) = Run("--headless", "--frames", "1", "--data", _data);

        Assert.True(code == Program.ExitOk, errors);
        Assert.Empty(Lines(errors, "preferences"));
    }

    // The store falls back to its last good copy on its own; the App says it once, so a moved-aside file is not a surprise.
    // Mended: a file too large to be written back whole ended every start with an unhandled exception.
    [Theory]
    [InlineData("garbage\u0001")]
    [InlineData(TooLarge)]
    [InlineData(null)]
    public void APreferencesFileRestoredFromItsCopyIsSaidOnceAndKeepsTheAccount(string? damage)
    {
        PlayToHome();
        // Must be read before the next run, which resets the preferences and loads them again from
        // disk.
        var userId = PlayerPrefsData.UserId;
        var file = Path.Combine(_data, FilePreferencesStore.DefaultFileName);
        DamageOrDelete(file, damage);

        var (code, _, errors) = Run("--headless", "--frames", "1", "--data", _data);

        Assert.True(code == Program.ExitOk, errors);
        var line = Assert.Single(Lines(errors, "preferences"));
        // A deleted file is called missing; garbage and an oversized file are both called damaged.
        Assert.StartsWith($"PuzzleBattle: warning: the preferences file {file} is {(damage is null ? "missing" : "damaged")}", line, StringComparison.Ordinal);
        Assert.EndsWith($"; its last good copy {file}{FilePreferencesStore.LastGoodSuffix} is used instead.", line, StringComparison.Ordinal);
        Assert.Equal(userId, PlayerPrefsData.UserId);
    }

    private const string TakeOverAdvice = "To get it back, take it over from the title's registration box with its user id and take-over password, if one was set.";

    // Mended: preferences that read well but held no account made a second account without a word, and the first was orphaned.
    // Mended: a user id kept as a number was said to register a new player, while the device id they still held gave the account back.
    [Theory]
    [InlineData("no values", true)]
    [InlineData("a user id that is not text", true)]
    [InlineData("a user id that is not text, served elsewhere", true)]
    [InlineData("no values, where nobody registered", false)]
    public void PreferencesThatHoldNoAccountWhereOneWasMadeAreSaidOnceAsWhatTheStartThenDoes(string kind, bool said)
    {
        // The flag also tells whether an account was made: a warning is due just where one was.
        if (said)
        {
            PlayToHome();
        }
        else
        {
            // One frame without --auto registers nobody, yet it leaves the preferences file that
            // is read and rewritten below.
            Assert.Equal(Program.ExitOk, Run("--headless", "--frames", "1", "--data", _data).Code);
        }

        var userId = PlayerPrefsData.UserId;
        var file = Path.Combine(_data, FilePreferencesStore.DefaultFileName);
        var preferences = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        var values = preferences["values"]!.AsObject();
        if (kind.StartsWith("no values", StringComparison.Ordinal))
        {
            // Empties the device id along with the user id, so nothing is left by which the server
            // could recognise the device.
            values.Clear();
        }
        else
        {
            // Matched by its ending, so text in front of the stored key does not matter; Single
            // fails the test if no key or more than one fits.
            var key = values.Select(v => v.Key).Single(k => k.EndsWith(PlayerPrefsData.KEY_USER_ID, StringComparison.Ordinal));
            // Keeps the number and changes its type, so {"text":"12"} becomes {"int":12}. The
            // device id stays untouched, and the account can be given back through it.
            values[key] = new System.Text.Json.Nodes.JsonObject { ["int"] = int.Parse(values[key]!["text"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture) };
        }

        // The last good copy is rewritten too, so that no copy with the account intact stays
        // beside the changed file.
        foreach (var copy in new[] { file, file + FilePreferencesStore.LastGoodSuffix })
        {
            File.WriteAllText(copy, preferences.ToJsonString());
        }

        // On the local server the start plays on to Home, so that what it did is seen beside what was said.
        string[] args = !said ? ["--headless", "--frames", "1", "--data", _data]
            : kind.EndsWith("served elsewhere", StringComparison.Ordinal) ? ["--headless", "--frames", "1", "--data", _data, "--server", "http://127.0.0.1:9"]
            : ["--headless", "--auto", "--until", "Home", "--data", _data];
        var (code, _, errors) = Run(args);

        Assert.True(code == Program.ExitOk, errors);
        if (!said)
        {
            Assert.Empty(Lines(errors, "preferences"));
            return;
        }

        var line = Assert.Single(Lines(errors, "preferences"));
        switch (kind)
        {
            case "no values":
                Assert.Equal($"PuzzleBattle: warning: the preferences in {_data} hold no account ({file} holds no user id the title logs in with): " +
                    "the account made there before is no longer known to this device, and a new player is registered. " + TakeOverAdvice, line);
                // The first account is still in the store, so a different id proves that a second
                // player was registered.
                Assert.NotEqual(userId, PlayerPrefsData.UserId);
                break;
            case "a user id that is not text":
                Assert.Equal($"PuzzleBattle: warning: the preferences in {_data} hold no user id the title logs in with ({file}): the title asks for a name again, " +
                    $"and registering gives back the account the local game server made for this device (user id {userId}), which it knows by the device id the preferences still hold.", line);
                // The preferences lost the id as text, so getting the same one back shows that the
                // server found the account by the device id.
                Assert.Equal(userId, PlayerPrefsData.UserId);
                break;
            default:
                // What another server knows cannot be told from here, so the message names both
                // outcomes. The run lasts one frame, and the user id is not checked.
                Assert.Equal($"PuzzleBattle: warning: the preferences in {_data} hold no account ({file} holds no user id the title logs in with): " +
                    "the title registers again with the device id the preferences still hold: a game server that knows it gives back the account it made for this device, another registers a new player. " + TakeOverAdvice, line);
                break;
        }
    }

    // Mended: the login was refused at every tap of the title and nothing said why.
    [Fact]
    public void AnAccountTheLocalStoreNoLongerHoldsIsSaidOnceWhileItsLoginIsRefused()
    {
        PlayToHome();
        var store = Path.Combine(_data, Program.LocalServerFolder, Program.PlayerStoreFile);
        // The wildcard takes the database's side files along with it, so nothing of the old store
        // is left to be read beside a new one.
        foreach (var file in Directory.EnumerateFiles(Path.GetDirectoryName(store)!, Program.PlayerStoreFile + "*"))
        {
            File.Delete(file);
        }

        // Home is never reached while the login is refused, so the frame limit is what ends this
        // run.
        var (code, output, errors) = Run("--headless", "--trace", "--auto", "--until", "Home", "--frames", "1200", "--data", _data);

        Assert.Equal(Program.ExitNotShown, code);
        // At least two refusals prove that the login was tried again, so the single warning
        // checked below is not single merely because there was one try.
        Assert.True(Lines(output, "ErrorCode:" + PuzzleBattle.Server.ServerErrors.AuthFailed).Length >= 2, output);
        Assert.Equal(
            [$"PuzzleBattle: warning: the local game server's store {store} does not know the account that the preferences in {_data} hold, so its login is refused. " +
             $"Put back the {Program.PlayerStoreFile} that account was made in, or start as a new player on a fresh --data folder."],
            Lines(errors, "does not know the account"));
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("file/inside", "cannot be used as the data folder")]
    public void AnUnusableDataFolderIsRefusedAtStartBeforeAnyoneRegisters(string relative, string message)
    {
        // The second row asks for a folder beneath this file, which cannot be created because its
        // parent is not a folder.
        File.WriteAllText(Path.Combine(_data, "file"), "not a folder");
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--auto", "--until", "Home", "--data", Path.Combine(_data, relative)], new StringWriter(), errors);
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains("--data", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
        // The file written above must be all there is: no preferences, server folder or player
        // store was made before the refusal.
        Assert.Equal(["file"], Directory.EnumerateFileSystemEntries(_data).Select(Path.GetFileName));
    }

    [Fact]
    public void AMissingDataFolderIsCreatedAtStart()
    {
        // Two levels are missing, so the start has to create the parent as well.
        var folder = Path.Combine(_data, "new", "deeper");
        Assert.Equal(Program.ExitOk, Program.Run(["--headless", "--frames", "1", "--data", folder], new StringWriter(), new StringWriter()));
        Assert.True(Directory.Exists(folder));
        // No file with this prefix may stay behind in the new folder once the run is over.
        Assert.Empty(Directory.EnumerateFiles(folder, ".probe-*"));
    }

    [Theory]
    [InlineData("--server", "ftp://example", "needs an http or https address")]
    [InlineData("--data", "", "needs a folder path")]
    public void BadServerOrDataFlagsAreRefusedWithUsage(string flag, string value, string message)
    {
        var errors = new StringWriter();
        // The --server row passes no --data, so a run that got past its flags would not be using
        // the temporary folder; the refusal has to come from reading the flags.
        Assert.Equal(Program.ExitUsage, Program.Run(["--headless", flag, value], new StringWriter(), errors));
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
    }
}
