/*
 * Drives pointer and key input through TouchInput against small scenes and checks which objects
 * get the events. A test builds its scene in the callback of UITestScene.Create, queues presses,
 * moves and releases, and then runs frames on the host, because queued input is handled only when
 * a frame runs. Results are read from click counters, from the event list of Recorder, from the
 * touch records of the host's TouchEnded event or from the state of a button. The last test goes
 * from a screen point through the main camera to a physics collider instead.
 */
using System.Numerics;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.Physics;
using PuzzleBattle.Engine.Tests.UI;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Engine.Tests.Input;

public class PointerInputTests
{
    /// <summary>
    /// The middle of a 720 by 1280 screen, where the elements under test are placed, so that a tap
    /// here meets whatever is stacked over them.
    /// </summary>
    private static readonly Vector2 Centre = new(360f, 640f);

    /// <summary>Notes every pointer event it gets.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.Position}");

        public void OnPointerUp(PointerEventData e) => Events.Add("up");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");

        public void OnBeginDrag(PointerEventData e) => Events.Add($"begin {e.PressPosition}");

        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Position}");

        public void OnEndDrag(PointerEventData e) => Events.Add("end");

        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");

        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("popup above", false)]
    [InlineData("popup below", true)]
    [InlineData("transparent blocker", false)]
    [InlineData("blocker not a target", true)]
    [InlineData("group passes taps", true)]
    [InlineData("later sibling covers", false)]
    [InlineData("earlier sibling under", true)]
    public void ATapReachesTheFrontMostTargetOnly(string cover, bool clicked)
    {
        // Filled in by the scene callback, which has run by the time Create returns; null! only
        // quiets the compiler until then.
        Button button = null!;
        using var host = UITestScene.Create(scene =>
        {
            var main = UITestScene.Canvas(scene, "Main", 5);
            // Has to be added before the button: among siblings the later one lies in front, so
            // this larger image ends up behind it.
            if (cover == "earlier sibling under")
            {
                UITestScene.Rect(main, "under", Centre, new Vector2(400f, 400f)).AddComponent<Image>();
            }

            button = UITestScene.Button(main, "button", Centre);
            // The number given to a canvas decides which is in front: against the button's 5, a
            // popup at 10 covers it and one at 1 does not.
            switch (cover)
            {
                case "popup above":
                case "popup below":
                    var popup = UITestScene.Canvas(scene, "Popup", cover == "popup above" ? 10 : 1);
                    UITestScene.Rect(popup, "panel", Centre, new Vector2(400f, 400f)).AddComponent<Image>();
                    break;
                case "transparent blocker":
                case "blocker not a target":
                case "group passes taps":
                    var blocker = UITestScene.Rect(UITestScene.Canvas(scene, "Blocker", 20), "blocker", Centre, new Vector2(720f, 1280f));
                    var area = blocker.AddComponent<TouchArea>();
                    // Being invisible does not let a tap through. The blocker at 20 stops it while
                    // RaycastTarget is true, unless a CanvasGroup with BlocksRaycasts off takes it
                    // out of the search.
                    area.Color = Color.Clear;
                    area.RaycastTarget = cover != "blocker not a target";
                    if (cover == "group passes taps")
                    {
                        blocker.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                    }

                    break;
                case "later sibling covers":
                    UITestScene.Rect(main, "over", Centre, new Vector2(50f, 50f)).AddComponent<Image>();
                    break;
            }
        });
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        TouchInput.Tap(Centre);
        Assert.Equal(0, clicks); // queued until the next frame
        host.RunFrames(1);
        Assert.Equal(clicked ? 1 : 0, clicks);

        // Many points at once meet the same front-most targets.
        var hits = UIRaycaster.RaycastAll(host, Centre);
        // The answer has one place per point asked for, in the same order. The point (-5, -5) is
        // off the screen and meets nothing, so its place holds null rather than being left out.
        Assert.Equal([hits.Count > 0 ? hits[0].SceneObject : null, null], UIRaycaster.FrontTargets(host, [Centre, new Vector2(-5f, -5f)]));
    }

    [Fact]
    public void EachLiftedFingerTellsWhatItHitWhatTookItAndWhatWasClicked()
    {
        Button button = null!;
        SceneObject blocker = null!;
        using var host = UITestScene.Create(scene =>
        {
            button = UITestScene.Button(UITestScene.Canvas(scene, "Main", 5), "button", Centre);
            blocker = UITestScene.Rect(UITestScene.Canvas(scene, "Blocker", 20), "blocker", Centre, new Vector2(50f, 50f));
            // A TouchArea is hit but handles neither press nor click, so the record of this tap
            // names the blocker as Hit and leaves Taker and Clicked null.
            blocker.AddComponent<TouchArea>().Color = Color.Clear;
        });
        var ended = new List<TouchRecord>();
        host.Input.TouchEnded += ended.Add;

        TouchInput.Tap(Centre);
        host.RunFrames(1);
        var swallowed = Assert.Single(ended);
        Assert.Equal((blocker, (SceneObject?)null, (SceneObject?)null), (swallowed.Hit!, swallowed.Taker, swallowed.Clicked));
        Assert.Equal("Main/blocker", TouchRecord.Describe(swallowed.Hit));

        // With the blocker hidden the same tap gets to the button, which is then hit, taker and
        // clicked at once.
        blocker.SetActive(false);
        TouchInput.Tap(Centre);
        host.RunFrames(1);
        var reached = ended[^1];
        Assert.Equal((button.SceneObject, button.SceneObject, button.SceneObject), (reached.Hit!, reached.Taker!, reached.Clicked!));
        Assert.Equal([swallowed, reached], ended);
    }

    [Fact]
    public void AClickNeedsTheReleaseOnThePressedObjectAndAnInteractableButton()
    {
        Button button = null!;
        using var host = UITestScene.Create(scene => button = UITestScene.Button(UITestScene.Canvas(scene, "Main"), "button", Centre));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // All three steps are queued and handled in a single frame. The release comes 240 pixels
        // to the right of the press, off the button, so no click follows.
        TouchInput.Press(Centre);
        TouchInput.Move(new Vector2(600f, 640f));
        TouchInput.Release();
        host.RunFrames(1);
        Assert.Equal(0, clicks);

        button.Interactable = false;
        TouchInput.Tap(Centre);
        host.RunFrames(1);
        Assert.Equal(0, clicks);
        Assert.False(button.Press());

        button.Interactable = true;
        // The button's own flag is true again here, so it is the group that makes Press return
        // false. A button is usable only when both allow it.
        button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        Assert.False(button.Press());
    }

    [Fact]
    public void AButtonLooksPressedWhileHeldAndDisabledWhenItCannotBeUsed()
    {
        Button button = null!;
        using var host = UITestScene.Create(scene => button = UITestScene.Button(UITestScene.Canvas(scene, "Main"), "button", Centre));
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        TouchInput.Press(Centre);
        // The pressed and normal looks follow the queued input and need a frame, whereas setting
        // Interactable below changes the state at once.
        host.RunFrames(1);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        TouchInput.Release();
        host.RunFrames(1);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        button.Interactable = false;
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
    }

    [Fact]
    public void APressThenADragPastTheThresholdSendsTheWholeSequenceWithThePressPosition()
    {
        Recorder recorder = null!;
        using var host = UITestScene.Create(scene =>
        {
            var icon = UITestScene.Rect(UITestScene.Canvas(scene, "Main"), "icon", Centre, new Vector2(100f, 100f));
            icon.AddComponent<Image>();
            recorder = icon.AddComponent<Recorder>();
        });

        TouchInput.Press(Centre);
        host.RunFrames(1);
        // Five pixels stay under the drag threshold, so this frame adds no event; the 30 pixels of
        // the next move pass it.
        TouchInput.Move(Centre + new Vector2(5f, 0f));
        host.RunFrames(1);
        TouchInput.Move(Centre + new Vector2(30f, 0f));
        TouchInput.Release();
        host.RunFrames(1);

        // The icon spans x from 310 to 410, so the release at 390 is still on it and the click is
        // sent although a drag took place. It comes after up and before end.
        Assert.Equal(
            new[] { "enter", "down <360, 640>", "begin <360, 640>", "drag <390, 640>", "up", "click", "end", "exit" },
            recorder.Events);
    }

    [Fact]
    public void AScrollAreaThatTakesTheDragCancelsTheClickOfTheButtonInIt()
    {
        Button button = null!;
        ScrollArea scroll = null!;
        using var host = UITestScene.Create(scene =>
        {
            var canvas = UITestScene.Canvas(scene, "Main");
            var view = UITestScene.Rect(canvas, "view", Centre, new Vector2(400f, 400f));
            view.AddComponent<TouchArea>();
            scroll = view.AddComponent<ScrollArea>();
            var content = new SceneObject("content", scene);
            content.SetParent(view, false);
            // The content is 1200 high in a view of 400, which leaves room to scroll up and down;
            // sideways scrolling is switched off.
            content.Rect.SizeDelta = new Vector2(400f, 1200f);
            scroll.Content = content;
            scroll.Horizontal = false;
            var b = new SceneObject("button", scene);
            b.SetParent(content, false);
            b.Rect.SizeDelta = new Vector2(200f, 100f);
            b.AddComponent<Image>();
            button = b.AddComponent<Button>();
        });
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var moved = new List<Vector2>();
        scroll.OnValueChanged.AddListener(moved.Add);

        // The drag starts on the button, but the scroll area around it takes the movement, so the
        // button must not count a click when the finger lifts.
        TouchInput.Drag(Centre, Centre + new Vector2(0f, 100f));
        host.RunFrames(1);
        Assert.Equal(0, clicks);
        Assert.NotEmpty(moved);

        // Scrolling has moved the button along with the content, so its present place is asked for
        // instead of using Centre again. The click shows that the cancelled one left nothing
        // behind.
        TouchInput.Tap(button.SceneObject.GetScreenRect().Center);
        host.RunFrames(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheBackKeyIsDownForOneFrameOnly()
    {
        var seen = new List<int>();
        using var host = UITestScene.Create(scene => scene.CreateObject("watch").AddComponent<BackKeyWatch>().Seen = seen);
        TouchInput.PressBackKey();
        // The key is queued like a touch and does not read as down until a frame runs. Three
        // frames then leave a single entry in the list, so it was down in just one of them.
        Assert.False(TouchInput.BackKeyDown);
        host.RunFrames(3);
        Assert.Equal(new[] { 2 }, seen);
    }

    /// <summary>
    /// Notes the frame number at each update that finds the back key down. The test puts its own
    /// list into Seen so that it can read the result afterwards.
    /// </summary>
    private sealed class BackKeyWatch : Component
    {
        public List<int> Seen { get; set; } = new();

        protected internal override void OnUpdate()
        {
            if (TouchInput.BackKeyDown)
            {
                Seen.Add(Host.Clock.FrameCount);
            }
        }
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void WithMultiTouchOffASecondFingerIsIgnored(bool multiTouch, int presses)
    {
        Recorder recorder = null!;
        using var host = UITestScene.Create(scene =>
        {
            var pad = UITestScene.Rect(UITestScene.Canvas(scene, "Main"), "pad", Centre, new Vector2(720f, 1280f));
            pad.AddComponent<Image>();
            recorder = pad.AddComponent<Recorder>();
        });
        // Set before the presses are queued. Neither finger is lifted, so TouchCount after the
        // frame is the number of fingers accepted: 2 with multi-touch on, 1 with it off.
        TouchInput.MultiTouchEnabled = multiTouch;
        TouchInput.Press(new Vector2(100f, 100f), 0);
        TouchInput.Press(new Vector2(200f, 200f), 1);
        host.RunFrames(1);
        Assert.Equal(presses, recorder.Events.Count(e => e.StartsWith("down", StringComparison.Ordinal)));
        Assert.Equal(presses, TouchInput.TouchCount);
    }

    [Fact]
    public void AScreenPointMappedByTheMainCameraFindsTheColliderOfTheElementUnderIt()
    {
        Collider2D left = null!, right = null!;
        using var host = UITestScene.Create(scene =>
        {
            var camera = scene.CreateObject("camera");
            camera.Tag = MainCamera.Tag;
            camera.AddComponent<Camera>().OrthographicSize = 3.2f;
            var canvas = UITestScene.Canvas(scene, "Board");
            // The colliders are given no size and are expected to take that of their element. They
            // cover x from 250 to 350 and from 370 to 470, which leaves a gap of 20 pixels with x
            // = 360 in it.
            left = UITestScene.Rect(canvas, "left", new Vector2(300f, 640f), new Vector2(100f, 100f)).AddComponent<BoxCollider2D>();
            right = UITestScene.Rect(canvas, "right", new Vector2(420f, 640f), new Vector2(100f, 100f)).AddComponent<BoxCollider2D>();
        });

        // Turns a screen point into the flat world point that physics asks for, dropping the
        // depth.
        Vector2 World(float x, float y)
        {
            var w = MainCamera.ScreenToWorldPoint(new Vector2(x, y));
            return new Vector2(w.X, w.Y);
        }

        Assert.Same(left, Physics2D.OverlapPoint(World(260f, 600f)));
        Assert.Same(right, Physics2D.OverlapPoint(World(460f, 680f)));
        Assert.Null(Physics2D.OverlapPoint(World(360f, 640f)));
        // A disabled collider drops out of the search at once, with no frame run in between.
        left.Enabled = false;
        Assert.Null(Physics2D.OverlapPoint(World(260f, 600f)));
    }
}
