/*
 * Checks how scene objects combine transforms, sibling order, active state and rectangle sizes
 * with those of their parents. The transform tests move a child in and out of a parent and compare
 * local with world values, worked out by hand. Rotations are also taken through Euler angles and
 * back. Most cases need no frame, since the results must hold as soon as a property or parent is
 * set.
 */
using System.Numerics;

namespace PuzzleBattle.Engine.Tests;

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
        // The parent's offset is taken off and its scale divided out: (14 - 10) / 2 = 2 and (30 -
        // 20) / 2 = 5.
        Assert.Equal(new Vector3(2, 5, 0), child.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), child.LocalScale);

        var other = new SceneObject("other");
        other.SetParent(parent, keepWorldPosition: false);
        Assert.Equal(Vector3.Zero, other.LocalPosition);
        // With keepWorldPosition off the local values stay as they were, so a local zero lands on
        // the parent's own position.
        Assert.Equal(new Vector3(10, 20, 0), other.Position);

        child.SetParent(null);
        Assert.Equal(new Vector3(14, 30, 0), child.LocalPosition);
    }

    [Fact]
    public void AChildTurnsMovesAndKeepsItsWorldPlaceUnderARotatedParent()
    {
        using var host = TestHosts.Create();
        var parent = new SceneObject("parent")
        {
            LocalPosition = new Vector3(10, 20, 0),
            LocalScale = new Vector3(2, 2, 1),
            LocalEulerAngles = new Vector3(0, 0, 90),
        };
        var child = new SceneObject("child");
        child.SetParent(parent, keepWorldPosition: false);
        child.LocalPosition = new Vector3(3, 0, 0);
        child.LocalEulerAngles = new Vector3(0, 0, 45);

        // Scaled by the parent, then turned a quarter about Z: +X becomes +Y.
        var near = new Vector3Near(1e-4f);
        // 3 along X is scaled to 6 and turned to +Y, giving 20 + 6 = 26; the angles add up as 90 +
        // 45 = 135.
        Assert.Equal(new Vector3(10, 26, 0), child.Position, near);
        Assert.Equal(new Vector3(0, 0, 135), ToEuler(child.Rotation), near);

        child.Position = new Vector3(6, 20, 0);
        // The way back: the world offset (-4, 0) turned by -90 degrees is (0, 4), and halved by
        // the scale it is (0, 2).
        Assert.Equal(new Vector3(0, 2, 0), child.LocalPosition, near);

        child.SetParent(null);
        Assert.Equal(new Vector3(6, 20, 0), child.LocalPosition, near);
        Assert.Equal(new Vector3(0, 0, 135), child.LocalEulerAngles, near);

        child.SetParent(parent);
        // The world angle of 135 is kept, so the local one becomes 135 - 90 = 45.
        Assert.Equal(new Vector3(0, 0, 45), child.LocalEulerAngles, near);
        Assert.Equal(new Vector3(6, 20, 0), child.Position, near);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 0f, 0f)]
    public void EulerAnglesAndRotationsMapBothWays(float x, float y, float z)
    {
        var rotation = SceneObject.FromEuler(new Vector3(x, y, z));
        var back = SceneObject.FromEuler(SceneObject.ToEuler(rotation));

        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared, not the components.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, back)) > 0.99999f, $"{rotation} came back as {back}");
        Assert.Equal(new Vector3(x, y, z), SceneObject.ToEuler(rotation), new Vector3Near(1e-2f));
    }

    [Fact]
    public void ARotationIsKeptNormalisedAndANonFiniteOneIsRefused()
    {
        using var host = TestHosts.Create();
        // Scaled to unit length this is about (0, 0, 0.707, 0.707), a half angle of 45 degrees and
        // so a turn of 90 about Z.
        var obj = new SceneObject("o") { LocalRotation = new Quaternion(0, 0, 2, 2) };

        Assert.Equal(1f, obj.LocalRotation.Length(), 4);
        Assert.Equal(Quaternion.Identity, new SceneObject("zero") { LocalRotation = default }.LocalRotation);
        Assert.Throws<ArgumentException>(() => obj.LocalRotation = new Quaternion(float.NaN, 0, 0, 1));
        // Also shows that the refused NaN assignment left the earlier rotation in place.
        Assert.Equal(new Vector3(0, 0, 90), obj.LocalEulerAngles, new Vector3Near(1e-3f));
    }

    private static Vector3 ToEuler(Quaternion q) => SceneObject.ToEuler(q);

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

        // The order goes from a, b, c to c, a, b; then "a", now at index 1, moves to 2 and gives
        // c, b, a.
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
        // Attached after AddComponent, so the probe's first enable is not in the journal.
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
        // SizeDelta is added to the span between the anchors: 720 - 20 = 700 wide, and 0 + 300 =
        // 300 high because both Y anchors are equal.
        panel.Rect.SizeDelta = new Vector2(-20, 300);

        Assert.Equal(new Vector2(720, 1280), canvas.Rect.Size);
        Assert.Equal(new Vector2(700, 300), panel.Rect.Size);
    }
}
