/*
 * Pins down when components are created, enabled, started and updated as scenes are built, objects
 * are hidden and shown, and components are added along the way. Probe writes its steps into a
 * journal, and a test clears or attaches that journal just before the stretch it checks, then
 * steps the host and compares the order. Two small components of its own cover self-destruction at
 * creation and the making of another component during construction.
 */
namespace PuzzleBattle.Engine.Tests;

public class LifecycleTests
{
    /// <summary>Destroys itself at creation when another one is already there, like a one-of-a-kind manager.</summary>
    private sealed class OneOfAKind : Component
    {
        public int SeenAtCreation { get; private set; }

        protected internal override void OnCreate()
        {
            // Counts itself as well, so 1 means it is alone.
            SeenAtCreation = FindAll<OneOfAKind>().Length;
            if (SeenAtCreation > 1)
            {
                DestroyNow();
            }
        }
    }

    [Fact]
    public void CreationStepsOfABuiltSceneRunAfterTheWholeSceneExists()
    {
        OneOfAKind first = null!, second = null!;
        using var host = TestHosts.WithScene(scene =>
        {
            first = scene.CreateObject("x").AddComponent<OneOfAKind>();
            second = scene.CreateObject("y").AddComponent<OneOfAKind>();
        });

        // Both exist before the first creation step, so the first counts 2 and destroys itself.
        // That takes effect at once, and the second, next in turn, counts only 1 and stays.
        Assert.Equal(2, first.SeenAtCreation);
        Assert.False(first.IsAlive());
        Assert.Equal(1, second.SeenAtCreation);
        Assert.True(second.IsAlive());
    }

    [Fact]
    public void AComponentAddedDuringAFrameStartsNextFrameBeforeItsFirstUpdate()
    {
        var journal = new List<string>();
        Probe spawner = null!;
        using var host = TestHosts.WithScene(scene => spawner = scene.CreateObject("spawner").AddComponent<Probe>());
        Probe? spawned = null;
        spawner.OnUpdateAction = () =>
        {
            // The update runs every frame, so the null check keeps it to one spawned object.
            if (spawned is null)
            {
                spawned = new SceneObject("spawned").AddComponent<Probe>();
                spawned.Journal = journal;
                spawned.Label = "s";
            }
        };

        host.Step(1f / 60);
        Assert.NotNull(spawned);
        Assert.Equal(0, spawned.Updates);

        // Drops anything noted so far, so that the list below holds the second frame alone: start
        // comes in the same frame as the first update and just before it.
        journal.Clear();
        host.Step(1f / 60);
        Assert.Equal(new[] { "s.start", "s.update", "s.late" }, journal);
    }

    [Fact]
    public void AHiddenObjectKeepsItsStateAndGoesOnWhenShown()
    {
        using var host = TestHosts.WithProbeUnderParent(out var probe, out var parent);
        var journal = probe.Journal;
        host.RunFrames(3);
        var before = probe.Updates;

        parent.SetActive(false);
        host.RunFrames(5);
        Assert.Equal(before, probe.Updates);
        Assert.False(probe.IsActiveAndEnabled);

        journal.Clear();
        parent.SetActive(true);
        host.RunFrames(2);

        // The five hidden frames add nothing to the count. On return the probe is enabled again,
        // but neither created nor started a second time.
        Assert.Equal(before + 2, probe.Updates);
        Assert.Equal(new[] { "p.enable", "p.update", "p.late", "p.update", "p.late" }, journal);
    }

    [Fact]
    public void AComponentAddedToAHiddenObjectIsCreatedWhenFirstShown()
    {
        var journal = new List<string>();
        using var host = TestHosts.Create();
        var obj = new SceneObject("hidden");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        // Attached in time to catch the creation step, since that waits until the object is first
        // shown. One frame then brings all five steps in order.
        probe.Journal = journal;
        host.RunFrames(2);
        Assert.Empty(journal);

        obj.SetActive(true);
        host.Step(1f / 60);

        Assert.Equal(new[] { "p.create", "p.enable", "p.start", "p.update", "p.late" }, journal);
    }

    /// <summary>Adds a component to another object while it is itself being made.</summary>
    private sealed class MakesAHelper : Component
    {
        /// <summary>
        /// The initializer runs while AddComponent is still making this component, so one
        /// AddComponent call is nested in another. The outer component must still end up on its own
        /// object.
        /// </summary>
        public Marker Helper { get; } = new SceneObject("helper").AddComponent<Marker>();
    }

    [Fact]
    public void AComponentMayAddComponentsElsewhereWhileItIsMade()
    {
        using var host = TestHosts.Create();
        var obj = new SceneObject("owner");

        var made = obj.AddComponent<MakesAHelper>();

        Assert.Same(obj, made.SceneObject);
        Assert.Equal("helper", made.Helper.SceneObject.Name);
        Assert.Same(made, obj.GetComponent<MakesAHelper>());
    }

    [Fact]
    public void ComponentsCannotBeMadeOutsideAnObject()
    {
        using var host = TestHosts.Create();
        Assert.Throws<InvalidOperationException>(() => new Probe());
    }
}
