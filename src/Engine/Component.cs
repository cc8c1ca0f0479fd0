namespace PuzzleBattle.Engine;

/// <summary>
/// Behaviour attached to a scene object. Steps, in the order the host runs them:
/// <see cref="OnCreate"/> once (at once when added to an active object; after the whole scene or template
/// is built when added while building; at first activation when added to a hidden object),
/// <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="OnStart"/> once before its
/// first per-frame step, <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> each frame while active
/// and enabled, <see cref="OnDisable"/> when disabled, hidden or destroyed, <see cref="OnDestroy"/> once.
/// An exception in any step is reported to the engine log and ends only that step.
/// </summary>
public abstract partial class Component : EngineObject
{
    [ThreadStatic]
    internal static SceneObject? ConstructingOwner;

    private bool _enabled = true;

    protected Component()
        : base(ConstructingOwner?.Host ?? throw new InvalidOperationException("Components are made with SceneObject.AddComponent."))
    {
        SceneObject = ConstructingOwner;
        Kind = ComponentKind.Of(GetType());
    }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject { get; }

    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>Whether the component wants to run. Changing it runs the enable or disable step when its
    /// object is active; disabling ends its per-frame tasks and delayed calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
            {
                return;
            }

            _enabled = value;
            Host.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, created, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => ActiveEnabled && !IsDestroyed;

    // ---- engine bookkeeping ----
    internal ComponentKind Kind { get; }

    internal bool Created { get; set; }

    internal bool CreationQueued { get; set; }

    internal bool ActiveEnabled { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int LateSlot { get; set; } = -1;

    internal int TaskCount { get; set; }

    internal int CallCount { get; set; }

    // ---- steps ----

    /// <summary>The creation step: runs once, before any other step.</summary>
    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs once, in the first frame the component is active, before its first per-frame step.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>The per-frame step. Only components that override it are dispatched.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>The late step, after every per-frame step, task and delayed call of the frame.</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once when the component or its object is destroyed (also when its scene is unloaded).</summary>
    protected internal virtual void OnDestroy()
    {
    }

    // ---- reuse ----

    /// <summary>A copy of the component's fields as they are now (taken when a reusable template's builder returns).</summary>
    internal Component CopyBuilt()
    {
        RecordingBuilt();
        return (Component)MemberwiseClone();
    }

    /// <summary>Before <see cref="CopyBuilt"/>: an engine component notes state it keeps in objects of its own.</summary>
    internal virtual void RecordingBuilt()
    {
    }

    /// <summary>Back to the fields of <paramref name="built"/>, not yet created, as a newly added component is.</summary>
    internal void RestoreBuilt(Component built, Action<Component, Component> copyFields)
    {
        DestroyedFlag = false;
        DestroyPending = false;
        Created = false;
        CreationQueued = false;
        ActiveEnabled = false;
        Started = false;
        StartQueued = false;
        UpdateSlot = -1;
        LateSlot = -1;
        TaskCount = 0;
        CallCount = 0;
        _enabled = built._enabled;
        copyFields(built, this);
        RestoredBuilt();
    }

    /// <summary>An engine component that puts back the state it keeps in objects of its own itself.</summary>
    internal virtual bool RestoresOwnState => false;

    /// <summary>After <see cref="RestoreBuilt"/>: an engine component puts back state it keeps in objects of its own.</summary>
    internal virtual void RestoredBuilt()
    {
    }

    // The host runs the steps through these.
    internal void RunCreate() => OnCreate();

    internal void RunEnable() => OnEnable();

    internal void RunStart() => OnStart();

    internal void RunUpdate() => OnUpdate();

    internal void RunLateUpdate() => OnLateUpdate();

    internal void RunDisable() => OnDisable();

    internal void RunDestroy() => OnDestroy();

    // ---- destroy ----

    /// <summary>Removes the component at the end of the frame.</summary>
    public void Destroy() => Host.RequestDestroy(this);

    /// <summary>Removes the component at once.</summary>
    public void DestroyNow() => Host.DestroyComponentNow(this);

    // ---- convenience over the scene object ----

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    // ---- lookups over the running host ----

    /// <summary>The first T in the loaded scenes in the documented find order (see <see cref="Host"/>).
    /// Without <paramref name="includeInactive"/>, only enabled components on active objects count.</summary>
    public static T? FindFirst<T>(bool includeInactive = false)
        where T : class => Host.RequireCurrent().FindFirst<T>(includeInactive);

    /// <summary>Every T in the loaded scenes in the documented find order.</summary>
    public static T[] FindAll<T>(bool includeInactive = false)
        where T : class => Host.RequireCurrent().FindAll<T>(includeInactive);
}
