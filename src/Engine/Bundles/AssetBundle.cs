using System.Numerics;
using System.Text.Json;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Engine.Bundles;

/// <summary>
/// A loaded asset bundle: named, typed assets opened from the bytes of a bundle file (see
/// <see cref="AssetBundleWriter"/>). Textures, sprites, clips and texts are made when the bundle opens; data assets
/// and object templates when first asked for. Assets taken from a bundle stay usable after it is unloaded.
/// </summary>
public sealed class AssetBundle
{
    // Opened and not yet unloaded: a bundle nobody unloads stays here, as it would stay in memory.
    // Per host: a bundle opened by one host is not among another's.
    private static readonly HostLocal<HashSet<AssetBundle>> LoadedOfHost = new("AssetBundle.Loaded", static () => new HashSet<AssetBundle>());

    private static HashSet<AssetBundle> Loaded => LoadedOfHost.Value;

    private readonly HashSet<AssetBundle> _loadedIn;

    private readonly List<Slot> _slots;
    private readonly string[] _names;
    private readonly string[] _scenes;

    private AssetBundle(List<Slot> slots)
    {
        _slots = slots;
        _names = slots.Where(s => s.Entry.Kind != BundleAssetKind.Scene).Select(s => s.Entry.Name).Distinct(StringComparer.Ordinal).ToArray();
        _scenes = slots.Where(s => s.Entry.Kind == BundleAssetKind.Scene).Select(s => s.Entry.Name).Distinct(StringComparer.Ordinal).ToArray();
        _loadedIn = Loaded;
        lock (_loadedIn)
        {
            _loadedIn.Add(this);
        }
    }

