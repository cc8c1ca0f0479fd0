/*
 * Checks the scene object tree: what reparenting does to positions and scales, how siblings are
 * ordered, how a hidden parent affects its children, and how a rectangle is sized from its parent.
 * Each test creates a host before its scene objects and disposes it at the end.
 */
using System.Numerics;

namespace PuzzleBattle.Engine.Tests.Core;

public class HierarchyTests
{
    [Fact]
    public void ReparentingKeepsTheWorldPositionUnlessAskedNotTo()
    {
        using var host = TestHosts.Create();
        var parent = new SceneObject("parent") { LocalPosition = new Vector3(10, 20, 0), LocalScale = new Vector3(2, 2, 1) };
        var child = new SceneObject("child") { LocalPosition = new Vector3(14, 30, 0) };

        child.SetParent(parent);
        Assert.Equal(new Vector3(14, 30, 0), child.Position);
        // The parent's offset is taken away and its scale divided out: (14 - 10) / 2 = 2 and (30 -
        // 20) / 2 = 5. The child's scale becomes 1 / 2 for the same reason, so its size in the
        // world is unchanged.
        Assert.Equal(new Vector3(2, 5, 0), child.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), child.LocalScale);

        var other = new SceneObject("other");
        other.SetParent(parent, keepWorldPosition: false);
        Assert.Equal(Vector3.Zero, other.LocalPosition);
        // Here the local position is what is kept, so the object lands on its parent.
        Assert.Equal(new Vector3(10, 20, 0), other.Position);

        child.SetParent(null);
        Assert.Equal(new Vector3(14, 30, 0), child.LocalPosition);
    }

    [Fact]
    public void SiblingIndexOrdersChildren()
    {
        using var host = TestHosts.Create();
        var parent = new SceneObject("parent");
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
        {
            new SceneObject(n).SetParent(parent);
        }

        // a, b, c becomes c, a, b; the next line then moves a, now at index 1, to the end, which
        // gives c, b, a.
        parent.GetChild(2).SetAsFirstSibling();
        parent.GetChild(1).SiblingIndex = 2;

        Assert.Equal(new[] { "c", "b", "a" }, parent.GetChildren().Select(c => c.Name));
        Assert.Equal(0, parent.FindChild("c")!.SiblingIndex);
    }

    [Fact]
    public void MovingUnderAHiddenParentDisablesAndBackEnables()
    {
        var journal = new List<string>();
        using var host = TestHosts.Create();
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var obj = new SceneObject("obj");
        var probe = obj.AddComponent<Probe>();
        // The journal is attached only after AddComponent, so calls made while the component was
        // being added are not in the expected list.
        probe.Journal = journal;

        obj.SetParent(hidden);
        Assert.False(obj.ActiveInHierarchy);
        Assert.True(obj.ActiveSelf);
        obj.SetParent(null);

        Assert.Equal(new[] { "p.disable", "p.enable" }, journal);
    }

    [Fact]
    public void AStretchedRectTakesItsParentsSize()
    {
        using var host = TestHosts.Create();
        host.ScreenSize = new Vector2(720, 1280);
        var canvas = new SceneObject("canvas");
        canvas.Rect.Stretch();
        var panel = new SceneObject("panel");
        panel.SetParent(canvas);
        panel.Rect.AnchorMin = new Vector2(0, 0.5f);
        panel.Rect.AnchorMax = new Vector2(1, 0.5f);
        panel.Rect.SizeDelta = new Vector2(-20, 300);

        // A stretched root fills the screen of 720 by 1280. The panel's anchors span the full
        // width, so it is 720 - 20 = 700 wide; vertically they coincide, so SizeDelta alone gives
        // the height of 300.
        Assert.Equal(new Vector2(720, 1280), canvas.Rect.Size);
        Assert.Equal(new Vector2(700, 300), panel.Rect.Size);
    }
}
