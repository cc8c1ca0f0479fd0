/*
 * Checks which objects and components the global and child lookups return, and in what order. Each
 * test builds a small hierarchy in a fresh host and compares names, references or Marker values
 * with the expected list. By default the lookups skip whatever is inactive, itself or through a
 * parent, and FindAll skips disabled components too; includeInactive brings them back in their
 * hierarchy position.
 */
namespace PuzzleBattle.Engine.Tests;

public class FindTests
{
    [Fact]
    public void LookupsFollowLoadOrderThenTheHolderDepthFirst()
    {
        using var host = TestHosts.Create();
        host.Scenes.Catalogue.Register("A", scene =>
        {
            var root = scene.CreateObject("a-root");
            root.Tag = "Transition";
            var child = scene.CreateObject("a-child");
            child.Tag = "Transition";
            child.SetParent(root);
            scene.CreateObject("a-second").Tag = "Transition";
        });
        host.Scenes.Catalogue.Register("B", scene => scene.CreateObject("b-root").Tag = "Transition");
        host.Scenes.Load("A");
        host.Scenes.Load("B", LoadMode.Additive);
        // The scenes are built inside a frame, so their tagged objects can be found only after
        // this step.
        host.Step(1f / 60);
        var kept = new SceneObject("kept") { Tag = "Transition" };
        // A persistent object belongs to no loaded scene and is searched after them, so "kept"
        // comes last.
        kept.MarkPersistent();

        Assert.Equal(
            new[] { "a-root", "a-child", "a-second", "b-root", "kept" },
            SceneObject.FindAllWithTag("Transition").Select(o => o.Name));
        Assert.Equal("a-root", SceneObject.FindWithTag("Transition")!.Name);
    }

    [Fact]
    public void InactiveObjectsAndDisabledComponentsAreFoundOnlyWhenAskedFor()
    {
        Marker onHidden = null!, disabled = null!, shown = null!;
        using var host = TestHosts.WithScene(scene =>
        {
            var hidden = scene.CreateObject("hidden");
            hidden.Tag = "CloseButton";
            var below = scene.CreateObject("below");
            below.SetParent(hidden);
            onHidden = below.AddComponent<Marker>();
            // Hides "below" as well, although its own active flag is never touched.
            hidden.SetActive(false);
            disabled = scene.CreateObject("off").AddComponent<Marker>();
            disabled.Enabled = false;
            shown = scene.CreateObject("shown").AddComponent<Marker>();
        });

        Assert.Equal(new[] { shown }, Component.FindAll<Marker>());
        Assert.Equal(new[] { onHidden, disabled, shown }, Component.FindAll<Marker>(includeInactive: true));
        Assert.Null(SceneObject.FindWithTag("CloseButton"));
        // The two Markers earlier in the hierarchy are passed over, one for its hidden parent and
        // one for being disabled.
        Assert.Same(shown, Component.FindFirst<Marker>());
    }

    [Fact]
    public void ChildLookupsCanIncludeInactiveChildren()
    {
        SceneObject root = null!;
        using var host = TestHosts.WithScene(scene =>
        {
            root = scene.CreateObject("root");
            var a = scene.CreateObject("a");
            a.SetParent(root);
            a.AddComponent<Marker>().Value = 1;
            var b = scene.CreateObject("b");
            b.SetParent(root);
            b.AddComponent<Marker>().Value = 2;
            a.SetActive(false);
        });

        Assert.Equal(2, root.GetComponentInChildren<Marker>()!.Value);
        Assert.Equal(1, root.GetComponentInChildren<Marker>(includeInactive: true)!.Value);
        Assert.Equal(new[] { 1, 2 }, root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Value));
        // An inactive child keeps its place: "a" still holds index 0, so "b" stays at 1.
        Assert.Same(root.FindChild("b"), root.GetChild(1));
    }
}
