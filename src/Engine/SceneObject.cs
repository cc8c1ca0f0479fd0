using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Engine;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a place in the hierarchy with its transform,
/// and the components that give it behaviour. Created in the scene being built, else in the active scene.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    internal readonly List<Component> ComponentList = new();
    private string _name;
    private string _tag = DefaultTag;
    private bool _activeSelf = true;
    private Scene? _scene;

    /// <summary>Creates an object in the running host's scene being built, or else its active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(Host.RequireCurrent(), name, null)
    {
    }

    /// <summary>Creates a root object in the given loaded scene.</summary>
    public SceneObject(string name, Scene scene)
        : this(scene.Host, name, scene)
    {
    }

    internal SceneObject(Host host, string name, Scene? scene)
        : base(host)
    {
        ArgumentNullException.ThrowIfNull(name);
        host.ThrowIfDisposed();
        _name = name;
        scene ??= host.CreationScene();
        if (!scene.IsLoaded && !scene.IsBuilding)
        {
            throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        }

        _scene = scene;
        scene.Roots.Add(this);
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>A free layer number for game code that sorts or filters by layer.</summary>
    public int Layer { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents, and not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed)
            {
                return false;
            }

            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Shows or hides the object. Hiding runs the disable steps of its components below and
    /// ends their per-frame tasks and delayed calls; their state is kept and showing enables them again.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        var was = ActiveInHierarchy;
        _activeSelf = value;
        var now = ActiveInHierarchy;
        Host.HierarchyActivityChanged(this, was, now);
    }

    /// <summary>The scene that holds the object's root.</summary>
    public Scene Scene => Root._scene!;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null)
            {
                o = o.Parent;
            }

            return o;
        }
    }

    /// <summary>Keeps this object (with its children) across whole-scene loads by moving it to the
    /// survive-scene-changes holder. An object below a parent leaves that parent first, keeping its world
    /// position, so that marking one object never carries its parent's scene content along.</summary>
    public void MarkPersistent()
    {
        ThrowIfGone();
        if (Parent is not null)
        {
            SetParent(null);
        }

        Host.Scenes.MoveToHolder(this);
    }

    internal void SetRootScene(Scene? scene) => _scene = scene;

    /// <summary>Set while its destroy steps run.</summary>
    internal bool Destroying { get; set; }

    internal Scene? RootSceneField => _scene;

    // ---- components ----

    public T AddComponent<T>()
        where T : Component, new() => (T)Make(static () => new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        return Make(() =>
        {
            try
            {
                return (Component)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
                throw;
            }
        });
    }

    private Component Make(Func<Component> construct)
    {
        ThrowIfGone();

        // Restored afterwards: a component's field initializers may add components elsewhere.
        var outer = Component.ConstructingOwner;
        Component.ConstructingOwner = this;
        Component component;
        try
        {
            component = construct();
        }
        finally
        {
            Component.ConstructingOwner = outer;
        }

        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        ComponentList.Add(component);
        Host.ComponentAdded(component);
    }

    /// <summary>The first component of type T on this object, or nothing.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list.ToArray();
    }

    /// <summary>All components in add order (a copy).</summary>
    public Component[] GetAllComponents() => GetComponents<Component>();

    /// <summary>How many components the object has, destroyed ones not yet removed included.</summary>
    public int ComponentCount => ComponentList.Count;

    /// <summary>The component at <paramref name="index"/> in the order they were added (see <see cref="ComponentCount"/>).</summary>
    public Component GetComponentAt(int index) => ComponentList[index];

    /// <summary>The first T on this object or its descendants, depth first in sibling order.
    /// Without <paramref name="includeInactive"/>, objects not active in the hierarchy are skipped.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject o, bool includeInactive)
        where T : class
    {
        var found = o.GetComponent<T>();
        if (found is not null)
        {
            return found;
        }

        foreach (var child in o.ChildList)
        {
            if (!includeInactive && !child._activeSelf)
            {
                continue;
            }

            found = FindInChildren<T>(child, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first in sibling order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy)
        {
            CollectInChildren(this, includeInactive, list);
        }

        return list.ToArray();
    }

    private static void CollectInChildren<T>(SceneObject o, bool includeInactive, List<T> list)
        where T : class
    {
        foreach (var c in o.ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (var child in o.ChildList)
        {
            if (includeInactive || child._activeSelf)
            {
                CollectInChildren(child, includeInactive, list);
            }
        }
    }

    /// <summary>The first T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // ---- destroy ----

    /// <summary>Destroys the object with its children and components at the end of the frame.
    /// Until then it still exists and can be found.</summary>
    public void Destroy() => Host.RequestDestroy(this);

    /// <summary>Destroys the object with its children and components at once.</summary>
    public void DestroyNow() => Host.DestroyObjectNow(this);

    // ---- lookups over the running host ----

    /// <summary>The first active object with the tag, in the documented find order (see <see cref="Host"/>).</summary>
    public static SceneObject? FindWithTag(string tag) => Host.RequireCurrent().FindWithTag(tag);

    /// <summary>Every active object with the tag, in the documented find order.</summary>
    public static SceneObject[] FindAllWithTag(string tag) => Host.RequireCurrent().FindAllWithTag(tag);

    /// <summary>Builds a new object tree from a template, under <paramref name="parent"/> when given (keeping
    /// the template's local values), else as a root of the active scene.</summary>
    public static SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent);
    }

    private void ThrowIfGone()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Scene object '{Name}' has been destroyed.");
        }
    }
}
