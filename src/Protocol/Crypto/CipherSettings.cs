using System.Text;

namespace PuzzleBattle.Protocol.Crypto;

/// <summary>
/// The key and IV texts of the two ciphers, shared with the game server and the content tool.
/// The defaults match the local server; a host overrides them from its configuration.
/// The texts are secrets: nothing here prints them, and they must never reach a log.
/// </summary>
public sealed class CipherSettings
{
    public const int TextLength = 32;

    public const string ConnectKeySetting = "Cipher:ConnectKey";
    public const string ConnectIvSetting = "Cipher:ConnectIv";
    public const string AssetKeySetting = "Cipher:AssetKey";
    public const string AssetIvSetting = "Cipher:AssetIv";

    private const string LocalConnectKey = "ErGCB4cN9XUgkRnssrzpwmpSAr8NPPVz";
    private const string LocalConnectIv = "GMSGaMMJhKWO7DIhQZWflEy8hvMidAqx";
    private const string LocalAssetKey = "oncrseeguyoicpqrscjnljknjmjuszib";
    private const string LocalAssetIv = "kgqawbtgltbhfnfbbpxfsudshboiemnz";

    private static readonly object Gate = new();

    // The flow of work's own (a host and the work it starts, a server made beside it): one host started with other
    // texts does not change another's. The holder is shared by the flows that came from the one that made it.
    private static readonly AsyncLocal<Holder?> OfFlow = new();

    private static CipherSettings _current
    {
        get => OfFlow.Value?.Settings ?? LocalServer;
        set
        {
            if (OfFlow.Value is { } holder)
            {
                holder.Settings = value;
            }
            else
            {
                OfFlow.Value = new Holder { Settings = value };
            }
        }
    }

    private readonly byte[] _connectKey;
    private readonly byte[] _connectIv;
    private readonly byte[] _assetKey;
    private readonly byte[] _assetIv;

    static CipherSettings()
    {
        LocalServer = new(LocalConnectKey, LocalConnectIv, LocalAssetKey, LocalAssetIv);
    }

    /// <param name="connectKey">Key of the server-body cipher: 32 ASCII characters.</param>
    /// <param name="connectIv">IV of the server-body cipher: 32 ASCII characters.</param>
    /// <param name="assetKey">Key of the asset-file cipher: 32 ASCII characters.</param>
    /// <param name="assetIv">IV of the asset-file cipher: 32 ASCII characters.</param>
    public CipherSettings(string connectKey, string connectIv, string assetKey, string assetIv)
    {
        _connectKey = ToBytes(connectKey, nameof(connectKey));
        _connectIv = ToBytes(connectIv, nameof(connectIv));
        _assetKey = ToBytes(assetKey, nameof(assetKey));
        _assetIv = ToBytes(assetIv, nameof(assetIv));
    }

    /// <summary>The texts the local game server uses.</summary>
    public static CipherSettings LocalServer { get; }

    /// <summary>The settings every cipher call reads; replaced by the host at start and by tests.</summary>
    public static CipherSettings Current
    {
        get
        {
            lock (Gate)
            {
                return _current;
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate)
            {
                _current = value;
            }
        }
    }

    internal byte[] ConnectKey => _connectKey;

    internal byte[] ConnectIv => _connectIv;

    internal byte[] AssetKey => _assetKey;

    internal byte[] AssetIv => _assetIv;

    /// <summary>
    /// Settings from a configuration lookup (keys <see cref="ConnectKeySetting"/> and the like); a setting
    /// that is absent or blank keeps the local server's text.
    /// </summary>
    internal static CipherSettings FromConfiguration(Func<string, string?> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        string Pick(string setting, string fallback)
        {
            var text = lookup(setting);
            return string.IsNullOrWhiteSpace(text) ? fallback : text.Trim();
        }

        return new CipherSettings(
            Pick(ConnectKeySetting, LocalConnectKey),
            Pick(ConnectIvSetting, LocalConnectIv),
            Pick(AssetKeySetting, LocalAssetKey),
            Pick(AssetIvSetting, LocalAssetIv));
    }

    /// <summary>The environment variable that overrides a setting: "Cipher:ConnectKey" is read from "Cipher__ConnectKey".</summary>
    public static string EnvironmentVariableName(string setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        return setting.Replace(":", "__", StringComparison.Ordinal);
    }

