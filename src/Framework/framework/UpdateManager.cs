using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework;

/// <summary>
/// The per-frame callback list. Small components register a callback here instead of running a frame step
/// of their own. Callbacks are compared by target object and operation, so a callback built anew for
/// <see cref="RemoveListener"/> matches the one given to <see cref="AddListener"/>.
/// </summary>
public sealed class UpdateManager : SingletonManager<UpdateManager>
{
    private static readonly Action DoNothing = () => { };

    // A dispatch keeps invoking the list it began with: a change while one runs goes to a copy (in the
    // spare buffer when it is large enough), so that adding and removing allocate nothing. Both have room for
    // a battle's callbacks from the start (every fading icon, spawning column and effect has one).
    private const int Room = 256;
    private Action?[] updateAction = NewList();
    private int count = 1;
    private Action?[]? spare = new Action?[Room];
    private Action?[]? dispatching;

    // What the list holds, to answer a removal of a callback that is not registered (every destroyed icon's fades
    // ask) without comparing it with every entry. Delegates hash by target and operation, as they compare.
    private readonly HashSet<Action> registered = new(Room);
    private Action[]? listeners;

    private static Action?[] NewList()
    {
        var list = new Action?[Room];
        list[0] = DoNothing;
        return list;
    }

    /// <summary>The registered callbacks in dispatch order, the do-nothing entry first.</summary>
    public IReadOnlyList<Action> Listeners => listeners ??= updateAction.AsSpan(0, count).ToArray()!;

    /// <summary>Registers the callback once: a callback already in the list moves to the end.</summary>
    public void AddListener(Action callback)
    {
        if (callback is null)
        {
            return;
        }

        Remove(callback);
        Writable(count + 1)[count++] = callback;
        registered.Add(callback);
    }

    /// <summary>Removes the callback when it is registered; otherwise nothing changes.</summary>
    public void RemoveListener(Action callback)
    {
        if (callback is null || ReferenceEquals(callback, DoNothing))
        {
            return;
        }

        Remove(callback);
    }

    /// <summary>
    /// Removes the callback from the manager that exists, as <see cref="RemoveListener"/> does; with none (scene
    /// teardown, app exit) there is nothing to remove, and none is made just to be told goodbye. Components keep
    /// the callback they registered in a field, null until then.
    /// </summary>
    public static void StopListening(Action? callback)
    {
        if (callback is not null && IsExistInstance)
        {
            Instance.RemoveListener(callback);
        }
    }

    /// <summary>Whether the manager that exists holds the callback; never makes one.</summary>
    public static bool IsListening(Action? callback) =>
        callback is not null && IsExistInstance && Instance.registered.Contains(callback);

    /// <summary>Drops every registration.</summary>
    public void ClearListener()
    {
        var list = Writable(1);
        Array.Clear(list, 1, list.Length - 1);
        list[0] = DoNothing;
        count = 1;
        registered.Clear();
    }

    private void Remove(Action callback)
    {
        if (!registered.Remove(callback))
        {
            return;
        }

        var found = -1;
        for (var i = 0; i < count; i++)
        {
            if (updateAction[i]!.Equals(callback))
            {
                found = i;
                break;
            }
        }

        if (found < 0)
        {
            return;
        }

        var list = Writable(count);
        var kept = found;
        for (var i = found + 1; i < count; i++)
        {
            if (!list[i]!.Equals(callback))
            {
                list[kept++] = list[i];
            }
        }

        Array.Clear(list, kept, count - kept);
        count = kept;
    }

    // The list to change, with room for capacity entries: the current one unless a dispatch is running
    // over it or it is too small.
    private Action?[] Writable(int capacity)
    {
        listeners = null;
        var current = updateAction;
        if (!ReferenceEquals(current, dispatching) && current.Length >= capacity)
        {
            return current;
        }

        var fresh = spare is { } s && s.Length >= capacity && !ReferenceEquals(s, dispatching)
            ? s
            : new Action?[Math.Max(capacity, current.Length * 2)];
        spare = null;
        Array.Copy(current, fresh, count);
        Array.Clear(fresh, count, fresh.Length - count);
        updateAction = fresh;
        if (!ReferenceEquals(current, dispatching))
        {
            spare = current;
        }

        return fresh;
    }

    protected override void OnUpdate()
    {
        // A failing callback ends this frame's dispatch; the list is kept, so the next frame calls all again.
        var list = updateAction;
        var length = count;
        var outer = dispatching;
        dispatching = list;
        try
        {
            for (var i = 0; i < length; i++)
            {
                try
                {
                    list[i]!();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                    return;
                }
            }
        }
        finally
        {
            dispatching = outer;
            if (!ReferenceEquals(list, updateAction) && outer is null)
            {
                spare ??= list;
            }
        }
    }
}
