/*
 * Checks the play object that PlayToEnd returns, and which receivers hear an animator's events.
 * Build makes a host with an animator on one object and a Holder on another; running frames of
 * fixed length advances the animation, and the Holder notes events and resumed waits in order. A
 * play can be done in two ways: it ended, or it was cut off, and Ended tells the two apart. The
 * later tests cover pausing, looping, receiver registration and reuse through a template.
 */
using System.Collections;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Engine.Tests.Animation;

public class AnimationPlayTests
{
    /// <summary>
    /// Seconds per frame, so the 0.5 second Open state takes five frames.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>Stands on another object than the animator and hears its events by binding.</summary>
    private sealed class Holder : Component
    {
        public List<string> Notes { get; } = new();

        /// <summary>A play whose state the end event tells, to show whether it is done by then.</summary>
        public AnimationPlay? Watched { get; set; }

        /// <summary>
        /// Called by name through the animator's event. The frame number shows when it fired, and
        /// the optional part shows whether the watched play was already done.
        /// </summary>
        public void OnOpened() => Notes.Add($"event@{Host.Clock.FrameCount}" + (Watched is { } play ? $" done={play.IsDone}" : string.Empty));

        /// <summary>
        /// Yielding the play suspends the task until the play is done, and the last note then tells
        /// whether it ended or was cut off.
        /// </summary>
        public IEnumerator WaitFor(AnimationPlay play)
        {
            Notes.Add("wait");
            yield return play;
            Notes.Add($"resumed ended={play.Ended}");
        }
    }

    private static (Host Host, Animator Animator, Holder Holder) Build(bool loop = false)
    {
        Animator animator = null!;
        Holder holder = null!;
        var host = TestHosts.WithScene(scene =>
        {
            holder = scene.CreateObject("controller").AddComponent<Holder>();
            animator = scene.CreateObject("effect").AddComponent<Animator>();
            var controller = new AnimatorController();
            controller.AddState("Idle", 1f, loop: true);
            // The event sits at 0.5 seconds, exactly the state's length, so it fires at the very
            // end and can be ordered against the end of the play.
            controller.AddState("Open", 0.5f, loop).AddEvent(0.5f, "OnOpened");
            animator.Controller = controller;
            // The holder is on another object, so it hears nothing unless it is registered here.
            animator.AddEventReceiver(holder);
        });
        return (host, animator, holder);
    }

    [Fact]
    public void APlayToTheEndIsDoneInTheFrameThatPassesTheEndAfterTheEndEventAndOnlyOnce()
    {
        var (host, animator, holder) = Build();
        using var _ = host;
        var play = animator.PlayToEnd("Open");
        holder.Watched = play;
        holder.StartTask(holder.WaitFor(play));
        // Taken before any frame runs, so the event is due at this count plus five.
        var start = host.Clock.FrameCount;

        host.RunFrames(4, Frame);
        Assert.False(play.IsDone);
        host.RunFrames(1, Frame);
        Assert.True(play.IsDone);
        Assert.True(play.Ended);
        // The event reports done=False although the play is done once the frame is over: the event
        // goes out first. The waiting task has not resumed yet, so its note appears only after
        // more frames.
        Assert.Equal(new[] { "wait", $"event@{start + 5} done=False" }, holder.Notes);

        host.RunFrames(10, Frame); // the state holds its last pose: no second end
        Assert.Equal(new[] { "wait", $"event@{start + 5} done=False", "resumed ended=True" }, holder.Notes);
    }

    public static TheoryData<string> CutOffs => new() { "other state", "destroyed", "new controller", "missing state" };

    [Theory]
    [MemberData(nameof(CutOffs))]
    public void APlayThatCannotReachItsEndIsDoneWithoutEnding(string cut)
    {
        var (host, animator, holder) = Build();
        using var _ = host;
        using var log = EngineLog.Capture();
        // The missing state needs no case in the switch below, because the play is already cut off
        // by starting it.
        var play = animator.PlayToEnd(cut == "missing state" ? "Missing" : "Open");
        host.RunFrames(2, Frame);
        switch (cut)
        {
            case "other state":
                animator.Play("Idle");
                break;
            case "destroyed":
                animator.Destroy();
                break;
            case "new controller":
                animator.Controller = new AnimatorController();
                break;
        }

        // Only 0.2 of the 0.5 seconds had passed at the cut, so the ten further frames would reach
        // the end event if Open were still running.
        host.RunFrames(10, Frame);
        Assert.True(play.IsDone);
        Assert.False(play.Ended);
        Assert.Empty(holder.Notes);
        Assert.Equal(cut == "missing state", log.Contains("Missing", LogType.Warning));
    }

