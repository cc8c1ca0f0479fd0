/*
 * Tests the manager that runs scene changes and popups one at a time under a lock, IsTransition.
 * Popups asked for while it is held wait in a queue, open ones sit on a stack, and scene changes
 * either wait in WaitingChanges or are refused with a busy message. Most tests begin at home, with
 * Home loaded on Main, start something that takes the lock, ask for a second thing some frames
 * later and run until idle. They then compare the loaded scenes, the stack and the trace of
 * finished steps, whose order is part of the contract.
 */
using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework.Tests;

public class TransitionManagerTests
{
    private const string A = FrameworkHost.PopupA;
    private const string B = FrameworkHost.PopupB;
    private const string C = FrameworkHost.PopupC;

    /// <summary>
    /// The switch takes the lock first, so both popups must go to the queue. Each open callback
    /// records the queue and stack sizes at the moment it runs, which proves that the openings do
    /// not overlap.
    /// </summary>
    [Fact]
    public void PopupsAskedForDuringAScreenSwitchOpenAfterItInRequestOrderOneAfterAnother()
    {
        using var fx = new FrameworkHost().AtHome();
        var opened = new List<string>();
        fx.Manager.TransitionMainScene(fx.EffectOf<TransitionSlide>(SceneName.Home), FrameworkHost.ScreenB);
        fx.Manager.LoadPopupScene(A, () => opened.Add($"{A} queue={fx.Manager.OpenPopupQueue.Count} stack={fx.Manager.PopupStack.Count}"), null);
        fx.Manager.LoadPopupScene(B, () => opened.Add($"{B} queue={fx.Manager.OpenPopupQueue.Count} stack={fx.Manager.PopupStack.Count}"), null);
        Assert.Equal(new[] { A, B }, fx.Manager.OpenPopupQueue.Select(e => e.sceneName));
        Assert.Empty(fx.Manager.PopupStack);

        fx.RunUntilIdle();

        Assert.Equal(new[] { "scene ScreenB", "popup+ PopupA", "popup+ PopupB" }, fx.Trace);
        // B was still waiting when A had finished opening.
        Assert.Equal(new[] { "PopupA queue=1 stack=1", "PopupB queue=0 stack=2" }, opened);
        // Stack names are listed from the top down, so the popup opened last comes first.
        Assert.Equal(new[] { B, A }, fx.StackNames());
    }

    [Fact]
    public void APopupAskedForWhileAnotherOpensWaitsForThatOnesEnterEffect()
    {
        using var fx = new FrameworkHost().AtHome();
        fx.Manager.LoadPopupScene(A, null, null);
        // Three frames bring A into its opening but not to the end of it, so B is asked for while
        // the lock is held.
        fx.RunFrames(3);
        fx.Manager.LoadPopupScene(B, null, null);
        Assert.Equal(new[] { A }, fx.StackNames());
        Assert.Single(fx.Manager.OpenPopupQueue);

        // The first trace entry is A's finished opening, so the run stops in that very frame.
        fx.Host.RunUntil(() => fx.Trace.Count > 0);
        Assert.Equal(new[] { "popup+ PopupA" }, fx.Trace);
        // B has moved from the queue to the stack in the frame in which A finished, but its own
        // opening is still under way.
        Assert.Equal(new[] { B, A }, fx.StackNames());
        Assert.Equal(PopupState.Opening, fx.Manager.PopupStack.Peek().State);

        fx.RunUntilIdle();
        Assert.Equal(new[] { "popup+ PopupA", "popup+ PopupB" }, fx.Trace);
    }

    public static TheoryData<string> Effects => new() { "popup opening", "popup closing", "screen switch" };

    /// <summary>
    /// Starts one effect per case with A already open and tries to close in the middle of it. The
    /// request is dropped, not postponed, so the final stack shows only what the effect itself did.
    /// </summary>
    [Theory]
    [MemberData(nameof(Effects))]
    public void ClosingTheTopPopupDuringAnEffectIsIgnored(string effect)
    {
        using var fx = new FrameworkHost().AtHome().WithPopups(A);
        switch (effect)
        {
            case "popup opening":
                fx.Manager.LoadPopupScene(B, null, null);
                break;
            // B is opened completely first, so that the effect under test is B's closing and A is
            // left below it.
            case "popup closing":
                fx.Manager.LoadPopupScene(B, null, null);
                fx.RunUntilIdle();
                fx.Manager.ClosePopupScene();
                break;
            default:
                fx.Manager.TransitionMainScene(fx.EffectOf<TransitionSlide>(SceneName.Home), FrameworkHost.ScreenB);
                break;
        }

        fx.RunFrames(2);
        Assert.True(fx.Manager.IsTransition);
        // Compared before and after the close without a frame in between, so the effect's own
        // progress cannot hide a change.
        var before = fx.StackNames();
        fx.Manager.ClosePopupScene();
        Assert.Equal(before, fx.StackNames());

        fx.RunUntilIdle();
        // Only the opening adds B to the stack; closing B and switching the screen both leave A
        // alone.
        var expected = effect == "popup opening" ? new[] { B, A } : new[] { A };
        Assert.Equal(expected, fx.StackNames());
    }

    [Fact]
    public void AClosedPopupTakesNoTouchWhileItsSceneIsStillUnloading()
    {
        using var fx = new FrameworkHost().AtHome().WithPopups(A);
        var centre = fx.Host.ScreenSize / 2;
        // The popup has to take touches at the centre while it is open, or the negative check at
        // the end would prove nothing.
        Assert.Contains(PuzzleBattle.Engine.UI.UIRaycaster.RaycastAll(fx.Host, centre), h => h.SceneObject.Scene.Name == A);
        fx.Manager.ClosePopupScene();
        fx.Host.RunUntil(() => fx.Trace.Contains("popup- " + A));

        // The scene is still loaded at this moment, so the missing hit is not merely the result of
        // an unloaded scene.
        Assert.Contains(A, fx.Loaded());
        Assert.DoesNotContain(PuzzleBattle.Engine.UI.UIRaycaster.RaycastAll(fx.Host, centre), h => h.SceneObject.Scene.Name == A);
    }

