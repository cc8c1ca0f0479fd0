/*
 * Opens message boxes through the builders of PopupConfirmManager, presses their buttons and
 * checks what is shown, what runs and when. A box is a popup scene on the manager's stack, so each
 * test lets the host run until idle after opening and again after a press. The press only starts
 * the close; the chosen action follows once the box is gone. Several tests ask for another popup
 * at an awkward moment, because opening and closing share one transition lock and have to queue.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework.Tests;

public class MessageBoxTests
{
    /// <summary>
    /// Finds nothing until the popup scene has loaded, so callers run the host until idle first.
    /// </summary>
    private static PopupConfirmManager Box() => Component.FindFirst<PopupConfirmManager>()!;

    /// <summary>
    /// The order is fixed as Yes, No, Decide, Close, and the expected names have to be listed in
    /// that order.
    /// </summary>
    private static string[] ShownButtons(PopupConfirmManager box) =>
        new[] { ("Yes", box.yesButton), ("No", box.noButton), ("Decide", box.decideButton), ("Close", box.closeButton) }
            .Where(b => b.Item2!.ActiveSelf)
            .Select(b => b.Item1)
            .ToArray();

    private static Button ButtonOf(PopupConfirmManager box, string name) => (name switch
    {
        "Yes" => box.yesButton,
        "No" => box.noButton,
        "Decide" => box.decideButton,
        _ => box.closeButton,
    })!.GetComponent<Button>()!;

    /// <summary>
    /// Confirm boxes show both buttons even when only yes has an action; No then just closes the
    /// box and ran stays empty. Without a title the box shows 確認, and the on-top flag puts the
    /// camera depth at 20.
    /// </summary>
    [Theory]
    [InlineData("confirm", "Yes,No", "確認", 0, "Yes", "yes")]
    [InlineData("confirm", "Yes,No", "確認", 0, "No", "")]
    [InlineData("confirmTitled", "Yes,No", "T", 0, "No", "")]
    [InlineData("confirmBoth", "Yes,No", "T", 0, "No", "no")]
    [InlineData("close", "Close", "確認", 0, "Close", "close")]
    [InlineData("closeOnTop", "Close", "T", 20, "Close", "close")]
    [InlineData("closeTitled", "Close", "T", 0, "Close", "close")]
    [InlineData("decide", "Decide", "確認", 0, "Decide", "decide")]
    [InlineData("decideTitled", "Decide", "T", 0, "Decide", "decide")]
    public void BuildersShowTheButtonsWhoseActionsTheySet(string builder, string shown, string title, int depth, string press, string ran)
    {
        using var fx = new FrameworkHost().AtHome();
        var log = new List<string>();
        Action yes = () => log.Add("yes"), no = () => log.Add("no"), close = () => log.Add("close"), decide = () => log.Add("decide");
        switch (builder)
        {
            case "confirm": PopupConfirmManager.CreateConfirmPopup("M", yes); break;
            case "confirmTitled": PopupConfirmManager.CreateConfirmPopup("M", "T", yes); break;
            case "confirmBoth": PopupConfirmManager.CreateConfirmPopup("M", "T", yes, no); break;
            case "close": PopupConfirmManager.CreateClosePopup("M", close); break;
            case "closeOnTop": PopupConfirmManager.CreateClosePopup("M", "T", close, true); break;
            case "closeTitled": PopupConfirmManager.CreateClosePopup("M", "T", close, false); break;
            case "decide": PopupConfirmManager.CreateDecidePopup("M", decide); break;
            default: PopupConfirmManager.CreateDecidePopup("M", "T", decide); break;
        }

        fx.RunUntilIdle();
        var box = Box();
        Assert.Equal(new[] { SceneName.Confirm }, fx.StackNames());
        Assert.Equal(shown.Split(','), ShownButtons(box));
        Assert.Equal(title, box.titleText!.Text);
        Assert.Equal("M", box.messageText!.Text);
        Assert.Equal(depth, box.cameraDepth!.Depth);

        Assert.True(ButtonOf(box, press).Press());
        fx.RunUntilIdle();

        Assert.Empty(fx.StackNames());
        Assert.DoesNotContain(SceneName.Confirm, fx.Loaded());
        Assert.Equal(ran.Length == 0 ? Array.Empty<string>() : new[] { ran }, log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABoxForTheTopStaysInFrontOfPopupsOpenedAfterIt(bool cameraFlag)
    {
        using var fx = new FrameworkHost().AtHome();
        PopupConfirmManager.CreateClosePopup("日付が変わりました。", "確認", () => { }, cameraFlag);
        fx.Manager.LoadPopupScene(FrameworkHost.PopupA, null, null);
        fx.RunUntilIdle();

        var box = Box().GetComponent<Canvas>()!;
        // The later popup's canvas is picked by its scene name, since the box has a canvas too.
        // Without the flag, the popup opened last ends up in front.
        var later = Component.FindAll<Canvas>().Single(c => c.SceneObject.Scene.Name == FrameworkHost.PopupA);
        Assert.Equal(cameraFlag, box.IsInFrontOf(later));
    }

    [Fact]
    public void LabelsAreReplacedOnlyByTextsThatAreSet()
    {
        using var fx = new FrameworkHost().AtHome();
        PopupConfirmManager.CreateConfirmPopup(new PopupConfirmManager.ConfirmInfo
        {
            titleText = "T",
            messageText = "M",
            yesButtonText = "購入する",
            onYesButton = () => { },
            onNoButton = () => { },
        });
        fx.RunUntilIdle();

        // noButtonText was left unset, so the No label keeps the text the box came with.
        var box = Box();
        Assert.Equal("購入する", box.yesButtonText!.Text);
        Assert.Equal("いいえ", box.noButtonText!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheActionRunsOnceTheBoxHasClosedLeftTheStackAndFreedTheLock(bool popupAskedForMeanwhile)
    {
        using var fx = new FrameworkHost().AtHome();
        string? seen = null;
        PopupConfirmManager.CreateConfirmPopup("M", () =>
        {
            // The state is written down inside the action, as it will have moved on by the time
            // the test can look.
            seen = $"lock={fx.Manager.IsTransition} stack={string.Join(",", fx.StackNames())} closed={fx.Trace.Contains("popup- Confirm")} " +
                   $"box={Component.FindFirst<PopupConfirmManager>() is not null}";
            fx.Manager.LoadPopupScene(FrameworkHost.PopupA, null, null);
        });
        fx.RunUntilIdle();
        // Drops the box's own opening, so the trace begins with its close.
        fx.Trace.Clear();

        ButtonOf(Box(), "Yes").Press();
        // One frame in, the close holds the lock but the action must not have run yet.
        fx.RunFrames(1);
        Assert.Null(seen);
        Assert.True(fx.Manager.IsTransition);
        if (popupAskedForMeanwhile)
        {
            // Queued behind the closing box: it opens as the close ends, so the action's popup waits its turn.
            fx.Manager.LoadPopupScene(FrameworkHost.PopupB, null, null);
        }

        fx.RunUntilIdle();

        if (popupAskedForMeanwhile)
        {
            // Here the lock belongs to PopupB, which is opening, and the box is already gone. The
            // action's PopupA opens after it and heads the stack, as StackNames lists the newest
            // first.
            Assert.Equal("lock=True stack=PopupB closed=True box=False", seen);
            Assert.Equal(new[] { "popup- Confirm", "popup+ PopupB", "popup+ PopupA" }, fx.Trace);
            Assert.Equal(new[] { FrameworkHost.PopupA, FrameworkHost.PopupB }, fx.StackNames());
        }
        else
        {
            Assert.Equal("lock=False stack= closed=True box=False", seen);
            Assert.Equal(new[] { "popup- Confirm", "popup+ PopupA" }, fx.Trace);
        }
    }

    [Fact]
    public void APressWhileTheLockIsHeldIsRecordedAndALaterPressReplacesIt()
    {
        using var fx = new FrameworkHost().AtHome();
        var log = new List<string>();
        PopupConfirmManager.CreateConfirmPopup("M", "T", () => log.Add("yes"), () => log.Add("no"));
        fx.RunUntilIdle();
        var box = Box();

        // Loading PopupA holds the lock, so the Yes press is only noted in closeParam and the box
        // stays on the stack under PopupA.
        fx.Manager.LoadPopupScene(FrameworkHost.PopupA, null, null);
        fx.RunFrames(2);
        ButtonOf(box, "Yes").Press();
        Assert.Equal(PopupConfirmManager.CloseState.Yes, box.closeParam);
        fx.RunUntilIdle();
        Assert.Equal(new[] { FrameworkHost.PopupA, SceneName.Confirm }, fx.StackNames());

        fx.Manager.ClosePopupScene();
        fx.RunUntilIdle();
        // The noted Yes did not fire when the lock came free; this press overwrites it, so only no
        // runs.
        ButtonOf(box, "No").Press();
        fx.RunUntilIdle();

        Assert.Empty(fx.StackNames());
        Assert.Equal(new[] { "no" }, log);
    }

    [Fact]
    public void ABoxTakenByAWholeSceneLoadRunsNoAction()
    {
        using var fx = new FrameworkHost().AtHome();
        var ran = false;
        PopupConfirmManager.CreateConfirmPopup("M", () => ran = true);
        fx.RunUntilIdle();

        // A whole scene load takes the box away without a button press, so no choice was made and
        // its action is dropped.
        fx.Manager.LoadSceneFadeEffect(SceneName.Title, false, null);
        fx.RunUntilIdle();

        Assert.False(ran);
        Assert.Equal(new[] { SceneName.Title }, fx.Loaded());
    }

    [Fact]
    public void ABoxOpenedWithoutItsRequestCanStillBeClosed()
    {
        using var fx = new FrameworkHost().AtHome();
        // Loads the scene directly, without the builders that supply a request. The box must log
        // an error and still offer a lone Close, or the player would be stuck behind it.
        fx.Manager.LoadPopupScene(SceneName.Confirm, null, null);
        fx.RunUntilIdle();

        Assert.True(fx.Log.Contains("without its request", LogType.Error));
        Assert.Equal(new[] { "Close" }, ShownButtons(Box()));
        ButtonOf(Box(), "Close").Press();
        fx.RunUntilIdle();
        Assert.Empty(fx.StackNames());
    }
}