    /// <summary>Every bundle opened and not unloaded.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (Loaded)
        {
            return Loaded.ToArray();
        }
    }

    /// <summary>The bundle's name; its loader names it (by its key, for example).</summary>
    public string Name { get; set; } = string.Empty;

    public bool IsUnloaded { get; private set; }

    /// <summary>Opens a bundle from the bytes of a bundle file; nothing (with a warning) when they are not one.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (TryOpen(bytes, out var bundle, out var problem))
        {
            return bundle;
        }

        EngineLog.Warning("AssetBundle: cannot open: " + problem);
        return null;
    }

    /// <summary>Opens a bundle on a worker thread; the request is done on the main thread, a frame later at the earliest.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var host = Host.RequireCurrent();
        var request = new AssetBundleCreateRequest();
        _ = BackgroundWork.Run(() =>
        {
            var opened = TryOpen(bytes, out var bundle, out var problem);
            host.Post(() =>
            {
                if (!opened)
                {
                    EngineLog.Warning("AssetBundle: cannot open: " + problem);
                }

                request.Finish(bundle);
            });
        });
        return request;
    }

    /// <summary>Opens a bundle without logging; <paramref name="problem"/> says why it failed.</summary>
    internal static bool TryOpen(ReadOnlySpan<byte> bytes, out AssetBundle? bundle, out string problem)
    {
        try
        {
            bundle = Open(BundleFormat.Read(bytes));
            problem = string.Empty;
            return true;
        }
        catch (InvalidDataException ex)
        {
            bundle = null;
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>Whether the bundle holds scenes, which scene loads find by name while it is loaded.</summary>
    internal bool IsStreamedSceneAssetBundle => !IsUnloaded && _scenes.Length > 0;

    /// <summary>The names of the scenes it holds, in file order.</summary>
    internal string[] GetAllScenePaths() => IsUnloaded ? [] : (string[])_scenes.Clone();

    /// <summary>The builder of a scene of the first loaded bundle that holds one of that name, or nothing.</summary>
    /// <exception cref="InvalidDataException">The scene is there but its objects cannot be built.</exception>
    internal static Action<Scene>? FindSceneBuilder(string sceneName)
    {
        AssetBundle[] loaded;
        lock (Loaded)
        {
            loaded = Loaded.ToArray();
        }

        var holder = loaded.FirstOrDefault(b => Array.IndexOf(b._scenes, sceneName) >= 0);
        return holder?.SceneBuilder(sceneName);
    }

    private Action<Scene>? SceneBuilder(string sceneName)
    {
        var slot = _slots.FirstOrDefault(s => s.Entry.Kind == BundleAssetKind.Scene && s.Entry.Name == sceneName);
        if (slot is null)
        {
            return null;
        }

        // The roots are compiled now, so a broken scene fails the load rather than leaving a half-built scene.
        var roots = (Template[])(Resolve(slot) ?? Array.Empty<Template>());
        return _ =>
        {
            foreach (var root in roots)
            {
                root.Instantiate();
            }
        };
    }

    /// <summary>The names of every asset, in file order, each once.</summary>
    public string[] GetAllAssetNames() => IsUnloaded ? [] : (string[])_names.Clone();

    /// <summary>The first asset named <paramref name="name"/> that is a T, or nothing.</summary>
    /// <exception cref="InvalidDataException">The asset is there but its data cannot be turned into a T.</exception>
    public T? LoadAsset<T>(string name)
        where T : class => (T?)LoadAsset(name, typeof(T));

    /// <inheritdoc cref="LoadAsset{T}(string)"/>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsUnloaded || string.IsNullOrEmpty(name))
        {
            return null;
        }

        foreach (var slot in _slots)
        {
            if (slot.Entry.Name == name && slot.Offers(type) && Resolve(slot) is { } asset && type.IsInstanceOfType(asset))
            {
                return asset;
            }
        }

        return null;
    }

    /// <summary>The asset named <paramref name="name"/> when it is a T, followed by its sub-assets that are T: the
    /// sprites cut from the texture of that name. Empty when there is none.</summary>
    public T[] LoadAssetWithSubAssets<T>(string name)
        where T : class
    {
        if (IsUnloaded || string.IsNullOrEmpty(name))
        {
            return [];
        }

        var found = new List<T>();
        foreach (var slot in _slots)
        {
            var matches = slot.Entry.Name == name
                || (slot.Entry.Kind == BundleAssetKind.Sprite && slot.Entry.TextureName == name);
            if (matches && slot.Offers(typeof(T)) && Resolve(slot) is T asset && !found.Contains(asset))
            {
                found.Add(asset);
            }
        }

        return found.ToArray();
    }

    /// <summary>Every asset that is a T, in file order.</summary>
    public T[] LoadAllAssets<T>()
        where T : class
    {
        if (IsUnloaded)
        {
            return [];
        }

        return _slots.Where(s => s.Offers(typeof(T))).Select(Resolve).OfType<T>().ToArray();
    }

    /// <summary>Loads an asset in the background; the request is done a frame later, with the asset or nothing
    /// (a failure to turn the data into a T is logged as a warning).</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name)
        where T : class => LoadAssetAsync(name, typeof(T));

    /// <inheritdoc cref="LoadAssetAsync{T}(string)"/>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var host = Host.RequireCurrent();
        var request = new AssetBundleRequest();
        host.Post(() =>
        {
            object? asset = null;
            try
            {
                asset = LoadAsset(name, type);
            }
            catch (InvalidDataException ex)
            {
                EngineLog.Warning($"AssetBundle {Name}: {ex.Message}");
            }

            request.Finish(asset, asset is null ? [] : [asset]);
        });
        return request;
    }

    /// <summary>Releases the bundle; later loads from it give nothing. Assets already taken stay usable (the
    /// engine keeps no second copy to take away), so the flag is kept for the callers' sake only.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        _ = unloadAllLoadedObjects;
        IsUnloaded = true;
        _slots.Clear();
        lock (_loadedIn)
        {
            _loadedIn.Remove(this);
        }
    }

    public override string ToString() => $"AssetBundle({Name})";

    private static AssetBundle Open(List<BundleEntry> entries)
    {
        var slots = entries.Select(e => new Slot(e)).ToList();
        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        foreach (var slot in slots)
        {
            var entry = slot.Entry;
            switch (entry.Kind)
            {
                case BundleAssetKind.Texture:
                    var texture = new Texture(entry.Width, entry.Height, entry.Bytes, entry.Name);
                    textures.TryAdd(entry.Name, texture);
                    slot.Asset = texture;
                    break;
                case BundleAssetKind.AudioClip:
                    slot.Asset = new AudioClip(entry.Name, entry.Length);
                    break;
                case BundleAssetKind.Text:
                    slot.Asset = new TextAsset(entry.Name, entry.Bytes);
                    break;
            }
        }

        foreach (var slot in slots.Where(s => s.Entry.Kind == BundleAssetKind.Sprite))
        {
            slot.Asset = MakeSprite(slot.Entry, textures);
        }

        return new AssetBundle(slots);
    }

    private static Sprite MakeSprite(BundleEntry entry, Dictionary<string, Texture> textures)
    {
        if (!textures.TryGetValue(entry.TextureName, out var texture))
        {
            throw new InvalidDataException($"sprite '{entry.Name}' cuts the missing texture '{entry.TextureName}'");
        }

        if (entry.X < 0f || entry.Y < 0f || entry.RectWidth <= 0f || entry.RectHeight <= 0f
            || entry.X + entry.RectWidth > texture.Width || entry.Y + entry.RectHeight > texture.Height || entry.PixelsPerUnit <= 0f)
        {
            throw new InvalidDataException($"sprite '{entry.Name}' lies outside its texture");
        }

        var pivot = new Vector2(entry.PivotX / entry.RectWidth, entry.PivotY / entry.RectHeight);
        return new Sprite(entry.Name, texture, entry.X, entry.Y, entry.RectWidth, entry.RectHeight, pivot, entry.PixelsPerUnit);
    }

    // Data assets and templates are made on first use and kept, so every caller gets the same object.
    private object? Resolve(Slot slot)
    {
        if (slot.Asset is not null || slot.Failed is not null)
        {
            return slot.Asset ?? throw new InvalidDataException(slot.Failed);
        }

        try
        {
            slot.Asset = slot.Entry.Kind switch
            {
                BundleAssetKind.Data => ReadData(slot.Entry),
                BundleAssetKind.Template => TemplateCompiler.Compile(slot.Entry.Name, slot.Entry.Json, this),
                BundleAssetKind.Manifest => AssetBundleManifest.Parse(slot.Entry.Json),
                BundleAssetKind.Scene => TemplateCompiler.CompileScene(slot.Entry.Name, slot.Entry.Json, this),
                _ => null,
            };
        }
        catch (InvalidDataException ex)
        {
            slot.Failed = ex.Message;
            throw;
        }

        return slot.Asset;
    }

    private static object ReadData(BundleEntry entry)
    {
        var type = BundleTypes.FindData(entry.TypeName)
            ?? throw new InvalidDataException($"data asset '{entry.Name}' has the unregistered type '{entry.TypeName}'");
        try
        {
            return JsonSerializer.Deserialize(entry.Json, type, TemplateCompiler.Json)
                ?? throw new InvalidDataException($"data asset '{entry.Name}' is empty");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"data asset '{entry.Name}' is unreadable: {ex.Message}", ex);
        }
    }

    private sealed class Slot(BundleEntry entry)
    {
        public BundleEntry Entry { get; } = entry;

        public object? Asset { get; set; }

        public string? Failed { get; set; }

        // Tested before resolving, so asking for a sprite never makes a template.
        public bool Offers(Type type) => Entry.Kind switch
        {
            BundleAssetKind.Texture => type.IsAssignableFrom(typeof(Texture)),
            BundleAssetKind.Sprite => type.IsAssignableFrom(typeof(Sprite)),
            BundleAssetKind.AudioClip => type.IsAssignableFrom(typeof(AudioClip)),
            BundleAssetKind.Text => type.IsAssignableFrom(typeof(TextAsset)),
            BundleAssetKind.Template => type.IsAssignableFrom(typeof(Template)),
            BundleAssetKind.Manifest => type.IsAssignableFrom(typeof(AssetBundleManifest)),
            BundleAssetKind.Data => BundleTypes.FindData(Entry.TypeName) is { } data && type.IsAssignableFrom(data),
            _ => false,
        };
    }
}
