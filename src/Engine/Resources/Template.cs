using System.Numerics;

namespace PuzzleBattle.Engine.Resources;

/// <summary>
/// An object template: a factory that builds an object tree. Instances are built in one creation batch,
/// so every creation step runs after the whole tree exists (and after it was placed under its parent).
/// A <see cref="Reusable"/> template keeps the instances given back with <see cref="SceneObject.Recycle"/>
/// and builds its next instances from them: each comes back exactly as the builder made it (its objects'
/// values, children and components, every component's fields) and runs its creation steps again. Objects and
/// components added to it later are gone. The builder of a reusable template only builds: what it does
/// besides (scheduling, registering) is not done again.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    /// <param name="name">The template's name (its resource path's last part when registered by path).</param>
    /// <param name="build">Creates and returns the root object; objects it creates go to the active scene.</param>
    /// <param name="size">The root rectangle's size, when the template declares it.</param>
    public Template(string name, Func<SceneObject> build, Vector2? size = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _build = build ?? throw new ArgumentNullException(nameof(build));
        _size = size;
    }

    private Vector2? _size;

    public string Name { get; }

    /// <summary>Instances given back with <see cref="SceneObject.Recycle"/> are built again instead of anew.</summary>
    public bool Reusable { get; init; }

    private readonly Stack<SceneObject> _spares = new();

    /// <summary>Instances kept to be built again.</summary>
    public int SpareCount => _spares.Count;

    /// <summary>Keeps a destroyed instance of this template to build again.</summary>
    internal void Keep(SceneObject root) => _spares.Push(root);

    /// <summary>
    /// Builds instances of a reusable template ahead, until <paramref name="count"/> are kept for the current
    /// host, so that taking them later builds nothing new. They are kept at once, as given back: none of their
    /// components' steps run until an instance is taken, when every creation step runs as for any other.
    /// </summary>
    public void Reserve(int count)
    {
        if (!Reusable)
        {
            throw new InvalidOperationException($"Template '{Name}' is not reusable: it keeps no instances.");
        }

        var host = Host.RequireCurrent();
        host.ThrowIfDisposed();

        // Room for as many again, given back while the reserved ones are out.
        _spares.EnsureCapacity(2 * count);
        var kept = 0;
        foreach (var spare in _spares)
        {
            kept += ReferenceEquals(spare.Host, host) ? 1 : 0;
        }

        for (; kept < count; kept++)
        {
            host.BeginCreationBatch(null);
            try
            {
                var queued = host.CreationQueueLength;
                var root = _build() ?? throw new InvalidOperationException($"Template '{Name}' built nothing.");
                root.Built ??= BuiltInstance.Record(this, root, host.CreationQueueSince(queued));

                // Gone before its creation steps: no step of it runs, and its template keeps it.
                root.RecycleRequested = true;
                host.DestroyObjectNow(root);
            }
            finally
            {
                host.EndCreationBatch();
            }
        }
    }

    private SceneObject? TakeSpare(Host host)
    {
        while (_spares.TryPop(out var spare))
        {
            // Kept by another host, or by one that has ended: of no use here.
            if (ReferenceEquals(spare.Host, host))
            {
                return spare;
            }
        }

        return null;
    }

    /// <summary>
    /// The root rectangle's size before any instance exists (lists lay out rows from it). A template that does
    /// not declare it is measured once, by building an instance and destroying it at once.
    /// </summary>
    public Vector2 Size
    {
        get
        {
            if (_size is { } known)
            {
                return known;
            }

            var probe = Instantiate();
            var measured = probe.Rect.Size;
            probe.DestroyNow();
            _size = measured;
            return measured;
        }
    }

    /// <summary>Builds a new instance under <paramref name="parent"/> (keeping its local values) or as a root
    /// of the active scene.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var host = parent?.Host ?? Host.RequireCurrent();
        host.ThrowIfDisposed();
        if (parent is { IsDestroyed: true })
        {
            throw new InvalidOperationException($"Cannot instantiate '{Name}' under destroyed '{parent.Name}'.");
        }

        host.BeginCreationBatch(parent?.Scene);
        try
        {
            var root = Reusable ? Reuse(host) : null;
            if (root is null)
            {
                var queued = host.CreationQueueLength;
                root = _build() ?? throw new InvalidOperationException($"Template '{Name}' built nothing.");
                if (Reusable && root.Built is null)
                {
                    root.Built = BuiltInstance.Record(this, root, host.CreationQueueSince(queued));
                }
            }

            if (parent is not null)
            {
                root.SetParent(parent, keepWorldPosition: false);
            }

            return root;
        }
        finally
        {
            host.EndCreationBatch();
        }
    }

    private SceneObject? Reuse(Host host)
    {
        if (TakeSpare(host) is not { } spare)
        {
            return null;
        }

        spare.Built!.Restore(host, host.CreationScene());
        return spare;
    }

    public override string ToString() => $"Template({Name})";
}
