/*
 * Puts something in the way of a write below the app's data folder, lets the auto hand play and
 * checks what the run says of it. A block that no retry can clear, an entry of the wrong kind or a
 * full disk, must end the run with 2 and one "--data" line naming the file. A write the system
 * refuses must instead be retried after growing waits and reported only at some of the failures.
 * The test that marks an entry leaves its path in _marked, which Dispose needs to clean up.
 */
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.App.Tests;

/// <summary>The auto hand meets a write of its own data folder that fails, again and again.</summary>
public sealed class AppUnwritableTests : IDisposable
{
    private const string CheckFailedBox = "what leads to the box '確認' ('データの確認に失敗しました。 もう一度タップしてください。')";

    private readonly AppDataFolder _app = new("pb-app-unwritable-");
    private string? _marked;

    public void Dispose()
    {
        if (_marked is not null)
        {
            // The mark comes off before the folder is deleted, since an entry that may not be
            // changed cannot be removed either. The field stays null in tests that mark nothing.
            ImmutableEntry.Unmark(_marked);
        }

        _app.Dispose();
    }

    // Mended: the hand answered the box at once, thousands of times a second, and said nothing until it was stopped.
    [Theory]
    [InlineData("data/DownloadData/CheckData.json.tmp", true, "data/DownloadData/CheckData.json", "{0} is a folder, where a file must be written")]
    [InlineData("data/DownloadData", false, "data/DownloadData/CheckData.json", "{0} is a file, where a folder must be")]
    [InlineData("data/DownloadData/Unit", false, "data/DownloadData/Unit/", "{0} is a file, where a folder must be")]
    [InlineData("data/DownloadData/Sprites", false, "data/DownloadData/Sprites/", "{0} is a file, where a folder must be")]
    [InlineData("MasterData", false, "MasterData/mst_", "{0} is a file, where a folder must be")]
    public void AnEntryInTheWayOfAWriteEndsTheAutoRunWith2NamingTheFileAndWhatIsInItsWay(string blocked, bool folder, string written, string why)
    {
        // A write that fails in a request's handler reaches the game's catcher.
        EngineExceptions.Expect();
        var blocker = Path.Combine(_app.Path, blocked);
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        // In the folder case the blocker is a folder holding a file "kept"; otherwise the blocker
        // is that file itself. Either way its text is read again at the end, so a run that cleared
        // its way by deleting or overwriting it would fail.
        var kept = folder ? Path.Combine(Directory.CreateDirectory(blocker).FullName, "kept") : blocker;
        File.WriteAllText(kept, "not the app's");
        using var log = EngineLog.Capture();

        var (code, _, errors) = _app.Run("--headless", "--auto", "--until", "Home", "--frames", "3000", "--data", _app.Path);

        Assert.True(code == Program.ExitUsage, errors);
        var end = Assert.Single(errors.Split(Environment.NewLine), l => l.StartsWith("PuzzleBattle: --data: ", StringComparison.Ordinal));
        // This may be only the start of a path: "MasterData/mst_" fits whichever master file is
        // tried first. That is why the line is checked from its start and from its end, with the
        // rest of the name left open.
        var file = Path.Combine(_app.Path, written);
        Assert.StartsWith("PuzzleBattle: --data: " + file, end, StringComparison.Ordinal);
        Assert.EndsWith($" cannot be written: {string.Format(System.Globalization.CultureInfo.InvariantCulture, why, blocker)}; no retry can write it, so the auto hand's run ends here: move {blocker} out of the data folder, then run again to play on.", end, StringComparison.Ordinal);
        // A block of this kind must end the run at once, not be waited on and reported as a row of
        // failures.
        Assert.DoesNotContain(" keeps failing", errors, StringComparison.Ordinal);
        Assert.True(log.Contains("could not write " + file, LogType.Error), errors);
        Assert.Equal("not the app's", File.ReadAllText(kept));
    }

