using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;

namespace PuzzleBattle.Server;

/// <summary>
/// One request as the server received it, before any fault was applied. Secrets are concealed: the access token
/// and the device UUID headers hold <see cref="Conceal"/> of their values, and when the JSON held a token, a UUID
/// or a take-over password, those values are masked and the body (whose cipher text would give them away) is empty.
/// </summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body, string? Json)
{
    internal const string Masked = "***";

    /// <summary>What the record keeps of a secret: a short one-way fingerprint, equal for equal secrets; empty stays empty.</summary>
    public static string Conceal(string secret) =>
        string.IsNullOrEmpty(secret) ? "" : "#" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)), 0, 8);
}

/// <summary>
/// The requests a server received, oldest first, for tests that look at what a client sent. Off unless turned on
/// (a server in use keeps nothing of strangers' requests), and bounded by bytes: the oldest go first, and a request
/// too large for a share of the bound is kept without its body and JSON.
/// </summary>
public sealed class RequestRecord
{
    /// <summary>The bound a test gets when it turns the record on without one.</summary>
    public const long DefaultMaxBytes = 8L << 20;

    private const int EntryOverheadBytes = 128;

    private static readonly string[] SecretHeaders = ["X-ACCESS-TOKEN", "X-USER-UUID"];
    private static readonly HashSet<string> SecretKeys = new(StringComparer.OrdinalIgnoreCase) { "access_token", "migration_password", "uuid" };

    private readonly object _gate = new();
    private readonly Queue<(ReceivedRequest Request, long Bytes)> _kept = new();
    private long _maxBytes;
    private long _bytes;

    public bool IsOn => Interlocked.Read(ref _maxBytes) > 0;

    /// <summary>What the kept requests take, as counted against the bound.</summary>
    public long Bytes
    {
        get
        {
            lock (_gate)
            {
                return _bytes;
            }
        }
    }

    public IReadOnlyList<ReceivedRequest> Requests
    {
        get
        {
            lock (_gate)
            {
                return _kept.Select(k => k.Request).ToArray();
            }
        }
    }

    /// <summary>Keeps the requests from now on, within <paramref name="maxBytes"/>.</summary>
    public void TurnOn(long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        lock (_gate)
        {
            _maxBytes = maxBytes;
            Trim();
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _kept.Clear();
            _bytes = 0;
        }
    }

    internal void Add(string method, string path, IReadOnlyDictionary<string, string> headers, string body, string? json)
    {
        var max = Interlocked.Read(ref _maxBytes);
        if (max <= 0)
        {
            return;
        }

        var kept = new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        foreach (var name in SecretHeaders)
        {
            if (kept.TryGetValue(name, out var secret))
            {
                kept[name] = ReceivedRequest.Conceal(secret);
            }
        }

        if (json is not null && MaskSecrets(json) is { } masked)
        {
            json = masked;
            body = "";
        }

        var bytes = Size(method, path, kept, body, json);
        if (bytes > max / 4)
        {
            body = "";
            json = null;
            bytes = Size(method, path, kept, body, json);
        }

        lock (_gate)
        {
            _kept.Enqueue((new ReceivedRequest(method, path, kept, body, json), bytes));
            _bytes += bytes;
            Trim();
        }
    }

    private void Trim()
    {
        while (_bytes > _maxBytes && _kept.TryDequeue(out var oldest))
        {
            _bytes -= oldest.Bytes;
        }
    }

    private static long Size(string method, string path, Dictionary<string, string> headers, string body, string? json) =>
        EntryOverheadBytes + (2L * (method.Length + path.Length + body.Length + (json?.Length ?? 0) + headers.Sum(h => h.Key.Length + h.Value.Length)));

    /// <summary>The JSON with the values of secret keys masked wherever they stand; null when it holds none.</summary>
    private static string? MaskSecrets(string json)
    {
        JToken? token;
        try
        {
            token = JsonRecord.ParseToken(json);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return null;
        }

        if (token is not JContainer container)
        {
            return null;
        }

        var secrets = container.DescendantsAndSelf().OfType<JProperty>().Where(p => SecretKeys.Contains(p.Name)).ToList();
        if (secrets.Count == 0)
        {
            return null;
        }

        foreach (var secret in secrets)
        {
            secret.Value = ReceivedRequest.Masked;
        }

        return container.ToString(Newtonsoft.Json.Formatting.None);
    }
}
