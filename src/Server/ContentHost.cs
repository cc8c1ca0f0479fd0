using Microsoft.AspNetCore.Http;
using PuzzleBattle.ContentTool;

namespace PuzzleBattle.Server;

/// <summary>
/// The content host below "content/": "Android/CheckData.json" (the check list, plain JSON) and
/// "Android/ver_&lt;version&gt;/&lt;asset path&gt;/&lt;name&gt;.dat" (the enciphered bundles), built by the content
/// tool from the bundle sources on first use. Tests change a version, replace or drop a file.
/// </summary>
public sealed class ContentHost
{
    public const string RoutePrefix = "content/";
    public const string PlatformFolder = "Android/";

    private const string CacheKind = "bundles";

    private readonly object _gate = new();
    private readonly string _sourceFolder;
    private readonly BuildCache? _cache;
    private readonly CipherSettings _ciphers;
    private List<BuiltBundle>? _bundles;

    // The served bundle of each host path (the first listed, as the list is searched), made again after a change.
    private Dictionary<string, BuiltBundle>? _byHostPath;

    /// <param name="cache">Where the built bundles are kept for the next start; none builds them in every process.</param>
    /// <param name="ciphers">The texts the bundles are enciphered with; none takes those current where it is made.</param>
    public ContentHost(string? sourceFolder = null, BuildCache? cache = null, CipherSettings? ciphers = null)
    {
        _sourceFolder = sourceFolder ?? ContentFolders.Bundles;
        _cache = cache;
        _ciphers = ciphers ?? CipherSettings.Current;
    }

    /// <summary>The bundles served now, in check-list order.</summary>
    internal IReadOnlyList<BuiltBundle> Bundles
    {
        get
        {
            lock (_gate)
            {
                return Built.ToArray();
            }
        }
    }

    /// <summary>The check list as served.</summary>
    public string CheckListJson()
    {
        lock (_gate)
        {
            return BundleBuilder.CheckList(Built);
        }
    }

    /// <summary>The served bundle of a key ("Text/Data.dat"); throws for a key the host does not serve.</summary>
    public BuiltBundle Get(string key)
    {
        lock (_gate)
        {
            return Built.FirstOrDefault(b => b.Key == key) ?? throw new KeyNotFoundException($"the content host serves no {key}");
        }
    }

    /// <summary>The server path of a bundle's file, as faults are set on it.</summary>
    public string RoutePath(string key) => RoutePrefix + PlatformFolder + Get(key).HostPath;

    /// <summary>Lists and serves the bundle under another version (the device then fetches it again).</summary>
    internal void SetVersion(string key, int version) => Replace(key, b => b with { Version = version });

    /// <summary>Serves other bytes for a bundle; the listed hash follows unless <paramref name="keepListedHash"/>.</summary>
    internal void SetBytes(string key, byte[] bytes, bool keepListedHash = false) =>
        Replace(key, b => b with { Bytes = bytes, Hash = keepListedHash ? b.Hash : BundleBuilder.Hash(bytes) });

    /// <summary>Lists and serves one more bundle, after the others.</summary>
    public void Add(BuiltBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        lock (_gate)
        {
            Built.Add(bundle);
            _byHostPath = null;
        }
    }

    /// <summary>Stops listing and serving a bundle.</summary>
    public void Remove(string key)
    {
        lock (_gate)
        {
            Built.RemoveAll(b => b.Key == key);
            _byHostPath = null;
        }
    }

    /// <summary>Whether a server path names the check list or a bundle served now.</summary>
    internal bool Serves(string path) => path == CheckListPath || BundleAt(path) is not null;

    /// <summary>The server path of the check list.</summary>
    internal const string CheckListPath = RoutePrefix + PlatformFolder + APICheckJsonDownloadData.url;

    private byte[]? BundleAt(string path)
    {
        const string Folder = RoutePrefix + PlatformFolder;
        if (!path.StartsWith(Folder, StringComparison.Ordinal))
        {
            return null;
        }

        lock (_gate)
        {
            return ByHostPath().GetValueOrDefault(path[Folder.Length..])?.Bytes;
        }
    }

