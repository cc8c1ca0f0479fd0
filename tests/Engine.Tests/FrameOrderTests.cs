/*
 * Pins down the order in which a host runs the parts of one frame, and the order of components
 * within a part. Probe components and hooks write to one shared journal list, which is cleared
 * after the setup so that it holds just the entries of the single Step that follows.
 */
using System.Collections;

namespace PuzzleBattle.Engine.Tests;

public class FrameOrderTests
{
    [Fact]
    public void OneFrameRunsItsPartsInTheDocumentedOrder()
    {
        var journal = new List<string>();
        Probe a = null!, b = null!;
        using var host = TestHosts.WithScene(scene =>
        {
            a = scene.CreateObject("a").AddComponent<Probe>();
            a.Journal = journal;
            a.Label = "a";
            b = scene.CreateObject("b").AddComponent<Probe>();
            b.Journal = journal;
            b.Label = "b";
        });
        host.Scenes.Catalogue.Register("Extra", scene =>
        {
            var c = scene.CreateObject("c").AddComponent<Probe>();
            c.Journal = journal;
            c.Label = "c";
        });

        a.StartTask(a.Ticks(5));
        a.StartTask(EndOfFrame(journal));
        a.CallDelayed(nameof(Probe.Ping), 0f);
        // Destroyed before the frame, yet "b" still gets its update and late update; its disable
        // and destroy entries come after the late ones.
        b.SceneObject.Destroy();
        host.AddFrameStep(FrameHook.Animation, () => journal.Add("animation"));
        host.AddFrameStep(FrameHook.Input, () => journal.Add("input-step"));
        host.AddFrameStep(FrameHook.EndOfFrame, () => journal.Add("end-step"));
        host.QueueInput(() => journal.Add("input"));
        host.Post(() => journal.Add("main-thread"));
        // The additive scene is built within the next Step, so "c" is created, enabled and started
        // ahead of that frame's updates and takes part in them.
        host.Scenes.Load("Extra", LoadMode.Additive);
        journal.Clear();

        host.Step(1f / 60);

        Assert.Equal(
            new[]
            {
                "input", "input-step", "main-thread",
                "c.create", "c.enable", "c.start",
                "a.update", "b.update", "c.update",
                "a.tick1",
                "a.ping",
                "animation",
                "a.late", "b.late", "c.late",
                "b.disable", "b.destroy",
                "eof",
                "end-step",
            },
            journal);
    }

    [Fact]
    public void PerFrameStepsFollowTheLatestEnable()
    {
        var journal = new List<string>();
        Probe first = null!, second = null!;
        using var host = TestHosts.WithScene(scene =>
        {
            first = scene.CreateObject("1").AddComponent<Probe>();
            first.Label = "1";
            first.Journal = journal;
            second = scene.CreateObject("2").AddComponent<Probe>();
            second.Label = "2";
            second.Journal = journal;
        });

        first.Enabled = false;
        // Enabling again puts the component at the back of the queue, so "2" now runs before "1"
        // in both update and late update.
        first.Enabled = true;
        journal.Clear();
        host.Step(1f / 60);

        Assert.Equal(new[] { "2.update", "1.update", "2.late", "1.late" }, journal);
    }

    private static IEnumerator EndOfFrame(List<string> journal)
    {
        // Resumes after destroyed objects are gone but before the EndOfFrame hooks, hence "eof"
        // ahead of "end-step".
        yield return Wait.EndOfFrame;
        journal.Add("eof");
    }
}
