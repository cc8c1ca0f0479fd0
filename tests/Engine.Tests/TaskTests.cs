/*
 * Exercises the work a component can leave running across frames: tasks, which are iterators
 * resumed as the host steps, and delayed or repeated calls, made by name or by delegate. Most
 * tests get a host and a Probe from Setup, start work on the probe, step a chosen number of frames
 * and compare the probe's Journal or a local trace with the expected order. Where timing matters,
 * the frame counts follow from the frame length and Clock.TimeScale.
 */
using System.Collections;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Tests;

public class TaskTests
{
    /// <summary>
    /// The scene callback fills in probe while WithScene runs, so it is set before the return. The
    /// caller owns the host and disposes it.
    /// </summary>
    private static (Host Host, Probe Probe) Setup()
    {
        Probe probe = null!;
        var host = TestHosts.WithScene(scene => probe = scene.CreateObject("runner").AddComponent<Probe>());
        return (host, probe);
    }

    /// <summary>
    /// A scaled wait of 1 second takes 1 / (delta × scale) frames: at scale 2 a frame of 1/60 adds
    /// 1/30 of a second, giving 30 frames, and at 0.5 it takes 120. A real wait ignores the scale,
    /// so it takes 60 frames even at scale 0.
    /// </summary>
    [Theory]
    [InlineData(1f, true, 60)]
    [InlineData(2f, true, 30)]
    [InlineData(0.5f, true, 120)]
    [InlineData(0.5f, false, 60)]
    [InlineData(0f, false, 60)]
    public void SecondsWaitsFollowGameOrRealTime(float timeScale, bool scaled, int expectedFrames)
    {
        var (host, probe) = Setup();
        using var _ = host;
        host.Clock.TimeScale = timeScale;

        var task = probe.StartTask(WaitOnce(scaled ? Wait.Seconds(1f) : Wait.RealSeconds(1f)));

        // The limit lies far above the longest row, 120 frames, and keeps a wait that never ends
        // from hanging the run.
        Assert.Equal(expectedFrames, host.RunUntil(() => task.IsDone, maxFrames: 1000, delta: 1f / 60));
    }

    [Fact]
    public void ATaskRunsToItsFirstYieldAtOnceAndYieldingNothingWaitsAFrame()
    {
        var (host, probe) = Setup();
        using var _ = host;
        // Drops what the probe noted during setup, so the lists below start with the task.
        probe.Journal.Clear();

        probe.StartTask(probe.Ticks(2));
        Assert.Equal(new[] { "p.tick0" }, probe.Journal);

        host.Step(1f / 60);
        // Fixes the order within a frame: the component's update, then the resumed task, then its
        // late update.
        Assert.Equal(new[] { "p.tick0", "p.update", "p.tick1", "p.late" }, probe.Journal);
    }

    [Fact]
    public void TasksRunWithoutAHandleRunAsStartedOnesAndAnEndedOnesRecordCarriesOnlyTheNext()
    {
        var (host, probe) = Setup();
        using var _ = host;
        var trace = new List<string>();

        // Adds one entry per frame. The last action runs before the end entry, so whatever it
        // starts is traced ahead of that entry.
        IEnumerator Steps(string name, int count, Action? last = null)
        {
            for (var i = 0; i < count; i++)
            {
                trace.Add($"{name}{i}");
                yield return null;
            }

            last?.Invoke();
            trace.Add($"{name}-end");
        }

        // One started from the last step of another gets a record of its own.
        probe.RunTask(Steps("a", 2, () => probe.RunTask(Steps("b", 2))));
        Assert.Equal(["a0"], trace);
        host.Step(1f / 60);
        host.Step(1f / 60);
        // The first frame adds a1. In the second, a leaves its loop and starts b, which runs to
        // its first yield at once, so b0 comes before a-end.
        Assert.Equal(["a0", "a1", "b0", "a-end"], trace);

        // Later tasks take the ended records: the old sequences never run again.
        probe.RunTask(Steps("c", 3));
        probe.RunTask(Steps("d", 1));
        host.RunFrames(3);
        // c0 and d0 are added at the start. The frames then add b1, c1, d-end, next b-end, c2, and
        // last c-end: the tasks resume in the order they were started.
        Assert.Equal(["a0", "a1", "b0", "a-end", "c0", "d0", "b1", "c1", "d-end", "b-end", "c2", "c-end"], trace);

        // As any task, it ends with its component.
        probe.RunTask(Steps("e", 5));
        // e has run only its first step, so had it survived, the three frames would have added e1
        // to e3.
        probe.SceneObject.DestroyNow();
        host.RunFrames(3);
        Assert.Equal("e0", trace[^1]);
    }