    /// <summary>
    /// A takes the lock, so everything after it queues up. Loading is asked for twice, yet one
    /// named close runs one callback and leaves only B waiting.
    /// </summary>
    [Fact]
    public void NamedCloseOfAQueuedLoadingRunsItsCloseCallbackOnceAndItNeverOpens()
    {
        using var fx = new FrameworkHost().AtHome();
        var closed = new List<string>();
        fx.Manager.LoadPopupScene(A, null, null);
        fx.Manager.LoadPopupScene(SceneName.Loading, null, closed.Add);
        fx.Manager.LoadPopupScene(B, null, null);
        fx.Manager.LoadPopupScene(SceneName.Loading, null, closed.Add);

        fx.Manager.ClosePopupScene(SceneName.Loading);
        // No frame has run since the close, so a queued popup's close callback runs within the
        // call itself.
        Assert.Equal(new[] { SceneName.Loading }, closed);
        Assert.Equal(new[] { B }, fx.Manager.OpenPopupQueue.Select(e => e.sceneName));

        fx.RunUntilIdle();
        Assert.Equal(new[] { "popup+ PopupA", "popup+ PopupB" }, fx.Trace);
        Assert.DoesNotContain(SceneName.Loading, fx.Loaded());
        Assert.Single(closed);
    }

    /// <summary>
    /// Loading lies under A on the stack. A named close takes it out from below without the lock
    /// and without its close callback, unlike a close of the top popup.
    /// </summary>
    [Fact]
    public void NamedCloseOfLoadingUnderAMessageBoxLeavesTheBoxOnTopAndTheLockAlone()
    {
        using var fx = new FrameworkHost().AtHome().WithPopups(SceneName.Loading, A);
        var closeCallbackRan = false;
        // The stack enumerates from the top, so Last is the bottom entry, here Loading.
        fx.Manager.PopupStack.Last().closeCallback = _ => closeCallbackRan = true;

        fx.Manager.ClosePopupScene(SceneName.Loading);
        Assert.False(fx.Manager.IsTransition);
        Assert.Equal(new[] { A }, fx.StackNames());
        // The entry leaves the stack at once, but its scene needs further frames to unload.
        fx.Host.RunUntil(() => !fx.Loaded().Contains(SceneName.Loading));

        Assert.False(fx.Manager.IsTransition);
        Assert.Equal(new[] { A }, fx.StackNames());
        Assert.Equal(new[] { "popup- Loading" }, fx.Trace);
        Assert.False(closeCallbackRan);
    }

    [Fact]
    public void AWholeSceneFadeWithOpenPopupsEmptiesTheStackAtOnceWithoutCloseCallbacks()
    {
        using var fx = new FrameworkHost().AtHome().WithPopups(A, B);
        var closed = new List<string>();
        foreach (var entry in fx.Manager.PopupStack)
        {
            // Callbacks are attached to the open entries afterwards, so any call during the scene
            // change would be recorded.
            entry.closeCallback = closed.Add;
        }

        fx.Manager.LoadSceneFadeEffect(SceneName.Title, false, null);
        // Checked before any frame runs: the fade drops the popups when it is asked for and not
        // when the new scene arrives.
        Assert.Empty(fx.Manager.PopupStack);
        fx.Manager.LoadPopupScene(C, null, null);

        fx.RunUntilIdle();
        Assert.Empty(closed);
        // The scene change does not empty the queue: a popup asked for meanwhile opens over the new scene.
        Assert.Equal(new[] { SceneName.Title, C }, fx.Loaded());
        Assert.Equal(new[] { "popup- PopupB", "popup- PopupA", "scene Title", "popup+ PopupC" }, fx.Trace);
        Assert.False(fx.Manager.IsMainScene);
        // Title is loaded as a whole scene and not onto Main, so no added scene is remembered any
        // more.
        Assert.Equal(string.Empty, fx.Manager.LastAddSceneName);
    }

    /// <summary>
    /// An ordinary close would be ignored during the switch. The waiting variant holds its request
    /// until the lock is free, which the trace order shows.
    /// </summary>
    [Fact]
    public void TheWaitingCloseClosesTheTopPopupOnceTheLockIsFree()
    {
        using var fx = new FrameworkHost().AtHome().WithPopups(A);
        fx.Manager.TransitionMainScene(fx.EffectOf<TransitionSlide>(SceneName.Home), FrameworkHost.ScreenB);
        fx.Manager.ClosePopupSceneWait();
        fx.RunUntilIdle();

        Assert.Equal(new[] { "scene ScreenB", "popup- PopupA" }, fx.Trace);
        Assert.Empty(fx.Manager.PopupStack);
    }

    [Fact]
    public void AnAddedSceneIsLaidOverTheCurrentOneAndRevealedByItsOwnEffect()
    {
        // Starts on Title and not at home, because here the added scene must leave the scene below
        // it loaded.
        using var fx = new FrameworkHost();
        fx.Manager.LoadSceneFadeEffect(SceneName.Title, false, null);
        fx.RunUntilIdle();
        fx.WithPopups(A);

        fx.Manager.TransitionAddScene(FrameworkHost.ScreenB);
        Assert.True(fx.Manager.IsTransition);
        fx.RunUntilIdle();

        Assert.Equal(new[] { SceneName.Title, A, FrameworkHost.ScreenB }, fx.Loaded());
        Assert.Equal(new[] { "scene ScreenB" }, fx.Trace);
        // The added scene and the whole scene are remembered separately, so adding ScreenB leaves
        // Title as the last scene.
        Assert.Equal(FrameworkHost.ScreenB, fx.Manager.LastAddSceneName);
        Assert.Equal(SceneName.Title, fx.Manager.LastSceneName);
        Assert.Equal(new[] { A }, fx.StackNames());
        // The root rests at zero once the added scene's own effect has finished revealing it.
        Assert.Equal(System.Numerics.Vector3.Zero, fx.EffectOf<TransitionSlide>(FrameworkHost.ScreenB)._rootObjects[0].LocalPosition);
    }

