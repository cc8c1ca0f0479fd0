/*
 * Tests the component that answers a logged exception with one error box whose close button leads
 * back to the title. Exceptions come from a component that throws each frame, from direct log
 * calls or from a worker thread. The catcher takes them up on the main thread and keeps
 * IsBoxPending set while its box is due, which holds back further boxes. ErrorBoxes counts the
 * result, and several tests check that the flag clears on reaching the title, so that a later
 * failure shows again.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework.Tests;

// Every test here feeds the catcher exceptions on purpose.
[ExpectsEngineException]
public class ExceptionCatcherTests
{
    /// <summary>Throws from its per-frame step while <see cref="Failing"/> is set.</summary>
    private sealed class Faulty : Component
    {
        public bool Failing { get; set; } = true;

        protected override void OnUpdate()
        {
            if (Failing)
            {
                throw new InvalidOperationException("broken every frame");
            }
        }
    }

    /// <summary>
    /// Counts open boxes and those still queued to open, because a duplicate waiting behind the
    /// first would not show on the stack yet.
    /// </summary>
    private static int ErrorBoxes(FrameworkHost fx) =>
        fx.Manager.PopupStack.Count(e => e.sceneName == SceneName.Confirm) +
        fx.Manager.OpenPopupQueue.Count(e => e.sceneName == SceneName.Confirm);

    /// <summary>A home screen with a running catcher.</summary>
    private static (FrameworkHost Fx, ExceptionChatcher Catcher) AtHomeWithCatcher()
    {
        // The caller owns the returned host and must dispose it. The single frame after Create
        // lets the catcher start before a test logs anything.
        var fx = new FrameworkHost().AtHome();
        var catcher = ExceptionChatcher.Create();
        fx.RunFrames(1);
        return (fx, catcher);
    }

    private static void Fail(FrameworkHost fx, string message)
    {
        EngineLog.Exception(new InvalidOperationException(message));
        fx.RunUntilIdle();
    }

    /// <summary>
    /// Checks the text first, so a different confirm box cannot be closed by mistake, and requires
    /// that the press was accepted.
    /// </summary>
    private static void PressClose(FrameworkHost fx)
    {
        var box = Component.FindFirst<PopupConfirmManager>()!;
        Assert.Equal(ExceptionChatcher.UnknownErrorMessage, box.messageText!.Text);
        Assert.True(box.closeButton!.GetComponent<Button>()!.Press());
    }

    [Fact]
    public void AnExceptionEveryFrameOpensOneBoxAndItsCloseReturnsToTitle()
    {
        using var fx = new FrameworkHost().AtHome();
        // The fault logs an exception on every frame, so console output is muted. Entries are
        // still recorded, as the count below relies on them.
        EngineLog.OutputEnabled = false;
        var catcher = ExceptionChatcher.Create();
        var faulty = new SceneObject("faulty").AddComponent<Faulty>();

        var mostBoxes = 0;
        for (var i = 0; i < 120; i++)
        {
            fx.RunFrames(1);
            // Keeps the highest count over all 120 frames, so a second box that appeared only
            // briefly would still be caught.
            mostBoxes = Math.Max(mostBoxes, ErrorBoxes(fx));
        }

        Assert.Equal(1, mostBoxes);
        // Makes sure the fault really kept firing; a single box would prove nothing if the
        // exceptions had stopped early.
        Assert.True(fx.Log.Entries.Count(e => e.Type == LogType.Exception) >= 100);
        PressClose(fx);

        // The faulty screen keeps failing through the fade; still no second box.
        fx.Host.RunUntil(() => fx.Trace.Contains("scene Title"), maxFrames: 600);
        fx.RunUntilIdle();
        Assert.Equal(0, ErrorBoxes(fx));
        Assert.Equal(new[] { SceneName.Title }, fx.Loaded());
        Assert.False(catcher.IsBoxPending);
        // The faulty object belonged to the home screen and went with it, which is why the title
        // starts without a new box.
        Assert.True(faulty.IsDestroyed);

        // Back on the title, a new failure gets its own box.
        new SceneObject("faulty again").AddComponent<Faulty>();
        fx.RunUntilIdle();
        Assert.Equal(1, ErrorBoxes(fx));
    }

    [Theory]
    [InlineData(LogType.Info)]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Error)]
    public void OnlyExceptionsOpenTheBox(LogType type)
    {
        var (fx, _) = AtHomeWithCatcher();
        // Takes over the host from the helper so that it is disposed when the test ends.
        using var _ = fx;

        EngineLog.Write("not an exception", type);
        fx.RunUntilIdle();
        Assert.Empty(fx.StackNames());

        // Shows that the catcher was listening all along, so the empty stack above was due to the
        // log type.
        Fail(fx, "now one");
        Assert.Equal(new[] { SceneName.Confirm }, fx.StackNames());
    }

    [Fact]
    public void AnExceptionLoggedOnAWorkerThreadOpensItsBoxFromTheMainThread()
    {
        var (fx, catcher) = AtHomeWithCatcher();
        using var _ = fx;

        var worker = new Thread(() => EngineLog.Exception(new InvalidOperationException("on a worker")));
        worker.Start();
        // Waiting for the worker guarantees that the exception is logged before the checks, while
        // no frame has run yet.
        worker.Join();

        // Nothing was opened from the worker; the next frame serves it.
        Assert.Equal(0, ErrorBoxes(fx));
        Assert.False(catcher.IsBoxPending);
        fx.RunUntilIdle();
        Assert.Equal(new[] { SceneName.Confirm }, fx.StackNames());
        Assert.True(catcher.IsBoxPending);
    }

    [Fact]
    public void ADisabledCatcherListensNoMore()
    {
        var (fx, catcher) = AtHomeWithCatcher();
        using var _ = fx;
        // Disabled before the failure is logged, so the exception must be ignored outright and not
        // kept for later.
        catcher.Enabled = false;

        Fail(fx, "unheard");

        Assert.Empty(fx.StackNames());
    }

    [Fact]
    public void ABoxTakenByAnotherReturnToTitleLetsTheNextFailureShowAgain()
    {
        var (fx, catcher) = AtHomeWithCatcher();
        using var _ = fx;
        Fail(fx, "first");
        Assert.True(catcher.IsBoxPending);

        // Leaves for the title without pressing the box's close button. The pending flag must
        // clear on this route too, or every later failure would stay silent.
        fx.Manager.LoadSceneFadeEffect(SceneName.Title, false, null);
        fx.RunUntilIdle();
        Assert.False(catcher.IsBoxPending);

        Fail(fx, "second");
        Assert.Equal(new[] { SceneName.Confirm }, fx.StackNames());
    }

    [Fact]
    public void TheReturnToTitleWaitsForAPopupThatOpensAsTheBoxCloses()
    {
        var (fx, catcher) = AtHomeWithCatcher();
        using var _ = fx;
        Fail(fx, "boom");

        PressClose(fx);
        // One frame lets the box begin to close. The popup is requested right then, so it competes
        // with the return to title for the transition lock.
        fx.RunFrames(1);
        fx.Manager.LoadPopupScene(FrameworkHost.PopupA, null, null);
        fx.RunUntilIdle();

        // The popup took the lock as the box closed; the fade went on once it had opened.
        Assert.Equal(new[] { SceneName.Title }, fx.Loaded());
        Assert.Empty(fx.StackNames());
        Assert.False(catcher.IsBoxPending);
        // The return has to wait for the lock; a load attempted while it was held would have
        // logged the busy message.
        Assert.DoesNotContain(fx.Log.Entries, e => e.Text.Contains(TransitionManager.BusyMessage, StringComparison.Ordinal));
    }
}
