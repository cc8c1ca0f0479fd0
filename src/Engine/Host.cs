using System.Collections.Concurrent;
using System.Numerics;
using PuzzleBattle.Engine.Determinism;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Engine;

/// <summary>
/// The engine host: owns the scenes, the frame clock, the built-in resources, the input queue and the
/// main-thread queue, the random source and the local wall clock. The host a flow of work made (and the work it
/// starts: tasks, callbacks, threads) reaches it as <see cref="Current"/>, so hosts in other flows of the same process
/// run beside it and keep their own state (<see cref="HostLocal{T}"/>); making a new host disposes the previous one
/// of the same flow, and disposing a host makes
/// every object and component it held test as gone (<see cref="EngineObject.IsDestroyed"/>), without running
/// their steps.
/// <para>Frame order of <see cref="Step"/>, fixed:</para>
/// <list type="number">
/// <item>the clock advances; queued input (<see cref="QueueInput"/>), then input frame steps, then
/// main-thread work (<see cref="Post"/>) queued before the frame began;</item>
/// <item>scene loads and unloads asked for before the frame take effect (builders run, creation steps follow);</item>
/// <item>start steps of components that became active and enabled and have not started yet (a component
/// always starts before its first per-frame step);</item>
/// <item>per-frame steps (<see cref="Component.OnUpdate"/>) of active components in activation order
/// (the order of their latest enable);</item>
/// <item>resumption of per-frame tasks, in start order;</item>
/// <item>delayed and repeated calls that are due, in schedule order;</item>
/// <item>animation frame steps (<see cref="FrameHook.Animation"/>: animators, tweens and their events);</item>
/// <item>late steps (<see cref="Component.OnLateUpdate"/>) in activation order;</item>
/// <item>end of frame: deferred destroys with their destroy steps, then tasks waiting for the end of the frame,
/// then end-of-frame steps (<see cref="FrameHook.EndOfFrame"/>).</item>
/// </list>
/// <para>Building a scene: register a builder, then load it.</para>
/// <code>
/// var host = new Host();
/// host.Scenes.Catalogue.Register("Title", scene =>
/// {
///     var root = scene.CreateObject("Canvas");
///     root.AddComponent&lt;TitleScreen&gt;().speed = 2f; // creation steps run after the builder returns
/// });
/// host.Scenes.Load("Title");          // takes effect at the start of the next frame
/// host.RunFrames(1);
/// </code>
/// <para>Starting a task: <c>StartTask(Blink())</c> inside a component, where <c>Blink</c> is an iterator that
/// yields <c>null</c> (next frame), <see cref="Wait.Seconds"/>, <see cref="Wait.RealSeconds"/>,
/// <see cref="Wait.Until"/>, an <see cref="IAsyncOperation"/>, another <see cref="FrameTask"/> or a nested iterator.</para>
/// <para>Find order: loaded scenes in load order, then the survive-scene-changes holder; within a scene its
/// root objects in sibling order, each followed by its descendants depth first in sibling order; on an object,
/// components in add order.</para>
/// <para>Any exception from a step, task, delayed call or callback ends that piece of work and is reported to
/// the engine log as an exception-type message; it never escapes <see cref="Step"/>.</para>
/// <para>While a frame runs, <see cref="HostSynchronizationContext"/> is the synchronization context, so an
/// <c>await</c> begun in a step or task continues on the main thread with the main-thread work of a later frame.</para>
/// </summary>
public sealed partial class Host : IDisposable
{
    private static readonly AsyncLocal<Host?> s_current = new();

    private readonly ConcurrentQueue<Action> _input = new();
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly SlotList<FrameStepEntry>[] _hooks =
    {
        new((e, i) => e.Slot = i),
        new((e, i) => e.Slot = i),
        new((e, i) => e.Slot = i),
    };

    private IRandomSource _random;
    private ILocalClock _localClock;

