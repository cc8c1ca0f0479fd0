/*
 * Checks the battle clock's event queue, its timed pauses and its time scale by stepping a host
 * with chosen frame lengths. Each test owns a ClockRun, which builds a scene holding just the
 * clock and passes every step through the host. Battle time and frame count are separate: a frame
 * always counts, while the clock may stand still.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.Tests.battle;

public class BattleClockTests
{
    [Fact]
    public void EventsRunInTheOrderAddedOnePerFrameLookingOnlyAtTheHead()
    {
        using var run = new ClockRun();
        var ran = new List<(string Name, float At, int Frame)>();
        // A delay counts from the clock time at which the event is added: this one is due at 10,
        // the short one, added at 1, is due at 3.
        run.Clock.AddInvokeEvent(10f, () => ran.Add(("long", run.Clock.Time, run.Frame)));
        run.Step(1f);
        run.Clock.AddInvokeEvent(2f, () => ran.Add(("short", run.Clock.Time, run.Frame)));

        run.Steps(8, 1f); // clock time 9: the short event is due since 3 but waits behind the long one
        Assert.Empty(ran);

        run.Step(1f);
        Assert.Equal([("long", 10f, run.Frame)], ran);
        // Any further frame will do, since the short event has long been due and only waited for
        // its turn.
        run.Step(0.001f);
        Assert.Equal("short", ran[1].Name);
        Assert.Equal(ran[0].Frame + 1, ran[1].Frame);
        Assert.Equal(0, run.Clock.PendingEventCount);
    }

    [Fact]
    public void TwoEventsDueInOneFrameRunInTwoFrames()
    {
        using var run = new ClockRun();
        var frames = new List<int>();
        run.Clock.AddInvokeEvent(0.5f, () => frames.Add(run.Frame));
        run.Clock.AddInvokeEvent(0.5f, () => frames.Add(run.Frame));

        run.Step(1f);
        // A frame of zero length is enough, because the second event is already due.
        run.Step(0f);

        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    [Fact]
    public void AnEventQueuedByAnEventWaitsBehindTheRest()
    {
        using var run = new ClockRun();
        var order = new List<string>();
        // With no delays, only queue position decides: the nested event joins the tail behind
        // "second", and three frames run one event each.
        run.Clock.AddInvokeEvent(0f, () =>
        {
            order.Add("first");
            run.Clock.AddInvokeEvent(0f, () => order.Add("queued by first"));
        });
        run.Clock.AddInvokeEvent(0f, () => order.Add("second"));

        run.Steps(3, 0.1f);

        Assert.Equal(["first", "second", "queued by first"], order);
    }

    [Fact]
    public void ATimedPauseHoldsTheClockAndItsEventsUntilItEnds()
    {
        using var run = new ClockRun();
        var resumed = new List<string>();
        var ran = 0;
        run.Step(1f);
        run.Clock.AddInvokeEvent(0.5f, () => ran++);
        // The later pause sets the time left to 1.5, so three frames of 0.5 end it; adding the two
        // would take seven.
        run.Clock.Pause(2f, () => resumed.Add("cut-in"));
        run.Clock.Pause(1.5f, () => resumed.Add("second cut-in")); // replaces what was left, both callbacks run

        run.Steps(2, 0.5f);
        Assert.True(run.Clock.IsPause);
        Assert.Equal(1f, run.Clock.Time);
        Assert.Equal(0f, run.Clock.DeltaTime);

        run.Step(0.5f); // the resume frame: still no time and no event
        Assert.False(run.Clock.IsPause);
        Assert.Equal(["cut-in", "second cut-in"], resumed);
        Assert.Equal(1f, run.Clock.Time);
        Assert.Equal(0, ran);

        // Time goes on from 1 to 1.5, exactly when the event added at 1 with a delay of 0.5 falls
        // due.
        run.Step(0.5f);
        Assert.Equal(1.5f, run.Clock.Time);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void AtScaleZeroTheClockTheCountdownAndACutInStandStill()
    {
        using var run = new ClockRun();
        run.Clock.Pause(1f, null);
        run.Clock.TimeScale = 0f;
        run.Steps(10, 1f);
        Assert.True(run.Clock.IsPause);
        Assert.Equal(1f, run.Clock.PauseTime);

        run.Clock.TimeScale = 2f;
        // The countdown uses scaled time: 0.25 at scale 2 takes off 0.5, so two frames use up the
        // pause of 1.
        run.Step(0.25f);
        Assert.Equal(0.5f, run.Clock.PauseTime);
        run.Step(0.25f);
        Assert.False(run.Clock.IsPause);

        run.Clock.TimeScale = 0f;
        run.Steps(5, 1f);
        // Still 0, since neither the paused frames nor the resume frame added any time.
        Assert.Equal(0f, run.Clock.Time);
        run.Clock.TimeScale = 0.5f;
        run.Step(1f);
        Assert.Equal(0.5f, run.Clock.DeltaTime);
        Assert.Equal(0.5f, run.Clock.Time);
    }

    /// <summary>A host with only the battle clock in its scene.</summary>
    private sealed class ClockRun : IDisposable
    {
        private readonly Host host = new();

        public ClockRun()
        {
            host.Scenes.Catalogue.Register("Clock", scene => scene.CreateObject("Clock").AddComponent<GameTimeController>());
            host.Scenes.Load("Clock");
            // One frame of zero length brings the scene up, so the clock can be found while its
            // time is still 0.
            host.Step(0f);
            Clock = host.FindFirst<GameTimeController>()!;
        }

        public GameTimeController Clock { get; }

        /// <summary>
        /// Taken from the host's clock, so it also advances while the battle clock is paused.
        /// </summary>
        public int Frame => host.Clock.FrameCount;

        public void Step(float delta) => host.Step(delta);

        public void Steps(int count, float delta) => host.RunFrames(count, delta);

        public void Dispose() => host.Dispose();
    }
}
