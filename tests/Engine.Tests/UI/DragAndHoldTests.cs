/*
 * Checks dragging, hovering and long presses by feeding pointer input to a host and stepping it.
 * Two small components stand in for game objects: Piece moves itself under the finger by
 * converting the pointer's screen position to a local one, and Slot records when the pointer
 * enters and leaves it. The conversion is tested alone first, then as part of a whole drag, and
 * the long press tests follow. Objects get an Image wherever the pointer has to hit them. Input
 * calls only take effect in the test's results once the host has been stepped.
 */
using System.Numerics;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Engine.Tests.UI;

public class DragAndHoldTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A picked-up piece: each drag step puts it under the finger inside its new parent.</summary>
    private sealed class Piece : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Must be set before a drag begins, since both the begin and the drag step use it without
        /// a null check.
        /// </summary>
        public SceneObject DragParent { get; set; } = null!;

        public SceneObject? Home { get; set; }

        /// <summary>
        /// The old parent is remembered before the move, because SetParent replaces it and
        /// OnEndDrag needs it to go back. Keeping the world position stops the piece from jumping
        /// as it changes parent.
        /// </summary>
        public void OnBeginDrag(PointerEventData e)
        {
            Home = SceneObject.Parent;
            SceneObject.SetParent(DragParent, keepWorldPosition: true);
        }

        public void OnDrag(PointerEventData e)
        {
            // The local point is relative to DragParent, so it is right only while the piece is
            // its child, which OnBeginDrag sees to. When no point can be given, the piece stays
            // where it was.
            if (DragParent.ScreenPointToLocalPointInRectangle(e.Position, out var local))
            {
                SceneObject.LocalPosition = new Vector3(local, 0f);
            }
        }

        /// <summary>
        /// Without keeping the world position, the piece goes home by its local values instead of
        /// staying where it was dropped.
        /// </summary>
        public void OnEndDrag(PointerEventData e) => SceneObject.SetParent(Home, keepWorldPosition: false);
    }

    private sealed class Slot : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerEnter(PointerEventData e) => Events.Add("enter " + Name);

        public void OnPointerExit(PointerEventData e) => Events.Add("exit " + Name);
    }

    /// <summary>
    /// The local point is the distance from the rectangle's centre at (360, 640), divided by the
    /// scale: for (400, 600) at scale 2 that is 40/2 = 20 and -40/2 = -20. The last row lies far
    /// outside the 100 by 100 rectangle and still gets a position, which a drag needs.
    /// </summary>
    [Theory]
    [InlineData(360f, 640f, 1f, 0f, 0f)]
    [InlineData(400f, 600f, 1f, 40f, -40f)]
    [InlineData(400f, 600f, 2f, 20f, -20f)]
    [InlineData(100f, 1200f, 0.5f, -520f, 1120f)]
    public void AScreenPointBecomesAPositionInARectangleWhereAChildSitsUnderIt(float x, float y, float scale, float localX, float localY)
    {
        SceneObject rect = null!;
        SceneObject child = null!;
        using var host = UITestScene.Create(scene =>
        {
            var canvas = UITestScene.Canvas(scene, "Overlay");
            var holder = UITestScene.Rect(canvas, "holder", new Vector2(360f, 640f), new Vector2(300f, 300f));
            // The scale is on the parent, not on the rectangle itself, so the conversion has to
            // take in the whole chain of parents.
            holder.LocalScale = new Vector3(scale, scale, 1f);
            rect = UITestScene.Rect(holder, "rect", new Vector2(360f, 640f), new Vector2(100f, 100f));
            child = new SceneObject("child", scene);
            child.SetParent(rect, keepWorldPosition: false);
        });

        Assert.True(rect.ScreenPointToLocalPointInRectangle(new Vector2(x, y), out var local));
        child.LocalPosition = new Vector3(local, 0f);

        Assert.Equal(localX, local.X, 3);
        Assert.Equal(localY, local.Y, 3);
        // The way back: a child placed at the local point must have its pivot on the screen point
        // it came from.
        Assert.Equal(x, child.GetScreenPivot().X, 3);
        Assert.Equal(y, child.GetScreenPivot().Y, 3);
    }

    [Fact]
    public void NoPositionIsGivenInARectangleScaledToNothingOrUnderAWorldCanvas()
    {
        SceneObject flat = null!;
        SceneObject world = null!;
        using var host = UITestScene.Create(scene =>
        {
            flat = UITestScene.Rect(UITestScene.Canvas(scene, "Overlay"), "flat", new Vector2(360f, 640f), new Vector2(100f, 100f));
            // A width scaled to 0 puts every local x on the same screen x, so there is no single
            // answer to convert back to.
            flat.LocalScale = new Vector3(0f, 1f, 1f);
            var worldCanvas = scene.CreateObject("World");
            worldCanvas.AddComponent<Canvas>().Mode = CanvasMode.World;
            world = UITestScene.Rect(worldCanvas, "inWorld", new Vector2(360f, 640f), new Vector2(100f, 100f));
        });

        Assert.False(flat.ScreenPointToLocalPointInRectangle(new Vector2(10f, 10f), out _));
        Assert.False(world.ScreenPointToLocalPointInRectangle(new Vector2(10f, 10f), out _));
    }

    [Fact]
    public void APickedUpPieceThatLetsTapsThroughFollowsTheFingerWhileTheSlotsUnderItSeeItComeAndGo()
    {
        Piece piece = null!;
        Slot left = null!;
        Slot right = null!;
        using var host = UITestScene.Create(scene =>
        {
            var canvas = UITestScene.Canvas(scene, "Overlay");
            left = UITestScene.Rect(canvas, "left", new Vector2(200f, 1000f), new Vector2(150f, 150f)).AddComponent<Slot>();
            left.SceneObject.AddComponent<Image>();
            right = UITestScene.Rect(canvas, "right", new Vector2(500f, 1000f), new Vector2(150f, 150f)).AddComponent<Slot>();
            right.SceneObject.AddComponent<Image>();
            var dragParent = UITestScene.Rect(canvas, "dragParent", new Vector2(360f, 640f), new Vector2(720f, 1280f));
            // During the drag the piece is a child of this object, which covers the canvas above
            // the slots. If the group blocked raycasts, the piece under the finger would be hit
            // instead of the slot, and the slots would see no enter or exit.
            dragParent.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            var box = UITestScene.Rect(canvas, "box", new Vector2(360f, 300f), new Vector2(400f, 200f));
            piece = UITestScene.Rect(box, "piece", new Vector2(360f, 640f), new Vector2(100f, 100f)).AddComponent<Piece>();
            piece.SceneObject.AddComponent<Image>();
            piece.DragParent = dragParent;
        });

        var input = host.Input;
        // The press lands on the centre of the box, where the piece lies. The move to the left
        // slot then begins the drag, and one step is enough to both change the parent and place
        // the piece.
        input.Press(new Vector2(360f, 300f));
        input.Move(new Vector2(200f, 1000f));
        host.Step(Frame);
        var overLeft = piece.SceneObject.GetScreenPivot();
        input.Move(new Vector2(500f, 1010f));
        host.Step(Frame);
        var overRight = piece.SceneObject.GetScreenPivot();
        // Releasing also ends the hover, which is where "exit right" comes from: the pointer
        // doesn't move away from that slot.
        input.Release();
        host.Step(Frame);

        Assert.Equal(new Vector2(200f, 1000f), overLeft);
        Assert.Equal(new Vector2(500f, 1010f), overRight);
        Assert.Equal(["enter left", "exit left"], left.Events);
        Assert.Equal(["enter right", "exit right"], right.Events);
        Assert.Equal("box", piece.SceneObject.Parent!.Name);
    }

    /// <summary>
    /// The press has to last 0.5 s: 0.6 fires, 0.3 does not. Moving by 5 is tolerated, but 40
    /// counts as a drag. The target reaches 100 to each side, so at 40 the pointer is still on it
    /// and only the drag can have cancelled the press.
    /// </summary>
    [Theory]
    [InlineData("held", 0.6f, 0f, true)]
    [InlineData("lifted early", 0.3f, 0f, false)]
    [InlineData("moved a little", 0.6f, 5f, true)]
    [InlineData("dragged", 0.6f, 40f, false)]
    public void ALongPressFiresOnceAfterItsDurationUnlessLiftedOrDragged(string what, float hold, float move, bool fires)
    {
        LongPressTrigger trigger = null!;
        using var host = UITestScene.Create(scene =>
        {
            var target = UITestScene.Rect(UITestScene.Canvas(scene, "Overlay"), "target", new Vector2(360f, 640f), new Vector2(200f, 200f));
            target.AddComponent<Image>();
            trigger = target.AddComponent<LongPressTrigger>();
            trigger.Duration = 0.5f;
        });
        var count = 0;
        trigger.OnLongPress.AddListener(() => count++);

        host.Input.Press(new Vector2(360f, 640f));
        host.Input.Move(new Vector2(360f + move, 640f));
        host.RunForSeconds(hold, Frame);
        host.Input.Release();
        // A further second after the release shows that a press lifted early doesn't fire late,
        // and that one which fired doesn't fire again.
        host.RunForSeconds(1f, Frame);

        Assert.True(fires == (count == 1), what);
        // Needed beside the line above, which would let a count of 2 pass in the rows that expect
        // no firing.
        Assert.True(count <= 1, what);
        Assert.False(trigger.IsPending);
    }

    [Fact]
    public void ALongPressIsCancelledWhenThePointerLeavesTheObject()
    {
        LongPressTrigger trigger = null!;
        using var host = UITestScene.Create(scene =>
        {
            var target = UITestScene.Rect(UITestScene.Canvas(scene, "Overlay"), "target", new Vector2(360f, 640f), new Vector2(200f, 200f));
            target.AddComponent<Image>();
            trigger = target.AddComponent<LongPressTrigger>();
            // Turns off cancelling by drag, so leaving the target is the only reason left for the
            // press to end. The pointer goes to (700, 100), well outside the 200 by 200 target,
            // and is never released.
            trigger.CancelOnDrag = false;
        });
        var count = 0;
        trigger.OnLongPress.AddListener(() => count++);

        host.Input.Press(new Vector2(360f, 640f));
        host.Input.Move(new Vector2(700f, 100f));
        host.RunForSeconds(1f, Frame);

        Assert.Equal(0, count);
    }
}