    public Host()
    {
        FlowState = HostState.OfFlow();
        State = HostState.OfHost(FlowState);
        s_current.Value?.Dispose();

        Clock = new FrameClock();
        Scenes = new SceneSystem(this);
        Resources = new ResourceCatalogue(this);
        _random = new SeededRandomSource();
        _localClock = new SystemLocalClock();
        // Room for a busy scene from the start (a battle's board with its icons and effects): the frame's
        // lists do not grow while it plays.
        _updates = new SlotList<Component>((c, i) => c.UpdateSlot = i);
        _lates = new SlotList<Component>((c, i) => c.LateSlot = i);
        _tasks = new SlotList<FrameTask>((t, i) => t.Slot = i);
        _calls = new SlotList<DelayedCall>((c, i) => c.Slot = i);
        SynchronizationContext = new HostSynchronizationContext(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        s_current.Value = this;
    }

    /// <summary>The host of the caller's flow, or nothing when none runs there.</summary>
    public static Host? Current => s_current.Value is { IsDisposed: false } host ? host : null;

    /// <summary>The host of the caller's flow; throws when there is none.</summary>
    public static Host RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No engine host is running; create a Host first.");

    /// <summary>The values of this host's own slots (<see cref="HostSlotLife.Host"/>).</summary>
    internal HostState State { get; }

    /// <summary>The values of the flow the host was made in: its settings (<see cref="HostSlotLife.Kept"/>), and what
    /// it gave the host's own slots before the host existed.</summary>
    internal HostState FlowState { get; }

    /// <summary>
    /// Starts the caller's flow of work afresh: no host is current in it, every <see cref="HostLocal{T}"/> slot is
    /// back at its initial value and, unless <paramref name="keepLogCaptures"/>, no log capture hears it, while other
    /// flows keep theirs (each test starts so, as does each launch of the app a test makes; a host made next starts
    /// clean).
    /// </summary>
    public static void StartAfresh(bool keepLogCaptures = false)
    {
        s_current.Value = null;
        HostState.StartAfresh();
        if (!keepLogCaptures)
        {
            Logging.EngineLog.StartAfresh();
        }
    }

    /// <summary>The slots that hold a value in this host, by name, in the order the slots were made: its own
    /// (<see cref="HostSlotLife.Host"/>) and the settings of the flow it was made in (<see cref="HostSlotLife.Kept"/>).</summary>
    public IReadOnlyList<HostSlotValue> Slots()
    {
        var own = State.Held();
        var kept = FlowState.Held().Where(h => h.Slot.Life == HostSlotLife.Kept);
        return own.Where(h => h.Slot.Life == HostSlotLife.Host).Concat(kept)
            .OrderBy(h => h.Slot.Index)
            .Select(h => new HostSlotValue(h.Slot.Name, h.Slot.Life, h.Value))
            .ToArray();
    }

    /// <summary>What the host holds, one slot a line: "name (life): value".</summary>
    public string DescribeSlots() => string.Join(Environment.NewLine, Slots());

    /// <summary>Runs <paramref name="work"/> with this host current, then gives the caller's flow back the host it had
    /// (work that comes from outside any host on a thread of its own, such as a server's report).</summary>
    public void RunAsCurrent(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ThrowIfDisposed();
        var outer = s_current.Value;
        s_current.Value = this;
        try
        {
            work();
        }
        finally
        {
            s_current.Value = outer;
        }
    }

    /// <summary>Makes this host current in the caller's flow (a worker that was not started from the host's flow).</summary>
    public void MakeCurrent()
    {
        ThrowIfDisposed();
        s_current.Value = this;
    }

    public bool IsDisposed { get; private set; }

    public FrameClock Clock { get; }

    public SceneSystem Scenes { get; }

    public ResourceCatalogue Resources { get; }

    /// <summary>The random source of game code; replace it for deterministic runs.</summary>
    public IRandomSource Random
    {
        get => _random;
        set => _random = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The device's local wall clock (server date texts are compared with it).</summary>
    public ILocalClock LocalClock
    {
        get => _localClock;
        set => _localClock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Size of the screen in UI units; root UI rectangles measure against it.</summary>
    public Vector2 ScreenSize { get; set; } = new(720f, 1280f);

    /// <summary>Installed while a frame runs, so that <c>await</c> inside steps and tasks comes back to the main thread.</summary>
    public HostSynchronizationContext SynchronizationContext { get; }

    /// <summary>The thread that made the host and steps it.</summary>
    public int MainThreadId { get; private set; }

    /// <summary>The part of the frame being run; <see cref="FramePhase.Idle"/> between frames.</summary>
    internal FramePhase Phase { get; private set; }

    /// <summary>Queues work for the main thread; safe from any thread. Runs at the start of the next frame.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _mainThread.Enqueue(work);
    }

    /// <summary>Queues an input event; safe from any thread. Runs first in the next frame.</summary>
    internal void QueueInput(Action inputEvent)
    {
        ArgumentNullException.ThrowIfNull(inputEvent);
        _input.Enqueue(inputEvent);
    }

    /// <summary>Adds a step run every frame at the given point; dispose the result to remove it.</summary>
    public IDisposable AddFrameStep(FrameHook hook, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var entry = new FrameStepEntry(this, hook, step);
        _hooks[(int)hook].Add(entry);
        return entry;
    }

    /// <summary>Advances one frame of <paramref name="delta"/> real seconds, in the order documented above.</summary>
    public void Step(float delta)
    {
        ThrowIfDisposed();
        if (Phase != FramePhase.Idle)
        {
            throw new InvalidOperationException("Step was called from inside a frame.");
        }

        if (float.IsNaN(delta) || delta < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "The frame step must be zero or more seconds.");
        }

        Clock.Advance(delta);
        if (_localClock is ManualLocalClock { FollowsFrames: true } manual)
        {
            manual.Advance(TimeSpan.FromSeconds(delta));
        }

        MainThreadId = Environment.CurrentManagedThreadId;
        var outerContext = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);

        // The frame's work, and what it starts, runs with this host current, whichever host the caller's flow has.
        var outerHost = s_current.Value;
        s_current.Value = this;
        try
        {
            Phase = FramePhase.Input;
            RunQueue(_input);
            RunHooks(FrameHook.Input);
            Phase = FramePhase.MainThread;
            RunQueue(_mainThread);
            Phase = FramePhase.SceneLoads;
            Scenes.ApplyRequests();
            Phase = FramePhase.Start;
            RunStarts();
            Phase = FramePhase.Update;
            RunUpdates(_updates, late: false);
            Phase = FramePhase.Tasks;
            ResumeTasks();
            Phase = FramePhase.DelayedCalls;
            RunDueCalls();
            Phase = FramePhase.Animation;
            RunHooks(FrameHook.Animation);
            Phase = FramePhase.Late;
            RunUpdates(_lates, late: true);
            Phase = FramePhase.Destroy;
            RunDeferredDestroys();
            Phase = FramePhase.EndOfFrame;
            ResumeEndOfFrameTasks();
            RunHooks(FrameHook.EndOfFrame);
        }
        finally
        {
            Phase = FramePhase.Idle;
            System.Threading.SynchronizationContext.SetSynchronizationContext(outerContext);
            RunAfterFrame();
            if (!ReferenceEquals(outerHost, this) && outerHost is not null)
            {
                s_current.Value = outerHost;
            }
        }
    }