    /// <summary>
    /// The interrupt is a leaving step that runs before a switch, and a last value of false calls
    /// the switch off. It is used up either way, so the repeat below runs without it.
    /// </summary>
    [Fact]
    public void AnInterruptEndingInFalseAbandonsTheSwitchAndIsConsumed()
    {
        using var fx = new FrameworkHost().AtHome();
        var slide = fx.EffectOf<TransitionSlide>(SceneName.Home);
        var runs = 0;
        fx.Manager.InterruptTransition = () => Steps(() => runs++, "saving", false);

        fx.Manager.TransitionMainScene(slide, FrameworkHost.ScreenB);
        fx.RunFrames(5);

        Assert.Equal(1, runs);
        Assert.False(fx.Manager.IsTransition);
        // An abandoned switch must not even have started the slide, since the current screen stays
        // in place.
        Assert.False(slide.IsPlaying);
        Assert.Null(fx.Manager.InterruptTransition);
        Assert.Equal(SceneName.Home, fx.Manager.LastAddSceneName);

        fx.Manager.TransitionMainScene(slide, FrameworkHost.ScreenB);
        fx.RunUntilIdle();
        Assert.Equal(1, runs);
        Assert.Equal(new[] { "scene ScreenB" }, fx.Trace);
        Assert.Equal(new[] { SceneName.Main, FrameworkHost.ScreenB }, fx.Loaded());
    }

    /// <summary>
    /// The yielded wait can never be met, so the switch can begin only if the manager merely
    /// advances the steps. The lock is still free after the call and after one frame, and taken
    /// after two. The closing null does not call the switch off.
    /// </summary>
    [Fact]
    public void AnInterruptAdvancesOneStepPerFrameWithoutWaitingForWhatItYields()
    {
        using var fx = new FrameworkHost().AtHome();
        fx.Manager.InterruptTransition = () => Steps(() => { }, Wait.Until(() => false), null);

        fx.Manager.TransitionMainScene(fx.EffectOf<TransitionSlide>(SceneName.Home), FrameworkHost.ScreenB);
        Assert.False(fx.Manager.IsTransition);
        fx.RunFrames(1);
        Assert.False(fx.Manager.IsTransition);
        fx.RunFrames(1);
        Assert.True(fx.Manager.IsTransition);
        Assert.Equal(FrameworkHost.ScreenB, fx.Manager.NowSceneName);
    }

    [Fact]
    public void ASwitchApprovedByAnInterruptWaitsForTheLoadingPopupItsLeavingStepShowed()
    {
        using var fx = new FrameworkHost().AtHome();
        // Captures the log for the check at the end, that a switch approved by its interrupt waits
        // for the popup silently.
        using var log = EngineLog.Capture();
        // The leaving step sends its request under "Loading", whose reply arrives before the popup has grown in.
        fx.Manager.InterruptTransition = () => Steps(
            () => fx.Manager.LoadPopupScene(SceneName.Loading, null, null),
            null,
            new Action(() => fx.Manager.ClosePopupScene(SceneName.Loading)),
            true);
        var slide = fx.EffectOf<TransitionSlide>(SceneName.Home);

        fx.Manager.TransitionMainScene(slide, FrameworkHost.ScreenB);
        fx.RunUntilIdle();

        // The switch has to be the last finished step, after whatever the Loading popup still had
        // to do.
        Assert.Equal("scene ScreenB", fx.Trace.Last());
        Assert.Equal(new[] { SceneName.Main, FrameworkHost.ScreenB }, fx.Loaded());
        Assert.False(log.Contains(TransitionManager.BusyMessage.Trim()));
    }

    /// <summary>
    /// After one frame the leaving step is still waiting for its reply; after four its closing
    /// action has run. A second switch has to be refused at both moments, so the guard must cover
    /// the whole stretch and not only the time the lock is held.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ASecondSwitchAskedForWhileTheLeavingStepRunsIsRefusedAndTheStepRunsOnce(int framesBetween)
    {
        using var fx = new FrameworkHost().AtHome();
        var runs = 0;
        // The leaving step sends under "Loading"; the reply comes three frames later.
        fx.Manager.InterruptTransition = () => Steps(
            () =>
            {
                runs++;
                fx.Manager.LoadPopupScene(SceneName.Loading, null, null);
            },
            null,
            null,
            new Action(() => fx.Manager.ClosePopupScene(SceneName.Loading)),
            true);
        var slide = fx.EffectOf<TransitionSlide>(SceneName.Home);

        fx.Manager.TransitionMainScene(slide, FrameworkHost.ScreenB);
        fx.RunFrames(framesBetween);
        fx.Manager.TransitionMainScene(slide, SceneName.Home);
        fx.RunUntilIdle();

        // The refused request must not start the leaving step again, since that would send its
        // request twice.
        Assert.Equal(1, runs);
        Assert.Equal(new[] { SceneName.Main, FrameworkHost.ScreenB }, fx.Loaded());
        // Popup entries are filtered out because Loading may leave its own traces; only the count
        // of scene changes matters here.
        Assert.Equal(new[] { "scene ScreenB" }, fx.Trace.Where(t => t.StartsWith("scene", StringComparison.Ordinal)));
        Assert.Contains(fx.Log.Entries, e => e.Text == " 遷移演出中です。");

        // Once the switch is done the next one goes ahead.
        fx.Manager.TransitionMainScene(fx.EffectOf<TransitionSlide>(FrameworkHost.ScreenB), SceneName.Home);
        fx.RunUntilIdle();
        Assert.Equal(new[] { SceneName.Main, SceneName.Home }, fx.Loaded());
    }

    /// <summary>
    /// The first step counts its run and the second throws. The switch is abandoned with the lock
    /// free and Home still loaded, so the manager can take another request.
    /// </summary>
    [Fact]
    [ExpectsEngineException]
    public void AFailingLeavingStepAbandonsTheSwitchAndTheNextRequestRunsItAgain()
    {
        using var fx = new FrameworkHost().AtHome();
        var runs = 0;
        fx.Manager.InterruptTransition = () => Steps(() => runs++, new Action(() => throw new InvalidOperationException("save fault")), true);
        var slide = fx.EffectOf<TransitionSlide>(SceneName.Home);

        fx.Manager.TransitionMainScene(slide, FrameworkHost.ScreenB);
        fx.RunUntilIdle();
        Assert.True(fx.Log.Contains("save fault", LogType.Exception));
        Assert.False(fx.Manager.IsTransition);
        Assert.Equal(new[] { SceneName.Main, SceneName.Home }, fx.Loaded());

        // A new leaving step is installed for the second attempt; the count going from 1 to 2
        // shows that it ran and that the failure blocked nothing.
        fx.Manager.InterruptTransition = () => Steps(() => runs++, true);
        fx.Manager.TransitionMainScene(slide, FrameworkHost.ScreenB);
        fx.RunUntilIdle();
        Assert.Equal(2, runs);
        Assert.Equal(new[] { SceneName.Main, FrameworkHost.ScreenB }, fx.Loaded());
    }

