/*
 * Checks the content host through the game's own requests: the check list names each file with its
 * version and hash, and the file is then fetched from a folder made from that version. Tests
 * change the server's content between requests and compare what the next list and fetch give.
 */
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.content;

public sealed class ContentHostTests : IDisposable
{
    private const string Voice = "Audio/Voice.dat";

    private readonly RequestHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Sends a new request at each call, so the result shows the server's content at that moment.
    /// Single fails the test if the request did not succeed exactly once.
    /// </summary>
    private APICheckJsonDownloadData.Data[] CheckList() =>
        _h.SendAndWait(new APICheckJsonDownload(new APICheckJsonDownloadData.RequestData())).Successes.Single().list;

    private APIResourceDownload Fetch(string hostPath) => new(new APIResourceDownloadData.RequestData(), hostPath);

    [Fact]
    public void TheCheckListAndTheFilesItNamesAreServed()
    {
        var list = CheckList();
        var voice = list.Single(e => e.GetFileName() == Voice);

        var file = _h.SendAndWait(Fetch("ver_1/" + Voice)).Successes.Single();

        Assert.Equal(_h.Server.Content.Bundles.Count, list.Length);
        Assert.True(FileUtility.CheckHashMD5(voice.hash, file.bytes));
    }

    [Fact]
    public void AChangedVersionMovesTheFileAndAReplacedFileChangesItsHash()
    {
        // Taken before the changes, to show below that a new version alone leaves the hash as it
        // was.
        var before = CheckList().Single(e => e.GetFileName() == Voice);
        _h.Server.Content.SetVersion(Voice, 7);
        _h.Server.Content.SetBytes("Text/Data.dat", [1, 2, 3]);

        var after = CheckList();
        Assert.Equal(7, after.Single(e => e.GetFileName() == Voice).version);
        Assert.Equal(FileUtility.GetHashMD5([1, 2, 3]), after.Single(e => e.GetFileName() == "Text/Data.dat").hash);
        Assert.Equal(before.hash, after.Single(e => e.GetFileName() == Voice).hash);
        Assert.Single(_h.SendAndWait(Fetch("ver_7/" + Voice)).Successes);
        // The file has moved from ver_1 to ver_7, so its old address no longer answers.
        Assert.Single(_h.SendAndWait(Fetch("ver_1/" + Voice)).Failures);
    }

    [Fact]
    public void AFileFailsTheGivenNumberOfTimesThenIsServed()
    {
        // Each failing request uses up one of the two, so the third is served.
        _h.Server.FailContentFile(Voice, times: 2);

        Assert.Single(_h.SendAndWait(Fetch("ver_1/" + Voice)).Failures);
        Assert.Single(_h.SendAndWait(Fetch("ver_1/" + Voice)).Failures);
        Assert.Single(_h.SendAndWait(Fetch("ver_1/" + Voice)).Successes);
        _h.Server.Content.Remove(Voice);
        Assert.DoesNotContain(CheckList(), e => e.GetFileName() == Voice);
    }
}