    [Fact]
    public void AHiddenPlayWaitsAndALoopingStateNeverEnds()
    {
        var (host, animator, holder) = Build();
        using var _ = host;
        var play = animator.PlayToEnd("Open");
        // Twenty hidden frames are two seconds, four times the state's length. The play then still
        // needs its full five frames, so hidden time does not count.
        animator.SceneObject.SetActive(false);
        host.RunFrames(20, Frame);
        Assert.False(play.IsDone);
        animator.SceneObject.SetActive(true);
        host.RunFrames(5, Frame);
        Assert.True(play.Ended);

        var (loopHost, looping, loopHolder) = Build(loop: true);
        using var __ = loopHost;
        var endless = looping.PlayToEnd("Open");
        loopHost.RunFrames(20, Frame);
        Assert.False(endless.IsDone);
        // Two seconds of a looping 0.5 second state pass its end four times. The event fires on
        // each pass, yet the play is not done.
        Assert.Equal(4, loopHolder.Notes.Count(n => n.StartsWith("event", StringComparison.Ordinal)));
        Assert.Single(holder.Notes);
    }

    [Fact]
    public void AReceiverHearsEachEventOnceAndADestroyedOneIsSkipped()
    {
        var (host, animator, holder) = Build();
        using var _ = host;
        // Build has registered this holder already; adding it again must not deliver an event
        // twice.
        animator.AddEventReceiver(holder);
        var own = animator.SceneObject.AddComponent<Holder>();
        animator.AddEventReceiver(own); // already hears the events of its own object
        animator.SendEvent("OnOpened");
        Assert.Single(holder.Notes);
        Assert.Single(own.Notes);

        // The holder is destroyed without being removed as a receiver, so the animator itself has
        // to skip it.
        holder.Destroy();
        host.RunFrames(1, Frame);
        animator.SendEvent("OnOpened");
        Assert.Single(holder.Notes);

        // Removing the receiver does not silence a component on the animator's own object: it has
        // heard all three events sent.
        animator.RemoveEventReceiver(own);
        animator.SendEvent("OnOpened");
        Assert.Equal(3, own.Notes.Count);
    }

    [Fact]
    public void AnAnimatorBuiltAgainFromAReusableTemplateForgetsItsReceivers()
    {
        var states = new AnimatorController();
        states.AddState("Open", 0.5f).AddEvent(0.5f, "OnOpened");
        var template = new Template("Effect", () =>
        {
            var root = new SceneObject("Effect");
            root.AddComponent<Animator>().Controller = states;
            return root;
        }) { Reusable = true };
        var (host, _, holder) = Build();
        using var _ = host;
        var first = template.Instantiate(holder.SceneObject);
        var animator = first.GetComponent<Animator>()!;
        animator.AddEventReceiver(holder);
        var play = animator.PlayToEnd("Open");
        // Recycling cuts the play off as destroying does: done, but not ended.
        first.Recycle();
        host.RunFrames(1, Frame);
        Assert.True(play.IsDone);
        Assert.False(play.Ended);

        // Each later life starts without the receivers of the one before.
        for (var life = 0; life < 2; life++)
        {
            var again = template.Instantiate(holder.SceneObject);
            // The template hands back the same object, so a receiver left over from the previous
            // life would still be on it.
            Assert.Same(first, again);
            var reused = again.GetComponent<Animator>()!;
            reused.SendEvent("OnOpened");
            Assert.Empty(holder.Notes);
            reused.AddEventReceiver(holder);
            reused.SendEvent("OnOpened");
            Assert.Single(holder.Notes);
            // Cleared so that the next life's empty check sees only events sent in that life.
            holder.Notes.Clear();
            again.Recycle();
            host.RunFrames(1, Frame);
        }
    }
}