    /// <summary>
    /// Settings from the environment variables named by <see cref="EnvironmentVariableName"/>, unset ones keeping the
    /// local server's texts; null when none of the four is set, so the current settings stay.
    /// </summary>
    /// <exception cref="ArgumentException">A text that is set is not 32 ASCII characters, or is set empty.</exception>
    public static CipherSettings? FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="FromEnvironment()"/>, with the variables read through <paramref name="variables"/> (for tests:
    /// a process cannot give itself a variable set empty).</summary>
    public static CipherSettings? FromEnvironment(Func<string, string?> variables)
    {
        ArgumentNullException.ThrowIfNull(variables);
        string? Lookup(string setting) => variables(EnvironmentVariableName(setting));
        var settings = new[] { ConnectKeySetting, ConnectIvSetting, AssetKeySetting, AssetIvSetting };

        // A variable set empty is a mistake ("Cipher__ConnectKey=" in a script), not a wish for the local texts.
        var blank = Array.Find(settings, s => Lookup(s) is { } text && string.IsNullOrWhiteSpace(text));
        if (blank is not null)
        {
            var name = EnvironmentVariableName(blank);
            throw new ArgumentException($"The cipher text {name} is set but empty; it must be {TextLength} ASCII characters, or not set at all.", name);
        }

        // The refusal names the variable, as the one who set it knows it.
        foreach (var setting in settings)
        {
            if (Lookup(setting) is { } text && Fault(text.Trim()) is { } fault)
            {
                throw Refusal(EnvironmentVariableName(setting), fault);
            }
        }

        return Array.Exists(settings, s => Lookup(s) is not null) ? FromConfiguration(Lookup) : null;
    }

    /// <summary>Makes <paramref name="settings"/> current until the returned scope is disposed; for tests.</summary>
    public static IDisposable Use(CipherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        CipherSettings previous;
        lock (Gate)
        {
            previous = _current;
            _current = settings;
        }

        return new Restore(previous);
    }

    /// <summary>
    /// Runs <paramref name="work"/> with <paramref name="settings"/> current for it (and for what it starts), while the
    /// caller's flow keeps its own: a server builds and answers with the ciphers it was given, whoever calls it.
    /// </summary>
    public static T Within<T>(CipherSettings settings, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(work);
        var outer = OfFlow.Value;
        OfFlow.Value = new Holder { Settings = settings };
        try
        {
            return work();
        }
        finally
        {
            OfFlow.Value = outer;
        }
    }

    /// <summary>The caller's flow of work takes the local server's texts until it is given others, whatever the flow it
    /// came from has (a test, or a host made to share nothing, starts so).</summary>
    internal static void StartAfresh() => OfFlow.Value = new Holder { Settings = LocalServer };

    public override string ToString() => "CipherSettings (texts hidden)";

    private sealed class Holder
    {
        public volatile CipherSettings? Settings;
    }

    // The error names the setting, never its value.
    private static byte[] ToBytes(string text, string name)
    {
        ArgumentNullException.ThrowIfNull(text, name);
        if (Fault(text) is { } fault)
        {
            throw Refusal(name, fault);
        }

        return Encoding.ASCII.GetBytes(text);
    }

    private static ArgumentException Refusal(string name, string fault) =>
        new($"The cipher text {name} must be {TextLength} ASCII characters ({fault}).", name);

    // What is wrong with a text, said without its value: its length, or where its first character outside ASCII stands.
    // Such a character is in no usable text, so naming it gives nothing of one away.
    private static string? Fault(string text)
    {
        if (text.Length != TextLength)
        {
            return $"it has {text.Length} characters";
        }

        var at = text.AsSpan().IndexOfAnyExceptInRange('\0', '\u007f');
        return at < 0 ? null : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"it has {TextLength} characters, but character {at + 1}, U+{(int)text[at]:X4}, is not ASCII");
    }

    private sealed class Restore(CipherSettings previous) : IDisposable
    {
        private CipherSettings? _previous = previous;

        public void Dispose()
        {
            var previous = Interlocked.Exchange(ref _previous, null);
            if (previous is not null)
            {
                Current = previous;
            }
        }
    }
}
