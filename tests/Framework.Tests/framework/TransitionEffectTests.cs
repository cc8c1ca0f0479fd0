/*
 * Tests the timing and end poses of the fade, scale and slide effects, and the boot step that
 * starts the first fade. Effects run on the host's frames and report through a callback, so tests
 * record the frame of that report or run until a flag is set. EnterEffect covers or moves away the
 * old view or grows a popup in, and ExitEffect undoes it. Durations are short and set by the
 * helpers, so expected frame counts follow from them at 60 frames per second.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Curves;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework.Tests;

public class TransitionEffectTests
{
    [Fact]
    public void AtSixtyFramesPerSecondTheFadeIsBlackAfterHalfASecondAndReportsTwoFramesAfterFullBlack()
    {
        using var fx = new FrameworkHost();
        var fade = new SceneObject("fadeTransition").AddComponent<TransitionFade>();
        var reported = -1;
        var start = fx.Frame;
        fade.EnterEffect(() => reported = fx.Frame);

        // The first entry is the alpha before any frame has run, which keeps list index and
        // elapsed frames equal.
        var alphas = new List<float> { fade.FadeImage!.Color.A };
        // The limit of 100 entries ends the loop if the fade never reports; reported then stays -1
        // and the comparison below fails.
        while (reported < 0 && alphas.Count < 100)
        {
            fx.Host.Step(1f / 60f);
            alphas.Add(fade.FadeImage.Color.A);
        }

        // Frame index i of the list is frame start + i.
        var black = alphas.FindIndex(a => a >= 1f);
        // Half a second at 60 frames per second is 30 frames; one frame either way is allowed for
        // rounding in the summed time.
        Assert.InRange(black, 29, 31);
        // The alpha runs past 1 before it is set to exactly 1, and this finds the frame of that
        // correction. First throws if the alpha never went above 1.
        var setToOne = Enumerable.Range(1, alphas.Count - 1).First(i => alphas[i] == 1f && alphas[i - 1] > 1f);
        Assert.Equal(start + setToOne + 2, reported);
        Assert.Equal(TransitionFade.FADE_COLOR, fade.FadeImage.Color);
        Assert.Equal(100, fade.FadeCanvas!.SortingOrder);
    }

    [Fact]
    public void TheFadeOutRemovesItsLayerAndItsOwnObjectBeforeItReports()
    {
        using var fx = new FrameworkHost();
        var fade = new SceneObject("fadeTransition").AddComponent<TransitionFade>();
        var entered = false;
        var exited = false;
        fade.EnterEffect(() => entered = true);
        fx.Host.RunUntil(() => entered);
        // Taken before the exit starts, because the test checks afterwards that this very object
        // was destroyed.
        var layer = fade.FadeCanvas!.SceneObject;
        var fadeObjectGoneAtReport = false;
        fade.ExitEffect(() =>
        {
            exited = true;
            // Inside the report the fade image's object only has to be inactive; the destruction
            // of the layer and the effect is checked after one more frame.
            fadeObjectGoneAtReport = !fade.FadeImage!.SceneObject.ActiveSelf;
        });
        fx.Host.RunUntil(() => exited);
        fx.RunFrames(1);

        Assert.True(fadeObjectGoneAtReport);
        Assert.True(layer.IsDestroyed);
        Assert.True(fade.IsDestroyed);
    }

    public static TheoryData<float, bool> ScaleCases => new()
    {
        // scale rate, whether the curve overshoots and ends away from 1
        { 1f, false },
        { 0.8f, false },
        { 1.25f, true },
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void APopupEndsItsGrowAtScaleOneAndItsShrinkAtZeroOverAClearBackdrop(float rate, bool oddCurve)
    {
        using var fx = new FrameworkHost();
        // The odd curve ends at 0.9 instead of 1, so a final scale of exactly 1 can come only from
        // an end pose set separately from the animation.
        var (scale, window, backdrop) = NewScale(fx, rate, oddCurve ? Curve.Linear(0f, 0f, 1f, 0.9f) : null);
        var entered = false;
        var exited = false;

        scale.EnterEffect(() => entered = true);
        // Checked right after the call, before any frame: the backdrop must start clear and not
        // show its former colour for a moment.
        Assert.Equal(0f, backdrop.Color.A);
        fx.Host.RunUntil(() => entered);
        Assert.Equal(Vector3.One, window.LocalScale);
        Assert.Equal(0.75f, backdrop.Color.A, 3);

        scale.ExitEffect(() => exited = true);
        fx.Host.RunUntil(() => exited);
        Assert.Equal(Vector3.Zero, window.LocalScale);
        Assert.Equal(0f, backdrop.Color.A);
    }

    [Fact]
    public void TheLastAnimatedPoseIsDrawnOneFrameBeforeTheEndPoseAndTheReport()
    {
        using var fx = new FrameworkHost();
        // At rate 0.5 the last animated scale is 0.5, well away from the end scale 1, so the two
        // poses can be told apart by frame.
        var (scale, window, _) = NewScale(fx, 0.5f, null);
        var reported = -1;
        scale.EnterEffect(() => reported = fx.Frame);

        fx.Host.RunUntil(() => window.LocalScale.X >= 0.5f);
        var lastPose = fx.Frame;
        // Progress has already reached its end here while the callback has not run: the report
        // belongs to the next frame, together with the end pose.
        Assert.Equal(1f, scale.Progress);
        Assert.Equal(-1, reported);
        fx.RunFrames(1);
        Assert.Equal(lastPose + 1, reported);
        Assert.Equal(Vector3.One, window.LocalScale);
    }

    [Theory]
    [InlineData("scale")]
    [InlineData("slide")]
    public void AnExitStartedWhileTheEnterPlaysRestartsTheEffectsOneClockAndBothEndByIt(string kind)
    {
        // Measures an undisturbed exit in a separate host, so the comparison does not depend on a
        // frame count written into the test.
        int LoneExitFrames()
        {
            using var fx = new FrameworkHost();
            var effect = NewEffect(fx, kind);
            var done = false;
            var start = fx.Frame;
            effect.ExitEffect(() => done = true);
            fx.Host.RunUntil(() => done);
            return fx.Frame - start;
        }

        var lone = LoneExitFrames();
        using var fx = new FrameworkHost();
        var effect = NewEffect(fx, kind);
        int entered = -1, exited = -1;
        effect.EnterEffect(() => entered = fx.Frame);
        // Six frames are a tenth of a second, about half of the 0.2 second effect, so the enter is
        // still playing when the exit starts.
        fx.RunFrames(6);
        var exitStart = fx.Frame;
        effect.ExitEffect(() => exited = fx.Frame);
        fx.Host.RunUntil(() => entered >= 0 && exited >= 0, maxFrames: 120);

        // The enter task updates the shared progress first, so the exit sees the end in that same frame and
        // the enter reports one frame later.
        Assert.Equal(exitStart + lone - 1, exited);
        Assert.Equal(exited + 1, entered);
    }

    /// <summary>
    /// Gives either kind of effect the same duration of 0.2 seconds, so one theory can treat both
    /// alike.
    /// </summary>
    private static TransitionBase NewEffect(FrameworkHost fx, string kind)
    {
        if (kind == "scale")
        {
            return NewScale(fx, 1f, null).Scale;
        }

        var slide = new SceneObject("Transition").AddComponent<TransitionSlide>();
        slide._slideTime = 0.2f;
        slide._rootObjects = new[] { new SceneObject("Root") };
        return slide;
    }

    [Fact]
    public void ASlidesExitEndsWithEveryRootAtZeroEvenWhenItsXWasNot()
    {
        using var fx = new FrameworkHost();
        var root = new SceneObject("Root") { LocalPosition = new Vector3(40f, 7f, 0f) };
        var slide = new SceneObject("Transition").AddComponent<TransitionSlide>();
        slide._rootObjects = new[] { root };
        slide._moveWidth = 1280f;
        var exitStarts = 0;
        slide._onExitStart.AddListener(() => exitStarts++);
        var entered = false;
        var exited = false;

        slide.EnterEffect(() => entered = true);
        fx.Host.RunUntil(() => entered);
        // Entering moves the root away by the set width along Y and clears its X, from (40, 7) to
        // (0, -1280).
        Assert.Equal(new Vector3(0f, -1280f, 0f), root.LocalPosition);
        // The exit-start event has fired by the end of EnterEffect, the half that moves the
        // current screen away.
        Assert.Equal(1, exitStarts);
        Assert.Equal(0f, slide.CollisionImage!.Color.A);
        // The image is fully transparent yet still a raycast target, so it can catch touches
        // without being seen.
        Assert.True(slide.CollisionImage.RaycastTarget);

        // Pushes X off zero again, so that the exit is seen to reset it and not only to bring Y
        // back.
        root.LocalPosition = new Vector3(25f, -1280f, 0f);
        slide.ExitEffect(() => exited = true);
        fx.Host.RunUntil(() => exited);
        Assert.Equal(Vector3.Zero, root.LocalPosition);
    }

    [Theory]
    [InlineData("slide")]
    [InlineData("scale")]
    public void WithTheTimeScaleDoubledSlidesAndScalesTakeHalfTheirTime(string kind)
    {
        int FramesAt(float timeScale)
        {
            using var fx = new FrameworkHost();
            fx.Host.Clock.TimeScale = timeScale;
            TransitionBase effect;
            if (kind == "slide")
            {
                var slide = new SceneObject("Transition").AddComponent<TransitionSlide>();
                slide._slideTime = 0.5f;
                effect = slide;
            }
            else
            {
                var scale = NewScale(fx, 1f, null).Scale;
                scale._scaleTime = 0.5f;
                effect = scale;
            }

            var done = false;
            effect.EnterEffect(() => done = true);
            // RunUntil returns the number of frames it ran, which is the measured length of the
            // effect.
            return fx.Host.RunUntil(() => done);
        }

        // Progress reaches 1 after 30 frames of a half-second effect, and the report follows one frame later.
        Assert.Equal(31, FramesAt(1f));
        // At double speed the half second passes in 15 frames, plus the one frame until the
        // report.
        Assert.Equal(16, FramesAt(2f));
    }

    [Fact]
    public void TheBootStepSetsSixtyFramesSwitchesTheLogOffAndFadesToTitleOnceTheNewManagerIsIdle()
    {
        using var fx = new FrameworkHost();
        // Both settings start out opposite to what the boot step sets, so the assertions below
        // cannot pass by default.
        fx.Host.Clock.TargetFrameRate = 30;
        EngineLog.OutputEnabled = true;
        fx.Host.Scenes.Load(SceneName.Boot);
        Assert.False(TransitionManager.IsExistInstance);

        fx.RunFrames(1);
        Assert.Equal(60, fx.Host.Clock.TargetFrameRate);
        Assert.False(EngineLog.OutputEnabled);
        Assert.True(TransitionManager.IsExistInstance);
        Assert.True(TransitionManager.Instance.IsTransition);
        Assert.Equal(SceneName.Title, TransitionManager.Instance.NowSceneName);
        Assert.NotNull(Component.FindFirst<TransitionFade>());

        // The trace entry marks the end of the whole change, including the fade back, and not just
        // the loading of Title.
        var frames = fx.Host.RunUntil(() => fx.Trace.Contains("scene Title"));
        Assert.Equal(new[] { SceneName.Title }, fx.Loaded());
        // Half a second to black, its two held frames, the load, half a second back: about 70 frames at 60.
        Assert.InRange(frames, 64, 72);
        Assert.Null(Component.FindFirst<TransitionFade>());
    }

    [Fact]
    public void TheBootStepWaitsWhileTheManagerIsBusy()
    {
        using var fx = new FrameworkHost();
        // Set by hand, the flag keeps the manager busy with no effect running, so only clearing it
        // lets the boot step go on.
        TransitionManager.Instance.IsTransition = true;
        fx.Host.Scenes.Load(SceneName.Boot);
        fx.RunFrames(5);
        Assert.Null(Component.FindFirst<TransitionFade>());

        TransitionManager.Instance.IsTransition = false;
        fx.RunFrames(1);
        Assert.NotNull(Component.FindFirst<TransitionFade>());
        Assert.Equal(SceneName.Title, TransitionManager.Instance.NowSceneName);
    }

    /// <summary>
    /// Builds a popup effect with its window and backdrop as separate objects, for tests to read
    /// their poses directly. Without a curve the effect keeps its default settings.
    /// </summary>
    private static (TransitionScale Scale, SceneObject Window, Engine.UI.Image Backdrop) NewScale(FrameworkHost fx, float rate, Curve? curve)
    {
        var window = new SceneObject("Window");
        var backdrop = new SceneObject("Background").AddComponent<Engine.UI.Image>();
        var scale = new SceneObject("Transition").AddComponent<TransitionScale>();
        scale._scaleRate = rate;
        scale._scaleTime = 0.2f;
        scale._rootObjects = new[] { window };
        scale._grayBackground = backdrop;
        if (curve is not null)
        {
            scale._uiSettings = new UISettings { TransformAnimation = curve };
        }

        return (scale, window, backdrop);
    }
}
