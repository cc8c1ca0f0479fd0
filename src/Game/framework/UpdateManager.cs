using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game;

/// <summary>
/// The per-frame callback list. Small components register a callback here instead of running a frame step
/// of their own. Callbacks are compared by target object and operation, so a callback built anew for
/// <see cref="RemoveListener"/> matches the one given to <see cref="AddListener"/>.
/// </summary>
public sealed class UpdateManager : SingletonManager<UpdateManager>
{
    private static readonly Action DoNothing = () => { };

    // Replaced, never changed in place: a dispatch keeps invoking the list it began with.
    private Action[] updateAction = { DoNothing };

    /// <summary>The registered callbacks in dispatch order, the do-nothing entry first.</summary>
    public IReadOnlyList<Action> Listeners => updateAction;

    /// <summary>Registers the callback once: a callback already in the list moves to the end.</summary>
    public void AddListener(Action callback)
    {
        if (callback is null)
        {
            return;
        }

        var list = new List<Action>(updateAction.Length + 1);
        foreach (var entry in updateAction)
        {
            if (!entry.Equals(callback))
            {
                list.Add(entry);
            }
        }

        list.Add(callback);
        updateAction = list.ToArray();
    }

    /// <summary>Removes the callback when it is registered; otherwise nothing changes.</summary>
    public void RemoveListener(Action callback)
    {
        if (callback is null || ReferenceEquals(callback, DoNothing) || Array.IndexOf(updateAction, callback) < 0)
        {
            return;
        }

        updateAction = Array.FindAll(updateAction, entry => !entry.Equals(callback));
    }

    /// <summary>Drops every registration.</summary>
    public void ClearListener() => updateAction = new[] { DoNothing };

    protected override void OnUpdate()
    {
        // A failing callback ends this frame's dispatch; the list is kept, so the next frame calls all again.
        var list = updateAction;
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                return;
            }
        }
    }
}
