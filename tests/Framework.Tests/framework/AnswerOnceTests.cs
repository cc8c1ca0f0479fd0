/*
 * Checks that a box with two buttons accepts one answer when two fingers tap in the same frame.
 * Each case opens a yes/no dialog, a message box or a plain popup over an already open PopupA,
 * taps two buttons and waits until the host is idle. The answers list must then hold the first tap
 * alone, and PopupA must still be on the stack.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework.Tests;

/// <summary>Two fingers on a box's buttons in one frame: every box that answers takes its first answer only.</summary>
public sealed class AnswerOnceTests
{
    /// <summary>
    /// Each kind of box is tried with the same button twice and with yes followed by no, since a
    /// guard on a single button would miss the second pair.
    /// </summary>
    public static TheoryData<string, string, string> DoubleAnswers => new()
    {
        { "yes/no dialog", "Yes", "Yes" },
        { "yes/no dialog", "Yes", "No" },
        { "message box", "YesButton", "YesButton" },
        { "message box", "YesButton", "NoButton" },
        { "popup answer", "YesButton", "YesButton" },
        { "popup answer", "YesButton", "NoButton" },
    };

    [Theory]
    [MemberData(nameof(DoubleAnswers))]
    public void TwoTapsInOneFrameAnswerOnceAndCloseNothingElse(string box, string first, string second)
    {
        using var fx = new FrameworkHost().AtHome().WithPopups(FrameworkHost.PopupA);
        var answers = new List<string>();
        Scene? scene = null;
        switch (box)
        {
            case "yes/no dialog":
                YesNoDialog.Create("ask", "text", () => answers.Add("Yes"), () => answers.Add("No"))!.Show();
                break;
            case "message box":
                PopupConfirmManager.CreateConfirmPopup("ask", "T", () => answers.Add("YesButton"), () => answers.Add("NoButton"));
                break;
            default:
                // This popup answers through DataMessenger rather than separate callbacks, so the
                // bool is turned into a button name to compare like the others.
                fx.Manager.LoadPopupScene(SceneName.Game_Contract, null, _ => answers.Add(DataMessenger.GetMessage<bool>() ? "YesButton" : "NoButton"));
                break;
        }

        fx.RunUntilIdle();
        scene = fx.Manager.PopupStack.Peek().Scene;
        // Dialog buttons are told apart by their caption. Popup buttons are found by object name,
        // limited to the scene on top of the stack so that a box underneath cannot match.
        Button Find(string name) => box == "yes/no dialog"
            ? DialogManager.Instance.GetComponentsInChildren<Button>().First(b => b.SceneObject.FindChild("Text")!.GetComponent<Label>()!.Text == name)
            : fx.Host.FindAll<Button>().First(b => b.SceneObject.Name == name && b.SceneObject.Scene == scene);

        // Both taps are queued before any frame runs, with different finger numbers, so they
        // arrive together.
        fx.Host.Input.Tap(Finger.PointOf(Find(first).SceneObject), 0);
        fx.Host.Input.Tap(Finger.PointOf(Find(second).SceneObject), 1);
        fx.RunUntilIdle();

        Assert.Equal([first], answers);
        // A second accepted answer could close one popup too many, and PopupA would then be
        // missing here.
        Assert.Equal([FrameworkHost.PopupA], fx.StackNames());
        Assert.DoesNotContain(fx.Log.Entries, e => e.Type == LogType.Error);
    }
}