    /// <summary>
    /// Combines three moments of closing with two orders of asking for the next popup, which makes
    /// six cases.
    /// </summary>
    public static TheoryData<string, bool> NamedCloseMoments
    {
        get
        {
            var cases = new TheoryData<string, bool>();
            foreach (var moment in new[] { "in the frame it was asked for", "from a frame step in the frame its scene is built", "while its enter effect plays" })
            {
                // the next popup asked for before the close (it waits in the queue) or after it
                cases.Add(moment, true);
                cases.Add(moment, false);
            }

            return cases;
        }
    }

    /// <summary>
    /// Closes Loading by name before its opening has finished. In each case the lock must come free
    /// and A must end up open, whether it was queued before the close or asked for after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamedCloseMoments))]
    public void NamedCloseWhileOpeningFreesTheLockAndLetsTheNextPopupOpen(string moment, bool nextQueuedBefore)
    {
        using var fx = new FrameworkHost().AtHome();
        fx.Manager.LoadPopupScene(SceneName.Loading, null, null);
        if (nextQueuedBefore)
        {
            fx.Manager.LoadPopupScene(A, null, null);
        }

        switch (moment)
        {
            case "in the frame it was asked for":
                fx.Manager.ClosePopupScene(SceneName.Loading);
                break;
            case "from a frame step in the frame its scene is built":
                // Frame steps run before tasks resume: the exit effect starts before the enter effect.
                var closer = new SceneObject("FastReply").AddComponent<CloseWhenLoaded>();
                closer.SceneName = SceneName.Loading;
                // One frame is enough for the scene to be built and for the component's update to
                // see it loaded; the next assertion confirms that the close really fell in that
                // frame.
                fx.RunFrames(1);
                Assert.True(closer.Closed);
                break;
            default:
                // Four frames carry the opening past the scene load and into the enter effect.
                fx.RunFrames(4);
                fx.Manager.ClosePopupScene(SceneName.Loading);
                break;
        }

        if (!nextQueuedBefore)
        {
            fx.Manager.LoadPopupScene(A, null, null);
        }

        fx.RunUntilIdle();

        Assert.False(fx.Manager.IsTransition);
        Assert.Equal(new[] { A }, fx.StackNames());
        Assert.DoesNotContain(SceneName.Loading, fx.Loaded());
        Assert.Equal("popup+ PopupA", fx.Trace.Last());
    }

    /// <summary>
    /// ClosePopup works while the popup is still opening, where ClosePopupScene is ignored. The
    /// frame counts 0, 1 and 4 place the close before the load, around it and during the enter
    /// effect.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void ClosingTheTopPopupWhileItOpensStillRunsItsOpenReportOnceBeforeItsCloseReport(int framesBeforeClose)
    {
        using var fx = new FrameworkHost().AtHome();
        var reports = new List<string>();
        // The open report also records the lock, which shows that the opening ended with the close
        // still holding it.
        fx.Manager.LoadPopupScene(A, () => reports.Add($"open lock={fx.Manager.IsTransition}"), name => reports.Add("close " + name));
        fx.Manager.LoadPopupScene(B, () => reports.Add("open " + B), null);
        fx.RunFrames(framesBeforeClose);
        // Makes sure that each frame count really catches the popup before it has finished
        // opening.
        Assert.Equal(PopupState.Opening, fx.Manager.PopupStack.Peek().State);

        fx.Manager.ClosePopup();
        fx.RunUntilIdle();

        // The close holds the lock throughout, so the queued popup opens only once it has ended.
        Assert.Equal(new[] { "open lock=True", "close " + A, "open " + B }, reports);
        Assert.Equal(new[] { B }, fx.StackNames());
        Assert.DoesNotContain(A, fx.Loaded());
    }

    /// <summary>
    /// Loading is on top and already closing when it is closed again by name. The second request
    /// must find that it is on its way out and neither report twice nor take A off the stack.
    /// </summary>
    [Fact]
    public void NamedCloseOfThePopupBeingClosedDoesNotPopTheOneBelow()
    {
        using var fx = new FrameworkHost().AtHome().WithPopups(A, SceneName.Loading);
        var closed = new List<string>();
        fx.Manager.PopupStack.Peek().closeCallback = closed.Add;

        fx.Manager.ClosePopupScene();
        fx.RunFrames(2);
        fx.Manager.ClosePopupScene(SceneName.Loading);
        fx.RunUntilIdle();

        Assert.Equal(new[] { A }, fx.StackNames());
        Assert.Equal(new[] { SceneName.Loading }, closed);
        Assert.Contains(A, fx.Loaded());
        Assert.DoesNotContain(SceneName.Loading, fx.Loaded());
    }

    [Fact]
    public void EachLoadingInstanceIsClosedOnItsOwn()
    {
        using var fx = new FrameworkHost().AtHome().WithPopups(SceneName.Loading, SceneName.Loading);
        // Both scenes share one name, so the test keeps the scene references: Last is the one
        // opened first, Peek the one opened second.
        var first = fx.Manager.PopupStack.Last().Scene;
        var second = fx.Manager.PopupStack.Peek().Scene;

        fx.Manager.ClosePopupScene(SceneName.Loading);
        fx.RunUntilIdle();

        Assert.Equal(new[] { SceneName.Loading }, fx.StackNames());
        // The named close takes the topmost match, so the instance opened first remains.
        Assert.Same(first, fx.Manager.PopupStack.Peek().Scene);
        Assert.True(first!.IsLoaded);
        Assert.False(second!.IsLoaded);
        // Full scale shows that the close animated the other instance and left the remaining
        // window alone.
        Assert.Equal(1f, fx.EffectOf<TransitionScale>(SceneName.Loading)._rootObjects[0].LocalScale.X);
    }

