/*
 * Tests what the back key, a backdrop tap and a close button do on each kind of screen, and how a
 * popup's answer travels to its opener. NewHost registers the test scenes and creates the back key
 * controller. Tests open a screen, run until idle so the transition lock is released, then press
 * and compare a short text or a list of answers. A popup button stores its bool through
 * PopupCloseButton, and the opener's close callback reads it with DataMessenger.GetMessage.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework.Tests;

public class BackKeyTests
{
    private const string Answer = "Answer";

    /// <summary>Counts presses of the Result scene's close button.</summary>
    private sealed class PressCounter : Component
    {
        /// <summary>
        /// The count appears in Describe, so a back press that reached the button twice would show
        /// as 2.
        /// </summary>
        public int Presses { get; private set; }

        public void Count() => Presses++;
    }

    /// <summary>The host with the back key, a yes/no popup "Answer" closed by <see cref="PopupCloseButton"/>,
    /// and stand-ins for the screens the back key tells apart.</summary>
    private static FrameworkHost NewHost()
    {
        var fx = new FrameworkHost();
        var scenes = fx.Host.Scenes.Catalogue;
        scenes.Register(Answer, scene =>
        {
            var popup = SceneKit.BuildPopup(scene, Answer);
            CloseButtonBackground.AttachTo(popup.Backdrop);
            var closer = popup.Window.AddComponent<PopupCloseButton>();
            AnswerButton(popup.Window, closer, "YesButton", true, new Vector2(-200f, -400f));
            // The no button carries the close tag, so the back key and a backdrop tap answer
            // false. The yes button is untagged and must be pressed directly.
            AnswerButton(popup.Window, closer, "NoButton", false, new Vector2(200f, -400f)).Tag = TagName.CloseButton;
        });
        scenes.Register(SceneName.Organization, scene => SceneKit.BuildScreen(scene, SceneName.Organization));
        scenes.Register(SceneName.DownLoading, scene => SceneKit.BuildScreen(scene, SceneName.DownLoading));
        scenes.Register(SceneName.Game, scene => SceneKit.BuildScreen(scene, SceneName.Game));
        scenes.Register(SceneName.Result, scene =>
        {
            var screen = SceneKit.BuildScreen(scene, SceneName.Result);
            // Tagged like a popup's close button but sitting on a full screen, with a counter in
            // place of any closing action. The stack stays empty and only the count shows that the
            // key reached it.
            var close = new SceneObject("CloseButton", scene) { Tag = TagName.CloseButton };
            close.SetParent(screen.Root, keepWorldPosition: false);
            close.AddComponent<Image>();
            close.AddComponent<Button>().OnClick.AddCall(close.AddComponent<PressCounter>(), nameof(PressCounter.Count));
        });
        BackKeyController.Create();
        return fx;
    }

    /// <summary>
    /// The bool is bound to the click call as its argument, so pressing the button passes it to
    /// OnCloseButton. The button keeps its own SceneObject, which lets the caller add a tag.
    /// </summary>
    private static SceneObject AnswerButton(SceneObject window, PopupCloseButton closer, string name, bool value, Vector2 position)
    {
        var obj = new SceneObject(name, window.Scene);
        obj.SetParent(window, keepWorldPosition: false);
        obj.Rect.AnchoredPosition = position;
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().OnClick.AddCall(closer, nameof(PopupCloseButton.OnCloseButton), value);
        return obj;
    }

    private static void PressBack(FrameworkHost fx)
    {
        fx.Host.Input.PressBackKey();
        fx.RunUntilIdle();
    }

    /// <summary>
    /// Goes from an object with the transition tag to the Answer scene, then down from its first
    /// root to the window. It throws if no Answer popup is loaded, and with several open it takes
    /// the first one found.
    /// </summary>
    private static Button AnswerButtonOf(string name) =>
        SceneObject.FindAllWithTag(TagName.Transition).First(o => o.Scene.Name == Answer).Scene.GetRootObjects()[0]
            .FindChild("Window/" + name)!.GetComponent<Button>()!;

    /// <summary>
    /// Optional parts are added only when they exist, so an expected text without "box=" or "quit"
    /// also asserts that no confirm box is open and no quit was requested.
    /// </summary>
    private static string Describe(FrameworkHost fx)
    {
        var box = Component.FindFirst<PopupConfirmManager>();
        var result = Component.FindFirst<PressCounter>();
        return $"now={fx.Manager.NowSceneName} stack={string.Join(",", fx.StackNames())}" +
               (box is null ? string.Empty : $" box={box.messageText!.Text}") +
               (result is null ? string.Empty : $" resultPresses={result.Presses}") +
               (fx.Host.Device.QuitRequested ? " quit" : string.Empty);
    }

    /// <summary>
    /// One back press per situation, except "home+back", which presses twice. Home, title and
    /// download ask before quitting, organization goes back to Home, and game ignores the key,
    /// which its empty trace shows.
    /// </summary>
    [Theory]
    [InlineData("popup", "now=Home stack= answer=False")]
    [InlineData("home", "now=Home stack=Confirm box=ゲームを終了しますか")]
    [InlineData("home+yes", "now=Home stack= quit")]
    [InlineData("home+back", "now=Home stack=")]
    [InlineData("title", "now=Title stack=Confirm box=ゲームを終了しますか")]
    [InlineData("download", "now=DownLoading stack=Confirm box=ゲームを終了しますか")]
    [InlineData("organization", "now=Home stack= trace=scene Home")]
    [InlineData("game", "now=Game stack= trace=")]
    [InlineData("result", "now=Result stack= resultPresses=1")]
    public void TheBackKeyDoesOneThingPerScreen(string situation, string expected)
    {
        using var fx = NewHost();
        bool? answer = null;
        switch (situation)
        {
            case "popup":
                fx.AtHome();
                // The nullable bool separates "answered false" from "callback never ran", which
                // prints as nothing.
                fx.Manager.LoadPopupScene(Answer, null, _ => answer = DataMessenger.GetMessage<bool>());
                break;
            case "title":
                fx.Manager.LoadSceneFadeEffect(SceneName.Title, false, null);
                break;
            case "download":
                fx.Manager.LoadSceneFadeEffect(SceneName.DownLoading, false, null);
                break;
            case "organization":
                fx.Manager.LoadSceneFadeEffect(SceneName.Organization, true, null);
                break;
            case "game":
            case "result":
                fx.Manager.LoadSceneFadeEffect(SceneName.Game, false, null);
                fx.RunUntilIdle();
                if (situation == "result")
                {
                    // Result is added on top of Game, so Game has to finish loading first; hence
                    // the extra run until idle above.
                    fx.Manager.TransitionAddScene(SceneName.Result);
                }

                break;
            default:
                fx.AtHome();
                break;
        }

        fx.RunUntilIdle();
        // Drops the entries made while reaching the screen, leaving only what the back key causes.
        fx.Trace.Clear();
        PressBack(fx);
        if (situation == "home+yes")
        {
            // Opening the question must not quit yet; the request may come only from the yes
            // button.
            Assert.False(fx.Host.Device.QuitRequested);
            Component.FindFirst<PopupConfirmManager>()!.yesButton!.GetComponent<Button>()!.Press();
            fx.RunUntilIdle();
        }
        else if (situation == "home+back")
        {
            // The second press answers the quit box itself, so the stack empties and no quit
            // follows.
            PressBack(fx);
        }

        var description = Describe(fx);
        if (situation == "popup")
        {
            description += $" answer={answer}";
        }
        else if (situation is "organization" or "game")
        {
            description += $" trace={string.Join(",", fx.Trace)}";
        }

        Assert.Equal(expected, description);
    }

    [Fact]
    public void TheAnswerReachesTheOpenersCloseCallbackAndNoLaterOpener()
    {
        using var fx = NewHost().AtHome();
        var answers = new List<bool>();

        // The first opener never reads the answer.
        fx.Manager.LoadPopupScene(Answer, null, null);
        fx.RunUntilIdle();
        AnswerButtonOf("YesButton").Press();
        fx.RunUntilIdle();
        // The unread "yes" must be gone once the popup has closed, or the next opener would read
        // it before its own answer.
        Assert.Empty(SceneObject.FindAllWithTag(TagName.Messenger));

        // The next one declines and must see its own "no", not the stale "yes".
        fx.Manager.LoadPopupScene(Answer, null, _ => answers.Add(DataMessenger.GetMessage<bool>()));
        fx.RunUntilIdle();
        AnswerButtonOf("NoButton").Press();
        fx.RunUntilIdle();

        fx.Manager.LoadPopupScene(Answer, null, _ => answers.Add(DataMessenger.GetMessage<bool>()));
        fx.RunUntilIdle();
        AnswerButtonOf("YesButton").Press();
        fx.RunUntilIdle();

        // One entry per opener that passed a callback, in opening order. The first popup passed
        // null and contributes nothing.
        Assert.Equal(new[] { false, true }, answers);
        Assert.Empty(SceneObject.FindAllWithTag(TagName.Messenger));
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("backdrop tap")]
    public void TheTopOfTwoBoxesIsAnsweredAndTheOneUnderItStaysAnswerable(string how)
    {
        using var fx = NewHost().AtHome();
        var answers = new List<string>();
        PopupConfirmManager.CreateConfirmPopup("first", "", () => answers.Add("first yes"), () => answers.Add("first no"));
        PopupConfirmManager.CreateConfirmPopup("second", "", () => answers.Add("second yes"), () => answers.Add("second no"));
        fx.RunUntilIdle();
        // Both boxes use the same scene name, so the stack alone cannot tell them apart; the
        // message text does that below.
        Assert.Equal([SceneName.Confirm, SceneName.Confirm], fx.StackNames());

        if (how == "back key")
        {
            PressBack(fx);
        }
        else
        {
            // A point near the corner of the screen, away from the box window, so the tap lands on
            // the backdrop.
            fx.Host.Input.Tap(new Vector2(20f, 20f));
            fx.RunUntilIdle();
        }

        Assert.Equal(["second no"], answers);

        // Exactly one box may remain, and its text proves that the top one was closed and not the
        // one beneath it.
        var first = Assert.Single(fx.Host.FindAll<PopupConfirmManager>());
        Assert.Equal("first", first.info!.messageText);
        // A real tap at the button's screen position, not a direct Press, so the test also fails
        // if something left over still covers the first box.
        fx.Host.Input.Tap(first.noButton!.GetScreenRect().Center);
        fx.RunUntilIdle();
        Assert.Equal(["second no", "first no"], answers);
        Assert.Empty(fx.StackNames());
    }

    [Fact]
    public void ACloseButtonPressedWhileTheLockIsHeldLeavesNoAnswer()
    {
        using var fx = NewHost().AtHome();
        fx.Manager.LoadPopupScene(Answer, null, null);
        // Two frames are enough for the popup's objects to exist but not for its opening to
        // finish, so the transition lock is still held. The next assertion guards that assumption.
        fx.RunFrames(2);
        Assert.True(fx.Manager.IsTransition);

        // The press must be dropped before an answer is stored. A holder left behind here would be
        // read by whoever asks for a bool next.
        AnswerButtonOf("YesButton").Press();

        Assert.Empty(SceneObject.FindAllWithTag(TagName.Messenger));
        fx.RunUntilIdle();
        Assert.Equal(new[] { Answer }, fx.StackNames());
    }

    /// <summary>
    /// A close button that is disabled or hidden must not be pressed through the backdrop: the
    /// popup stays open and "answer=" stays blank because the callback never ran.
    /// </summary>
    [Theory]
    [InlineData("usable", "stack= answer=False")]
    [InlineData("not interactable", "stack=Answer answer=")]
    [InlineData("hidden", "stack=Answer answer=")]
    public void ATapOnTheBackdropPressesTheUsableCloseButton(string closeButton, string expected)
    {
        using var fx = NewHost().AtHome();
        bool? answer = null;
        fx.Manager.LoadPopupScene(Answer, null, _ => answer = DataMessenger.GetMessage<bool>());
        fx.RunUntilIdle();
        var no = AnswerButtonOf("NoButton");
        if (closeButton == "not interactable")
        {
            no.Interactable = false;
        }
        else if (closeButton == "hidden")
        {
            no.SceneObject.SetActive(false);
        }

        // The screen centre is clear of both answer buttons, which are offset 400 downwards and
        // 200 to either side.
        fx.Host.Input.Tap(fx.Host.ScreenSize / 2f);
        fx.RunUntilIdle();

        Assert.Equal(expected, $"stack={string.Join(",", fx.StackNames())} answer={answer}");
    }
}
