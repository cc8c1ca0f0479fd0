/*
 * Checks how scenes are loaded, replaced and unloaded through host.Scenes. HostWithCatalogue
 * registers three scenes, each with one probe, and all the probes write to one journal that shows
 * which scene was created or destroyed. A load or unload is only a request until the host steps,
 * so the tests look at the state before and after a frame.
 */
namespace PuzzleBattle.Engine.Tests;

public class SceneTests
{
    private static Host HostWithCatalogue(List<string> journal)
    {
        var host = TestHosts.Create();
        foreach (var name in new[] { "Title", "Main", "Loading" })
        {
            host.Scenes.Catalogue.Register(name, scene =>
            {
                // Label and journal are set after AddComponent, yet the "create" line carries
                // both, because the creation step waits until the builder has returned.
                var probe = scene.CreateObject(name).AddComponent<Probe>();
                probe.Label = name;
                probe.Journal = journal;
            });
        }

        return host;
    }

    [Fact]
    public void AnImmediateLoadTakesEffectAtTheStartOfTheNextFrame()
    {
        var journal = new List<string>();
        using var host = HostWithCatalogue(journal);

        var scene = host.Scenes.Load("Title");
        Assert.Equal(SceneState.Pending, scene.State);
        Assert.Empty(journal);

        host.Step(1f / 60);

        Assert.True(scene.IsLoaded);
        Assert.Same(scene, host.Scenes.ActiveScene);
        // The first frame runs creation and start as well as update and late update, in this
        // order.
        Assert.Equal(new[] { "Title.create", "Title.enable", "Title.start", "Title.update", "Title.late" }, journal);
    }

    [Fact]
    public void AnAsynchronousLoadReportsDoneAfterAFrame()
    {
        using var host = HostWithCatalogue(new List<string>());
        var op = host.Scenes.LoadAsync("Main", LoadMode.Additive);
        Assert.False(op.IsDone);
        // The operation hands out its scene at once, before anything in it is loaded.
        Assert.False(op.Scene.IsLoaded);

        host.Step(1f / 60);

        Assert.True(op.IsDone);
        Assert.True(op.Scene.IsLoaded);
    }

    [Fact]
    public void ASingleLoadReplacesEverySceneButTheSurviveHolder()
    {
        var journal = new List<string>();
        using var host = HostWithCatalogue(journal);
        host.Scenes.Load("Main");
        host.Scenes.Load("Loading", LoadMode.Additive);
        host.Step(1f / 60);
        var keeper = new SceneObject("manager");
        var kept = keeper.AddComponent<Marker>();
        keeper.MarkPersistent();
        var main = host.Scenes.GetSceneByName("Main")!;
        // Drops the lines of the first frame, so those checked below come from the load of
        // "Title".
        journal.Clear();

        host.Scenes.Load("Title");
        host.Step(1f / 60);

        Assert.False(main.IsLoaded);
        // LoadedScenes leaves out the holder of persistent objects, although the keeper lives in
        // it.
        Assert.Equal(new[] { "Title" }, host.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.True(kept.IsAlive());
        Assert.True(keeper.Scene.IsPersistentHolder);
        Assert.Contains("Main.destroy", journal);
        Assert.Contains("Loading.destroy", journal);
    }

    [Fact]
    public void MarkingAChildKeepsOnlyThatChildAcrossLoads()
    {
        using var host = HostWithCatalogue(new List<string>());
        host.Scenes.Load("Main");
        host.Step(1f / 60);
        // Made outside a builder, the canvas still belongs to a loaded scene: the load of "Title"
        // destroys it.
        var canvas = new SceneObject("canvas") { LocalPosition = new System.Numerics.Vector3(5, 0, 0) };
        var catcher = new SceneObject("catcher");
        // The catcher keeps its local position of zero and so moves to the canvas's x, 5.
        catcher.SetParent(canvas, keepWorldPosition: false);

        // Marking takes the catcher out of its parent but keeps its world position, so x is still
        // 5 after the canvas is gone.
        catcher.MarkPersistent();
        host.Scenes.Load("Title");
        host.Step(1f / 60);

        Assert.False(canvas.IsAlive());
        Assert.True(catcher.IsAlive());
        Assert.Null(catcher.Parent);
        Assert.Equal(5f, catcher.Position.X);
    }

    [Fact]
    public void TwoInstancesOfOneSceneNameAreUnloadedOneByOne()
    {
        var journal = new List<string>();
        using var host = HostWithCatalogue(journal);
        host.Scenes.Load("Main");
        var first = host.Scenes.Load("Loading", LoadMode.Additive);
        var second = host.Scenes.Load("Loading", LoadMode.Additive);
        host.Step(1f / 60);
        // The name no longer tells the two instances apart; the handle does.
        Assert.NotEqual(first.Handle, second.Handle);
        Assert.Equal(2, host.Scenes.GetScenesByName("Loading").Length);

        var op = host.Scenes.UnloadAsync(first);
        // The unload is only requested here, so the scene stays loaded until the next step.
        Assert.True(first.IsLoaded);
        host.Step(1f / 60);

        Assert.True(op.IsDone);
        Assert.False(first.IsLoaded);
        Assert.True(second.IsLoaded);
        Assert.Equal(new[] { second }, host.Scenes.GetScenesByName("Loading"));
        // Just one probe is left in the second instance: unloading the first did not touch its
        // namesake's objects.
        Assert.Single(Component.FindAll<Probe>(), p => p.SceneObject.Scene == second);
        // A scene that is already unloaded cannot be unloaded again.
        Assert.Throws<InvalidOperationException>(() => host.Scenes.UnloadAsync(first));
    }

    [Fact]
    public void UnloadingAPendingLoadCancelsIt()
    {
        var journal = new List<string>();
        using var host = HostWithCatalogue(journal);
        var scene = host.Scenes.Load("Loading", LoadMode.Additive);
        // Load and unload are both requested before a frame runs, so the scene goes from Pending
        // to Unloaded and its probe never notes a creation.
        var unload = host.Scenes.UnloadAsync(scene);

        host.Step(1f / 60);

        Assert.True(unload.IsDone);
        Assert.Equal(SceneState.Unloaded, scene.State);
        Assert.Empty(journal);
    }

    [Fact]
    public void UnloadingTheActiveSceneMakesTheNextLoadedOneActive()
    {
        using var host = HostWithCatalogue(new List<string>());
        var main = host.Scenes.Load("Main");
        var popup = host.Scenes.Load("Loading", LoadMode.Additive);
        host.Step(1f / 60);
        // An additive load leaves the scene that was active as it is.
        Assert.Same(main, host.Scenes.ActiveScene);

        host.Scenes.UnloadAsync(main);
        host.Step(1f / 60);

        Assert.Same(popup, host.Scenes.ActiveScene);
    }

    [Fact]
    public void AnUnknownSceneNameIsAClearError()
    {
        using var host = TestHosts.Create();
        // The error comes from Load itself, not from the later frame, so the caller who gave the
        // wrong name gets it.
        var error = Assert.Throws<ArgumentException>(() => host.Scenes.Load("Nowhere"));
        Assert.Contains("Nowhere", error.Message);
    }
}