    // Two lists that trade places, so a frame that queues actions allocates nothing once both have room.
    private List<Action> _afterFrame = [];
    private List<Action> _afterFrameRunning = [];

    /// <summary>
    /// On the main thread inside a frame of this host: runs <paramref name="action"/> once, after the frame has
    /// ended (an exception thrown out of the frame included), and returns true. Anywhere else returns false.
    /// An action that throws is reported to the engine log; the actions after it still run.
    /// </summary>
    internal bool TryRunAfterFrame(Action action)
    {
        if (Phase == FramePhase.Idle || IsDisposed || Environment.CurrentManagedThreadId != MainThreadId)
        {
            return false;
        }

        _afterFrame.Add(action);
        return true;
    }

    private void RunAfterFrame()
    {
        while (_afterFrame.Count > 0)
        {
            var pending = _afterFrame;
            _afterFrame = _afterFrameRunning;
            _afterFrameRunning = pending;
            foreach (var action in pending)
            {
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    Report(ex);
                }
            }

            pending.Clear();
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="delta"/> seconds (default: one target frame).</summary>
    public void RunFrames(int frames, float? delta = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames; i++)
        {
            Step(delta ?? Clock.TargetFrameTime);
        }
    }

    /// <summary>Steps whole frames of <paramref name="delta"/> seconds (default: one target frame) until at least
    /// <paramref name="seconds"/> real seconds have passed; returns the frames run.</summary>
    public int RunForSeconds(float seconds, float? delta = null)
    {
        var step = delta ?? Clock.TargetFrameTime;
        if (!(step > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "The frame step must be above zero.");
        }

        var end = Clock.UnscaledTimeAsDouble + seconds;
        var frames = 0;
        while (Clock.UnscaledTimeAsDouble < end - 1e-9)
        {
            Step(step);
            frames++;
        }

        return frames;
    }

