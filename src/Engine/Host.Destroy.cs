namespace PuzzleBattle.Engine;

// Destroying objects and components, at once or at the end of the frame.
public sealed partial class Host
{
    /// <summary>Room each per-frame list and queue has from the start.</summary>
    internal const int QueueRoom = 256;

    private readonly List<EngineObject> _destroyQueue = new(QueueRoom);

    // Lists of a tree's objects for its destroy; destroy steps may destroy other trees meanwhile.
    private readonly Stack<List<SceneObject>> _collectLists = new();

    internal void RequestDestroy(EngineObject target)
    {
        if (target.IsDestroyed || target.DestroyPending)
        {
            return;
        }

        target.DestroyPending = true;
        _destroyQueue.Add(target);
    }

    private void RunDeferredDestroys()
    {
        // Destroys asked for by destroy steps are carried out in the same pass.
        for (var i = 0; i < _destroyQueue.Count && !IsDisposed; i++)
        {
            var target = _destroyQueue[i];
            target.DestroyPending = false;
            switch (target)
            {
                case SceneObject obj:
                    DestroyObjectNow(obj);
                    break;
                case Component component:
                    DestroyComponentNow(component);
                    break;
            }
        }

        _destroyQueue.Clear();
    }

    /// <summary>Disable steps, then destroy steps, of the object and everything below it; then they are gone.</summary>
    internal void DestroyObjectNow(SceneObject obj)
    {
        if (IsDisposed)
        {
            return;
        }

        if (obj.DestroyedFlag || obj.Destroying)
        {
            if (obj.DestroyedFlag)
            {
                obj.Detach();
            }

            return;
        }

        var all = _collectLists.Count > 0 ? _collectLists.Pop() : new List<SceneObject>();
        Collect(obj, all);
        foreach (var o in all)
        {
            o.Destroying = true;
        }

        foreach (var o in all)
        {
            for (var i = 0; i < o.ComponentList.Count; i++)
            {
                Disable(o.ComponentList[i]);
            }
        }

        foreach (var o in all)
        {
            for (var i = 0; i < o.ComponentList.Count; i++)
            {
                var c = o.ComponentList[i];
                if (c.Created && !c.DestroyedFlag)
                {
                    RunDestroyStep(c);
                }
            }
        }

        foreach (var o in all)
        {
            foreach (var c in o.ComponentList)
            {
                MarkComponentGone(c);
            }

            o.DestroyedFlag = true;
            o.Destroying = false;
        }

        obj.Detach();
        if (obj.RecycleRequested)
        {
            // Instances of reusable templates below it are kept by theirs as well.
            obj.RecycleRequested = false;
            foreach (var o in all)
            {
                if (o.Built is { } built)
                {
                    _motion?.ForgetDestroysBelow(o);
                    built.Template.Keep(o);
                }
            }
        }

        all.Clear();
        _collectLists.Push(all);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (IsDisposed || c.DestroyedFlag)
        {
            return;
        }

        Disable(c);
        if (c.Created)
        {
            RunDestroyStep(c);
        }

        MarkComponentGone(c);
        c.SceneObject.ComponentList.Remove(c);
    }

    private static void RunDestroyStep(Component c)
    {
        try
        {
            c.RunDestroy();
        }
        catch (Exception ex)
        {
            Report(ex);
        }
    }

    private void MarkComponentGone(Component c)
    {
        if (c.DestroyedFlag)
        {
            return;
        }

        Disable(c);
        c.DestroyedFlag = true;
        EndTasksOf(c);
        CancelCalls(c, null);
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.ChildList)
        {
            Collect(child, into);
        }
    }
}
