namespace PuzzleBattle.Engine;

/// <summary>
/// The host's scenes: the catalogue of builders, the loaded scene instances in load order, the active
/// scene and the survive-scene-changes holder. Loads and unloads asked for during a frame (or between
/// frames) take effect at the start of the next frame, in the order asked, before any component starts.
/// </summary>
public sealed class SceneSystem
{
    public const string HolderName = "Persistent";
    public const string ImplicitSceneName = "Untitled";

    private readonly Host _host;
    private readonly List<Scene> _loaded = new();
    private readonly List<Request> _requests = new();
    private int _nextHandle = 1;

    internal SceneSystem(Host host)
    {
        _host = host;
        Holder = new Scene(host, HolderName, 0, isHolder: true) { State = SceneState.Loaded };
    }

    public SceneCatalogue Catalogue { get; } = new();

    /// <summary>Holds the objects marked to survive scene changes; never unloaded.</summary>
    public Scene Holder { get; }

    /// <summary>The scene new objects go to; nothing before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>The loaded scene instances in load order (the holder not included).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>The first loaded instance with the name, or nothing.</summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Every loaded instance with the name, in load order.</summary>
    internal Scene[] GetScenesByName(string name) => _loaded.Where(s => s.Name == name).ToArray();

    /// <summary>Whether a scene of the name can be loaded: in the catalogue or in a loaded bundle.</summary>
    internal bool CanLoad(string name) =>
        !string.IsNullOrEmpty(name) && (Catalogue.Contains(name) || Bundles.AssetBundle.GetAllLoadedAssetBundles().Any(b => b.GetAllScenePaths().Contains(name)));

    /// <summary>Asks for a load that takes effect at the start of the next frame; returns the new instance.</summary>
    public Scene Load(string name, LoadMode mode = LoadMode.Replace) => LoadAsync(name, mode).Scene;

    /// <summary>Asks for a load; the operation reports done once the scene is built, at the start of the next frame.
    /// A name the catalogue lacks is looked for among the scenes of the loaded bundles.</summary>
    /// <exception cref="ArgumentException">Neither the catalogue nor a loaded bundle has the scene.</exception>
    /// <exception cref="InvalidDataException">A loaded bundle has the scene, but its objects cannot be built.</exception>
    public SceneOperation LoadAsync(string name, LoadMode mode = LoadMode.Replace)
    {
        _host.ThrowIfDisposed();
        var builder = Catalogue.Contains(name) ? Catalogue.Get(name) : Bundles.AssetBundle.FindSceneBuilder(name) ?? Catalogue.Get(name);
        var scene = new Scene(_host, name, _nextHandle++, isHolder: false) { State = SceneState.Pending };
        var op = new SceneOperation(scene);
        _requests.Add(new Request(scene, op, mode, builder, Unload: false));
        return op;
    }

    /// <summary>Asks for an unload of this instance; the operation reports done once its objects were destroyed
    /// at the start of the next frame. Unloading a scene whose load is still pending cancels the load.</summary>
    internal SceneOperation UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _host.ThrowIfDisposed();
        if (scene.IsPersistentHolder)
        {
            throw new InvalidOperationException("The survive-scene-changes holder cannot be unloaded.");
        }

        if (!ReferenceEquals(scene.Host, _host) || scene.State == SceneState.Unloaded || scene.UnloadRequested)
        {
            throw new InvalidOperationException($"{scene} is not loaded.");
        }

        scene.UnloadRequested = true;
        var op = new SceneOperation(scene);
        _requests.Add(new Request(scene, op, LoadMode.Additive, null, Unload: true));
        return op;
    }

    /// <summary>Unloads the first loaded (or pending) instance of the name that is not already being unloaded.</summary>
    public SceneOperation UnloadAsync(string name)
    {
        foreach (var s in _loaded)
        {
            if (s.Name == name && !s.UnloadRequested)
            {
                return UnloadAsync(s);
            }
        }

        foreach (var r in _requests)
        {
            if (!r.Unload && r.Scene.Name == name && !r.Scene.UnloadRequested)
            {
                return UnloadAsync(r.Scene);
            }
        }

        throw new InvalidOperationException($"No scene named '{name}' is loaded.");
    }

    /// <summary>Carries out the loads and unloads asked for before this frame began.</summary>
    internal void ApplyRequests()
    {
        var count = _requests.Count;
        if (count == 0)
        {
            return;
        }

        var due = _requests.GetRange(0, count);
        _requests.RemoveRange(0, count);
        foreach (var r in due)
        {
            if (_host.IsDisposed)
            {
                return;
            }

            if (r.Unload)
            {
                if (r.Scene.State == SceneState.Loaded)
                {
                    Unload(r.Scene);
                }

                r.Scene.State = SceneState.Unloaded;
            }
            else if (r.Scene.UnloadRequested)
            {
                r.Scene.State = SceneState.Unloaded;
            }
            else
            {
                Build(r);
            }

            r.Operation.Complete();
        }
    }

    private void Build(Request r)
    {
        if (r.Mode == LoadMode.Replace)
        {
            while (_loaded.Count > 0)
            {
                var old = _loaded[0];
                Unload(old);
                old.State = SceneState.Unloaded;
            }
        }

        var scene = r.Scene;
        scene.State = SceneState.Loaded;
        _loaded.Add(scene);
        if (r.Mode == LoadMode.Replace || ActiveScene is null)
        {
            ActiveScene = scene;
        }

        scene.IsBuilding = true;
        _host.BeginCreationBatch(scene);
        try
        {
            r.Builder!(scene);
        }
        catch (Exception ex)
        {
            Host.Report(ex);
        }
        finally
        {
            scene.IsBuilding = false;
            _host.EndCreationBatch();
        }
    }

    private void Unload(Scene scene)
    {
        _loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
        }

        // Destroy steps may add objects to the dying scene; keep going until it is empty.
        while (scene.Roots.Count > 0 && !_host.IsDisposed)
        {
            var root = scene.Roots[0];
            _host.DestroyObjectNow(root);
            if (scene.Roots.Count > 0 && ReferenceEquals(scene.Roots[0], root))
            {
                scene.Roots.RemoveAt(0);
            }
        }

        scene.State = SceneState.Unloaded;
    }

    /// <summary>Where a new root object goes when no scene is named: the active scene, else a scene made for it.</summary>
    internal Scene ActiveOrImplicit()
    {
        if (ActiveScene is { IsLoaded: true })
        {
            return ActiveScene;
        }

        var scene = new Scene(_host, ImplicitSceneName, _nextHandle++, isHolder: false) { State = SceneState.Loaded };
        _loaded.Add(scene);
        ActiveScene = scene;
        return scene;
    }

    internal void MoveToHolder(SceneObject root)
    {
        if (root.RootSceneField is { IsPersistentHolder: true })
        {
            return;
        }

        root.Detach();
        root.SetRootScene(Holder);
        Holder.Roots.Add(root);
    }

    internal int FindOrderCount => _loaded.Count + 1;

    internal Scene FindOrderAt(int index) => index < _loaded.Count ? _loaded[index] : Holder;

    internal void Clear()
    {
        _loaded.Clear();
        _requests.Clear();
        ActiveScene = null;
    }

    private sealed record Request(Scene Scene, SceneOperation Operation, LoadMode Mode, Action<Scene>? Builder, bool Unload);
}
