/*
 * Moves components through create, enable, start, update and disable, catching and reporting
 * exceptions from their steps so that one failing component does not stop the others. An added
 * component on an active object is created at once, or when the outermost creation batch ends;
 * Create leads to Enable, which enters it in the update lists and the start queue that RunStarts
 * and RunUpdates work through. Flags on the component keep a transition from running twice. Each
 * BeginCreationBatch needs its EndCreationBatch.
 */
namespace PuzzleBattle.Engine;

// Component lifecycle: creation batches, enable and disable, start and per-frame dispatch.
public sealed partial class Host
{
    private readonly SlotList<Component> _updates;
    private readonly SlotList<Component> _lates;
    private readonly List<Component> _starts = new();
    private readonly List<Component> _creationQueue = new(QueueRoom);
    /// <summary>
    /// One entry per open batch, the innermost on top; null stands for a batch that names no scene.
    /// </summary>
    private readonly Stack<Scene?> _buildingScenes = new();
    private int _batchDepth;

    /// <summary>The scene new root objects go to: the scene being built, else the active scene.</summary>
    internal Scene CreationScene()
    {
        // A stack enumerates from the top, so the innermost batch that names a scene wins.
        foreach (var s in _buildingScenes)
        {
            if (s is not null)
            {
                return s;
            }
        }

        return Scenes.ActiveOrImplicit();
    }

    /// <summary>Defers creation steps of components added until the batch ends, so that a builder's whole
    /// tree (and the values it sets) exists before the first creation step runs.</summary>
    internal void BeginCreationBatch(Scene? building)
    {
        _buildingScenes.Push(building);
        _batchDepth++;
    }

    internal void EndCreationBatch()
    {
        _buildingScenes.Pop();
        if (--_batchDepth > 0)
        {
            return;
        }

        // A creation step may open and close a batch of its own. That inner end goes through this
        // whole queue, skipping what is already Created, and its Clear ends this loop too.
        for (var i = 0; i < _creationQueue.Count; i++)
        {
            var c = _creationQueue[i];
            c.CreationQueued = false;
            // A component on an inactive object leaves the queue uncreated; Activate creates it
            // once the object becomes active.
            if (!c.IsDestroyed && !c.Created && c.SceneObject.ActiveInHierarchy)
            {
                Create(c);
            }
        }

        _creationQueue.Clear();
    }

    internal int CreationQueueLength => _creationQueue.Count;

    /// <summary>The components queued for their creation steps since the queue held <paramref name="start"/>.</summary>
    internal IReadOnlyList<Component> CreationQueueSince(int start) =>
        _creationQueue.GetRange(start, _creationQueue.Count - start);

    internal void ComponentAdded(Component c)
    {
        if (_batchDepth > 0)
        {
            c.CreationQueued = true;
            _creationQueue.Add(c);
        }
        else if (c.SceneObject.ActiveInHierarchy)
        {
            Create(c);
        }
    }

    private void Create(Component c)
    {
        // Set before the step runs, so that a nested batch end or activation cannot create the
        // component a second time.
        c.Created = true;
        try
        {
            c.RunCreate();
        }
        catch (Exception ex)
        {
            Report(ex);
        }

        // Tested after the step, which may have destroyed, disabled or deactivated its own
        // component; a step that throws does not prevent the enable.
        if (!c.IsDestroyed && c.Enabled && c.SceneObject.ActiveInHierarchy)
        {
            Enable(c);
        }
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.Created)
        {
            return;
        }

        if (c.Enabled && c.SceneObject.ActiveInHierarchy)
        {
            Enable(c);
        }
        else
        {
            Disable(c);
        }
    }

    private void Enable(Component c)
    {
        if (c.ActiveEnabled)
        {
            return;
        }

        // The flag and the lists are set before the enable step, so a step that disables its own
        // component finds them ready to undo.
        c.ActiveEnabled = true;
        if (c.Kind.HasUpdate)
        {
            _updates.Add(c);
        }

        if (c.Kind.HasLateUpdate)
        {
            _lates.Add(c);
        }

        // The start step runs once per component: enabling again after it queues nothing, and
        // StartQueued prevents a second entry when the component is toggled before the start pass.
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _starts.Add(c);
        }

        try
        {
            c.RunEnable();
        }
        catch (Exception ex)
        {
            Report(ex);
        }
    }

    /// <summary>
    /// Tasks and delayed calls end before the disable step runs, and enabling again does not bring
    /// them back.
    /// </summary>
    private void Disable(Component c)
    {
        if (!c.ActiveEnabled)
        {
            return;
        }

        c.ActiveEnabled = false;
        _updates.RemoveAt(c.UpdateSlot);
        _lates.RemoveAt(c.LateSlot);
        EndTasksOf(c);
        CancelCalls(c, null);
        try
        {
            c.RunDisable();
        }
        catch (Exception ex)
        {
            Report(ex);
        }
    }

    /// <summary>Runs the enable or disable steps below an object whose activity in the hierarchy changed.</summary>
    internal void HierarchyActivityChanged(SceneObject obj, bool wasActive, bool nowActive)
    {
        if (wasActive == nowActive)
        {
            return;
        }

        if (nowActive)
        {
            Activate(obj);
        }
        else
        {
            Deactivate(obj);
        }
    }

    private void Activate(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // An earlier step in this loop may have destroyed the component or deactivated the
            // object again.
            if (c.IsDestroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }

            if (!c.Created)
            {
                if (!c.CreationQueued)
                {
                    Create(c);
                }
            }
            else if (c.Enabled)
            {
                Enable(c);
            }
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Activate(children[i]);
        }
    }

    private void Deactivate(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            Disable(list[i]);
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Deactivate(children[i]);
        }
    }

    private void RunStarts()
    {
        if (_starts.Count == 0)
        {
            return;
        }

        // Components enabled by a start step start in this same pass.
        for (var i = 0; i < _starts.Count && !IsDisposed; i++)
        {
            var c = _starts[i];
            // Cleared before the test, so a component skipped for being disabled can queue again
            // at its next enable.
            c.StartQueued = false;
            if (c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            try
            {
                c.RunStart();
            }
            catch (Exception ex)
            {
                Report(ex);
            }
        }

        _starts.Clear();
    }

    private void RunUpdates(SlotList<Component> list, bool late)
    {
        list.Compact();
        // Taken once, so components enabled during the pass wait for the next one.
        var count = list.Count;
        for (var i = 0; i < count && !IsDisposed; i++)
        {
            var c = list[i];
            if (c is null || !c.Started)
            {
                continue;
            }

            try
            {
                if (late)
                {
                    c.RunLateUpdate();
                }
                else
                {
                    c.RunUpdate();
                }
            }
            catch (Exception ex)
            {
                Report(ex);
            }
        }
    }
}