    public static TheoryData<string> FailingCallbacks => new() { "open complete", "close callback", "scene change complete" };

    /// <summary>
    /// Each case makes a caller's callback throw in a different end step. B is asked for right
    /// afterwards and can open only if the manager still frees the lock and works through its
    /// queue.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailingCallbacks))]
    [ExpectsEngineException]
    public void AFailingCallbackInAnEndStepIsLoggedAndTheManagerFinishesItsSteps(string which)
    {
        using var fx = new FrameworkHost().AtHome();
        Action fail = () => throw new InvalidOperationException("caller fault");
        switch (which)
        {
            case "open complete":
                fx.Manager.LoadPopupScene(A, fail, null);
                break;
            case "close callback":
                fx.WithPopups(A);
                // The callback is attached to the open entry because WithPopups offers no place to
                // pass one.
                fx.Manager.PopupStack.Peek().closeCallback = _ => fail();
                fx.Manager.ClosePopupScene();
                break;
            default:
                fx.Manager.LoadSceneFadeEffect(SceneName.Title, false, fail);
                break;
        }

        // The lock is already held by the operation above, so B waits and shows whether the end
        // steps were completed.
        fx.Manager.LoadPopupScene(B, null, null);
        fx.RunUntilIdle();

        Assert.True(fx.Log.Contains("caller fault", LogType.Exception));
        Assert.False(fx.Manager.IsTransition);
        Assert.Equal(B, fx.Manager.PopupStack.Peek().sceneName);
        Assert.Equal("popup+ PopupB", fx.Trace.Last());
    }

    /// <summary>
    /// Even when the manager cannot start the unload itself, the closing must run to its end: the
    /// unloaded message is logged, the lock comes free and the queued B opens.
    /// </summary>
    [Fact]
    public void AFailedStartOfAPopupsUnloadIsLoggedAndTheCloseStillEnds()
    {
        using var fx = new FrameworkHost().AtHome().WithPopups(A);
        // The close callback unloads the popup's scene itself, so the manager's own unload cannot start.
        var scene = fx.Manager.PopupStack.Peek().Scene!;
        fx.Manager.PopupStack.Peek().closeCallback = _ => Scenes.UnloadAsync(scene);
        fx.Manager.ClosePopupScene();
        fx.Manager.LoadPopupScene(B, null, null);
        fx.RunUntilIdle();

        Assert.Contains(fx.Log.Entries, e => e.Text == "Unloaded Scene: PopupA");
        Assert.Equal(new[] { B }, fx.StackNames());
        Assert.DoesNotContain(A, fx.Loaded());
        Assert.False(fx.Manager.IsTransition);
    }

    [Fact]
    public void TheImmediateLoadsNeedNoEffect()
    {
        using var fx = new FrameworkHost().AtHome().WithPopups(A);
        var done = false;

        fx.Manager.LoadScene(SceneName.Title, () => done = true);
        // No frame has run yet, so the immediate load calls its completion callback before it
        // returns.
        Assert.True(done);
        Assert.False(fx.Manager.IsTransition);
        Assert.Empty(fx.Manager.PopupStack);
        Assert.Equal(SceneName.Title, fx.Manager.NowSceneName);

        fx.Manager.LoadSceneAdd(FrameworkHost.ScreenB);
        Assert.Equal(FrameworkHost.ScreenB, fx.Manager.LastAddSceneName);
        Assert.False(fx.Manager.IsTransition);
        // The manager's own records are updated by the calls above, but the scenes themselves are
        // in place only after a frame.
        fx.RunFrames(1);
        Assert.Equal(new[] { SceneName.Title, FrameworkHost.ScreenB }, fx.Loaded());
    }

    /// <summary>
    /// The slide belongs to the scene being replaced and is destroyed with it. The lock must not
    /// depend on that slide playing its second half, or it would stay held for good.
    /// </summary>
    [Fact]
    public void AnEffectOfTheOldSceneGoesWithItAndTheLockIsFreeOneFrameAfterTheLoadRequest()
    {
        using var fx = new FrameworkHost();
        fx.Manager.LoadScene(FrameworkHost.SlideScene, null);
        fx.RunFrames(1);
        fx.WithPopups(A);
        var closed = false;
        fx.Manager.PopupStack.Peek().closeCallback = _ => closed = true;
        var slide = fx.EffectOf<TransitionSlide>(FrameworkHost.SlideScene);
        var done = -1;

        // Without the fade the stack is emptied only once the new scene is in.
        fx.Manager.LoadSceneEffect(slide, SceneName.Title, () => done = fx.Frame);
        // Differs from the fade, which empties the stack as soon as it is asked for.
        Assert.Equal(new[] { A }, fx.StackNames());
        fx.Host.RunUntil(() => !slide.IsPlaying);
        // The frame in which the slide stops playing is the one that requests the load, so it
        // serves as the reference for the count below.
        var loadRequested = fx.Frame;
        fx.Host.RunUntil(() => done >= 0);

        Assert.Equal(loadRequested + 1, done);
        Assert.Empty(fx.Manager.PopupStack);
        // Popups swept away by a whole-scene change do not get their close callbacks.
        Assert.False(closed);
        Assert.True(slide.IsDestroyed);
        Assert.False(fx.Manager.IsTransition);
        Assert.Equal(new[] { SceneName.Title }, fx.Loaded());
    }

    /// <summary>
    /// At home a screen loaded with an effect replaces Home on top of Main instead of Main itself.
    /// The effect goes with Home, and RunUntilIdle can finish only if the lock is released all the
    /// same.
    /// </summary>
    [Fact]
    public void AnEffectOfTheOldSceneDoesNotHoldTheLockWhenTheTargetGoesOntoMain()
    {
        using var fx = new FrameworkHost().AtHome();
        Assert.True(fx.Manager.IsMainScene);

        fx.Manager.LoadSceneEffect(fx.EffectOf<TransitionSlide>(SceneName.Home), FrameworkHost.ScreenB, null);
        fx.RunUntilIdle();

        Assert.Equal(new[] { SceneName.Main, FrameworkHost.ScreenB }, fx.Loaded());
        Assert.Equal(new[] { "scene ScreenB" }, fx.Trace);
        Assert.Equal(FrameworkHost.ScreenB, fx.Manager.LastAddSceneName);
    }

