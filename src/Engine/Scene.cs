namespace PuzzleBattle.Engine;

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
