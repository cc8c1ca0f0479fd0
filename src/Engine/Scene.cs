namespace PuzzleBattle.Engine;

public enum SceneState
{
    /// <summary>Asked for; it is built at the start of the next frame.</summary>
    Pending,
    Loaded,
    Unloaded,
}

/// <summary>
/// One loaded instance of a scene. Several instances of one scene name can be loaded at once; each is its
/// own <see cref="Scene"/> with its own <see cref="Handle"/>, and loads, lookups and unloads act on instances.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(Host host, string name, int handle, bool isHolder)
    {
        Host = host;
        Name = name;
        Handle = handle;
        IsPersistentHolder = isHolder;
    }

    public Host Host { get; }

    public string Name { get; }

    /// <summary>Unique per host, increasing with each scene instance made.</summary>
    internal int Handle { get; }

    public SceneState State { get; internal set; }

    public bool IsLoaded => State == SceneState.Loaded && !Host.IsDisposed;

    /// <summary>The holder of the objects marked to survive scene changes.</summary>
    public bool IsPersistentHolder { get; }

    internal bool IsBuilding { get; set; }

    internal bool UnloadRequested { get; set; }

    internal int RootCount => Roots.Count;

    /// <summary>The root objects in order (a copy).</summary>
    public SceneObject[] GetRootObjects() => Roots.ToArray();

    /// <summary>Creates a root object in this scene.</summary>
    public SceneObject CreateObject(string name) => new(name, this);

    public override string ToString() => $"Scene({Name}#{Handle})";
}

/// <summary>The scene builders by scene name. A builder creates the scene's objects and components in code.</summary>
public sealed class SceneCatalogue
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder of a scene name.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    internal Action<Scene> Get(string name) =>
        _builders.TryGetValue(name, out var builder)
            ? builder
            : throw new ArgumentException($"Scene '{name}' is not in the scene catalogue.", nameof(name));
}

public enum LoadMode
{
    /// <summary>Replaces every loaded scene except the survive-scene-changes holder.</summary>
    Replace,

    /// <summary>Adds the scene to the loaded ones.</summary>
    Additive,
}
