using System.Diagnostics.CodeAnalysis;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework;

/// <summary>
/// The registered instance of a screen's hub, one per host: the component registers itself when it wakes and
/// leaves when destroyed. The slot counts as empty once the instance or its scene object is gone, so the next
/// screen's hub takes the place of one that went without leaving.
/// </summary>
public sealed class SceneInstance<T>
    where T : Component
{
    private readonly HostLocal<T?> slot;

    /// <summary>A slot listed by its host as <paramref name="name"/>.</summary>
    public SceneInstance(string name) => slot = new HostLocal<T?>(name, (T?)null);

    /// <summary>What the slot holds, gone or not.</summary>
    public T? Held
    {
        get => slot.Value;
        set => slot.Value = value;
    }

    /// <summary>The registered instance while it and its scene object exist, else none; never finds or creates one.</summary>
    public T? Live => slot.Value is { } held && IsLive(held) ? held : null;

    /// <summary>Whether <paramref name="component"/> and its scene object still exist.</summary>
    public static bool IsLive([NotNullWhen(true)] T? component) =>
        component is { IsDestroyed: false } && !component.SceneObject.IsDestroyed;

    /// <summary>
    /// Registers <paramref name="candidate"/>, unless another live instance is registered: then that one keeps
    /// serving, the log gets <paramref name="duplicateMessage"/> (at <paramref name="level"/>) and the answer is false.
    /// </summary>
    public bool Register(T candidate, string duplicateMessage, LogType level = LogType.Warning)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (Live is { } first && !ReferenceEquals(first, candidate))
        {
            EngineLog.Write(duplicateMessage, level);
            return false;
        }

        slot.Value = candidate;
        return true;
    }

    /// <summary>Empties the slot when it holds <paramref name="leaving"/>; a duplicate going away leaves the live one.
    /// True when it did.</summary>
    public bool Release(T leaving)
    {
        if (!ReferenceEquals(slot.Value, leaving))
        {
            return false;
        }

        slot.Value = null;
        return true;
    }
}