    [Fact]
    public void AnEndedTasksKeptRecordHoldsNothingOfWhatItRan()
    {
        var (host, probe) = Setup();
        using var _ = host;
        // Only a weak reference comes back, from a method that is not inlined, so no local here
        // keeps the sequence alive.
        var ran = RunAndEnd(probe, host);

        host.RunFrames(2);
        // The second collection frees objects that had to wait for their finalizers after the
        // first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(ran.IsAlive, "an ended task's record still holds the sequence it ran");
    }

    // The sequence holds an object of its own, as a pooled wait holds the manager that asked for it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference RunAndEnd(Probe probe, Host host)
    {
        var held = new object();
        IEnumerator Once(object kept)
        {
            GC.KeepAlive(kept);
            yield return null;
        }

        var routine = Once(held);
        probe.RunTask(routine);
        // The first of these frames takes the sequence past its single yield, which ends it.
        host.RunFrames(2);
        return new WeakReference(routine);
    }

    [Fact]
    public void NestedSequencesTasksConditionsAndOperationsAreWaitedFor()
    {
        var (host, probe) = Setup();
        using var _ = host;
        host.Scenes.Catalogue.Register("Popup", _ => { });
        var flag = false;
        var trace = new List<string>();

        IEnumerator Inner()
        {
            trace.Add("inner");
            yield return null;
            trace.Add("inner-end");
        }

        IEnumerator Outer()
        {
            yield return Inner();
            trace.Add("after-inner");
            // The task runs on its own from here; yielding its handle below only waits for it.
            var other = probe.StartTask(probe.Ticks(3));
            yield return other;
            trace.Add($"after-task:{other.IsDone}");
            yield return Wait.Until(() => flag);
            trace.Add("after-condition");
            var load = host.Scenes.LoadAsync("Popup", LoadMode.Additive);
            yield return load;
            trace.Add($"after-load:{load.Scene.IsLoaded}");
        }

        var task = probe.StartTask(Outer());
        // Six frames are enough for the inner sequence and the three ticks; flag is still false,
        // so the trace stops at the condition.
        host.RunFrames(6);
        Assert.Equal(new[] { "inner", "inner-end", "after-inner", "after-task:True" }, trace);

        flag = true;
        host.RunUntil(() => task.IsDone, maxFrames: 10);
        Assert.Equal(new[] { "inner", "inner-end", "after-inner", "after-task:True", "after-condition", "after-load:True" }, trace);
    }

    public static TheoryData<string> WaysToStop => new() { "disable", "hide-object", "hide-parent", "destroy", "stop-all" };

    [Theory]
    [MemberData(nameof(WaysToStop))]
    public void StoppingTheComponentEndsItsTasksAndDelayedCalls(string way)
    {
        using var host = TestHosts.WithProbeUnderParent(out var probe, out var parent);
        // A hundred ticks outlast the 60 frames run below, so the task can be done by then only
        // because it was stopped.
        var task = probe.StartTask(probe.Ticks(100));
        probe.CallDelayed(nameof(Probe.Ping), 0.5f);
        probe.CallRepeated(nameof(Probe.Ping), 0.1f, 0.1f);
        var handle = probe.CallRepeated(probe.Ping, 0.1f, 0.1f);

        switch (way)
        {
            case "disable": probe.Enabled = false; break;
            case "hide-object": probe.SceneObject.SetActive(false); break;
            case "hide-parent": parent.SetActive(false); break;
            case "destroy": probe.DestroyNow(); break;
            // Tasks and delayed calls are stopped separately here, while the other ways end both
            // through the state of the component or its object.
            case "stop-all": probe.StopAllTasks(); probe.CancelDelayedCalls(); break;
        }

        // Cleared after the stop, so a tick or ping found later must have run after it.
        probe.Journal.Clear();
        host.RunFrames(60);

        Assert.True(task.IsDone);
        Assert.False(probe.IsDelayedCallPending());
        Assert.False(handle.IsPending);
        Assert.DoesNotContain(probe.Journal, e => e.Contains("tick") || e.Contains("ping"));
    }

