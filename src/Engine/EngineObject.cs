namespace PuzzleBattle.Engine;

/// <summary>
/// Base of everything that lives in a host and can be destroyed: scene objects and components.
/// A destroyed object, or one whose host was disposed or replaced, tests as gone.
/// </summary>
public abstract class EngineObject
{
    private protected EngineObject(Host host)
    {
        Host = host;
    }

    /// <summary>The host this object belongs to.</summary>
    public Host Host { get; }

    /// <summary>True once destroyed, or when its host is no longer running.</summary>
    public bool IsDestroyed => DestroyedFlag || Host.IsDisposed;

    /// <summary>Set when the destroy has been carried out (not merely requested).</summary>
    internal bool DestroyedFlag { get; set; }

    /// <summary>Set from a deferred destroy request until the end of the frame carries it out.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>The object's name; a component reports its scene object's name.</summary>
    public abstract string Name { get; set; }

    public override string ToString() => $"{GetType().Name}({Name})";
}