    internal async Task ServeAsync(HttpContext http, string path, Func<HttpContext, string, int, string, Task> writeText)
    {
        if (path == CheckListPath)
        {
            await writeText(http, path, StatusCodes.Status200OK, CheckListJson()).ConfigureAwait(false);
            return;
        }

        var bytes = BundleAt(path);
        if (bytes is null)
        {
            await writeText(http, path, StatusCodes.Status404NotFound, "").ConfigureAwait(false);
            return;
        }

        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/octet-stream";
        http.Response.ContentLength = bytes.Length;
        await http.Response.Body.WriteAsync(bytes).ConfigureAwait(false);
    }

    /// <summary>Builds the bundles now rather than on the first request (the server does so when it starts).</summary>
    public void Warm()
    {
        lock (_gate)
        {
            _ = Built;
        }
    }

    private List<BuiltBundle> Built => _bundles ??= Shared(_sourceFolder, _cache, _ciphers).ToList();

    private Dictionary<string, BuiltBundle> ByHostPath()
    {
        if (_byHostPath is null)
        {
            var map = new Dictionary<string, BuiltBundle>(StringComparer.Ordinal);
            foreach (var bundle in Built)
            {
                map.TryAdd(bundle.HostPath, bundle);
            }

            _byHostPath = map;
        }

        return _byHostPath;
    }

    // Built bundles are immutable, so servers of one process share one build per source and cipher.
    private static readonly Dictionary<(string, CipherSettings), IReadOnlyList<BuiltBundle>> Cache = new();

    private static IReadOnlyList<BuiltBundle> Shared(string sourceFolder, BuildCache? cache, CipherSettings ciphers)
    {
        var key = (Path.GetFullPath(sourceFolder), ciphers);
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var built))
            {
                built = CipherSettings.Within(ciphers, () => BuildOrRead(sourceFolder, cache));
                Cache[key] = built;
            }

            return built;
        }
    }

    /// <summary>The bundles of a source folder: read from <paramref name="cache"/> when kept there, else built (and kept).</summary>
    internal static IReadOnlyList<BuiltBundle> BuildOrRead(string sourceFolder, BuildCache? cache) =>
        cache is null
            ? BundleBuilder.Build(sourceFolder)
            : cache.GetOrBuild(CacheKind, BuildCache.KeyOf(sourceFolder), () => BundleBuilder.Build(sourceFolder), WriteBundles, ReadBundles);

    private static void WriteBundles(BinaryWriter writer, IReadOnlyList<BuiltBundle> bundles)
    {
        writer.Write(bundles.Count);
        foreach (var bundle in bundles)
        {
            writer.Write(bundle.AssetPath);
            writer.Write(bundle.Name);
            writer.Write(bundle.Version);
            writer.Write(bundle.Hash);
            BuildCache.WriteBytes(writer, bundle.Bytes);
        }
    }

    private static IReadOnlyList<BuiltBundle> ReadBundles(BinaryReader reader)
    {
        var bundles = new BuiltBundle[BuildCache.ReadCount(reader)];
        for (var i = 0; i < bundles.Length; i++)
        {
            var assetPath = reader.ReadString();
            var name = reader.ReadString();
            var version = reader.ReadInt32();
            var hash = reader.ReadString();
            bundles[i] = new BuiltBundle(assetPath, name, version, BuildCache.ReadBytes(reader), hash);
        }

        return bundles;
    }

    private void Replace(string key, Func<BuiltBundle, BuiltBundle> change)
    {
        lock (_gate)
        {
            var index = Built.FindIndex(b => b.Key == key);
            if (index < 0)
            {
                throw new KeyNotFoundException($"the content host serves no {key}");
            }

            Built[index] = change(Built[index]);
            _byHostPath = null;
        }
    }
}

public static class ContentHostFaults
{
    /// <summary>Fails the next <paramref name="times"/> fetches of a bundle's file (a server error by default).</summary>
    internal static void FailContentFile(this LocalGameServer server, string key, int times, ServerFault? fault = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        server.Faults.Set(server.Content.RoutePath(key), fault ?? ServerFault.HttpStatus(StatusCodes.Status500InternalServerError), times);
    }
}
