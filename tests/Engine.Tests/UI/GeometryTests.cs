/*
 * Checks screen rectangles, scrolling and the draw list against numbers worked out by hand. Scenes
 * are built through UITestScene on a 720 × 1280 screen with y pointing up, and a ScreenRect is
 * given as left, bottom, width, height. The first two tests change positions, scales and offsets
 * and read the resulting rectangles. The scroll test sends drags through TouchInput and needs
 * frames to be run before the position is read. The last one collects the draw list of two
 * canvases.
 */
using System.Numerics;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Engine.Tests.UI;

public class GeometryTests
{
    [Fact]
    public void LocalAndAnchoredPositionAreOnePlaceAndScalesShrinkTheRectangleAroundItsPivot()
    {
        SceneObject panel = null!, child = null!;
        using var host = UITestScene.Create(scene =>
        {
            var canvas = UITestScene.Canvas(scene, "Main");
            panel = UITestScene.Rect(canvas, "panel", new Vector2(360f, 640f), new Vector2(400f, 200f));
            child = new SceneObject("child", scene);
            child.SetParent(panel, false);
            child.Rect.AnchorMin = new Vector2(0f, 1f);
            child.Rect.AnchorMax = new Vector2(0f, 1f);
            child.Rect.Pivot = new Vector2(0f, 1f);
            child.Rect.SizeDelta = new Vector2(50f, 20f);
        });

        // Top-left anchored child with a top-left pivot sits in the panel's top-left corner.
        Assert.Equal(new ScreenRect(160f, 720f, 50f, 20f), child.GetScreenRect());
        // The local position is measured from the panel's pivot at its centre: half of 400 to the
        // left and half of 200 up.
        Assert.Equal(new Vector3(-200f, 100f, 0f), child.LocalPosition);

        child.LocalPosition = new Vector3(-190f, 90f, 0f);
        // The anchored position is measured from the anchor, the panel's top-left corner at (-200,
        // 100). So (-190, 90) becomes (10, -10).
        Assert.Equal(new Vector2(10f, -10f), child.Rect.AnchoredPosition);

        panel.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // Halving the panel also halves the child's offset: (-190, 90) becomes (-95, 45), which
        // puts its top-left corner at (265, 685). At a height of 10 its bottom is 675.
        Assert.Equal(new ScreenRect(265f, 675f, 25f, 10f), child.GetScreenRect());
        Assert.Equal(new ScreenRect(260f, 590f, 200f, 100f), panel.GetScreenRect());
    }

    [Fact]
    public void OffsetsMoveOneCornerOfAStretchedRectangleAndKeepTheOther()
    {
        SceneObject area = null!;
        using var host = UITestScene.Create(scene =>
        {
            var canvas = UITestScene.Canvas(scene, "Main");
            var panel = UITestScene.Rect(canvas, "panel", new Vector2(360f, 640f), new Vector2(400f, 300f));
            area = new SceneObject("area", scene);
            area.SetParent(panel, false);
            area.Rect.Stretch();
        });

        // The panel spans x 160 to 560 and y 490 to 790. The offsets move the lower-left corner to
        // (176, 590) and the upper-right one to (534, 706), which gives 358 × 116.
        area.Rect.OffsetMin = new Vector2(16f, 100f);
        area.Rect.OffsetMax = new Vector2(-26f, -84f);

        Assert.Equal(new Vector2(16f, 100f), area.Rect.OffsetMin);
        Assert.Equal(new Vector2(-26f, -84f), area.Rect.OffsetMax);
        Assert.Equal(new ScreenRect(176f, 590f, 358f, 116f), area.GetScreenRect());
        // Only the top edge moves, back up to 790, so the height grows from 116 to 200 while the
        // lower-left corner holds.
        area.Rect.OffsetMax = new Vector2(-26f, 0f);
        Assert.Equal(new Vector2(16f, 100f), area.Rect.OffsetMin);
        Assert.Equal(new ScreenRect(176f, 590f, 358f, 200f), area.GetScreenRect());
    }

