/*
 * Turns a path text into a scheme, a bundle name and a file with SplitPath, then sends the load to
 * the built-in resources or to a registered bundle. LoadAsset, LoadAssetAll and LoadAssetAsync are
 * the entries that take a full path; the methods prefixed ResourcesLoad and AssetBundleLoad do the
 * work and can be called directly. A bundle must be registered under its name before a path can
 * reach it. Asynchronous loads are passed to ResourceLoadAsyncMonitor, which runs their callbacks.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Resources;

namespace BraskoSkeleton.Resource;

/// <summary>
/// Loads an asset by a path text wherever it lives: "res://path" or a path without scheme from the built-in
/// resources, "bundle://name/file" from a bundle registered here under that name. Failures give nothing.
/// </summary>
public static class ResourceManager
{
    private static Dictionary<string, AssetBundle> m_AssetBundles => AssetBundlesOfHost.Value;

    /// <summary>
    /// Ordinal keys make bundle names case-sensitive, unlike the scheme, which SplitPath
    /// lowercases.
    /// </summary>
    private static readonly HostLocal<Dictionary<string, AssetBundle>> AssetBundlesOfHost = new("ResourceManager.AssetBundles", static () => new Dictionary<string, AssetBundle>(StringComparer.Ordinal));

    public enum SchemeType
    {
        /// <summary>
        /// Given for a scheme other than res and bundle, and for a bundle path without a slash
        /// after the scheme; the synchronous loads answer it with null.
        /// </summary>
        Unknown = -1,
        Resources = 0,
        Bundle = 1,
    }

    /// <summary>The callback of an asynchronous load: the path as given, the type asked for, the asset or nothing.</summary>
    public delegate void OnLoadedAssetAsync(string path, Type type, object? asset);

    /// <summary>Splits a path into its scheme, host (bundle name) and file.</summary>
    public static SchemeType SplitPath(string path, out string host, out string file)
    {
        host = string.Empty;
        file = string.Empty;
        path ??= string.Empty;
        var i = path.IndexOf("://", StringComparison.Ordinal);
        string scheme;
        // An index of 0 means an empty scheme: "://a" is then taken whole as a built-in path, just
        // like a text with no "://".
        if (i <= 0)
        {
            scheme = "res";
        }
        else
        {
            scheme = path[..i].ToLowerInvariant();
            path = path[(i + 3)..];
        }

        switch (scheme)
        {
            case "res":
                file = path;
                return SchemeType.Resources;
            case "bundle":
                var j = path.LastIndexOf('/');
                if (j < 0)
                {
                    return SchemeType.Unknown;
                }

                if (j > 0)
                {
                    host = path[..j];
                }

                file = path[(j + 1)..];
                return SchemeType.Bundle;
            default:
                return SchemeType.Unknown;
        }
    }

    public static T? LoadAsset<T>(string path)
        where T : class => SplitPath(path, out var host, out var file) switch
        {
            SchemeType.Resources => ResourcesLoadAsset<T>(file),
            SchemeType.Bundle => AssetBundleLoadAsset<T>(host, file),
            _ => null,
        };

    public static T[]? LoadAssetAll<T>(string path)
        where T : class => SplitPath(path, out var host, out var file) switch
        {
            SchemeType.Resources => ResourcesLoadAssetAll<T>(file),
            SchemeType.Bundle => AssetBundleLoadAssetAll<T>(host, file),
            _ => null,
        };

    /// <summary>Starts an asynchronous load; the callback runs on the main thread when it is done, at once with
    /// nothing when there is nothing to load, and never for a path of an unknown scheme.</summary>
    public static EngineOperation? LoadAssetAsync<T>(string path, OnLoadedAssetAsync? callback)
        where T : class
    {
        var scheme = SplitPath(path, out var host, out var file);
        if (scheme == SchemeType.Unknown)
        {
            return null;
        }

        EngineOperation? op = scheme == SchemeType.Resources ? ResourcesLoadAssetAsync<T>(file) : AssetBundleLoadAssetAsync<T>(host, file);
        // The monitor also takes a null op, so a caller hears of an empty file name or an
        // unregistered bundle through the callback; that call comes before this method returns.
        ResourceLoadAsyncMonitor.Add(op, scheme, typeof(T), path, callback);
        return op;
    }

    public static T? ResourcesLoadAsset<T>(string file)
        where T : class => string.IsNullOrEmpty(file) ? null : BuiltInResources.Load<T>(WithoutExtension(file));

    /// <summary>The asset at the path, when it is a T, followed by every T below it.</summary>
    public static T[]? ResourcesLoadAssetAll<T>(string path)
        where T : class
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        // The extension is dropped once here, so the asset itself and those below it are looked up
        // under the same path.
        var plain = WithoutExtension(path);
        var below = BuiltInResources.LoadAll<T>(plain);
        return BuiltInResources.Load<T>(plain) is { } one ? [one, .. below] : below;
    }

    public static ResourceRequest<T>? ResourcesLoadAssetAsync<T>(string file)
        where T : class => string.IsNullOrEmpty(file) ? null : BuiltInResources.LoadAsync<T>(WithoutExtension(file));

    public static T? AssetBundleLoadAsset<T>(string bundleName, string file)
        where T : class
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            if (string.IsNullOrEmpty(file))
            {
                return null;
            }

            // Without a bundle name the first bundle that yields a T wins. Dictionary promises no
            // enumeration order, so name the bundle when several hold the same file.
            foreach (var bundle in m_AssetBundles.Values)
            {
                if (AssetBundleLoadAsset<T>(bundle, file) is { } found)
                {
                    return found;
                }
            }

            return null;
        }

        return m_AssetBundles.TryGetValue(bundleName, out var named) ? AssetBundleLoadAsset<T>(named, file) : null;
    }

    public static T? AssetBundleLoadAsset<T>(AssetBundle? bundle, string file)
        where T : class => bundle is null || string.IsNullOrEmpty(file) ? null : bundle.LoadAsset<T>(file);

    public static T[]? AssetBundleLoadAssetAll<T>(string bundleName, string path)
        where T : class
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            if (string.IsNullOrEmpty(path))
            {
                return null;
            }

            foreach (var bundle in m_AssetBundles.Values)
            {
                // A bundle without a match gives an empty array rather than null, so the length
                // check is what lets the search go on to the next bundle.
                if (AssetBundleLoadAssetAll<T>(bundle, path) is { Length: > 0 } found)
                {
                    return found;
                }
            }

            return null;
        }

        return m_AssetBundles.TryGetValue(bundleName, out var named) ? AssetBundleLoadAssetAll<T>(named, path) : null;
    }

    /// <summary>Every T of the bundle named exactly <paramref name="file"/> (possibly none).</summary>
    public static T[]? AssetBundleLoadAssetAll<T>(AssetBundle? bundle, string file)
        where T : class
    {
        if (bundle is null || string.IsNullOrEmpty(file))
        {
            return null;
        }

        // Loads every T of the bundle and then filters by name, so the cost grows with the bundle
        // and not with the matches. NameOf gives null for a type it doesn't list, which never
        // equals the non-empty file, so such assets are left out.
        return bundle.LoadAllAssets<T>().Where(a => NameOf(a) == file).ToArray();
    }

    public static AssetBundleRequest? AssetBundleLoadAssetAsync<T>(string bundleName, string file)
        where T : class
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            if (string.IsNullOrEmpty(file))
            {
                return null;
            }

            // A request's result isn't known yet when it starts, so the bundle is picked by its
            // asset names instead of by trying loads. The file must equal a listed name exactly,
            // including case.
            var holder = m_AssetBundles.Values.FirstOrDefault(b => Array.IndexOf(b.GetAllAssetNames(), file) >= 0);
            return holder is null ? null : AssetBundleLoadAssetAsync<T>(holder, file);
        }

        return m_AssetBundles.TryGetValue(bundleName, out var named) ? AssetBundleLoadAssetAsync<T>(named, file) : null;
    }

    public static AssetBundleRequest? AssetBundleLoadAssetAsync<T>(AssetBundle? bundle, string file)
        where T : class => bundle is null || string.IsNullOrEmpty(file) ? null : bundle.LoadAssetAsync<T>(file);

    public static bool RegisterAssetBundle(string name, AssetBundle? bundle)
    {
        // The first registration of a name stays: a second one returns false and leaves the first
        // bundle in place, so replacing a bundle means calling UnregisterAssetBundle first.
        if (bundle is null || string.IsNullOrEmpty(name) || m_AssetBundles.ContainsKey(name))
        {
            return false;
        }

        m_AssetBundles[name] = bundle;
        return true;
    }

    /// <summary>Removes a registration and gives its bundle back (not unloaded); nothing for an unknown name.</summary>
    public static AssetBundle? UnregisterAssetBundle(string name)
    {
        if (string.IsNullOrEmpty(name) || !m_AssetBundles.Remove(name, out var bundle))
        {
            return null;
        }

        return bundle;
    }

    public static bool IsRegisterAssetBundle(string name) => !string.IsNullOrEmpty(name) && m_AssetBundles.ContainsKey(name);

    // The extension of the last path part is dropped: "Icons/a.png" names "Icons/a".
    private static string WithoutExtension(string file)
    {
        var slash = file.LastIndexOf('/');
        var dot = file.LastIndexOf('.');
        // A dot counts only after the last slash: in "v1.2/a" the dot is at 2 and the slash at 4,
        // so the path stays whole. With neither, both are -1 and the text is returned unchanged.
        return dot > slash ? file[..dot] : file;
    }

    /// <summary>
    /// AssetBundleLoadAssetAll finds assets through this list alone, so a new asset type needs its
    /// own case here before it can be found by name.
    /// </summary>
    private static string? NameOf(object asset) => asset switch
    {
        Sprite s => s.Name,
        Texture t => t.Name,
        PuzzleBattle.Engine.Audio.AudioClip c => c.Name,
        TextAsset x => x.Name,
        Template t => t.Name,
        _ => null,
    };
}
