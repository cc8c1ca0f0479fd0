/*
 * Runs bundle downloads against a loopback HTTP server and checks what the cache keeps, reuses and
 * refuses. A test starts a server with Serve, asks the host's BundleCache for a URL and a hash,
 * and lets Finish step frames until the download is done. The _served count tells whether an
 * answer came over the network or from the temporary folder. The constructor must point the cache
 * at that folder before the first download.
 */
using System.Text;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Tests.Net;

namespace PuzzleBattle.Engine.Tests.Bundles;

[Collection(PuzzleBattle.Engine.Tests.Net.LoopbackCollection.Name)]
public sealed class BundleCacheTests : IDisposable
{
    private readonly Host _host = new();
    private readonly TempFolder _folder = new("pb-cache-");
    private readonly byte[] _bundle = new AssetBundleWriter().AddText("greeting", "hello").ToBytes();
    /// <summary>
    /// Raised on the server's side while the test runs, hence Interlocked. It is shared by the
    /// servers a test makes, and xUnit builds a new instance per test, so it starts at 0.
    /// </summary>
    private int _served;

    public BundleCacheTests()
    {
        _host.BundleCache.Folder = _folder.Path;
    }

    /// <summary>
    /// The host goes first, since its cache works in the folder that is deleted next.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The request is counted before a byte is written, so a finished download has been counted by
    /// the time a test reads _served.
    /// </summary>
    private LoopbackHttpServer Serve(byte[] body, string status = "200 OK") => new(async stream =>
    {
        Interlocked.Increment(ref _served);
        await LoopbackHttpServer.Write(stream, $"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(body);
    });

    private BundleDownload Finish(BundleDownload download)
    {
        // Frames of no game time: a limit in game time must not run out while the loopback server is slow to answer.
        Poll.Until(() => download.IsDone, () => _host.RunFrames(1, 0f), "the download did not end");
        return download;
    }

    [Fact]
    public void ASecondAskForTheSameNameAndHashOpensTheKeptFileAndANewHashFetchesAgain()
    {
        using var server = Serve(_bundle);
        var url = server.Address + "Android/cards/card_001";
        var hash = BundleHash.Of(_bundle);

        var first = Finish(_host.BundleCache.Download(url, hash));
        Assert.Null(first.Error);
        Assert.False(first.FromCache);
        Assert.Equal("hello", first.AssetBundle!.LoadAsset<TextAsset>("greeting")!.Text);
        Assert.Equal("Android/cards/card_001", first.AssetBundle.Name);
        Assert.True(_host.BundleCache.IsVersionCached(url, hash));

        var second = _host.BundleCache.Download(server.Address.Replace("127.0.0.1", "localhost", StringComparison.Ordinal) + "Android/cards/card_001", hash);
        Assert.False(second.IsDone);
        Finish(second);
        Assert.True(second.FromCache);
        Assert.Equal(["greeting"], second.AssetBundle!.GetAllAssetNames());
        Assert.Equal(1, _served);

        // A well-formed hash that is not this bundle's: the cache misses, fetches again, and
        // refuses the bytes. The version kept before must survive that.
        var other = BundleHash.Parse("0123456789abcdef0123456789abcdef");
        var third = Finish(_host.BundleCache.Download(url, other));
        Assert.Contains("do not match its version hash", third.Error, StringComparison.Ordinal);
        Assert.Equal(2, _served);
        Assert.True(_host.BundleCache.IsVersionCached(url, hash));
    }

    /// <summary>
    /// The file is overwritten behind the cache's back. The next ask must notice, fetch a second
    /// time and put the right bytes back in the same file.
    /// </summary>
    [Fact]
    public void AKeptFileDamagedOnTheDeviceIsFetchedAgain()
    {
        using var server = Serve(_bundle);
        var url = server.Address + "cards/a";
        var hash = BundleHash.Of(_bundle);
        Finish(_host.BundleCache.Download(url, hash));
        var kept = Directory.GetFiles(_folder.Path, "*.bundle", SearchOption.AllDirectories).Single();
        File.WriteAllBytes(kept, Encoding.UTF8.GetBytes("broken"));

        var again = Finish(_host.BundleCache.Download(url, hash));

        Assert.False(again.FromCache);
        Assert.NotNull(again.AssetBundle);
        Assert.Equal(2, _served);
        Assert.Equal(_bundle, File.ReadAllBytes(kept));
    }

    /// <summary>
    /// A bad status or a refused connection gives an Error. A good reply whose bytes are no bundle
    /// gives no Error and a null AssetBundle, so callers have to check both. None of the three may
    /// leave a file behind.
    /// </summary>
    [Fact]
    public void FailedRepliesGiveAnErrorAndBytesThatAreNoBundleGiveNoBundle()
    {
        using var missing = Serve([], "404 Not Found");
        using var garbage = Serve(Encoding.UTF8.GetBytes("not a bundle"));

        var notFound = Finish(_host.BundleCache.Download(missing.Address + "a", BundleHash.None));
        var plain = Finish(BundleDownload.Get(garbage.Address + "b"));
        var refused = Finish(BundleDownload.Get("http://127.0.0.1:1/c"));

        Assert.Equal("HTTP/1.1 404 Not Found", notFound.Error);
        Assert.Null(plain.Error);
        Assert.Null(plain.AssetBundle);
        Assert.False(string.IsNullOrEmpty(refused.Error));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// After Dispose the download still ends, with the error "aborted", so code waiting on IsDone
    /// does not hang.
    /// </summary>
    [Fact]
    public void DisposingARunningDownloadEndsItAndClearingEmptiesTheCache()
    {
        using var server = Serve(_bundle);
        Finish(_host.BundleCache.Download(server.Address + "kept", BundleHash.Of(_bundle)));

        var running = _host.BundleCache.Download("http://127.0.0.1:1/slow", BundleHash.None);
        running.Dispose();
        _host.RunFrames(2);

        Assert.True(running.IsDone);
        Assert.Equal("aborted", running.Error);
        Assert.True(_host.BundleCache.ClearCache());
        Assert.False(_host.BundleCache.IsVersionCached(server.Address + "kept", BundleHash.Of(_bundle)));
    }
}
