/*
 * Runs the per-frame tasks and delayed calls of components. A started task advances at once to its
 * first yield, then ResumeTasks and ResumeEndOfFrameTasks pick it up until EndTask retires it;
 * RunDueCalls runs the calls whose time has come. The owner's TaskCount and CallCount must change
 * together with the slot lists, because the owner-wide searches return early on them. Tasks
 * started through RunTask give out no handle and are recycled: EndTask parks them, and the next
 * ResumeTasks makes them spares.
 */
using System.Collections;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine;

// Per-frame tasks and delayed calls.
public sealed partial class Host
{
    private readonly SlotList<FrameTask> _tasks;
    private readonly SlotList<DelayedCall> _calls;

    // Tasks whose handle nobody holds, ended, and those made ready for the next such task. An ended one is
    // reused from the next task phase on, when no step of its old life can still be running.
    private readonly List<FrameTask> _endedKeptTasks = new(QueueRoom);
    private readonly Stack<FrameTask> _spareTasks = SpareTasks();

    // A few records from the start: waits that overlap (a chain's voice and a fever's) need one each.
    private static Stack<FrameTask> SpareTasks()
    {
        var spares = new Stack<FrameTask>(QueueRoom);
        for (var i = 0; i < 8; i++)
        {
            // Has no owner until Reuse supplies one, and counts as done like the other spares.
            var task = new FrameTask(null!, FrameTask.NoRoutine.Instance) { Kept = true };
            task.MarkDone();
            spares.Push(task);
        }

        return spares;
    }

    /// <summary>
    /// The caller gets the handle, so this task is not recycled: an old handle would otherwise
    /// control a later task.
    /// </summary>
    internal FrameTask StartTask(Component owner, IEnumerator routine) => Begin(new FrameTask(owner, routine), owner);

    internal void RunTask(Component owner, IEnumerator routine)
    {
        if (_spareTasks.TryPop(out var task))
        {
            task.Reuse(owner, routine);
        }
        else
        {
            task = new FrameTask(owner, routine) { Kept = true };
        }

        Begin(task, owner);
    }

    private FrameTask Begin(FrameTask task, Component owner)
    {
        // A refused task comes back already done, without its routine having taken a step.
        if (!owner.IsActiveAndEnabled)
        {
            EngineLog.Error($"Per-frame task not started: {owner} is not active and enabled.");
            task.MarkDone();
            KeepEnded(task);
            return task;
        }

        // Registered before the first advance, because the routine may end right there and EndTask
        // needs the slot and the count.
        _tasks.Add(task);
        owner.TaskCount++;
        task.Advance(this);
        return task;
    }

    internal void EndTask(FrameTask task)
    {
        if (task.IsDone)
        {
            return;
        }

        // Marked first, so a second call returns early, and Advance quits when the routine has
        // stopped its own task.
        task.MarkDone();
        if (task.Slot >= 0)
        {
            _tasks.RemoveAt(task.Slot);
            task.Owner.TaskCount--;
        }

        KeepEnded(task);
    }

    private void KeepEnded(FrameTask task)
    {
        if (task.Kept)
        {
            _endedKeptTasks.Add(task);
        }
    }

    internal void EndTasksOf(Component owner)
    {
        if (owner.TaskCount == 0)
        {
            return;
        }

        for (var i = 0; i < _tasks.Count && owner.TaskCount > 0; i++)
        {
            var t = _tasks[i];
            if (t is not null && ReferenceEquals(t.Owner, owner))
            {
                EndTask(t);
            }
        }
    }

    private void ResumeTasks()
    {
        foreach (var ended in _endedKeptTasks)
        {
            // A spare keeps nothing of its old life: its routine may hold objects of any host (a pooled wait).
            ended.Release();
            _spareTasks.Push(ended);
        }

        _endedKeptTasks.Clear();
        if (_tasks.LiveCount == 0)
        {
            return;
        }

        _tasks.Compact();
        var count = _tasks.Count;
        for (var i = 0; i < count && !IsDisposed; i++)
        {
            var t = _tasks[i];
            // IsReady may run a condition that itself ends the task, hence the second look at
            // IsDone.
            if (t is not null && t.IsReady(this) && !t.IsDone)
            {
                t.Advance(this);
            }
        }
    }

