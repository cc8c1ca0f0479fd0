/*
 * Drives animators frame by frame through a host and checks the events, behaviour hooks, play
 * history and log entries that come out. Build puts an Animator and a Receiver on one object and
 * hands back the host, which the test disposes. Tests step time with host.RunFrames and then read
 * Receiver.Heard, Watch.Notes or the animator's own state. Most timings rest on EraseController,
 * whose states last one second, so normalised time there equals elapsed game seconds and ten
 * frames make one pass.
 */
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Seconds per stepped frame. Sums of 0.1f are not exact, so the tests compare normalised times
    /// to three decimals instead of exactly.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>Receives animation events by name and notes the frame of each.</summary>
    private sealed class Receiver : Component
    {
        public List<string> Heard { get; } = new();

        /// <summary>
        /// Called only by its name, through the "OnHalf" event in EraseController, so a rename must
        /// be made in both places. Being private, it also shows that events reach operations that
        /// are not public.
        /// </summary>
        private void OnHalf() => Heard.Add($"half@{Host.Clock.FrameCount}");

        /// <summary>
        /// The tag is the argument stored with the event ("done") or passed to SendEvent ("test").
        /// </summary>
        public void OnEnd(string tag) => Heard.Add($"end:{tag}@{Host.Clock.FrameCount}");

        /// <summary>
        /// The message is what the log is searched for after SendEvent swallows the throw.
        /// </summary>
        public void Fail() => throw new InvalidOperationException("receiver failed");
    }

    /// <summary>Notes its hooks with the state's normalised time.</summary>
    private sealed class Watch : AnimatorStateBehaviour
    {
        public List<string> Notes { get; } = new();

        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => Notes.Add($"enter {state.Name}");

        /// <summary>
        /// One decimal hides float drift, so the expected notes can be written as plain text such
        /// as "update 0.5".
        /// </summary>
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) => Notes.Add($"update {state.NormalizedTime:0.0}");

        public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => Notes.Add($"exit {state.Name}");
    }

    /// <summary>
    /// Both components are assigned inside the scene callback, which has to run before WithScene
    /// returns, as the locals are returned straight afterwards. The controller is set once the
    /// Receiver is already on the object.
    /// </summary>
    private static (Host Host, Animator Animator, Receiver Receiver) Build(AnimatorController controller)
    {
        Animator animator = null!;
        Receiver receiver = null!;
        var host = TestHosts.WithScene(scene =>
        {
            var o = scene.CreateObject("icon");
            animator = o.AddComponent<Animator>();
            receiver = o.AddComponent<Receiver>();
            animator.Controller = controller;
        });
        return (host, animator, receiver);
    }

    /// <summary>
    /// Idle is added first and is therefore the state an animator is in before any Play; the
    /// unknown-state test relies on that. Event times are normalised: 0.5 is the middle of Erase
    /// and 1 its end.
    /// </summary>
    private static AnimatorController EraseController(bool loop = false)
    {
        var controller = new AnimatorController();
        controller.AddState("Idle", 1f, loop: true);
        controller.AddState("Erase", 1f, loop).AddEvent(0.5f, "OnHalf").AddEvent(1f, "OnEnd", "done");
        return controller;
    }

    /// <summary>
    /// Ties an event to an exact frame. OnHalf needs five frames of 0.1 s, so it is heard at start
    /// + 5. The twenty frames at time scale 0 still raise FrameCount without moving the state, and
    /// the last half second takes five more, which puts the end at 5 + 20 + 5 = start + 30. Five
    /// frames remain after that, enough to show that the end does not fire again.
    /// </summary>
    [Fact]
    public void EventsFireInTheFrameThatScaledTimePassesThem()
    {
        var (host, animator, receiver) = Build(EraseController());
        using var _ = host;
        animator.Play("Erase", 0, 0f);
        var start = host.Clock.FrameCount;

        host.RunFrames(4, Frame); // 0.4 s
        Assert.Empty(receiver.Heard);
        host.RunFrames(1, Frame); // 0.5 s
        Assert.Equal(new[] { $"half@{start + 5}" }, receiver.Heard);

        host.Clock.TimeScale = 0f;
        host.RunFrames(20, Frame);
        Assert.Single(receiver.Heard);

        host.Clock.TimeScale = 1f;
        host.RunFrames(10, Frame); // the end fires once; the state holds past it
        Assert.Equal(new[] { $"half@{start + 5}", $"end:done@{start + 30}" }, receiver.Heard);
        Assert.True(animator.GetCurrentState().NormalizedTime > 1f);
    }

    /// <summary>
    /// In 2.5 cycles OnHalf is passed at 0.5, 1.5 and 2.5 and OnEnd at 1 and 2, which makes five.
    /// Normalised time keeps counting whole cycles instead of wrapping to 0.5.
    /// </summary>
    [Fact]
    public void ALoopingStateFiresItsEventsOnEveryCycle()
    {
        var (host, animator, receiver) = Build(EraseController(loop: true));
        using var _ = host;
        animator.Play("Erase", 0, 0f);
        host.RunFrames(25, Frame); // 2.5 cycles
        Assert.Equal(5, receiver.Heard.Count);
        Assert.Equal(2.5f, animator.GetCurrentState().NormalizedTime, 3);
    }

    /// <summary>
    /// Three frames bring the state to 0.3. The thirty hidden frames would pass both events if they
    /// counted, yet place and events stay as they were. Two more visible frames reach 0.5 and fire
    /// OnHalf once.
    /// </summary>
    [Fact]
    public void AHiddenAnimatorKeepsItsPlaceAndGoesOnWhenShown()
    {
        var (host, animator, receiver) = Build(EraseController());
        using var _ = host;
        animator.Play("Erase", 0, 0f);
        host.RunFrames(3, Frame);
        animator.SceneObject.SetActive(false);
        host.RunFrames(30, Frame);
        Assert.Equal(0.3f, animator.GetCurrentState().NormalizedTime, 3);
        Assert.Empty(receiver.Heard);

        animator.SceneObject.SetActive(true);
        host.RunFrames(2, Frame);
        Assert.Equal(0.5f, animator.GetCurrentState().NormalizedTime, 3);
        Assert.Single(receiver.Heard);
    }

    /// <summary>
    /// No frame runs between a Play and the check after it, so the new place must be readable at
    /// once. Without a time, Play on the current state leaves it at 0.4; on another state it
    /// switches.
    /// </summary>
    [Fact]
    public void PlayWithoutATimeGoesOnInTheCurrentStateAndWithATimeRestarts()
    {
        var (host, animator, _) = Build(EraseController());
        using var __ = host;
        animator.Play("Erase", 0, 0f);
        host.RunFrames(4, Frame);
        animator.Play("Erase");
        Assert.Equal(0.4f, animator.GetCurrentState().NormalizedTime, 3);
        animator.Play("Erase", 0, 0.25f);
        Assert.Equal(0.25f, animator.GetCurrentState().NormalizedTime, 3);
        animator.Play("Idle");
        Assert.True(animator.IsPlaying("Idle"));
        // The history holds the request, not its effect: a Play without a time is kept as negative
        // infinity, even when it changed nothing.
        Assert.Equal(
            new[] { ("Erase", 0f), ("Erase", float.NegativeInfinity), ("Erase", 0.25f), ("Idle", float.NegativeInfinity) },
            animator.Plays.Select(p => (p.State, p.NormalizedTime)));
    }

    /// <summary>
    /// The start time doubles as the number of the call, i / 1000. With ten calls too many, calls 0
    /// to 9 drop out, so the oldest one left is call 10 and the newest is PlaysKept + 9. Exact
    /// comparison works because both sides do the same float division.
    /// </summary>
    [Fact]
    public void PlaysKeepsOnlyTheLatestPlays()
    {
        var (host, animator, _) = Build(EraseController());
        using var __ = host;
        for (var i = 0; i < Animator.PlaysKept + 10; i++)
        {
            animator.Play("Erase", 0, i / 1000f);
        }

        Assert.Equal(Animator.PlaysKept, animator.Plays.Count);
        Assert.Equal(10 / 1000f, animator.Plays[0].NormalizedTime);
        Assert.Equal((Animator.PlaysKept + 9) / 1000f, animator.Plays[^1].NormalizedTime);
    }

    /// <summary>
    /// Flip lasts 0.2 s, so a frame is half of it: updates come at 0.5 and 1.0. The exit must
    /// follow the update at 1.0 and come before any update at 1.5, with Idle current after the
    /// third frame.
    /// </summary>
    [Fact]
    public void BehavioursSeeEnterUpdatesWithNormalisedTimeAndExit()
    {
        var controller = new AnimatorController();
        controller.AddState("Idle", 1f, loop: true);
        controller.AddState("Flip", 0.2f).AddBehaviour<Watch>().AddTransition("Idle", exitTime: 1f);
        var (host, animator, _) = Build(controller);
        using var __ = host;
        animator.Play("Flip", 0, 0f);
        host.RunFrames(3, Frame);

        // AddBehaviour was given only a type, so the instance that took the notes has to be asked
        // from the animator.
        var watch = animator.GetBehaviour<Watch>()!;
        Assert.Equal(new[] { "enter Flip", "update 0.5", "update 1.0", "exit Flip" }, watch.Notes);
        Assert.True(animator.IsPlaying("Idle"));
    }

    /// <summary>
    /// The transition out of Closed has a condition and no exit time, so three frames alone must
    /// not take it. One frame after SetTrigger it is taken and the trigger reads false again.
    /// Opening lasts 0.5 s, so six frames bring the animator back to Closed, where the spent
    /// trigger cannot open it a second time.
    /// </summary>
    [Fact]
    public void ATriggerTakesItsTransitionOnceAndIsConsumed()
    {
        var controller = new AnimatorController().AddParameter("Open", AnimatorParameterKind.Trigger);
        controller.AddState("Closed", 1f, loop: true).AddTransition("Opening").When("Open");
        controller.AddState("Opening", 0.5f).AddTransition("Closed", exitTime: 1f);
        var (host, animator, _) = Build(controller);
        using var __ = host;

        host.RunFrames(3, Frame);
        Assert.True(animator.IsPlaying("Closed"));
        animator.SetTrigger("Open");
        Assert.True(animator.GetBool("Open"));
        host.RunFrames(1, Frame);
        Assert.True(animator.IsPlaying("Opening"));
        Assert.False(animator.GetBool("Open"));
        host.RunFrames(6, Frame);
        Assert.True(animator.IsPlaying("Closed"));
    }

    /// <summary>
    /// Two Receivers sit on the same object and each must hear "OnEnd" once. An exception in a
    /// receiver ends up in the log and does not reach the caller of SendEvent, or the test would
    /// stop there.
    /// </summary>
    [Fact]
    [ExpectsEngineException]
    public void SentEventsReachEveryComponentThatHasTheOperationAndFailuresAreLogged()
    {
        var (host, animator, receiver) = Build(EraseController());
        using var _ = host;
        var second = animator.SceneObject.AddComponent<Receiver>();
        using var log = EngineLog.Capture();

        animator.SendEvent("OnEnd", "test");
        animator.SendEvent("Fail");
        animator.SendEvent("Nobody");
        animator.SendEvent("Nobody");

        Assert.Single(receiver.Heard);
        Assert.Single(second.Heard);
        Assert.True(log.Contains("receiver failed", LogType.Exception));
        // "Nobody" was sent twice but may be logged only once, which keeps an event without a
        // receiver from filling the log.
        Assert.Single(log.Entries, e => e.Text.Contains("Nobody", StringComparison.Ordinal));
    }

    /// <summary>
    /// WasPlayed answers from the requests made, so it is true even for a state the controller
    /// lacks. IsPlaying answers from the current state, still Idle here.
    /// </summary>
    [Fact]
    public void AnUnknownStateIsRecordedAndWarnedAndLeavesTheAnimatorAsItWas()
    {
        var (host, animator, _) = Build(EraseController());
        using var __ = host;
        using var log = EngineLog.Capture();
        animator.Play("Missing");
        Assert.True(animator.WasPlayed("Missing"));
        Assert.True(animator.IsPlaying("Idle"));
        Assert.True(log.Contains("Missing", LogType.Warning));
    }
}
