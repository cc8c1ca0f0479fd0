using System.Collections;

namespace PuzzleBattle.Engine;

/// <summary>
/// A per-frame task: a step sequence (an <see cref="IEnumerator"/>) run on a component. It runs to its
/// first yield at once, then resumes in later frames as its yields allow (see <see cref="Wait"/>). It ends
/// when the sequence ends, when <see cref="Stop"/> is called, when an exception escapes it (reported to the
/// engine log), or when its component is disabled, hidden or destroyed.
/// </summary>
public sealed class FrameTask
{
    private enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        Condition,
        Operation,
        Task,
        EndOfFrame,
    }

    private IEnumerator _root;
    private List<IEnumerator>? _nested;
    private WaitKind _wait;
    private double _until;
    private ConditionWait? _condition;
    private IAsyncOperation? _operation;
    private FrameTask? _task;
    private int _advancedFrame = -1;

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _root = routine;
    }

    /// <summary>The component that runs the task.</summary>
    public Component Owner { get; private set; }

    /// <summary>Nobody holds this task: once ended it is kept to run a later task of its host.</summary>
    internal bool Kept { get; init; }

    /// <summary>True once the task ended for any reason.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the task ended because of an exception.</summary>
    public bool Faulted { get; private set; }

    internal int Slot { get; set; } = -1;

    /// <summary>Whether the task waits for the end of the current frame.</summary>
    internal bool IsDueAtEndOfFrame(Host host) => !IsDone && _wait == WaitKind.EndOfFrame && host.Clock.FrameCount >= _until;

    /// <summary>Ends the task; it never resumes.</summary>
    public void Stop() => Owner.Host.EndTask(this);

    internal void MarkDone() => IsDone = true;

    /// <summary>Lets go of what an ended task ran and waited on, so that a spare holds nothing.</summary>
    internal void Release()
    {
        _root = NoRoutine.Instance;
        _nested?.Clear();
        _condition = null;
        _operation = null;
        _task = null;
    }

    /// <summary>Makes a kept, ended task a new one.</summary>
    internal void Reuse(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _root = routine;
        _nested?.Clear();
        _wait = WaitKind.NextFrame;
        _until = 0d;
        _condition = null;
        _operation = null;
        _task = null;
        _advancedFrame = -1;
        IsDone = false;
        Faulted = false;
        Slot = -1;
    }

    /// <summary>Whether the task may resume in the task phase of the current frame.</summary>
    internal bool IsReady(Host host)
    {
        if (_advancedFrame == host.Clock.FrameCount)
        {
            return false;
        }

        switch (_wait)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledTime:
                return host.Clock.TimeAsDouble >= _until;
            case WaitKind.RealTime:
                return host.Clock.UnscaledTimeAsDouble >= _until;
            case WaitKind.Operation:
                return _operation!.IsDone;
            case WaitKind.Task:
                return _task!.IsDone;
            case WaitKind.Condition:
                try
                {
                    return _condition!.Condition() == _condition.GoOnWhen;
                }
                catch (Exception ex)
                {
                    Faulted = true;
                    host.EndTask(this);
                    Host.Report(ex);
                    return false;
                }

            default:
                return false;
        }
    }

    /// <summary>Runs the sequence (and nested ones) to its next yield.</summary>
    internal void Advance(Host host)
    {
        while (!IsDone)
        {
            var current = _nested is { Count: > 0 } ? _nested[^1] : _root;
            bool moved;
            try
            {
                moved = current.MoveNext();
            }
            catch (Exception ex)
            {
                Faulted = true;
                host.EndTask(this);
                Host.Report(ex);
                return;
            }

            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                if (_nested is { Count: > 0 })
                {
                    _nested.RemoveAt(_nested.Count - 1);
                    continue;
                }

                host.EndTask(this);
                return;
            }

            if (current.Current is IEnumerator inner && current.Current is not string)
            {
                (_nested ??= new List<IEnumerator>()).Add(inner);
                continue;
            }

            SetWait(host, current.Current);
            _advancedFrame = host.Clock.FrameCount;
            return;
        }
    }

    private void SetWait(Host host, object? yielded)
    {
        _condition = null;
        _operation = null;
        _task = null;
        switch (yielded)
        {
            case SecondsWait s:
                _wait = s.Scaled ? WaitKind.ScaledTime : WaitKind.RealTime;
                _until = (s.Scaled ? host.Clock.TimeAsDouble : host.Clock.UnscaledTimeAsDouble) + s.Seconds;
                break;
            case ConditionWait c:
                _wait = WaitKind.Condition;
                _condition = c;
                break;
            case FrameTask t:
                _wait = WaitKind.Task;
                _task = t;
                break;
            case IAsyncOperation op:
                _wait = WaitKind.Operation;
                _operation = op;
                break;
            case EndOfFrameWait:
                // Yielded at (or after) this frame's end: wait for the end of the next one.
                _wait = WaitKind.EndOfFrame;
                _until = host.Clock.FrameCount + (host.Phase is FramePhase.EndOfFrame or FramePhase.Idle ? 1 : 0);
                break;
            default:
                _wait = WaitKind.NextFrame;
                break;
        }
    }

    /// <summary>Resumes a task waiting for the end of the frame.</summary>
    internal void ResumeAtEndOfFrame(Host host)
    {
        _wait = WaitKind.NextFrame;
        Advance(host);
    }

    // What a spare runs: one shared step sequence that holds nothing, so that letting go of a routine allocates nothing.
    internal sealed class NoRoutine : IEnumerator
    {
        internal static readonly NoRoutine Instance = new();

        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset()
        {
        }
    }
}
