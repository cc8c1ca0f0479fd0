/*
 * Drives the small UI and animation components of the framework with fixed time steps and checks
 * what they show after each one. Most tests build bare scene objects with NewObject, add the
 * component under test, set its fields and then step the host; NewFade and NewCarousel prepare the
 * larger set-ups. Timed results are compared frame by frame, so the expected values follow from
 * the step length and the duration. Some tests call the handlers directly, while others send drags
 * and taps through the host's input, where sorting order and colliders decide who receives them.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework.Tests;

public class WidgetTests
{
    /// <summary>
    /// Seconds per step. Four steps make one second, and 0.25 is exact in binary, so the summed
    /// times carry no rounding error.
    /// </summary>
    private const float Step = 0.25f;

    /// <summary>
    /// Only On is given a pivot here, and the pivot test at the end reads exactly this value back.
    /// </summary>
    private static readonly Sprite On = new("on", null, 0, 0, 10, 10, new Vector2(0.25f, 0.75f));
    private static readonly Sprite Off = new("off", null, 0, 0, 10, 10);

    private static SceneObject NewObject(string name = "widget", SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.SetParent(parent, keepWorldPosition: false);
        }

        return obj;
    }

    /// <summary>
    /// Tinted starts red with alpha 0.9, so a test can see whether a fade replaces the colour or
    /// only its alpha. Plain keeps the default colour. Nothing fades until the test starts it.
    /// </summary>
    private static (ImageFade Fade, Image Tinted, Image Plain, CanvasGroup Group) NewFade(bool alphaOnly, float duration = 1f)
    {
        var obj = NewObject();
        var tinted = NewObject("tinted", obj).AddComponent<Image>();
        tinted.Color = new Color(1f, 0f, 0f, 0.9f);
        var plain = NewObject("plain", obj).AddComponent<Image>();
        var fade = obj.AddComponent<ImageFade>();
        fade.canvasGroup = obj.AddComponent<CanvasGroup>();
        fade.image = new[] { tinted, plain };
        fade.duration = duration;
        fade.isAlphaOnly = alphaOnly;
        return (fade, tinted, plain, fade.canvasGroup);
    }

    private static bool Registered(Action step) => UpdateManager.Instance.Listeners.Contains(step);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ImageFadeStepsTheColourEachFrameAndEndsOnce(bool alphaOnly)
    {
        using var fx = new FrameworkHost().AtHome();
        var (fade, tinted, plain, group) = NewFade(alphaOnly);
        var ends = 0;

        // Starting the fade already sets the alpha to 0, before any step has run, and the earlier
        // 0.9 is dropped.
        fade.FadeInAlpha(() => ends++);
        Assert.Equal(0f, tinted.Color.A);

        var frames = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            fx.Host.Step(Step);
            frames.Add($"{group.Alpha:0.00}/{tinted.Color.R:0}{tinted.Color.G:0}/{tinted.Color.A:0.00}/{plain.Color.A:0.00}:{ends}");
        }

        // Red and green as digits: an alpha-only fade keeps the red tint (1, 0), while a full fade
        // overwrites it and green rises to 1.
        var tint = alphaOnly ? "10" : "11";
        // One second in steps of 0.25 gives 0.25, 0.50, 0.75 and 1.00. The end callback has run by
        // the end of the fourth step, and the fifth must not call it again.
        Assert.Equal(
            new[] { $"0.25/{tint}/0.25/0.25:0", $"0.50/{tint}/0.50/0.50:0", $"0.75/{tint}/0.75/0.75:0", $"1.00/{tint}/1.00/1.00:1", $"1.00/{tint}/1.00/1.00:1" },
            frames);
    }

    [Fact]
    public void AFadeOutDuringAFadeInRestartsAndReplacesTheEndCallback()
    {
        using var fx = new FrameworkHost().AtHome();
        var (fade, _, plain, _) = NewFade(alphaOnly: false);
        var ends = new List<string>();
        fade.FadeInAlpha(() => ends.Add("in"));
        fx.Host.Step(Step);
        fx.Host.Step(Step);

        // The fade-in stands at 0.5 here. The fade-out does not go on from there but starts at 1,
        // and the first callback is dropped without being called.
        fade.FadeOutAlpha(() => ends.Add("out"));
        Assert.Equal(1f, plain.Color.A);
        fx.Host.Step(Step);
        Assert.Equal(0.75f, plain.Color.A, 3);
        // Ten steps are 2.5 s, well past the 0.75 s still to go, so a late or repeated callback
        // would show in the list.
        fx.Host.RunFrames(10, Step);

        Assert.Equal(0f, plain.Color.A);
        Assert.Equal(new[] { "out" }, ends);
    }

    [Fact]
    public void AFadeOfNoDurationEndsAtItsFirstStepAndADestroyedFadeLeavesTheList()
    {
        using var fx = new FrameworkHost().AtHome();
        // With a duration of 0 there is no share of time to compute; the first step has to go
        // straight to full alpha and call the end.
        var (quick, _, plain, _) = NewFade(alphaOnly: false, duration: 0f);
        var ended = false;
        quick.FadeInAlpha(() => ended = true);
        fx.Host.Step(Step);
        Assert.True(ended);
        Assert.Equal(1f, plain.Color.A);

        var (slow, _, _, _) = NewFade(alphaOnly: false);
        slow.playOnAwake = true;
        fx.Host.Step(Step);
        // The count falls from 2 to 1 once the slow fade is destroyed in mid-run, so its
        // registration goes with its object.
        Assert.Equal(2, UpdateManager.Instance.Listeners.Count);
        slow.SceneObject.Destroy();
        fx.Host.Step(Step);
        Assert.Single(UpdateManager.Instance.Listeners);
    }

    [Fact]
    public void ImageFlashFadeBlinksWithAPauseBetweenFades()
    {
        using var fx = new FrameworkHost().AtHome();
        var (fade, _, plain, _) = NewFade(alphaOnly: false);
        var flash = fade.SceneObject.AddComponent<ImageFlashFade>();
        flash.interval = 0.5f;
        // The flash has found the ImageFade on its own object by itself, already when it was
        // added.
        Assert.Same(fade, flash.fade);

        var alphas = new List<float>();
        // The first step only starts the fade-out and still shows 1. Zero is reached at the fifth
        // step, and the pause of 0.5 s holds it for two more.
        for (var i = 0; i < 14; i++)
        {
            fx.Host.Step(Step);
            alphas.Add(MathF.Round(plain.Color.A, 2));
        }

        // Out over 1 s, 0.5 s pause, in over 1 s, pause, out again.
        Assert.Equal(new[] { 1f, 0.75f, 0.5f, 0.25f, 0f, 0f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 0.75f }, alphas);

        // Switched off during a fade-out at 0.75. The running fade still finishes, but no new one
        // starts. A whole blink cycle takes 3 s, or 12 steps, so an image still blinking would be
        // back at 0.75 at both checks.
        flash.Enabled = false;
        fx.Host.RunFrames(12, Step);
        Assert.Equal(0f, plain.Color.A);
        fx.Host.RunFrames(12, Step);
        Assert.Equal(0f, plain.Color.A);
    }

    [Fact]
    public void NumberCountUpShowsEachFramesShareAndEndsExactly()
    {
        using var fx = new FrameworkHost().AtHome();
        var obj = NewObject();
        var count = obj.AddComponent<NumberCountUpAnimation>();
        count.text = obj.AddComponent<Label>();
        count.duration = 1f;
        var ends = 0;
        count.OnEndCallback = () => ends++;

        count.StartCountUp(1234);
        var shown = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            fx.Host.Step(Step);
            shown.Add(count.text.Text);
        }

        // The share is cut down, not rounded: 1234 × 0.25 = 308.5 shows 308 and 1234 × 0.75 =
        // 925.5 shows 925. The last frame shows the exact number.
        Assert.Equal(new[] { "308", "617", "925", "1,234", "1,234" }, shown);
        Assert.Equal(1, ends);
        Assert.Equal(1234, count.CurrentNum);

        // The elapsed time is kept: a second count ends at once.
        count.StartCountUp(50);
        fx.Host.Step(Step);
        Assert.Equal("50", count.text.Text);
        // The callback stays set between counts, so the second count calls it too.
        Assert.Equal(2, ends);
    }

    [Fact]
    [ExpectsEngineException]
    public void AFailingEndCallbackRunsOnce()
    {
        using var fx = new FrameworkHost().AtHome();
        var count = NewObject().AddComponent<NumberCountUpAnimation>();
        // The count ends after two of the eight steps below. The callback throws at that point,
        // and the steps left over would call it again if the count were still running. No label is
        // assigned, and the count reaches its end without one.
        count.duration = 0.5f;
        var calls = 0;
        count.OnEndCallback = () =>
        {
            calls++;
            throw new InvalidOperationException("end failed");
        };

        count.StartCountUp(10);
        fx.Host.RunFrames(8, Step);

        Assert.Equal(1, calls);
        Assert.Single(UpdateManager.Instance.Listeners);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-1000, "-1,000")]
    public void NumberTextShowsItsNumberWithSeparators(int number, string expected)
    {
        using var fx = new FrameworkHost().AtHome();
        var obj = NewObject();
        var label = obj.AddComponent<Label>();
        label.Text = "stale";
        var text = obj.AddComponent<NumberText>();
        text.text = label;
        // Set first so that the case of 0 is a real change: the label has to go from "5" to "0".
        text.Number = 5;

        text.Number = number;

        Assert.Equal(number, text.Number);
        Assert.Equal(expected, label.Text);
    }

    /// <summary>A horizontal scroll area 100 wide over content 500 wide with <paramref name="pages"/> pages.</summary>
    private static (ScrollArea Area, ScrollSnapSelector Snap) NewCarousel(int pages)
    {
        // Above the home screen, whose deck ring takes drags at the centre.
        var canvas = NewObject("canvas");
        canvas.AddComponent<Canvas>().SortingOrder = 1;
        var root = NewObject("carousel", canvas);
        root.Rect.SizeDelta = new Vector2(100f, 100f);
        var content = NewObject("content", root);
        // The width is fixed whatever the number of pages, so 400 px are always hidden and a
        // position of 1 means scrolled by 400 px.
        content.Rect.SizeDelta = new Vector2(500f, 100f);
        for (var i = 0; i < pages; i++)
        {
            NewObject($"page{i}", content);
        }

        var area = root.AddComponent<ScrollArea>();
        area.Content = content;
        area.Vertical = false;
        area.Movement = ScrollMovement.Unrestricted;
        var snap = root.AddComponent<ScrollSnapSelector>();
        return (area, snap);
    }

    /// <summary>
    /// Five pages sit at 0, 0.25, 0.5, 0.75 and 1. Positions halfway between two pages go to the
    /// even index: 0.375 × 4 = 1.5 gives page 2, and 0.625 × 4 = 2.5 gives page 2 as well. With one
    /// page or none the target is 0.
    /// </summary>
    [Theory]
    [InlineData(5, 0.3f, 1, 0.25f)]
    [InlineData(5, 0.375f, 2, 0.5f)]
    [InlineData(5, 0.625f, 2, 0.5f)]
    [InlineData(5, 0.95f, 4, 1f)]
    [InlineData(2, 0.49f, 0, 0f)]
    [InlineData(1, 0.7f, 0, 0f)]
    [InlineData(0, 0.7f, 0, 0f)]
    public void ScrollSnapPicksTheNearestPageOnReleaseAndEasesOntoIt(int pages, float releasedAt, int index, float target)
    {
        using var fx = new FrameworkHost().AtHome();
        var (area, snap) = NewCarousel(pages);
        fx.Host.Step(1f / 60);
        area.HorizontalNormalizedPosition = releasedAt;

        // While a drag is under way the selector must leave the position alone, which the step
        // below checks.
        snap.OnBeginDrag(new PointerEventData());
        fx.Host.Step(1f / 60);
        Assert.Equal(releasedAt, area.HorizontalNormalizedPosition, 4);
        // The page is chosen within this call, so the index and target can be read before another
        // frame runs.
        snap.OnEndDrag(new PointerEventData());

        Assert.Equal(index, snap.CurrentIndex);
        // With a single page, dividing by pages - 1 would be 0 / 0, which is NaN and would spread
        // into the scroll position.
        Assert.False(float.IsNaN(snap._targetPosition.X));
        Assert.Equal(target, snap._targetPosition.X, 5);

        // Each frame closes 10 × 1/60 of the gap, then lands exactly.
        fx.Host.Step(1f / 60);
        // For a release at 0.3 with the target 0.25, the first frame reaches 0.3 - 0.05 / 6, about
        // 0.292.
        var expected = releasedAt + ((target - releasedAt) / 6f);
        Assert.Equal(expected, area.HorizontalNormalizedPosition, 3);
        fx.Host.RunFrames(200, 1f / 60);
        Assert.False(snap._isLerp);
        Assert.Equal(target, area.HorizontalNormalizedPosition, 4);
    }

    [Theory]
    [InlineData(5, 7, 4)]
    [InlineData(5, -2, 0)]
    [InlineData(5, 3, 3)]
    [InlineData(0, 3, 0)]
    [InlineData(1, 3, 0)]
    public void OnCenterClampsToThePagesThereAre(int pages, int asked, int index)
    {
        using var fx = new FrameworkHost().AtHome();
        var (area, snap) = NewCarousel(pages);

        // Asked for before the selector's first frame, as a scene's start-up may do.
        snap.OnCenter(asked);
        fx.Host.RunFrames(200, 1f / 60);

        // One page or none sits at 0.
        Assert.Equal(index, snap.CurrentIndex);
        // Page 3 of five sits at 3 / 4 = 0.75. The formula would divide by zero for one page, so
        // that case is split off.
        Assert.Equal(pages <= 1 ? 0f : index / (float)(pages - 1), area.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void ADraggedCarouselSnapsWhenTheFingerLifts()
    {
        using var fx = new FrameworkHost().AtHome();
        var (area, snap) = NewCarousel(5);
        area.Viewport = area.SceneObject;
        // The carousel root has no image, so this gives the drag a graphic to land on.
        area.SceneObject.AddComponent<GraphicCollider>();
        fx.Host.Step(1f / 60);
        // Starts from a known position, which the distance worked out below depends on.
        area.HorizontalNormalizedPosition = 0f;
        var centre = area.SceneObject.GetScreenRect().Center;

        // 120 px to the left over 400 hidden px: 0.3, nearest page 1.
        fx.Host.Input.Drag(centre, centre - new Vector2(120f, 0f), steps: 4);
        // Enough frames for the four drag steps and the release. The page is already chosen, while
        // the easing still has to run.
        fx.Host.RunFrames(8, 1f / 60);
        Assert.Equal(1, snap.CurrentIndex);
        fx.Host.RunFrames(200, 1f / 60);
        Assert.Equal(0.25f, area.HorizontalNormalizedPosition, 4);
    }

    /// <summary>
    /// A move to the right fires leftSwiped and a move to the left fires rightSwiped. The distance
    /// has to be greater than the threshold, so exactly 100 px fires nothing, and neither does a
    /// long swipe while a popup is open.
    /// </summary>
    [Theory]
    [InlineData(150f, false, "left")]
    [InlineData(-150f, false, "right")]
    [InlineData(60f, false, "")]
    [InlineData(-100f, false, "")]
    [InlineData(150f, true, "")]
    public void ASwipeBeyondTheThresholdFiresOnceByDirection(float moveX, bool popupOpen, string expected)
    {
        using var fx = new FrameworkHost().AtHome();
        if (popupOpen)
        {
            fx.WithPopups(FrameworkHost.PopupA);
        }

        var root = NewObject("swipe");
        // Sorted in front and stretched over the screen, so the drag from (360, 640) lands on this
        // object.
        root.AddComponent<Canvas>().SortingOrder = 50;
        root.Rect.Stretch();
        root.AddComponent<GraphicCollider>();
        var swipe = root.AddComponent<SwipeEventController>();
        swipe.thresholdWidth = 100f;
        var fired = new List<string>();
        swipe.leftSwiped.AddListener(() => fired.Add("left"));
        swipe.rightSwiped.AddListener(() => fired.Add("right"));
        fx.Host.Step(1f / 60);

        var start = new Vector2(360f, 640f);
        // The 30 px of vertical movement must not affect the result.
        fx.Host.Input.Drag(start, start + new Vector2(moveX, 30f));
        fx.Host.RunFrames(8);

        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : new[] { expected }, fired);
    }

    [Fact]
    public void AReleaseAfterAPressTakenUnderAPopupFiresNothing()
    {
        using var fx = new FrameworkHost().AtHome();
        var swipe = NewObject().AddComponent<SwipeEventController>();
        swipe.thresholdWidth = 100f;
        var fired = 0;
        swipe.leftSwiped.AddListener(() => fired++);
        swipe.OnPointerDown(new PointerEventData { Position = new Vector2(0f, 0f) });
        swipe.OnPointerUp(new PointerEventData { Position = new Vector2(300f, 0f) });
        // Shows that direct calls do fire without a popup, so the silence further down comes from
        // the popup alone.
        Assert.Equal(1, fired);

        fx.WithPopups(FrameworkHost.PopupA);
        swipe.OnPointerDown(new PointerEventData { Position = new Vector2(0f, 0f) });
        fx.Manager.ClosePopupScene();
        // The popup has to be gone before the release. What is tested is that a press made under
        // it stays void, and that the position of the earlier press is not used in its place.
        fx.RunUntilIdle();
        swipe.OnPointerUp(new PointerEventData { Position = new Vector2(300f, 0f) });

        Assert.Equal(1, fired);
    }

    [Fact]
    public void ToggleImageChangerFollowsItsToggle()
    {
        using var fx = new FrameworkHost().AtHome();
        var obj = NewObject();
        var image = obj.AddComponent<Image>();
        var toggle = obj.AddComponent<Toggle>();
        // Set before the changer is added, so the first sprite it shows has to be the off one.
        toggle.IsOn = false;
        var changer = obj.AddComponent<ToggleImageChanger>();
        changer._onImage = On;
        changer._offImage = Off;
        fx.Host.Step(Step);

        Assert.Same(toggle, changer._toggle);
        Assert.Same(Off, image.Sprite);
        // The sprite follows at once, with no step in between, both when code sets the value and
        // when the toggle is pressed.
        toggle.IsOn = true;
        Assert.Same(On, image.Sprite);
        toggle.Press();
        Assert.Same(Off, image.Sprite);
    }

    /// <summary>Counts the end notifications it gets.</summary>
    private sealed class EndCounter : Component, IAnimationEvent
    {
        public int Ended { get; private set; }

        public void OnAnimationEnded() => Ended++;
    }

    [Fact]
    public void AStateTellsItsObjectOnceEachTimeAPlayPassesItsEnd()
    {
        using var fx = new FrameworkHost().AtHome();
        var controller = new AnimatorController();
        controller.AddState("Idle", 1f, loop: true);
        // The behaviour sits on Open only, so the looping Idle state sends no end notifications.
        controller.AddState("Open", 0.5f).AddBehaviour<StateMachineEvent>();
        var obj = NewObject();
        var counter = obj.AddComponent<EndCounter>();
        var muted = obj.AddComponent<EndCounter>();
        // A disabled component on the same object must get no notification.
        muted.Enabled = false;
        var relay = obj.AddComponent<AnimationEvent>();
        var relayed = 0;
        relay.onEnded.AddListener(() => relayed++);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;

        animator.Play("Open");
        // Three steps are 0.75 s, past the 0.5 s length of Open. The four steps after that stay
        // beyond the end and must not notify again.
        fx.Host.RunFrames(3, Step);
        Assert.Equal(1, counter.Ended);
        fx.Host.RunFrames(4, Step);
        Assert.Equal(1, counter.Ended);

        // Passing layer 0 and time 0 plays the state from its start, so its end is passed a second
        // time.
        animator.Play("Open", 0, 0f);
        fx.Host.RunFrames(4, Step);

        Assert.Equal(2, counter.Ended);
        Assert.Equal(2, relayed);
        Assert.Equal(0, muted.Ended);
    }

    [Theory]
    [InlineData("ExecuteDestroy", "target gone")]
    [InlineData("OnAnimationDestroy", "self gone")]
    [InlineData("OnFlagAnime", "sprite on")]
    [InlineData("OffFlagAnime", "sprite off")]
    [InlineData("PlaySound", "playing se")]
    public void ClipsCallTheReceiversByName(string operation, string expected)
    {
        using var fx = new FrameworkHost().AtHome();
        var obj = NewObject();
        var target = NewObject("target");
        obj.AddComponent<AnimationDestroy>().target = target;
        obj.AddComponent<AnimationEndedDestroy>();
        var flag = obj.AddComponent<AnimationFlagEvent>();
        flag.image = obj.AddComponent<Image>();
        flag.onFlagSprite = On;
        flag.offFlagSprite = Off;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = new AudioClip("se", 1f);
        obj.AddComponent<AnimationSound>().source = source;
        var animator = obj.AddComponent<Animator>();

        // All the receivers sit on one object, so the name alone decides which of them acts.
        animator.SendEvent(operation);
        fx.Host.Step(Step);

        // Reports the first effect that holds, from top to bottom; "nothing" means that no
        // receiver acted.
        var state = target.IsDestroyed ? "target gone"
            : obj.IsDestroyed ? "self gone"
            : flag.image.Sprite is { } sprite ? $"sprite {sprite.Name}"
            : source.IsPlaying ? $"playing {source.Clip.Name}"
            : "nothing";
        Assert.Equal(expected, state);
    }

    /// <summary>
    /// The last particle can be born at 2 s and live for 1.5 s, so the effect may go after 3.5 s,
    /// which is 14 steps of 0.25 s. An effect that never plays has to stay, shown as -1.
    /// </summary>
    [Theory]
    [InlineData(true, 14)]
    [InlineData(false, -1)]
    public void AOneShotEffectGoesWhenItsLastParticleCanHaveDied(bool playOnAwake, int framesToGo)
    {
        using var fx = new FrameworkHost().AtHome();
        var effect = NewObject("effect");
        var particle = effect.AddComponent<ParticleSystem>();
        particle.PlayOnAwake = playOnAwake;
        particle.Duration = 2f;
        particle.StartLifetimeMin = 0.5f;
        particle.StartLifetimeMax = 1.5f;
        var destroyer = effect.AddComponent<OneshotParticleDestroy>();
        destroyer.particle = particle;
        destroyer.destroyTarget = effect;

        var frames = 0;
        // The limit of 40 steps, or 10 s, ends the loop for the effect that stays.
        while (!effect.IsDestroyed && frames < 40)
        {
            fx.Host.Step(Step);
            frames++;
        }

        // The effect is found destroyed after the fifteenth step, one more than the 14 that its
        // time takes, hence the subtraction.
        Assert.Equal(framesToGo, effect.IsDestroyed ? frames - 1 : -1);
    }

    [Fact]
    public void SmallHelpersBringToFrontTakeTapsAndReadThePivot()
    {
        using var fx = new FrameworkHost().AtHome();
        var parent = NewObject("parent");
        var first = NewObject("first", parent);
        NewObject("second", parent);
        // Moves the object behind its siblings in the child order, to the last place.
        first.AddComponent<PressLayerChanger>().OnPressed();
        Assert.Equal(new[] { "second", "first" }, parent.GetChildren().Select(c => c.Name));

        var root = NewObject("blocker");
        root.AddComponent<Canvas>().SortingOrder = 60;
        root.Rect.Stretch();
        // The button has no image, so the collider is the graphic that takes the tap.
        var collider = root.AddComponent<GraphicCollider>();
        var taps = 0;
        root.AddComponent<Button>().OnClick.AddListener(() => taps++);
        fx.Host.Input.Tap(new Vector2(100f, 100f));
        fx.Host.Step(Step);
        Assert.Equal(1, taps);
        Assert.IsAssignableFrom<Graphic>(collider);

        var pivot = NewObject("pivot");
        var sprite = pivot.AddComponent<PivotOffsetSprite>();
        sprite.image = pivot.AddComponent<Image>();
        sprite.image.Sprite = On;
        // The pivot is read after one step, with the sprite already in place.
        fx.Host.Step(Step);
        Assert.Equal(new Vector2(0.25f, 0.75f), sprite.Pivot);
    }
}
