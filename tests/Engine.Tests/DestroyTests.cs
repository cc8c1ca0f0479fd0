/*
 * Checks the two ways of destroying objects and what becomes of them when their host ends. Destroy
 * only marks the object, which stays alive and findable until the frame has run, whereas
 * DestroyNow takes effect before it returns. Ending a host, by disposing it or by creating
 * another, destroys what it held.
 */
namespace PuzzleBattle.Engine.Tests;

public class DestroyTests
{
    [Fact]
    public void ADeferredDestroyKeepsTheObjectFindableUntilTheEndOfTheFrame()
    {
        var journal = new List<string>();
        SceneObject holder = null!;
        Probe probe = null!;
        using var host = TestHosts.WithScene(scene =>
        {
            holder = scene.CreateObject("Messenger");
            holder.Tag = "Messenger";
            var child = scene.CreateObject("child");
            child.SetParent(holder);
            probe = child.AddComponent<Probe>();
            probe.Journal = journal;
        });

        // Drops what was recorded while the scene was set up, leaving only the calls of the last
        // frame.
        journal.Clear();
        holder.Destroy();
        Assert.True(holder.IsAlive());
        Assert.Same(holder, SceneObject.FindWithTag("Messenger"));

        host.Step(1f / 60);

        Assert.False(holder.IsAlive());
        Assert.True(probe.IsDestroyed);
        Assert.True(probe.SceneObject.IsDestroyed);
        Assert.Null(SceneObject.FindWithTag("Messenger"));
        // The probe sits on a child of the destroyed object, so this also shows that destruction
        // reaches children. The child still gets its update and late update in that frame, and is
        // disabled before it is destroyed.
        Assert.Equal(new[] { "p.update", "p.late", "p.disable", "p.destroy" }, journal);
    }

    [Fact]
    public void DestroyNowIsGoneAtOnce()
    {
        using var host = TestHosts.WithScene(scene => scene.CreateObject("a").AddComponent<Marker>());
        var marker = Component.FindFirst<Marker>()!;
        // The scene is fetched first, while the marker still belongs to it, so that its root count
        // can be read afterwards.
        var scene = marker.SceneObject.Scene;

        marker.SceneObject.DestroyNow();

        Assert.False(marker.IsAlive());
        Assert.Null(Component.FindFirst<Marker>(includeInactive: true));
        Assert.Equal(0, scene.RootCount);
    }

    [Fact]
    public void DestroyingOneComponentLeavesItsObject()
    {
        using var host = TestHosts.WithScene(scene => scene.CreateObject("a").AddComponent<Marker>());
        var marker = Component.FindFirst<Marker>()!;

        marker.Destroy();
        // A component's Destroy is deferred as well: it can still be found on its object until the
        // step below.
        Assert.Same(marker, marker.SceneObject.GetComponent<Marker>());
        host.Step(1f / 60);

        Assert.True(marker.IsDestroyed);
        Assert.True(marker.SceneObject.IsAlive());
        Assert.Null(marker.SceneObject.GetComponent<Marker>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EndingAHostMakesEverythingItHeldTestAsGone(bool replaceInsteadOfDispose)
    {
        var host = TestHosts.WithScene(scene => scene.CreateObject("a").AddComponent<Marker>());
        var marker = Component.FindFirst<Marker>()!;

        if (replaceInsteadOfDispose)
        {
            // Creating a host disposes the current one and takes its place. The new host is itself
            // disposed at the end of this block, before the final assertions.
            using var next = TestHosts.Create();
            Assert.Same(next, Host.Current);
            Assert.True(host.IsDisposed);
        }
        else
        {
            host.Dispose();
            Assert.Null(Host.Current);
        }

        Assert.True(marker.IsDestroyed);
        Assert.True(marker.SceneObject.IsDestroyed);
        Assert.False(marker.IsAlive());
    }
}
