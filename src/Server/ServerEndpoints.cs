
namespace PuzzleBattle.Server;

/// <summary>Who may call an endpoint.</summary>
public enum ApiAccess
{
    /// <summary>Anyone: the address lookup, registration, take-over.</summary>
    Open,

    /// <summary>A registered player on the device it registered on: user id and UUID must match (login).</summary>
    Device,

    /// <summary>A logged-in player: user id and the access token of the last login must match.</summary>
    Token,
}

/// <summary>What a handler sees of one request.</summary>
public sealed class ApiContext
{
    internal ApiContext(string path, IReadOnlyDictionary<string, string> headers, LocalGameServer server, StoreSession state, PlayerState? player)
    {
        Path = path;
        Headers = headers;
        Server = server;
        State = state;
        Player = player;
    }

    public string Path { get; }

    /// <summary>Request headers, names matched without regard to case.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    public LocalGameServer Server { get; }

    /// <summary>The store as this request sees it: the players it finds are its own copies, committed with the reply.</summary>
    public StoreSession State { get; }

    public DateTime Now => Server.Clock.Now;

    /// <summary>The calling player; set for <see cref="ApiAccess.Device"/> and <see cref="ApiAccess.Token"/> endpoints.</summary>
    public PlayerState? Player { get; }

    /// <summary>The calling player, for handlers of endpoints that require one.</summary>
    public PlayerState RequirePlayer => Player ?? throw new ApiException(ServerErrors.AuthFailed, "認証に失敗しました");

    /// <summary>Set by a handler that changed the state. Informative: whatever differs from the committed players is written.</summary>
    public bool Changed { get; set; }

    /// <summary>What the endpoint's step before the store's lock found (<see cref="ServerEndpoints.Map{TRequest}(string, ApiAccess, Func{ApiContext, TRequest, object}, Func{LocalGameServer, IReadOnlyDictionary{string, string}, TRequest, object})"/>).</summary>
    public object? Prepared { get; internal set; }

    public string Header(string name) => Headers.TryGetValue(name, out var value) ? value : "";
}

/// <summary>The server's endpoints by path; a client path without a handler answers that it is not served.</summary>
public sealed class ServerEndpoints
{
    /// <summary>Every path the client knows.</summary>
    public static readonly IReadOnlyList<string> ClientPaths =
    [
        "geturl", "register", "login", "user/migration", "user/migration/getcode", "user/tutorial", "user/deck",
        "user/stamina", "user/item/consumption", "user/rank", "user/result", "user/filter", "game/start", "game/end",
        "gacha/probability", "gacha/roll", "mission/order", "mission/receive", "present/receive", "raid", "rank/reward",
        "shop/purchase", "shop/purchasechange", "treasure/open", "treasure/set", "treasure/discard", "announcement/list",
    ];

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>Every endpoint family this server serves; any other client path answers that it is not served.</summary>
    public static ServerEndpoints CreateDefault()
    {
        var endpoints = new ServerEndpoints();
        AccountEndpoints.MapTo(endpoints);
        ShopEndpoints.MapTo(endpoints);
        GameEndpoints.MapTo(endpoints);
        TreasureEndpoints.MapTo(endpoints);
        DeckEndpoints.MapTo(endpoints);
        HomeEndpoints.MapTo(endpoints);
        GachaEndpoints.MapTo(endpoints);
        MissionEndpoints.MapTo(endpoints);
        PresentEndpoints.MapTo(endpoints);
        RecordEndpoints.MapTo(endpoints);
        RankEndpoints.MapTo(endpoints);
        return endpoints;
    }

    /// <summary>
    /// Serves <paramref name="path"/>: the handler's record (a ResponseBase as a rule) is the reply. A handler that
    /// changes nothing (<paramref name="readOnly"/>) reads the store without its write lock.
    /// </summary>
    public void Map<TRequest>(string path, ApiAccess access, Func<ApiContext, TRequest, object> handler, bool readOnly = false) where TRequest : class, new()
    {
        ArgumentNullException.ThrowIfNull(handler);
        _entries[path.Trim('/')] = new Entry(access, typeof(TRequest), (context, record) => handler(context, (TRequest)record), null, readOnly);
    }

    /// <summary>
    /// As above, with slow work that needs no transaction (a password's derivation) done first, outside the store's
    /// lock, so it holds up no one else; what it returns reaches the handler as <see cref="ApiContext.Prepared"/>.
    /// </summary>
    public void Map<TRequest>(string path, ApiAccess access, Func<ApiContext, TRequest, object> handler, Func<LocalGameServer, IReadOnlyDictionary<string, string>, TRequest, object> prepare)
        where TRequest : class, new()
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(prepare);
        _entries[path.Trim('/')] = new Entry(
            access,
            typeof(TRequest),
            (context, record) => handler(context, (TRequest)record),
            (server, headers, record) => prepare(server, headers, (TRequest)record),
            ReadOnly: false);
    }

    internal bool IsServed(string path) => _entries.ContainsKey(path);

    internal Entry? Find(string path) => _entries.GetValueOrDefault(path);

    internal sealed record Entry(ApiAccess Access, Type RequestType, Func<ApiContext, object, object> Handle, Func<LocalGameServer, IReadOnlyDictionary<string, string>, object, object>? Prepare, bool ReadOnly);
}