    [Fact]
    public void ATaskCannotStartOnAnInactiveComponent()
    {
        var (host, probe) = Setup();
        using var _ = host;
        using var log = EngineLog.Capture();
        probe.Enabled = false;

        // Starting on a disabled component still returns a task, already done, and not even the
        // first step runs.
        var task = probe.StartTask(probe.Ticks(1));

        Assert.True(task.IsDone);
        Assert.DoesNotContain("p.tick0", probe.Journal);
        Assert.True(log.Contains("not active", LogType.Error));
    }

    [Fact]
    public void DelayedAndRepeatedCallsRunByNameInGameTime()
    {
        var (host, probe) = Setup();
        using var _ = host;
        probe.CallDelayed(nameof(Probe.Ping), 0.5f);
        // 29 frames of 1/60 make about 0.483 seconds, just short of 0.5; the thirtieth reaches it.
        host.RunFrames(29, 1f / 60);
        Assert.DoesNotContain("p.ping", probe.Journal);
        host.RunFrames(1, 1f / 60);
        Assert.Single(probe.Journal, "p.ping");

        probe.Journal.Clear();
        host.Clock.TimeScale = 2f;
        probe.CallRepeated(nameof(Probe.Ping), 0.25f, 0.25f);
        host.RunFrames(60, 1f / 60);
        // At scale 2, 60 frames make 2 seconds of game time, so the calls fall at 0.25, 0.5 and so
        // on up to 2, eight in all.
        Assert.Equal(8, probe.Journal.Count(e => e == "p.ping"));

        probe.CancelDelayedCalls(nameof(Probe.Ping));
        probe.Journal.Clear();
        host.RunFrames(30);
        Assert.DoesNotContain("p.ping", probe.Journal);
    }

    [Fact]
    public void DelegateCallsRunInGameTimeUntilTheirHandleCancelsThem()
    {
        var (host, probe) = Setup();
        using var _ = host;
        var once = probe.CallDelayed(probe.Ping, 0.5f);
        var repeated = probe.CallRepeated(() => probe.Journal.Add("beat"), 0.25f, 0.25f);
        var cancelled = probe.CallDelayed(() => probe.Journal.Add("never"), 0.1f);
        cancelled.Cancel();

        host.RunFrames(29, 1f / 60);
        Assert.DoesNotContain("p.ping", probe.Journal);
        Assert.True(once.IsPending);
        host.RunFrames(1, 1f / 60);
        Assert.Single(probe.Journal, "p.ping");
        Assert.False(once.IsPending);
        // The 30 frames make 0.5 seconds, so the beat has run at 0.25 and at 0.5.
        Assert.Equal(2, probe.Journal.Count(e => e == "beat"));
        Assert.DoesNotContain("never", probe.Journal);

        // Cancelling by name leaves delegate calls alone; the handle ends them.
        probe.CancelDelayedCalls(nameof(Probe.Ping));
        Assert.True(repeated.IsPending);
        repeated.Cancel();
        // Cancelling a handle that has already ended must do nothing.
        repeated.Cancel();
        probe.Journal.Clear();
        host.RunFrames(60);
        Assert.DoesNotContain(probe.Journal, e => e is "beat" or "p.ping" or "never");
        Assert.False(probe.IsDelayedCallPending());
    }

    [Fact]
    public void ACallOfAMissingOperationIsLoggedAndNotScheduled()
    {
        var (host, probe) = Setup();
        using var _ = host;
        using var log = EngineLog.Capture();

        probe.CallDelayed("Nope", 0f);

        // No frame has run yet, so the name is looked up when the call is requested, not when it
        // falls due.
        Assert.False(probe.IsDelayedCallPending());
        Assert.True(log.Contains("Nope", LogType.Error));
    }

    /// <summary>
    /// Wraps one wait in a sequence, so the task is done as soon as that wait is over.
    /// </summary>
    private static IEnumerator WaitOnce(object wait)
    {
        yield return wait;
    }
}
