using PuzzleBattle.Engine.Hashing;
using PuzzleBattle.Engine.Net;

namespace PuzzleBattle.Engine.Bundles;

/// <summary>
/// A bundle fetched from an address, polled per frame: plainly (<see cref="Get"/>) or through the
/// <see cref="BundleCache"/>. Done with <see cref="Error"/> set when the transfer failed, the reply was not a
/// success or the bytes do not match their hash; done without a bundle when the bytes are not one.
/// </summary>
public sealed class BundleDownload : IAsyncOperation, IDisposable
{
    private readonly BundleHash _hash;
    private readonly uint _crc;
    private readonly BundleCache? _cache;
    private HttpExchange? _exchange;
    private IDisposable? _watch;
    private byte[]? _kept;

    internal BundleDownload(Host host, string url, BundleHash hash, uint crc, BundleCache? cache)
    {
        Url = url;
        _hash = hash;
        _crc = crc;
        _cache = cache;
        // The loader that waits for a bundle gives each step its own limit and reports that time-out; the
        // exchange's own limit, behind it, ends a held transfer that nobody waits for any more.
        _exchange = HttpExchange.Get(url, noProgressLimit: HttpExchange.DefaultNoProgressLimit * 2);
        _watch = host.AddFrameStep(FrameHook.Input, Watch);
    }

    private BundleDownload(Host host, string url, byte[] kept)
    {
        Url = url;
        _kept = kept;
        _watch = host.AddFrameStep(FrameHook.Input, Watch);
    }

    /// <summary>Downloads a bundle plainly, keeping nothing.</summary>
    public static BundleDownload Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new BundleDownload(Host.RequireCurrent(), url, BundleHash.None, 0, null);
    }

    internal static BundleDownload FromBytes(Host host, string url, byte[] kept) => new(host, url, kept);

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress => IsDone ? 1f : _exchange?.Progress ?? 0f;

    /// <summary>Why the download failed, or nothing.</summary>
    public string? Error { get; private set; }

    /// <summary>The bundle once done, or nothing when the download failed or its bytes are not a bundle.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Whether the bundle came from the device rather than the wire.</summary>
    internal bool FromCache { get; private set; }

    /// <summary>Ends the transfer (an unfinished download is done with the error "aborted"); the bundle, if
    /// any, stays loaded.</summary>
    public void Dispose()
    {
        _exchange?.Dispose();
        _exchange = null;
        if (!IsDone)
        {
            Finish("aborted", null);
        }

        StopWatching();
    }

    private void Watch()
    {
        if (_kept is { } kept)
        {
            _kept = null;
            FromCache = true;
            Finish(null, Open(kept));
            return;
        }

        if (_exchange is not { IsDone: true } exchange)
        {
            return;
        }

        _exchange = null;
        exchange.Dispose();
        var bytes = exchange.Bytes;
        if (exchange.Error is { } error)
        {
            Finish(error, null);
        }
        else if (exchange.StatusLine is not { } status || !IsSuccess(status))
        {
            Finish(exchange.StatusLine ?? "no reply", null);
        }
        else if (_hash.IsValid && BundleHash.Of(bytes) != _hash)
        {
            Finish($"the bundle's bytes do not match its version hash {_hash}", null);
        }
        else if (_crc != 0 && Crc32.Of(bytes) != _crc)
        {
            Finish("the bundle's bytes do not match their CRC", null);
        }
        else
        {
            var bundle = Open(bytes);
            if (bundle is not null)
            {
                _cache?.Keep(Url, _hash, bytes);
            }

            Finish(null, bundle);
        }
    }

    private AssetBundle? Open(byte[] bytes)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle is not null)
        {
            bundle.Name = BundleCache.NameOf(Url);
        }

        return bundle;
    }

    private static bool IsSuccess(string statusLine)
    {
        var parts = statusLine.Split(' ', 3);
        return parts.Length >= 2 && int.TryParse(parts[1], out var code) && code is >= 200 and < 300;
    }

    private void Finish(string? error, AssetBundle? bundle)
    {
        Error = error;
        AssetBundle = bundle;
        IsDone = true;
        StopWatching();
    }

    private void StopWatching()
    {
        var watch = _watch;
        _watch = null;
        watch?.Dispose();
    }
}
