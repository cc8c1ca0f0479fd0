/*
 * Exercises the extension helpers on scene objects and components: finding or adding a component,
 * adding a child from a template, moving along Z and running a delayed callback. Each test starts
 * its own host with an empty scene and disposes it at the end, so clock and scene state do not
 * carry over. Expected positions are worked out from a parent whose offset and scale differ from
 * the defaults, which keeps local and world values apart.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Framework.Tests;

public class SceneHelperTests
{
    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Runs one frame after the load request so that the scene is in place before a test creates
    /// objects; the caller owns the host and must dispose it.
    /// </summary>
    private static Host NewHost()
    {
        var host = new Host();
        host.Scenes.Catalogue.Register("Test", _ => { });
        host.Scenes.Load("Test");
        host.RunFrames(1);
        return host;
    }

    /// <summary>
    /// The root's own position 9 and scale 3 must not survive AddChild, so a leftover template
    /// value shows up as a wrong number. Inner proves that the template's children come along.
    /// </summary>
    private static readonly Template Leaf = new("Leaf", () =>
    {
        var root = new SceneObject("Leaf") { LocalPosition = new Vector3(9, 9, 9), LocalScale = new Vector3(3, 3, 3) };
        new SceneObject("Inner").SetParent(root, keepWorldPosition: false);
        return root;
    });

    [Fact]
    public void GetOrAddComponentAddsOnlyWhenMissing()
    {
        using var host = NewHost();
        var obj = new SceneObject("o");

        var added = obj.GetOrAddComponent<Marker>();

        Assert.Same(added, obj.GetOrAddComponent<Marker>());
        Assert.Single(obj.GetComponents<Marker>());
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    [InlineData(false, 3)]
    public void AddChildPlacesTheNewObjectWithTheGivenLocalValues(bool withParent, int overload)
    {
        using var host = NewHost();
        var parent = withParent ? new SceneObject("parent") { Layer = 8, LocalPosition = new Vector3(100, 0, 0), LocalScale = new Vector3(2, 2, 2) } : null;
        var position = new Vector3(1, 2, 3);
        var scale = new Vector3(0.5f, 0.5f, 0.5f);

        // The call is made on a null parent in two of the cases, which works because AddChild is
        // an extension method; the child then becomes a root object.
        var child = overload switch
        {
            0 => parent.AddChild(Leaf),
            1 => parent.AddChild(Leaf, position),
            2 => parent.AddChild(Leaf, position, Quaternion.Identity),
            _ => parent.AddChild(Leaf, position, Quaternion.Identity, scale),
        };

        Assert.NotNull(child);
        Assert.Same(parent, child.Parent);
        // The child takes the parent's layer 8 although the template sets none; without a parent
        // it stays on layer 0.
        Assert.Equal(withParent ? 8 : 0, child.Layer);
        Assert.Equal(overload == 0 ? Vector3.Zero : position, child.LocalPosition);
        Assert.Equal(overload == 3 ? scale : Vector3.One, child.LocalScale);
        Assert.NotNull(child.FindChild("Inner"));
        if (!withParent)
        {
            Assert.Contains(child, host.Scenes.ActiveScene!.GetRootObjects());
            Assert.Equal(child.LocalPosition, child.Position);
        }
    }

    [Fact]
    public void AddChildAndTheAudioBuilderKeepTheRotationTheyAreGiven()
    {
        using var host = NewHost();
        var parent = new SceneObject("parent");
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

        var child = parent.AddChild(Leaf, new Vector3(1, 0, 0), turn, Vector3.One)!;
        var audio = BraskoSkeleton.Audio.AudioManager.builder.SetTransform(parent, Vector3.Zero, turn, Vector3.One).Build("turned", false)!;

        // A dot product near 1 means equal rotations within rounding, so the comparison does not
        // demand bit-equal components.
        Assert.True(Quaternion.Dot(turn, child.LocalRotation) > 0.99999f, $"{child.LocalRotation}");
        Assert.Same(parent, audio.SceneObject.Parent);
        Assert.True(Quaternion.Dot(turn, audio.SceneObject.LocalRotation) > 0.99999f, $"{audio.SceneObject.LocalRotation}");
    }

    [Fact]
    public void ZHelpersMoveAlongZOnly()
    {
        using var host = NewHost();
        var parent = new SceneObject("parent") { LocalPosition = new Vector3(10, 20, 30), LocalScale = new Vector3(2, 2, 2) };
        var child = new SceneObject("child");
        child.SetParent(parent, keepWorldPosition: false);
        child.LocalPosition = new Vector3(1, 1, 1);

        child.SetPositionZ(-5);
        Assert.Equal(new Vector3(12, 22, -5), child.Position);
        // World Z is 30 + 2 * local Z, so world -5 needs local (-5 - 30) / 2 = -17.5; X and Y stay
        // at 1.
        Assert.Equal(new Vector3(1, 1, -17.5f), child.LocalPosition);

        child.AddLocalPositionZ(0.5f);
        Assert.Equal(new Vector3(1, 1, -17), child.LocalPosition);
    }

    /// <summary>
    /// One second at 60 frames per second fires at frame 60, and at half time scale at frame 120.
    /// An expected -1 means the callback never ran.
    /// </summary>
    [Theory]
    [InlineData(1f, "none", 60)]
    [InlineData(0.5f, "none", 120)]
    [InlineData(1f, "disable", -1)]
    [InlineData(1f, "destroy", -1)]
    [InlineData(1f, "steps", 60)]
    public void DelayTimeWaitsGameTimeAndEndsWithItsComponent(float timeScale, string interruption, int expectedFrame)
    {
        using var host = NewHost();
        host.Clock.TimeScale = timeScale;
        var marker = new SceneObject("m").AddComponent<Marker>();
        host.RunFrames(1);
        var start = host.Clock.FrameCount;
        var firedAt = -1;
        Action callBack = () => firedAt = host.Clock.FrameCount - start;

        if (interruption == "steps")
        {
            marker.StartTask(ComponentDelayExtension.DelayTimeSteps(1f, callBack));
        }
        else
        {
            marker.DelayTime(1f, callBack);
        }

        host.RunFrames(30, 1f / 60);
        if (interruption == "disable")
        {
            marker.Enabled = false;
        }
        else if (interruption == "destroy")
        {
            marker.Destroy();
        }

        host.RunFrames(30, 1f / 60);
        if (interruption == "disable")
        {
            // Enabling the component again at frame 60 must not revive the delay that disabling it
            // at frame 30 ended; the 200 frames below would show it.
            marker.Enabled = true;
        }

        host.RunFrames(200, 1f / 60);
        Assert.Equal(expectedFrame, firedAt);

        // Nothing is asserted after this: the case passes when a zero delay with no callback gets
        // through two frames without an exception.
        marker.DelayTime(0f, null);
        host.RunFrames(2);
    }
}
