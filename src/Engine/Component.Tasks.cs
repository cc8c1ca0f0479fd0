using System.Collections;

namespace PuzzleBattle.Engine;

// Per-frame tasks and delayed calls of a component.
public abstract partial class Component
{
    /// <summary>Starts a per-frame task that runs to its first yield at once. On a component that is not
    /// active and enabled nothing runs: an error is logged and an ended task is returned.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Host.StartTask(this, routine);
    }

    /// <summary>Starts a per-frame task like <see cref="StartTask"/> whose handle nobody needs: once it ends its
    /// record serves a later task, so frequent short tasks allocate nothing of the engine's.</summary>
    public void RunTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Host.RunTask(this, routine);
    }

    /// <summary>Ends one task of this component.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is not null && ReferenceEquals(task.Owner, this))
        {
            task.Stop();
        }
    }

    /// <summary>Ends every task of this component.</summary>
    internal void StopAllTasks() => Host.EndTasksOf(this);

    /// <summary>Calls this component's parameterless operation <paramref name="operation"/> (any visibility)
    /// once after <paramref name="delay"/> seconds of game time. Disabling, hiding or destroying the component
    /// cancels it.</summary>
    public void CallDelayed(string operation, float delay) => Host.ScheduleCall(this, operation, delay, 0f);

    /// <summary>Calls the operation after <paramref name="delay"/> seconds of game time and then every
    /// <paramref name="interval"/> seconds (at most once per frame) until cancelled.</summary>
    public void CallRepeated(string operation, float delay, float interval)
    {
        if (!(interval > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "The repeat interval must be above zero.");
        }

        Host.ScheduleCall(this, operation, delay, interval);
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time; like
    /// the named form, disabling, hiding or destroying the component cancels it, and so does the handle.</summary>
    internal DelayedCallHandle CallDelayed(Action action, float delay) => Host.ScheduleCall(this, action, delay, 0f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time and then every
    /// <paramref name="interval"/> seconds (at most once per frame) until cancelled.</summary>
    internal DelayedCallHandle CallRepeated(Action action, float delay, float interval)
    {
        if (!(interval > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "The repeat interval must be above zero.");
        }

        return Host.ScheduleCall(this, action, delay, interval);
    }

    /// <summary>Cancels the pending delayed and repeated calls of this component: all (delegate calls too) or
    /// those of one named operation.</summary>
    public void CancelDelayedCalls(string? operation = null) => Host.CancelCalls(this, operation);

    /// <summary>Whether a delayed or repeated call (of one operation, or any) is pending.</summary>
    public bool IsDelayedCallPending(string? operation = null) => Host.HasPendingCall(this, operation);
}