    /// <summary>
    /// Pairs five holders of the lock with four kinds of change, giving 20 cases.
    /// </summary>
    public static TheoryData<string, string> ChangesMeetingAHeldLock()
    {
        var data = new TheoryData<string, string>();
        foreach (var holder in new[] { "screen switch", "whole-scene fade", "popup opening", "popup closing", "held by hand" })
        {
            foreach (var change in new[] { "fade", "effect", "screen switch", "added scene" })
            {
                data.Add(holder, change);
            }
        }

        return data;
    }

    /// <summary>Whether a change asked for while <paramref name="holder"/> holds the lock waits for it: a whole-scene
    /// change waits unless a whole-scene change is about to load, a screen change only behind a popup.</summary>
    private static bool Waits(string holder, string change) => holder switch
    {
        "whole-scene fade" => false,
        "screen switch" or "held by hand" => change is "fade" or "effect",
        _ => true,
    };

    /// <summary>
    /// A's open callback takes the lock by hand at the moment the waiting change could begin. The
    /// change had been waiting only for the popup, so it is refused and dropped.
    /// </summary>
    [Theory]
    [InlineData("screen switch")]
    [InlineData("added scene")]
    public void AScreenChangeWaitingBehindAPopupIsRefusedWhenAHandTakesTheLockAsThePopupOpens(string change)
    {
        using var fx = new FrameworkHost().AtHome();
        var homeSlide = fx.EffectOf<TransitionSlide>(SceneName.Home);
        fx.Manager.LoadPopupScene(A, () => fx.Manager.IsTransition = true, null);
        fx.RunFrames(1);
        if (change == "screen switch")
        {
            fx.Manager.TransitionMainScene(homeSlide, FrameworkHost.SlideScene);
        }
        else
        {
            fx.Manager.TransitionAddScene(FrameworkHost.SlideScene);
        }

        fx.RunFrames(2);
        Assert.Equal(new[] { FrameworkHost.SlideScene }, fx.Manager.WaitingChanges);
        // Remembers how many entries exist, so that only messages logged after this point count as
        // the refusal.
        var logged = fx.Log.Entries.Count;
        fx.Host.RunUntil(() => !fx.Manager.WaitingChanges.Any(), 600);
        Assert.True(fx.Manager.IsTransition);
        Assert.Contains(fx.Log.Entries.Skip(logged), e => e.Text == TransitionManager.BusyMessage);

        // Releasing the lock would let a change that was still waiting go ahead; the loaded scenes
        // below show that none does.
        fx.Manager.IsTransition = false;
        fx.RunUntilIdle();
        Assert.Equal(new[] { SceneName.Main, SceneName.Home, A }, fx.Loaded());
        Assert.DoesNotContain("scene " + FrameworkHost.SlideScene, fx.Trace);
    }

    /// <summary>
    /// Approval by the leaving step does not reserve the lock. In both cases a hand takes it before
    /// the switch can start, once in the last step and once in the open callback of a popup the
    /// step showed.
    /// </summary>
    [Theory]
    [InlineData("in its last step")]
    [InlineData("as the popup its leaving step showed opens")]
    public void ASwitchApprovedByItsLeavingStepIsRefusedWhenAHandThenTakesTheLock(string when)
    {
        using var fx = new FrameworkHost().AtHome();
        var slide = fx.EffectOf<TransitionSlide>(SceneName.Home);
        fx.Manager.InterruptTransition = when == "in its last step"
            ? () => Steps(() => { }, new Action(() => fx.Manager.IsTransition = true), true)
            : () => Steps(() => fx.Manager.LoadPopupScene(A, () => fx.Manager.IsTransition = true, null), true);

        fx.Manager.TransitionMainScene(slide, FrameworkHost.ScreenB);
        // The busy message marks the refusal; the limit of 600 frames ends the wait if it never
        // comes.
        fx.Host.RunUntil(() => fx.Log.Contains(TransitionManager.BusyMessage.Trim()), 600);
        Assert.True(fx.Manager.IsTransition);

        // The hand lets go: the refused switch does not run after all.
        fx.Manager.IsTransition = false;
        fx.RunUntilIdle();
        Assert.DoesNotContain("scene " + FrameworkHost.ScreenB, fx.Trace);
        Assert.Equal(SceneName.Home, fx.Manager.LastAddSceneName);

        // A fresh request goes through, so the refusal left nothing behind that blocks later
        // switches.
        fx.Manager.TransitionMainScene(slide, FrameworkHost.ScreenB);
        fx.RunUntilIdle();
        Assert.Contains("scene " + FrameworkHost.ScreenB, fx.Trace);
    }