    private void ResumeEndOfFrameTasks()
    {
        if (_tasks.LiveCount == 0)
        {
            return;
        }

        // Fixed for the pass, so a task started by one of these steps is not resumed before a
        // later pass.
        var count = _tasks.Count;
        for (var i = 0; i < count && !IsDisposed; i++)
        {
            var t = _tasks[i];
            if (t is not null && t.IsDueAtEndOfFrame(this))
            {
                t.ResumeAtEndOfFrame(this);
            }
        }
    }

    internal void ScheduleCall(Component owner, string operation, float delay, float interval)
    {
        ArgumentException.ThrowIfNullOrEmpty(operation);
        if (!owner.IsActiveAndEnabled)
        {
            EngineLog.Warning($"Delayed call of '{operation}' not scheduled: {owner} is not active and enabled.");
            return;
        }

        // The name is resolved now, so a wrong one is logged here and not when the call would be
        // due.
        var method = NamedOperations.FindWithoutParameters(owner.GetType(), operation);
        if (method is null)
        {
            EngineLog.Error($"Delayed call failed: {owner.GetType().Name} has no parameterless operation '{operation}'.");
            return;
        }

        // A negative delay counts as zero: at time 10, a delay of 0.5 is due at 10.5 and one of -1
        // at 10.
        AddCall(new DelayedCall(owner, operation, method, null, Clock.TimeAsDouble + Math.Max(0f, delay), interval));
    }

    internal DelayedCallHandle ScheduleCall(Component owner, Action action, float delay, float interval)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!owner.IsActiveAndEnabled)
        {
            EngineLog.Warning($"Delayed call not scheduled: {owner} is not active and enabled.");
            return DelayedCallHandle.None;
        }

        var call = new DelayedCall(owner, null, null, action, Clock.TimeAsDouble + Math.Max(0f, delay), interval);
        AddCall(call);
        return new DelayedCallHandle(call);
    }

    internal void CancelCall(DelayedCall call) => RemoveCall(call);

    private void AddCall(DelayedCall call)
    {
        _calls.Add(call);
        call.Owner.CallCount++;
    }

    internal void CancelCalls(Component owner, string? operation)
    {
        if (owner.CallCount == 0)
        {
            return;
        }

        for (var i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            // A null operation matches all calls of the owner; calls made from an Action carry no
            // name, so only null reaches them.
            if (c is not null && ReferenceEquals(c.Owner, owner) && (operation is null || c.Operation == operation))
            {
                RemoveCall(c);
            }
        }
    }

    internal bool HasPendingCall(Component owner, string? operation)
    {
        if (owner.CallCount == 0)
        {
            return false;
        }

        for (var i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c is not null && ReferenceEquals(c.Owner, owner) && (operation is null || c.Operation == operation))
            {
                return true;
            }
        }

        return false;
    }

    private void RemoveCall(DelayedCall call)
    {
        // A handle may cancel a call that already ran or was cancelled; the flag keeps the slot
        // and the owner's count from being given back twice.
        if (call.Cancelled)
        {
            return;
        }

        call.Cancelled = true;
        _calls.RemoveAt(call.Slot);
        call.Owner.CallCount--;
    }

    private void RunDueCalls()
    {
        if (_calls.LiveCount == 0)
        {
            return;
        }

        _calls.Compact();
        var count = _calls.Count;
        var now = Clock.TimeAsDouble;
        for (var i = 0; i < count && !IsDisposed; i++)
        {
            var call = _calls[i];
            if (call is null || call.Due > now)
            {
                continue;
            }

            if (call.Interval > 0f)
            {
                // Counted from the due time, not from now, so repeats do not drift. A late call
                // catches up one run per pass: due at 10 with interval 0.5 and now at 11.2, it
                // runs once and is next due at 10.5.
                call.Due += call.Interval;
            }
            else
            {
                // Removed before it runs, so the call is no longer pending during its own run and
                // can be scheduled afresh from there.
                RemoveCall(call);
            }

            try
            {
                call.Run();
            }
            catch (Exception ex)
            {
                Report(ex);
            }
        }
    }
}