    [Fact]
    public void AScrollAreaMapsItsContentToANormalisedPositionAndClampsADrag()
    {
        ScrollArea scroll = null!;
        SceneObject content = null!;
        using var host = UITestScene.Create(scene =>
        {
            var view = UITestScene.Rect(UITestScene.Canvas(scene, "Main"), "view", new Vector2(360f, 640f), new Vector2(400f, 400f));
            view.AddComponent<TouchArea>();
            scroll = view.AddComponent<ScrollArea>();
            // Clamping without inertia makes the position follow from the drag distance alone, so
            // exact values can be checked.
            scroll.Movement = ScrollMovement.Clamped;
            scroll.Inertia = false;
            content = new SceneObject("content", scene);
            content.SetParent(view, false);
            // The content is 800 taller than the 400 view, and that is the scroll range. Its width
            // equals the view's, so there is no horizontal range and that position reads 0.
            content.Rect.SizeDelta = new Vector2(400f, 1200f);
        });
        scroll.Content = content;

        scroll.VerticalNormalizedPosition = 1f; // top edge shown
        Assert.Equal(view(scroll).Max.Y, content.GetScreenRect().Max.Y, 3);
        scroll.NormalizedPosition = new Vector2(0f, 0.25f);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);

        // Dragging down by 400 moves half of the 800 range, from 0.25 to 0.75. The next drag of
        // 500 would reach 1.375 and stops at 1.
        TouchInput.Drag(new Vector2(360f, 800f), new Vector2(360f, 400f));
        host.RunFrames(1);
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 4);
        TouchInput.Drag(new Vector2(360f, 800f), new Vector2(360f, 300f)); // past the top
        host.RunFrames(2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        static ScreenRect view(ScrollArea s) => s.SceneObject.GetScreenRect();
    }

    [Fact]
    public void TheDrawListHoldsWhatAFrameShowsBackToFront()
    {
        Host host = UITestScene.Create(scene =>
        {
            // The popup is created first but has sorting order 10, so its items must still come
            // after those of "Main".
            var popup = UITestScene.Canvas(scene, "Popup", 10);
            var window = UITestScene.Rect(popup, "window", new Vector2(360f, 640f), new Vector2(400f, 300f));
            window.AddComponent<Image>();
            window.AddComponent<CanvasGroup>().Alpha = 0.5f;
            // Rect computes the offset from the screen centre, whatever the parent is. The title
            // lands on the given point because its parent window is itself centred on the screen.
            var title = UITestScene.Rect(window, "title", new Vector2(360f, 740f), new Vector2(300f, 50f));
            title.AddComponent<Label>().Text = "確認";

            var main = UITestScene.Canvas(scene, "Main");
            UITestScene.Rect(main, "back", new Vector2(360f, 640f), new Vector2(720f, 1280f)).AddComponent<Image>();
            UITestScene.Rect(main, "blocker", new Vector2(360f, 640f), new Vector2(720f, 1280f)).AddComponent<TouchArea>();
            var hidden = UITestScene.Rect(main, "hidden", new Vector2(360f, 640f), new Vector2(10f, 10f));
            hidden.AddComponent<Image>().SetAlpha(0f);
        });
        using var _ = host;

        var items = UIDrawList.Collect(host);
        // "blocker" has no graphic and "hidden" has alpha 0, so neither is listed.
        Assert.Equal(new[] { "back", "window", "title" }, items.Select(i => i.Graphic.Name));
        // The group's alpha of 0.5 is already applied to the colour of the listed item.
        Assert.Equal(0.5f, items[1].Color.A);
        Assert.Equal("確認", items[2].Text);
        Assert.Equal(new ScreenRect(210f, 715f, 300f, 50f), items[2].Rect);
    }
}