    /// <summary>
    /// Covers the full table of holders and changes: one operation takes the lock, a change is
    /// asked for two frames later, and Waits says which outcome to expect. The callback, the trace
    /// and the busy message must all agree with that outcome.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesMeetingAHeldLock))]
    public void ASceneChangeAskedForWhileTheLockIsHeldWaitsOrIsRefusedAndItsCallbackRunsOnlyIfItRuns(string holder, string change)
    {
        using var fx = new FrameworkHost().AtHome();
        if (holder == "popup closing")
        {
            // A popup must be open before it can be closing, so this case needs one prepared in
            // advance.
            fx.WithPopups(A);
        }

        // Fetched before the holder starts, while Home is certainly still loaded.
        var homeSlide = fx.EffectOf<TransitionSlide>(SceneName.Home);
        switch (holder)
        {
            case "screen switch":
                fx.Manager.TransitionMainScene(homeSlide, FrameworkHost.ScreenB);
                break;
            case "whole-scene fade":
                fx.Manager.LoadSceneFadeEffect(SceneName.Home, true, null);
                break;
            case "popup opening":
                fx.Manager.LoadPopupScene(A, null, null);
                break;
            case "popup closing":
                fx.Manager.ClosePopupScene();
                break;
            default:
                // A lock taken by hand has no operation behind it, so nothing will release it
                // except the test.
                fx.Manager.IsTransition = true;
                break;
        }

        fx.RunFrames(2);
        Assert.True(fx.Manager.IsTransition);
        var logged = fx.Log.Entries.Count;
        var ended = 0;
        switch (change)
        {
            case "fade":
                fx.Manager.LoadSceneFadeEffect(SceneName.Title, false, () => ended++);
                break;
            case "effect":
                fx.Manager.LoadSceneEffect(homeSlide, FrameworkHost.SlideScene, () => ended++);
                break;
            case "screen switch":
                fx.Manager.TransitionMainScene(homeSlide, FrameworkHost.SlideScene);
                break;
            default:
                fx.Manager.TransitionAddScene(FrameworkHost.SlideScene);
                break;
        }

        // Thirty frames give a change that wrongly ignores the lock time to show itself while the
        // hand still holds it.
        fx.RunFrames(30);
        if (holder == "held by hand")
        {
            Assert.Equal(new[] { SceneName.Main, SceneName.Home }, fx.Loaded());
            fx.Manager.IsTransition = false;
        }

        fx.RunUntilIdle();

        var waits = Waits(holder, change);
        // A refused change leaves the holder's own target, ScreenB for the screen switch and
        // otherwise Home. A waiting one ends at its own target: "popup opening" with "fade" gives
        // Title, and with "added scene" gives SlideScene.
        var target = !waits ? (holder == "screen switch" ? FrameworkHost.ScreenB : SceneName.Home) : change == "fade" ? SceneName.Title : FrameworkHost.SlideScene;
        Assert.Equal(target, fx.Loaded().Last());
        if (waits || holder != "held by hand")
        {
            Assert.Single(fx.Trace, t => t == "scene " + target);
        }
        else
        {
            // A hand-held lock with a refused change means that no scene change ran at all, so not
            // even the holder leaves a trace.
            Assert.DoesNotContain(fx.Trace, t => t.StartsWith("scene ", StringComparison.Ordinal));
        }

        // The pattern groups as change is ("fade" or "effect"), and waits applies to both. The
        // other two changes take no callback, so they expect 0 even when they run.
        Assert.Equal(waits && change is "fade" or "effect" ? 1 : 0, ended);
        // Waiting is silent and refusal is logged, so the message must appear in exactly the cases
        // that do not wait.
        Assert.Equal(!waits, fx.Log.Entries.Skip(logged).Any(e => e.Text == TransitionManager.BusyMessage));
        Assert.Empty(fx.Manager.WaitingChanges);
        Assert.False(fx.Manager.IsTransition);
    }

    public static TheoryData<string, string, string> ChangesDuringARunningChange() => new()
    {
        // What holds the lock, the change asked for three frames in, and what is loaded at the end
        // (scenes | popups | whether the change was refused with the busy message).
        { "fade to Title", "back key", "Title | - | refused" },
        { "fade to Title", "screen switch", "Title | - | refused" },
        { "fade to Title", "added scene", "Title | - | refused" },
        { "fade to Title", "popup", "Title,PopupA | PopupA | queued" },
        { "screen switch", "back key", "Main,ScreenB | - | refused" },
        { "screen switch", "screen switch", "Main,ScreenB | - | refused" },
        { "screen switch", "added scene", "Main,ScreenB | - | refused" },
        { "screen switch", "popup", "Main,ScreenB,PopupA | PopupA | queued" },

        // The start reply asks for the battle while "Loading" still closes: the battle waits for the lock, and
        // what was asked for after it goes with the screen it was asked from (the back key's quit box too).
        { "battle behind Loading", "back key", "Game | - | queued" },
        { "battle behind Loading", "screen switch", "Game | - | refused" },
        { "battle behind Loading", "added scene", "Game | - | refused" },
        { "battle behind Loading", "popup", "Game | - | queued" },
        { "fade to the battle", "back key", "Game | - | refused" },
        { "fade to the battle", "screen switch", "Game | - | refused" },
        { "fade to the battle", "added scene", "Game | - | refused" },
        { "fade to the battle", "popup", "Game,PopupA | PopupA | queued" },
    };

    /// <summary>
    /// Runs each pair from the table above and compresses the outcome into one string of scenes,
    /// popups and refusal, so a failing case shows all three at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesDuringARunningChange))]
    public void AChangeAskedForWhileAnotherReplacesItsScreenIsRefusedAndOnlyTheBattleBehindLoadingWaits(string holder, string change, string expected)
    {
        using var fx = new FrameworkHost();
        fx.Host.Scenes.Catalogue.Register(SceneName.Game, scene => SceneKit.BuildScreen(scene, SceneName.Game));
        fx.Host.Scenes.Catalogue.Register(SceneName.Result, scene => SceneKit.BuildScreen(scene, SceneName.Result));
        // Created by the test itself, because the back key cases need something that answers the
        // key press.
        BackKeyController.Create();
        fx.AtHome();
        var homeSlide = fx.EffectOf<TransitionSlide>(SceneName.Home);
        switch (holder)
        {
            case "fade to Title":
                fx.Manager.LoadSceneFadeEffect(SceneName.Title, false, null);
                break;
            case "screen switch":
                fx.Manager.TransitionMainScene(homeSlide, FrameworkHost.ScreenB);
                break;
            case "battle behind Loading":
                // The request engine closes "Loading" by name, then runs the start reply's handler.
                fx.Manager.LoadPopupScene(SceneName.Loading, null, null);
                fx.RunFrames(2);
                fx.Manager.ClosePopupScene(SceneName.Loading);
                fx.Manager.LoadSceneFadeEffect(SceneName.Game, false, null);
                // Confirms the set-up: Loading is still closing, so the battle is waiting and has
                // not begun to load.
                Assert.Equal(new[] { SceneName.Game }, fx.Manager.WaitingChanges);
                break;
            default:
                fx.Manager.LoadSceneFadeEffect(SceneName.Game, false, null);
                break;
        }

        fx.RunFrames(3);
        Assert.True(fx.Manager.IsTransition);
        var logged = fx.Log.Entries.Count;
        // Looked up after three frames, so this is whatever object carries the tag at that moment.
        // Both lookups must succeed, since the result is used as not null.
        var effect = SceneObject.FindWithTag(TagName.Transition)!.GetComponent<TransitionBase>()!;
        switch (change)
        {
            case "back key":
                fx.Host.Input.PressBackKey();
                // The key press is only input state until a frame runs and the controller reads
                // it.
                fx.RunFrames(1);
                break;
            case "screen switch":
                fx.Manager.TransitionMainScene(effect, FrameworkHost.SlideScene);
                break;
            case "added scene":
                fx.Manager.TransitionAddScene(SceneName.Result);
                break;
            default:
                fx.Manager.LoadPopupScene(A, null, null);
                break;
        }

        fx.RunUntilIdle();

        // The word "queued" stands only for the absence of a busy message: a popup asked for
        // behind the waiting battle is marked so although it never opens.
        var refused = fx.Log.Entries.Skip(logged).Any(e => e.Text == TransitionManager.BusyMessage);
        var popups = fx.StackNames() is { Length: > 0 } open ? string.Join(",", open) : "-";
        Assert.Equal(expected, $"{string.Join(",", fx.Loaded())} | {popups} | {(refused ? "refused" : "queued")}");
        Assert.Empty(fx.Manager.WaitingChanges);
    }

