namespace PuzzleBattle.Engine.Resources;

/// <summary>
/// The built-in resources: assets and object templates registered by path ("Manager/Transition/TransitionManager").
/// Paths use '/' and are matched exactly (ordinal); a missing path gives nothing.
/// </summary>
public sealed class ResourceCatalogue
{
    private readonly Host _host;
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    internal ResourceCatalogue(Host host)
    {
        _host = host;
    }

    public static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').Trim('/');
    }

    /// <summary>Registers (or replaces) an asset under a path.</summary>
    public void RegisterAsset(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = Normalize(path);
        if (key.Length == 0)
        {
            throw new ArgumentException("A resource path cannot be empty.", nameof(path));
        }

        _assets[key] = asset;
    }

    /// <summary>Registers an object template under a path; its name is the path's last part.</summary>
    public Template RegisterTemplate(string path, Func<SceneObject> build)
    {
        var key = Normalize(path);
        var template = new Template(key[(key.LastIndexOf('/') + 1)..], build);
        RegisterAsset(key, template);
        return template;
    }

    public bool Contains(string path) => _assets.ContainsKey(Normalize(path));

    /// <summary>The asset under the path when it is a T; otherwise nothing.</summary>
    public T? Load<T>(string path)
        where T : class => _assets.TryGetValue(Normalize(path), out var asset) ? asset as T : null;

    public Template? LoadTemplate(string path) => Load<Template>(path);

    /// <summary>Loads in the background: the request reports done (with the asset or nothing) one frame later.</summary>
    public ResourceRequest<T> LoadAsync<T>(string path)
        where T : class
    {
        var asset = Load<T>(path);
        var request = new ResourceRequest<T>();
        _host.Post(() => request.Finish(asset));
        return request;
    }

    /// <summary>Every T directly or indirectly under the folder ("" for all), ordered by path (ordinal).</summary>
    public T[] LoadAll<T>(string folder)
        where T : class
    {
        var prefix = Normalize(folder);
        var found = new List<KeyValuePair<string, T>>();
        foreach (var (key, asset) in _assets)
        {
            if (asset is T t && (prefix.Length == 0 || key.StartsWith(prefix + "/", StringComparison.Ordinal)))
            {
                found.Add(new(key, t));
            }
        }

        found.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return found.Select(p => p.Value).ToArray();
    }

    /// <summary>Releases assets nothing uses. Registered assets are kept; the operation is done next frame.</summary>
    public EngineOperation ReleaseUnused()
    {
        var op = new EngineOperation();
        _host.Post(op.Complete);
        return op;
    }
}
