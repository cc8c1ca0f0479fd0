/*
 * Checks that an object with a DrawOrderOverride is drawn, and takes taps, right after its target
 * on another canvas, and goes back to its own place when the override does not apply. Scenes come
 * from UITestScene, and the order is read as names from UIDrawList.Collect, back to front. The
 * first test runs one scene through several setups and compares the draw list, a real tap and the
 * untouched hierarchy. The second covers overrides that point at each other or at an object that
 * is itself redirected.
 */
using System.Numerics;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Engine.Tests.UI;

public class DrawOrderOverrideTests
{
    private static readonly Vector2 Centre = new(360f, 640f);

    [Theory]
    [InlineData("none", false)]
    [InlineData("lifted", true)]
    [InlineData("target inactive", false)]
    [InlineData("override disabled", false)]
    [InlineData("target destroyed", false)]
    [InlineData("target inside the object", false)]
    public void AnObjectDrawsAndTakesTapsAfterItsTargetOnAnotherCanvasOnlyWhileItRedirects(string setup, bool lifted)
    {
        Button icon = null!;
        SceneObject layer = null!;
        SceneObject board = null!;
        DrawOrderOverride? lift = null;
        using var host = UITestScene.Create(scene =>
        {
            board = UITestScene.Canvas(scene, "Board", 0);
            icon = UITestScene.Button(board, "icon", Centre, new Vector2(100f, 100f));
            UITestScene.Rect(icon.SceneObject, "badge", Centre, new Vector2(20f, 20f)).AddComponent<Image>();
            var popup = UITestScene.Canvas(scene, "Popup", 10);
            UITestScene.Rect(popup, "dim", Centre, new Vector2(720f, 1280f)).AddComponent<Image>();
            // The layer has no size and no graphic, so it never shows in the draw list. It only
            // marks the place between "dim" and "finger" where the icon should land.
            layer = UITestScene.Rect(popup, "layer", Centre, Vector2.Zero);
            UITestScene.Rect(popup, "finger", Centre + new Vector2(0f, 300f), new Vector2(50f, 50f)).AddComponent<Image>();
            if (setup != "none")
            {
                lift = icon.SceneObject.AddComponent<DrawOrderOverride>();
                // Child 0 is the badge, so this case aims the icon at its own descendant, which
                // must not redirect.
                lift.DrawAfter = setup == "target inside the object" ? icon.SceneObject.GetChild(0) : layer;
            }
        });
        switch (setup)
        {
            case "target inactive":
                layer.SetActive(false);
                break;
            case "override disabled":
                lift!.Enabled = false;
                break;
            case "target destroyed":
                layer.Destroy();
                // The frame lets the destruction finish, so the checks below see a scene without
                // the layer.
                host.RunFrames(1);
                break;
        }

        Assert.Equal(lifted, lift?.Redirects ?? false);
        Assert.Equal(lifted ? ["dim", "icon", "badge", "finger"] : ["icon", "badge", "dim", "finger"], UIDrawList.Collect(host).Select(i => i.Graphic.SceneObject.Name));
        var clicks = 0;
        icon.OnClick.AddListener(() => clicks++);
        // The tap is 30 off centre on both axes: inside the icon (50 each way) but outside the
        // badge (10 each way). Only the icon and the full-screen "dim" lie there, so the click
        // count shows which of them is on top.
        TouchInput.Tap(Centre + new Vector2(30f, 30f));
        host.RunFrames(1);
        Assert.Equal(lifted ? 1 : 0, clicks);

        // Nothing moved: the icon keeps its parent and place, and drawn after the popup it is drawn with it.
        Assert.Same(board, icon.SceneObject.Parent);
        Assert.Equal(Centre, icon.SceneObject.GetScreenRect().Center);
        Assert.Equal(lifted ? "Popup" : "Board", UIDrawList.Collect(host).Single(i => i.Graphic.SceneObject.Name == "icon").Canvas.SceneObject.Name);
    }

    [Fact]
    public void ObjectsRedirectedAfterOneAnotherDrawInPlaceAndAreNeverLost()
    {
        SceneObject a = null!;
        SceneObject b = null!;
        SceneObject c = null!;
        using var host = UITestScene.Create(scene =>
        {
            var main = UITestScene.Canvas(scene, "Main");
            a = UITestScene.Rect(main, "a", Centre, new Vector2(10f, 10f));
            b = UITestScene.Rect(main, "b", Centre, new Vector2(10f, 10f));
            c = UITestScene.Rect(main, "c", Centre, new Vector2(10f, 10f));
            foreach (var o in new[] { a, b, c })
            {
                o.AddComponent<Image>();
            }
        });
        a.AddComponent<DrawOrderOverride>().DrawAfter = b;
        b.AddComponent<DrawOrderOverride>().DrawAfter = a;
        // The two targets form a circle. Neither override is followed, so hierarchy order stands
        // and each object is listed once.
        Assert.Equal(["a", "b", "c"], UIDrawList.Collect(host).Select(i => i.Graphic.SceneObject.Name));

        // Redirected after c, a and b go behind it; the one whose target is itself redirected stays put.
        b.GetComponent<DrawOrderOverride>()!.DrawAfter = c;
        Assert.Equal(["a", "c", "b"], UIDrawList.Collect(host).Select(i => i.Graphic.SceneObject.Name));
    }
}