    /// <summary>
    /// Asks for Title four times at different stages. The repeat made during the wait merges with
    /// the first request and keeps its callback; the two made while the change runs are refused and
    /// lose theirs.
    /// </summary>
    [Fact]
    public void ARepeatOfAWaitingChangeJoinsItAndARepeatOfTheRunningOneIsRefusedWithoutItsCallback()
    {
        using var fx = new FrameworkHost().AtHome();
        var ended = new List<string>();
        fx.Manager.LoadPopupScene(A, null, null);
        fx.Manager.LoadSceneFadeEffect(SceneName.Title, false, () => ended.Add("first"));
        fx.Manager.LoadSceneFadeEffect(SceneName.Title, false, () => ended.Add("waiting repeat"));
        Assert.Equal(new[] { SceneName.Title }, fx.Manager.WaitingChanges);
        // The scene name alone does not tell whether the change has begun, so the lock is checked
        // with it.
        fx.Host.RunUntil(() => fx.Manager.NowSceneName == SceneName.Title && fx.Manager.IsTransition);
        fx.Manager.LoadSceneFadeEffect(SceneName.Title, false, () => ended.Add("running repeat"));
        // Title is now the only loaded scene, but the fade back has not ended, so the next request
        // still meets a running change.
        fx.Host.RunUntil(() => fx.Loaded().SequenceEqual(new[] { SceneName.Title }));
        fx.Manager.LoadSceneFadeEffect(SceneName.Title, false, () => ended.Add("repeat while it fades in"));
        fx.RunUntilIdle();

        Assert.Equal(new[] { SceneName.Title }, fx.Loaded());
        Assert.Single(fx.Trace, t => t == "scene Title");
        Assert.Equal(new[] { "first", "waiting repeat" }, ended);
        // Three messages for three repeats: the joined one logs it too although its callback runs,
        // while the first request waits silently.
        Assert.Equal(3, fx.Log.Entries.Count(e => e.Text == TransitionManager.BusyMessage));
    }

    /// <summary>
    /// A button looks up the effect of the current screen when it is pressed. Title has none, so
    /// the press does nothing, while at home it finds Home's slide.
    /// </summary>
    [Fact]
    public void AButtonSwitchesWithTheCurrentScreensEffectAndDoesNothingWhereNoScreenCarriesOne()
    {
        using var fx = new FrameworkHost();
        fx.Manager.LoadSceneFadeEffect(SceneName.Title, false, null);
        fx.RunUntilIdle();
        var onTitle = new SceneObject("Button").AddComponent<TransitionButton>();
        onTitle.Transition(FrameworkHost.ScreenB);
        fx.RunFrames(3);
        Assert.False(fx.Manager.IsTransition);
        Assert.Null(onTitle.TransitionEffect);

        onTitle.TransitionFadeMainScene(SceneName.Home);
        fx.RunUntilIdle();
        Assert.True(fx.Manager.IsMainScene);
        Assert.Equal(new[] { SceneName.Main, SceneName.Home }, fx.Loaded());
        // Drops the entries from the fade to Home, so the comparison below covers only what the
        // second button starts.
        fx.Trace.Clear();
        var homeSlide = fx.EffectOf<TransitionSlide>(SceneName.Home);
        var button = new SceneObject("Button").AddComponent<TransitionButton>();
        button.Transition(FrameworkHost.ScreenB);
        Assert.Same(homeSlide, button.TransitionEffect);
        button.TransitionPupup(A);
        // Pressed while the switch holds the lock, so it is ignored; if it were kept, PopupA would
        // not stay open below.
        button.TransitionPopupClose();
        fx.RunUntilIdle();

        Assert.Equal(new[] { "scene ScreenB", "popup+ PopupA" }, fx.Trace);
        // The same call closes the popup now that the manager is idle.
        button.TransitionPopupClose();
        fx.RunUntilIdle();
        Assert.Empty(fx.Manager.PopupStack);
    }

    /// <summary>
    /// Builds a leaving step from a list. The first action runs when the iterator is first
    /// advanced, together with the first entry after it. An action in the list runs and yields
    /// null; any other entry is yielded as it is, so a trailing true or false becomes the last
    /// value seen. For example, Steps(f, null, true) runs f and yields null, then yields true on
    /// the next advance.
    /// </summary>
    private static IEnumerator Steps(Action first, params object?[] rest)
    {
        first();
        foreach (var step in rest)
        {
            if (step is Action action)
            {
                action();
                yield return null;
            }
            else
            {
                yield return step;
            }
        }
    }

    /// <summary>
    /// Closes a popup by name from a frame step as soon as its scene is loaded, the earliest moment
    /// a component can react.
    /// </summary>
    private sealed class CloseWhenLoaded : Component
    {
        public string SceneName = string.Empty;

        public bool Closed { get; private set; }

        protected override void OnUpdate()
        {
            if (!Closed && Scenes.GetSceneByName(SceneName) is { IsLoaded: true })
            {
                // Set before the call, so the close is requested only once even if the scene stays
                // loaded for some frames while it unloads.
                Closed = true;
                TransitionManager.Instance.ClosePopupScene(SceneName);
            }
        }
    }
}
