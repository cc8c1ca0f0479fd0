using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace PuzzleBattle.Engine.Net;

/// <summary>
/// One HTTP exchange, polled per frame. The transfer runs on .NET's HTTP client in the background; what it has
/// learnt is published to the properties at the start of each frame of the host that made it, so game code on
/// the main thread sees a value that stays put for the whole frame, and no callback ever runs off the main thread.
/// </summary>
public sealed class HttpExchange : IAsyncOperation, IDisposable
{
    private const int ChunkBytes = 16 * 1024;

    // A reply that announces more than this is read into a growing buffer instead of one array of that size.
    private const long MaxPresizedBytes = 64L * 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(30),

        // A burst of side-by-side requests (the master files all start in one frame) shares a few kept-alive
        // connections instead of opening one each, as a device's HTTP stack does; each new connection costs
        // both ends a connect, an accept and their per-connection set-up.
        MaxConnectionsPerServer = ConnectionsPerServer,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
    })
    {
        // The game judges time-outs itself, by progress.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    // Connections open to one server at most; further requests wait for one of them.
    private const int ConnectionsPerServer = 6;


    /// <summary>How long an exchange may go without learning anything (headers or body bytes) before it fails,
    /// unless its maker gives another limit.</summary>
    public static readonly TimeSpan DefaultNoProgressLimit = TimeSpan.FromSeconds(3);

    /// <summary>For a maker that judges the exchange's progress itself and aborts it.</summary>
    public static readonly TimeSpan NoLimit = Timeout.InfiniteTimeSpan;

    private readonly FrameClock _clock;
    private readonly double _noProgressLimit;
    private double _progressNotedAt;
    private long _progressNoted = -1;

    private readonly object _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private IDisposable? _frameStep;
    private readonly Snapshot _pending = new();
    private Snapshot _visible = new();
    private bool _published;

    private HttpExchange(Host host, HttpMethod method, string url, byte[]? body, IEnumerable<KeyValuePair<string, string>>? headers, TimeSpan? noProgressLimit)
    {
        Url = url;
        Method = method.Method;
        _clock = host.Clock;
        var limit = noProgressLimit ?? DefaultNoProgressLimit;
        _noProgressLimit = limit == NoLimit ? double.PositiveInfinity : limit.TotalSeconds;
        _progressNotedAt = _clock.UnscaledTimeAsDouble;
        HttpRequestMessage request;
        try
        {
            request = BuildRequest(method, url, body, headers);
        }
        catch (Exception ex) when (ex is UriFormatException or FormatException or InvalidOperationException or ArgumentException)
        {
            // A bad address or header fails the exchange like a transport failure, on the next frame.
            lock (_gate)
            {
                _pending.Done = true;
                _pending.Error = ex.Message;
            }

            _frameStep = host.AddFrameStep(FrameHook.Input, Publish);
            return;
        }

        _frameStep = host.AddFrameStep(FrameHook.Input, Publish);
        _counts = BackgroundWork.Current;
        Interlocked.Increment(ref _counts.InFlight);
        Listeners.Value?.Invoke(this);
        _ = Task.Run(() => RunAsync(request));
    }

    /// <summary>Raised on the main thread for each transfer just before it goes on the wire, so a tester can tell which one it holds back.</summary>
    internal static event Action<HttpExchange>? Started
    {
        add => Listeners.Value += value;
        remove => Listeners.Value -= value;
    }

    private static readonly HostLocal<Action<HttpExchange>?> Listeners = new("HttpExchange.Listeners", (Action<HttpExchange>?)null);

    // The counts of the host that started the transfer: the worker that ends it may run in no host's flow.
    private BackgroundWork.Counts? _counts;

    /// <summary>Transfers of the caller's host on the wire now; a host stepping faster than real time waits on them.</summary>
    public static int InFlight => Volatile.Read(ref BackgroundWork.Current.InFlight);

    /// <summary>
    /// Opens a connection to <paramref name="baseAddress"/>'s server ahead of the first exchange, so the first one
    /// finds it open and the transfer code already run: two OPTIONS requests on one connection (the first with a
    /// body, as the game's requests have), their replies read and dropped. It is no exchange of a host (nothing is
    /// published, it is not in <see cref="InFlight"/>) but counts as <see cref="BackgroundWork"/>, so a host stepping
    /// faster than real time lets it finish in real time as a device would while it shows its first screens. A
    /// failure is ignored: the first exchange then connects as it would have.
    /// </summary>
    public static Task PreconnectAsync(string baseAddress)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Task.CompletedTask;
        }

        BackgroundWork.Begin();
        return Task.Run(async () =>
        {
            try
            {
                for (var i = 0; i < 2; i++)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Options, uri);
                    if (i == 0)
                    {
                        request.Content = new ByteArrayContent([]);
                    }

                    using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                    await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                    await body.CopyToAsync(Stream.Null).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
            {
            }
            finally
            {
                BackgroundWork.End();
            }
        });
    }

    /// <summary>Starts a POST of <paramref name="body"/> with the given request headers. It fails when it learns
    /// nothing for <paramref name="noProgressLimit"/> of the host's unscaled time (<see cref="DefaultNoProgressLimit"/> when omitted).</summary>
    public static HttpExchange Post(string url, byte[] body, IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? noProgressLimit = null) =>
        new(Host.RequireCurrent(), HttpMethod.Post, url, body ?? [], headers, noProgressLimit);

    /// <summary>Starts a GET with the given request headers; the no-progress limit is as for <see cref="Post"/>.</summary>
    public static HttpExchange Get(string url, IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? noProgressLimit = null) =>
        new(Host.RequireCurrent(), HttpMethod.Get, url, null, headers, noProgressLimit);

    public string Url { get; }

    public string Method { get; }

    private bool _ended;

    /// <summary>True once the transfer has left the wire, whether or not a frame has published it yet; for a host
    /// stepping faster than real time that waits on transfers without running frames.</summary>
    internal bool HasEnded => Volatile.Read(ref _ended) || _counts is null;

    /// <summary>True once the exchange ended: a whole reply, a transport failure or an abort.</summary>
    public bool IsDone => _visible.Done;

    /// <summary>Bytes of the reply body received so far.</summary>
    public long BytesReceived => _visible.Received;

    /// <summary>Share of the reply body received, 0 to 1; 0 while the length is unknown, 1 when done.</summary>
    public float Progress => _visible.Done ? 1f : _visible.Length is > 0 and var length ? (float)((double)_visible.Received / length) : 0f;

    /// <summary>Why the exchange failed: connection refused or dropped, aborted, nothing learnt within its no-progress limit, or an error status (4xx, 5xx),
    /// whose text is the status line ("HTTP/1.1 500 Internal Server Error"); the reply is kept as well.</summary>
    public string? Error => _visible.Error;

    /// <summary>The exchange failed before it reached the server: the connection was refused, the host not found.</summary>
    public bool Unconnected => _visible.Unconnected;

    /// <summary>"HTTP/1.1 200 OK"; nothing before the reply headers arrived.</summary>
    public string? StatusLine => _visible.StatusLine;

    /// <summary>Reply headers, names matched without regard to case; nothing before they arrived.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders => _visible.Headers;

    /// <summary>The whole reply body; empty until the exchange is done.</summary>
    public byte[] Bytes => _visible.Body;

    /// <summary>The reply body as UTF-8 text; empty until the exchange is done.</summary>
    public string Text => _visible.Text ??= Encoding.UTF8.GetString(_visible.Body);

    /// <summary>Ends the transfer; the exchange is done with the error "aborted" unless it had already ended.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (!_pending.Done)
            {
                _pending.Done = true;
                _pending.Error = "aborted";
            }
        }

        _cancel.Cancel();
        Publish();
    }

    public void Dispose()
    {
        Abort();
        StopPublishing();
    }

    private static HttpRequestMessage BuildRequest(HttpMethod method, string url, byte[]? body, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        var request = new HttpRequestMessage(method, new Uri(url, UriKind.Absolute));
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
        }

        foreach (var (name, value) in headers ?? [])
        {
            if (!request.Headers.TryAddWithoutValidation(name, value))
            {
                request.Content ??= new ByteArrayContent([]);
                request.Content.Headers.Remove(name);
                if (!request.Content.Headers.TryAddWithoutValidation(name, value))
                {
                    throw new FormatException($"header {name} cannot be sent");
                }
            }
        }

        return request;
    }

    private async Task RunAsync(HttpRequestMessage request)
    {
        try
        {
            using (request)
            using (var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false))
            {
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                Collect(headers, response.Headers);
                Collect(headers, response.Content.Headers);
                lock (_gate)
                {
                    _pending.StatusLine = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
                    _pending.Headers = headers;
                    _pending.Length = response.Content.Headers.ContentLength;
                }

                await using var stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
                var bodyBytes = await ReadBodyAsync(stream, response.Content.Headers.ContentLength).ConfigureAwait(false);

                lock (_gate)
                {
                    if (!_pending.Done)
                    {
                        _pending.Body = bodyBytes;
                        _pending.Done = true;

                        // An error status fails the exchange as a transport failure does, with the status line as its text.
                        if ((int)response.StatusCode >= 400)
                        {
                            _pending.Error = _pending.StatusLine;
                        }
                    }
                }
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            lock (_gate)
            {
                if (!_pending.Done)
                {
                    _pending.Done = true;
                    _pending.Error = ex is OperationCanceledException ? "aborted" : TransportMessage(ex);
                    _pending.Unconnected = ex is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError };
                }
            }
        }
        finally
        {
            // Ended before the count falls, so a waiter that reads the count first never counts it twice.
            Volatile.Write(ref _ended, true);
            if (_counts is { } counts)
            {
                Interlocked.Decrement(ref counts.InFlight);
                counts.NoteEnded();
            }
        }
    }

    /// <summary>
    /// The whole body. With a length announced (the handler never reads past it) the bytes go straight into one
    /// array of that size: no growing buffer and no copy at the end.
    /// </summary>
    private async Task<byte[]> ReadBodyAsync(Stream stream, long? announced)
    {
        if (announced is >= 0 and <= MaxPresizedBytes)
        {
            var exact = new byte[(int)announced.Value];
            var filled = 0;
            int read;
            while (filled < exact.Length && (read = await stream.ReadAsync(exact.AsMemory(filled), _cancel.Token).ConfigureAwait(false)) > 0)
            {
                filled += read;
                NoteReceived(filled);
            }

            return filled < exact.Length ? exact[..filled] : exact;
        }

        var body = new MemoryStream();
        await CopyRestAsync(stream, body).ConfigureAwait(false);
        return body.ToArray();
    }

    private async Task CopyRestAsync(Stream stream, MemoryStream body)
    {
        var chunk = new byte[ChunkBytes];
        int read;
        while ((read = await stream.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
        {
            body.Write(chunk, 0, read);
            NoteReceived(body.Length);
        }
    }

    private void NoteReceived(long received)
    {
        lock (_gate)
        {
            _pending.Received = received;
        }
    }

    private static string TransportMessage(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException is not null)
        {
            inner = inner.InnerException;
        }

        return ReferenceEquals(inner, ex) ? ex.Message : $"{ex.Message} ({inner.Message})";
    }

    private static void Collect(Dictionary<string, string> into, HttpHeaders headers)
    {
        foreach (var header in headers)
        {
            into[header.Key] = string.Join(", ", header.Value);
        }
    }

    /// <summary>Copies what the transfer has learnt into the visible values; once done, the values stay.</summary>
    private void Publish()
    {
        if (_published)
        {
            return;
        }

        lock (_gate)
        {
            _visible = _pending.Copy();
            _published = _pending.Done;
        }

        if (_published)
        {
            StopPublishing();
            return;
        }

        // A held reply must not wait forever: judged on the frames' clock, so a paused test machine is no stall.
        var now = _clock.UnscaledTimeAsDouble;
        var learnt = _visible.Received + (_visible.StatusLine is null ? 0 : 1);
        if (learnt != _progressNoted)
        {
            _progressNoted = learnt;
            _progressNotedAt = now;
        }
        else if (now - _progressNotedAt >= _noProgressLimit)
        {
            lock (_gate)
            {
                if (!_pending.Done)
                {
                    _pending.Done = true;
                    _pending.Error = $"no reply for {_noProgressLimit.ToString(System.Globalization.CultureInfo.InvariantCulture)} s";
                }
            }

            _cancel.Cancel();
            Publish();
        }
    }

    private void StopPublishing()
    {
        var step = _frameStep;
        _frameStep = null;
        step?.Dispose();
    }

    private sealed class Snapshot
    {
        public bool Done;
        public long Received;
        public long? Length;
        public string? Error;
        public bool Unconnected;
        public string? StatusLine;
        public IReadOnlyDictionary<string, string>? Headers;
        public byte[] Body = [];
        public string? Text;

        public Snapshot Copy() => (Snapshot)MemberwiseClone();
    }
}