    /// <summary>Steps frames until the condition holds (tested before each frame and after the last) and
    /// returns how many frames ran; fails with <see cref="FrameLimitExceededException"/> at the cap.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 6000, float? delta = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Step(delta ?? Clock.TargetFrameTime);
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new FrameLimitExceededException(
            $"The condition did not hold within {maxFrames} frames (frame {Clock.FrameCount}, game time {Clock.Time:0.###} s).");
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        RunAfterFrame();
        if (ReferenceEquals(s_current.Value, this))
        {
            s_current.Value = null;
        }

        Scenes.Clear();
        _updates.Clear();
        _lates.Clear();
        _tasks.Clear();
        _calls.Clear();
        _starts.Clear();
        _destroyQueue.Clear();
        _creationQueue.Clear();
        foreach (var hooks in _hooks)
        {
            hooks.Clear();
        }
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    private static void RunQueue(ConcurrentQueue<Action> queue)
    {
        // Only what was queued before this point; work queued by the work waits for the next frame.
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Report(ex);
            }
        }
    }

    private void RunHooks(FrameHook hook)
    {
        var list = _hooks[(int)hook];
        if (list.Count == 0)
        {
            return;
        }

        list.Compact();
        var count = list.Count;
        for (var i = 0; i < count && !IsDisposed; i++)
        {
            var entry = list[i];
            if (entry is null)
            {
                continue;
            }

            try
            {
                entry.Step();
            }
            catch (Exception ex)
            {
                Report(ex);
            }
        }
    }

    /// <summary>Reports an exception to the engine log as an exception-type message.</summary>
    internal static void Report(Exception ex)
    {
        try
        {
            EngineLog.Exception(ex);
        }
        catch (Exception)
        {
            // Only a broken log output gets here; the frame goes on regardless.
        }
    }

    internal static void Guard<T>(Action<T> action, T argument)
    {
        try
        {
            action(argument);
        }
        catch (Exception ex)
        {
            Report(ex);
        }
    }

    private sealed class FrameStepEntry : IDisposable
    {
        private readonly Host _host;
        private readonly FrameHook _hook;

        public FrameStepEntry(Host host, FrameHook hook, Action step)
        {
            _host = host;
            _hook = hook;
            Step = step;
        }

        public Action Step { get; }

        public int Slot { get; set; } = -1;

        public void Dispose() => _host._hooks[(int)_hook].RemoveAt(Slot);
    }
}
