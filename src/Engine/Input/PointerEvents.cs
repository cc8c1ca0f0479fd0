namespace PuzzleBattle.Engine.Input;

/// <summary>Delivery of pointer events to handler components.</summary>
public static class PointerEvents
{
    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled T handler.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start)
        where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (HasHandler<T>(o))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Sends to the nearest handler object from <paramref name="start"/> upwards; returns it.</summary>
    public static SceneObject? Send<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> send)
        where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null)
        {
            SendTo(target, data, send);
        }

        return target;
    }

    /// <summary>Sends to every enabled T handler on the object itself; a failing handler is reported
    /// to the engine log and the others still run.</summary>
    public static void SendTo<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> send)
        where T : class
    {
        if (target.IsDestroyed)
        {
            return;
        }

        foreach (var c in target.GetAllComponents())
        {
            if (c is T handler && c.IsActiveAndEnabled)
            {
                try
                {
                    send(handler, data);
                }
                catch (Exception ex)
                {
                    Host.Report(ex);
                }
            }
        }
    }

    private static bool HasHandler<T>(SceneObject o)
        where T : class
    {
        foreach (var c in o.GetAllComponents())
        {
            if (c is T && c.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
