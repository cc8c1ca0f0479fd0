using Microsoft.AspNetCore.Http;
using PuzzleBattle.ContentTool;
using PuzzleBattle.Engine.Bundles;

namespace PuzzleBattle.Server;

/// <summary>
/// The framework's bundles on the content host, below the game's folder and the platform folder:
/// "content/Android/Android/Android" (the manifest bundle) and "content/Android/Android/&lt;bundle name&gt;"
/// (plain bundles such as "example/prefabs/card_001"), built from the framework's sources on first use.
/// Tests drop a bundle or hold its reply.
/// </summary>
public sealed class FrameworkContent
{
    public const string Platform = "Android";
    public const string RoutePrefix = ContentHost.RoutePrefix + ContentHost.PlatformFolder + Platform + "/";

    // Built bundles are immutable, so servers of one process share one build per source and cipher (the
    // enciphered pictures depend on the asset cipher).
    private static readonly Dictionary<(string, CipherSettings), FrameworkBuild> Cache = new();

    private const string CacheKind = "framework";

    private readonly object _gate = new();
    private readonly string _sourceFolder;
    private readonly BuildCache? _cache;
    private readonly CipherSettings _ciphers;
    private Dictionary<string, byte[]>? _served;
    private FrameworkBuild? _build;
    private AssetBundleManifest? _manifest;

    /// <param name="cache">Where the built bundles are kept for the next start; none builds them in every process.</param>
    /// <param name="ciphers">The texts its pictures are enciphered with; none takes those current where it is made.</param>
    public FrameworkContent(string? sourceFolder = null, BuildCache? cache = null, CipherSettings? ciphers = null)
    {
        _sourceFolder = sourceFolder ?? ContentFolders.Framework;
        _cache = cache;
        _ciphers = ciphers ?? CipherSettings.Current;
    }

    /// <summary>The bundles and manifest as built.</summary>
    public FrameworkBuild Build
    {
        get
        {
            lock (_gate)
            {
                Warm();
                return _build!;
            }
        }
    }

    /// <summary>The server path of a bundle ("example/prefabs/card_001", or the platform for the manifest bundle).</summary>
    public static string RoutePath(string name) => RoutePrefix + name;

    /// <summary>Serves other bytes under a bundle's name; with <paramref name="relist"/> the served manifest lists
    /// their hash, otherwise it keeps the old one (a damaged bundle).</summary>
    internal void SetBytes(string name, byte[] bytes, bool relist = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_gate)
        {
            Warm();
            _served![name] = bytes;
            if (relist)
            {
                _manifest = Relist(_manifest!, name, BundleHash.Of(bytes));
                _served[Platform] = new AssetBundleWriter().AddManifest(_manifest).ToBytes();
            }
        }
    }

    private static AssetBundleManifest Relist(AssetBundleManifest manifest, string changed, BundleHash hash) =>
        AssetBundleManifest.Create(manifest.GetAllAssetBundles().Select(full =>
        {
            var dot = full.IndexOf('.', StringComparison.Ordinal);
            return new AssetBundleManifest.ManifestBundle
            {
                name = dot < 0 ? full : full[..dot],
                variant = dot < 0 ? "" : full[(dot + 1)..],
                hash = (full == changed ? hash : manifest.GetAssetBundleHash(full)).ToString(),
                dependencies = manifest.GetDirectDependencies(full),
            };
        }));

    public void Warm()
    {
        lock (_gate)
        {
            if (_served is not null)
            {
                return;
            }

            var key = (Path.GetFullPath(_sourceFolder), _ciphers);
            lock (Cache)
            {
                if (!Cache.TryGetValue(key, out _build))
                {
                    _build = CipherSettings.Within(_ciphers, () => BuildOrRead(_sourceFolder, _cache));
                    Cache[key] = _build;
                }
            }

            _served = _build.All.ToDictionary(b => b.Name, b => b.Bytes, StringComparer.Ordinal);
            _manifest = _build.Manifest;
        }
    }

    /// <summary>The build of a source folder: read from <paramref name="cache"/> when kept there, else built (and kept).</summary>
    internal static FrameworkBuild BuildOrRead(string sourceFolder, BuildCache? cache) =>
        cache is null
            ? FrameworkBundleBuilder.Build(sourceFolder, Platform)
            : cache.GetOrBuild(CacheKind, BuildCache.KeyOf(sourceFolder), () => FrameworkBundleBuilder.Build(sourceFolder, Platform), WriteBuild, ReadBuild);

    private static void WriteBuild(BinaryWriter writer, FrameworkBuild build)
    {
        writer.Write(build.Platform);
        writer.Write(build.Manifest.ToJson());
        BuildCache.WriteBytes(writer, build.ManifestBundle.Bytes);
        writer.Write(build.Bundles.Count);
        foreach (var bundle in build.Bundles)
        {
            writer.Write(bundle.Name);
            BuildCache.WriteBytes(writer, bundle.Bytes);
        }
    }

    private static FrameworkBuild ReadBuild(BinaryReader reader)
    {
        var platform = reader.ReadString();
        var manifest = AssetBundleManifest.Parse(reader.ReadString());
        var manifestBundle = new FrameworkBundle(platform, BuildCache.ReadBytes(reader));
        var bundles = new FrameworkBundle[BuildCache.ReadCount(reader)];
        for (var i = 0; i < bundles.Length; i++)
        {
            var name = reader.ReadString();
            bundles[i] = new FrameworkBundle(name, BuildCache.ReadBytes(reader));
        }

        return platform == Platform ? new FrameworkBuild(platform, manifest, manifestBundle, bundles) : throw new InvalidDataException($"a build for {platform}");
    }

    /// <summary>Whether a server path names a bundle served now.</summary>
    internal bool Serves(string path) => path.StartsWith(RoutePrefix, StringComparison.Ordinal) && BundleAt(path) is not null;

    private byte[]? BundleAt(string path)
    {
        lock (_gate)
        {
            Warm();
            return _served!.GetValueOrDefault(path[RoutePrefix.Length..]);
        }
    }

    internal async Task ServeAsync(HttpContext http, string path)
    {
        var bytes = BundleAt(path);

        http.Response.StatusCode = bytes is null ? StatusCodes.Status404NotFound : StatusCodes.Status200OK;
        http.Response.ContentType = "application/octet-stream";
        http.Response.ContentLength = bytes?.Length ?? 0;
        if (bytes is not null)
        {
            await http.Response.Body.WriteAsync(bytes).ConfigureAwait(false);
        }
    }
}

public static class FrameworkContentFaults
{
    /// <summary>Holds the replies of a framework bundle until the stalls are released (or the client gives up).</summary>
    internal static void StallFrameworkBundle(this LocalGameServer server, string name, int times = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(server);
        server.Faults.Set(FrameworkContent.RoutePath(name), ServerFault.Stall(), times);
    }

    /// <summary>Answers 404 for the next <paramref name="times"/> fetches of a framework bundle.</summary>
    internal static void MissFrameworkBundle(this LocalGameServer server, string name, int times = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(server);
        server.Faults.Set(FrameworkContent.RoutePath(name), ServerFault.HttpStatus(StatusCodes.Status404NotFound), times);
    }
}
