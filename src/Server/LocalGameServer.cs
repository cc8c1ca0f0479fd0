using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace PuzzleBattle.Server;

/// <summary>
/// The local game server: speaks the game's protocol on 127.0.0.1, in-process (tests, the App) or on its own.
/// </summary>
public sealed class LocalGameServer : IDisposable, IAsyncDisposable
{
    private readonly int _port;
    private WebApplication? _app;
    private string _baseAddress = "";

    /// <param name="port">Port on 127.0.0.1; 0 takes a free one.</param>
    /// <param name="statePath">Database file that keeps the players across runs; none keeps them in memory.</param>
    /// <param name="buildCache">Where the bundles and master files built from the content are kept for the next
    /// start; none builds them again in every process.</param>
    /// <param name="legacyStatePath">A JSON state file of earlier versions, read into the database once.</param>
    /// <param name="logger">Where the server reports a request that failed inside; none reports nothing.</param>
    /// <param name="ciphers">The cipher texts it builds its content and answers with; none takes those current where
    /// it is made.</param>
    public LocalGameServer(int port = 0, string? statePath = null, BuildCache? buildCache = null, string? legacyStatePath = null, ILogger? logger = null, CipherSettings? ciphers = null)
    {
        Logger = logger ?? NullLogger.Instance;
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        _port = port;
        Ciphers = ciphers ?? CipherSettings.Current;
        State = statePath is null ? GameState.InMemory() : GameState.Open(statePath, legacyStatePath);
        Store = new StoreQueue(State, Logger);
        MasterFiles = new MasterFiles(cache: buildCache, ciphers: Ciphers);
        Content = new ContentHost(cache: buildCache, ciphers: Ciphers);
        FrameworkContent = new FrameworkContent(cache: buildCache, ciphers: Ciphers);
    }

    /// <summary>The cipher texts of its content and of every reply, whichever flow of work a request comes in on.</summary>
    public CipherSettings Ciphers { get; }

    public ILogger Logger { get; }

    public ServerClock Clock { get; } = new();

    public ServerFaults Faults { get; } = new();

    /// <summary>The shop table's prices by row type, read from the content once per server.</summary>
    public ShopPrices ShopPrices { get; } = ShopPrices.FromContent();

    /// <summary>Where gacha draws come from; tests seed it or pin the next units.</summary>
    public GachaDrawSource GachaDraws { get; } = new();

    public ServerEndpoints Endpoints { get; } = ServerEndpoints.CreateDefault();

    /// <summary>
    /// The store's public key (PEM) that receipts are checked with: by default the public half of the local pair the
    /// engine's own store signs with. Set before purchases are made; an unreadable key is refused.
    /// </summary>
    public string ReceiptKey
    {
        get => Receipts.PublicKey;
        set => Receipts = new ReceiptVerifier(value);
    }

    internal ReceiptVerifier Receipts { get; private set; } = new();

    /// <summary>The take-over tries of every account and device, limited.</summary>
    public TakeOverAttempts TakeOvers { get; } = new();

    public GameState State { get; }

    /// <summary>The requests waiting for the store, run in turns.</summary>
    internal StoreQueue Store { get; }

    /// <summary>
    /// Why the store could not be written, the last time a request's changes could not be (a full disk, a file or disk
    /// made read-only, a disk that fails), and what to do; none while every write went through. Such a request is
    /// answered with <see cref="ServerErrors.StoreUnwritable"/> and kept nothing.
    /// </summary>
    public StoreWriteFailure? StoreWriteFailure => Store.WriteFailure;

    public MasterFiles MasterFiles { get; }

    public ContentHost Content { get; }

    public FrameworkContent FrameworkContent { get; }

    /// <summary>"http://127.0.0.1:port/" once started.</summary>
    public string BaseAddress => _baseAddress.Length > 0 ? _baseAddress : throw new InvalidOperationException("the server has not started");

    /// <summary>The API base handed out by the address lookup.</summary>
    public string ApiBaseAddress => BaseAddress;

    /// <summary>The content base handed out by the address lookup.</summary>
    public string ContentBaseAddress => BaseAddress + "content/";

    /// <summary>The requests received, kept only once a test turned the record on.</summary>
    public RequestRecord RequestRecord { get; } = new();

    /// <summary>The requests received since the record was turned on, oldest first, within its bound.</summary>
    public IReadOnlyList<ReceivedRequest> Requests => RequestRecord.Requests;

    /// <summary>Turns the request record on (for tests that look at what a client sent); returns this server.</summary>
    public LocalGameServer RecordRequests(long maxBytes = RequestRecord.DefaultMaxBytes)
    {
        RequestRecord.TurnOn(maxBytes);
        return this;
    }

    internal void ClearRequests() => RequestRecord.Clear();

    public void Start() => StartAsync().GetAwaiter().GetResult();

    public async Task StartAsync()
    {
        if (_app is not null)
        {
            return;
        }

        // What the content builds is ready before the first client asks, so no request waits on a build.
        Content.Warm();
        FrameworkContent.Warm();
        MasterFiles.Warm();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();

        // The process that holds the server owns its signals: the web host must not take Ctrl-C or SIGTERM.
        builder.Services.AddSingleton<IHostLifetime, HeldLifetime>();
        builder.WebHost.ConfigureKestrel(options => options.Listen(IPAddress.Loopback, _port));
        var app = builder.Build();
        var protocol = new ServerProtocol(this, app.Lifetime.ApplicationStopping);
        app.MapMethods("/{**path}", ["POST", "GET"], protocol.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        _baseAddress = $"http://127.0.0.1:{port}/";
        _app = app;
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var app = _app;
        if (app is null)
        {
            return;
        }

        _app = null;
        Faults.ReleaseStalls();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(timeout.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose()
    {
        Stop();
        State.Dispose();
        Faults.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        State.Dispose();
        Faults.Dispose();
    }

    internal static Dictionary<string, string> HeadersOf(HttpRequest request)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in request.Headers)
        {
            headers[header.Key] = header.Value.ToString();
        }

        return headers;
    }

    internal static UTF8Encoding Utf8 { get; } = new(false);

    private sealed class HeldLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
