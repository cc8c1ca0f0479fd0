using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// The battle clock: the engine's frame step times its own <see cref="TimeScale"/>, with a timed pause (a cut-in)
/// and a first-in first-out queue of timed events. Board motions, spawns, the countdown and the fever run on
/// it, so the pause popup (scale 0) and cut-ins stop them.
/// </summary>
public class GameTimeController : Component
{
    private static readonly Action NoOp = () => { };

    // Room for the usual few at once (a fever's end, column limits), so that queueing allocates nothing.
    private readonly Queue<EventInfo> eventQueue = new(16);
    private Action? clockStep;
    private float time;
    private float deltaTime;
    private float pauseTime;
    private Action onResumed = NoOp;

    /// <summary>Battle-clock seconds since the scene started.</summary>
    public float Time => time;

    /// <summary>This frame's step of the clock; 0 while a timed pause runs.</summary>
    public float DeltaTime => deltaTime;

    /// <summary>Factor on the engine's frame step; 0 freezes the clock.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>A timed pause is running.</summary>
    public bool IsPause { get; set; }

    /// <summary>What is left of the timed pause.</summary>
    internal float PauseTime => pauseTime;

    /// <summary>Events waiting, head first.</summary>
    internal int PendingEventCount => eventQueue.Count;

    /// <summary>Stops the clock for <paramref name="duration"/> seconds of its own scale; <paramref name="resumed"/>
    /// runs when it goes on (the callbacks of several pauses all run, in the order given).</summary>
    public void Pause(float duration, Action? resumed)
    {
        if (resumed is not null)
        {
            onResumed += resumed;
        }

        IsPause = true;
        pauseTime = duration;
    }

    /// <summary>Runs <paramref name="callback"/> when the clock has gone <paramref name="delay"/> seconds further,
    /// after every event queued before it.</summary>
    public void AddInvokeEvent(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        eventQueue.Enqueue(new EventInfo(time + delay, callback));
    }

    protected override void OnStart()
    {
        pauseTime = 0f;
        TimeScale = 1f;
        UpdateManager.Instance.AddListener(clockStep ??= ClockStep);
    }

    protected override void OnDestroy()
    {
        UpdateManager.StopListening(clockStep);
    }

    private void ClockStep()
    {
        var dt = Host.Clock.DeltaTime;
        if (IsPause)
        {
            pauseTime -= dt * TimeScale;
            deltaTime = 0f;
            if (pauseTime <= 0f)
            {
                Resume();
            }

            return;
        }

        deltaTime = dt * TimeScale;
        time += deltaTime;
        if (eventQueue.TryPeek(out var head) && head.time <= time)
        {
            // Removed after it ran, so an event it queues lands behind those already waiting.
            try
            {
                head.callback();
            }
            finally
            {
                eventQueue.Dequeue();
            }
        }
    }

    private void Resume()
    {
        var resumed = onResumed;
        onResumed = NoOp;
        IsPause = false;
        pauseTime = 0f;
        resumed();
    }

    /// <summary>A timed event: due at clock time <see cref="time"/>.</summary>
    public readonly record struct EventInfo(float time, Action callback);
}