    // Mended: the box of the asset check, or of the error a download's write raised, was answered at once for ever,
    // and the master files' download said only that access was denied.
    [ImmutableEntriesTheory]
    [InlineData("data/DownloadData/CheckData.json", false, CheckFailedBox, 1, 15, "data/DownloadData/CheckData.json")]
    [InlineData("data/DownloadData/Unit", true, "what leads to the box '確認' ('不明なエラーです')", 1, 15, "data/DownloadData/Unit/")]
    [InlineData("MasterData", true, "the master files' download", 3, 31, "MasterData/mst_")]
    public void AWriteThatKeepsFailingIsAnsweredAfterGrowingWaitsAndSaidWithTheFileAndTheSystemsError(string marked, bool folder, string what, int third, int sixth, string written)
    {
        EngineExceptions.Expect();
        // Set before the run so that the run waits on this clock, and kept so that the test can
        // read afterwards how long was slept.
        var clock = SteppedWallClock.ForThisFlow();
        // Stored before the mark is set, so that Dispose can take it off even if the test fails
        // halfway.
        _marked = Path.Combine(_app.Path, marked);
        Directory.CreateDirectory(Path.GetDirectoryName(_marked)!);
        if (folder)
        {
            Directory.CreateDirectory(_marked);
        }
        else
        {
            File.WriteAllText(_marked, "");
        }

        // The entry has to exist before it can be marked, and the run must start after that, or
        // its first writes would succeed.
        ImmutableEntry.Mark(_marked);

        ServerDay.InProcessAtNoon();
        var (code, _, errors) = _app.Run("--headless", "--auto", "--frames", "12000", "--data", _app.Path);

        // Said at the third failure in a row and at the sixth, naming the write; the frames followed the clock meanwhile.
        Assert.True(code == Program.ExitNotShown, errors);
        string[] said = [.. errors.Split(Environment.NewLine).Where(l => l.Contains(" keeps failing", StringComparison.Ordinal))];
        Assert.True(said.Length == 2, errors);
        // The waits double. The download waits from its first failure on, so its third comes after
        // 1 + 2 = 3 s and its sixth after 1 + 2 + 4 + 8 + 16 = 31 s. The other boxes are answered
        // at once the first time, which gives 1 s and 1 + 2 + 4 + 8 = 15 s.
        Assert.StartsWith($"PuzzleBattle: auto: {what} keeps failing: 3 times in a row over {third} s;", said[0], StringComparison.Ordinal);
        Assert.StartsWith($"PuzzleBattle: auto: {what} keeps failing: 6 times in a row over {sixth} s;", said[1], StringComparison.Ordinal);
        var write = "; the last write that failed: " + Path.Combine(_app.Path, written);
        // The path is escaped because its dots would otherwise match any character. The part up to
        // the next semicolon leaves room for the rest of the file name before the system's error.
        Assert.All(said, l => Assert.Matches(System.Text.RegularExpressions.Regex.Escape(write) + "[^;]*: Operation not permitted;", l));
        Assert.Contains("PuzzleBattle: the run ended at its cap of 12000 frames (", errors, StringComparison.Ordinal);
        Assert.Contains(write, errors.Split(Environment.NewLine).Last(l => l.Length > 0), StringComparison.Ordinal);
        // The clock moves only when slept on, so this shows that the waits were really taken and
        // not just printed.
        Assert.True(clock.Now > TimeSpan.FromSeconds(sixth), errors);
    }

    // Mended: such a run answered the asset check's box at once for ever, and never said the disk was full.
    [PrivateMountFact]
    public void ADownloadFolderOnAFullDiskEndsTheAutoRunWith2NamingTheDisk()
    {
        var downloads = Path.Combine(_app.Path, "data", "DownloadData");
        Directory.CreateDirectory(downloads);
        // The exit code and the error text go to a folder of their own, away from the disk that is
        // filled.
        using var outside = new TempFolder("pb-app-full-");
        var (code, errors) = (outside.File("code"), outside.File("errors"));
        // Under "set -e" a failing command ends the script, so both expected failures are caught:
        // dd stops with an error once the 64k are full, and the app's exit code is kept in status
        // to be written out. A run that hangs is stopped after 120 seconds with timeout's own
        // code, 124, and so fails the check for 2.
        var script = $"""
            set -e
            mount -t tmpfs -o size=64k,mode=0700 tmpfs '{downloads}'
            dd if=/dev/zero of='{downloads}/fill' bs=4096 2>/dev/null || true
            status=0
            timeout 120 dotnet '{Path.Combine(AppContext.BaseDirectory, "PuzzleBattle.App.dll")}' --headless --auto --frames 3000 --data '{_app.Path}' >/dev/null 2>'{errors}' || status=$?
            echo $status >'{code}'
            """;
        PrivateMount.Run(script);

        var lines = File.ReadAllLines(errors);
        Assert.True(File.ReadAllText(code).Trim() == "2", string.Join('\n', lines));
        Assert.Equal(
            $"PuzzleBattle: --data: {downloads}/CheckData.json cannot be written: the disk holding {downloads} is full (No space left on device); no retry can write it, so the auto hand's run ends here: make room on that disk, then run again to play on.",
            Assert.Single(lines, l => l.StartsWith("PuzzleBattle: --data: ", StringComparison.Ordinal)));
    }
}
