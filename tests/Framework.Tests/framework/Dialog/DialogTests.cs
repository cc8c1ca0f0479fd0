/*
 * Tests dialogs built by DialogManager: stacking, the shared mask, button answers, layout and
 * failure cases. YesNoDialog.Create builds a hidden dialog inside a frame, Show lists and reveals
 * it, and a button closes it before running its callback. The manager's list decides whether the
 * mask is visible and whether Close is allowed. Destroyed objects are checked after one more
 * frame, whereas the list and the mask change at once.
 */
using System.Numerics;
using BraskoSkeleton.Example;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;
using static PuzzleBattle.Framework.Dialog.DialogFrame;

namespace PuzzleBattle.Framework.Tests.Dialog;

public sealed class DialogTests : IDisposable
{
    private readonly FrameworkHost _h = new();
    private readonly List<string> _said = [];

    public void Dispose() => _h.Dispose();

    private DialogManager Manager => DialogManager.Instance;

    /// <summary>
    /// Returned in the order they were added, so index 0 is yes and index 1 is no.
    /// </summary>
    private static Button[] Buttons(YesNoDialog dialog) => dialog.Frame!._buttonParent!.GetComponentsInChildren<Button>();

    /// <summary>
    /// Passes no callback for "no", so pressing that button must cope with null.
    /// </summary>
    private YesNoDialog Dialog(string title) => YesNoDialog.Create(title, title + " text", () => _said.Add(title + " yes"), null)!;

    [Fact]
    public void DialogsStackInFrontOfEachOtherAndTheMaskStaysUntilTheLastCloses()
    {
        var first = Dialog("first");
        // Creating a dialog shows nothing; frame and mask both stay inactive until Show.
        Assert.False(first.Frame!.SceneObject.ActiveSelf);
        Assert.False(Manager._maskBG!.ActiveSelf);
        first.Show();
        var second = Dialog("second");
        second.Show();

        Assert.True(Manager._maskBG.ActiveSelf);
        Assert.Equal([first.Frame.SceneObject, second.Frame!.SceneObject], Manager._dialogList);
        Assert.True(second.Frame.SceneObject.SiblingIndex > first.Frame.SceneObject.SiblingIndex);
        // Sibling order is drawing order, so the mask has to come before the dialogs or it would
        // cover them.
        Assert.True(first.Frame.SceneObject.SiblingIndex > Manager._maskBG.SiblingIndex);
        Assert.True(Manager.SceneObject.Scene.IsPersistentHolder);

        // Closes the lower dialog first, so the mask must depend on the whole list and not on the
        // topmost entry.
        first.Close();
        _h.RunFrames(1);
        Assert.True(first.IsDestroyed);
        Assert.True(Manager._maskBG.ActiveSelf);
        second.Close();
        // No frame is run between closing and this check: the mask goes off within Close.
        Assert.False(Manager._maskBG.ActiveSelf);
        Assert.Empty(Manager._dialogList);
    }

    [Fact]
    public void YesAndNoCloseTheDialogFirstAndOnlyYesRunsItsCallback()
    {
        var dialog = Dialog("ask");
        dialog.Show();
        Assert.Equal("ask", dialog.Frame!._titleLabel!.Text);
        Assert.Equal("ask text", dialog._contentsText!.Text);
        var buttons = Buttons(dialog);
        Assert.Equal(["Yes", "No"], buttons.Select(b => b.SceneObject.FindChild("Text")!.GetComponent<Label>()!.Text));
        // Two buttons sit 150 to the left and right of the centre, with yes on the left.
        Assert.Equal([new Vector3(-150f, 0f, 0f), new Vector3(150f, 0f, 0f)], buttons.Select(b => b.SceneObject.LocalPosition));
        Assert.Equal("Yes", buttons[0].GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(new Vector2(240f, 80f), buttons[0].SceneObject.Rect.SizeDelta);

        buttons[1].Press();
        Assert.Empty(_said);
        Assert.Empty(Manager._dialogList);

        // The callback records the list length at the moment it runs. Zero proves the dialog was
        // already unlisted, so a callback can open another dialog without finding this one still
        // there.
        var again = YesNoDialog.Create("again", "", () => _said.Add("yes while listed: " + Manager._dialogList.Count), null)!;
        again.Show();
        Buttons(again)[0].Press();
        Assert.Equal(["yes while listed: 0"], _said);
        _h.RunFrames(1);
        Assert.True(again.IsDestroyed);
    }

    /// <summary>
    /// Constrained keeps 100 free at the bottom for the buttons and 84 at the top for the title,
    /// which appears as an OffsetMax of -84. Expand gives up only the top margin. The undefined
    /// value 7 ends with all offsets at zero, so the contents fill the parent.
    /// </summary>
    [Theory]
    [InlineData(ContentsAnchorType.Constrained, 16f, 100f, -26f, -84f)]
    [InlineData(ContentsAnchorType.Expand, 16f, 100f, -26f, 0f)]
    [InlineData((ContentsAnchorType)7, 0f, 0f, 0f, 0f)]
    public void TheContentsAreaLeavesRoomForTheBarsByAnchorType(ContentsAnchorType type, float minX, float minY, float maxX, float maxY)
    {
        var frame = Manager.CreateDialog<YesNoDialog>(YesNoDialog.ContentsPath)!.Frame!;

        frame.SetContentsAnchorType(type);

        Assert.Equal(new Vector2(minX, minY), frame.ContentsParent!.Rect.OffsetMin);
        Assert.Equal(new Vector2(maxX, maxY), frame.ContentsParent.Rect.OffsetMax);
        frame.SetTitleBarActive(false);
        frame.SetButtonActive(false);
        Assert.False(frame._titleBar!.ActiveSelf);
        Assert.False(frame._buttonParent!.ActiveSelf);
        // A button can still be added while the button bar is inactive, and a null callback is
        // accepted.
        Assert.Equal("Close", frame.AddButton(ButtonType.Close, ButtonPosition.Center, null)!.GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void ContentsWithoutAMessageTextStillWork()
    {
        // Replaces the stock contents with an object that has the dialog component but no text
        // label, so Create must skip the message rather than fail.
        _h.Host.Resources.RegisterTemplate(YesNoDialog.ContentsPath, () =>
        {
            var root = new SceneObject("Bare");
            root.AddComponent<YesNoDialog>();
            return root;
        });
        var dialog = YesNoDialog.Create("bare", "unseen", () => _said.Add("yes"), () => _said.Add("no"))!;
        dialog.Show();

        Assert.Null(dialog._contentsText);
        Assert.Same(dialog.SceneObject, dialog.Frame!.ContentsParent!.GetChild(0));
        Buttons(dialog)[1].Press();
        Assert.Equal(["no"], _said);
    }

    [Fact]
    public void ClosingAnUnlistedDialogIsLoggedAndDestroysNothing()
    {
        var dialog = Dialog("hidden");

        // The dialog was created but never shown, so it is not in the manager's list. Close logs
        // an error and leaves the object alive.
        dialog.Close();
        _h.RunFrames(1);

        Assert.False(dialog.IsDestroyed);
        Assert.True(_h.Log.Contains(DialogManager.UnlistedMessage + "DialogFrame", LogType.Error));
        Assert.False(Manager._maskBG!.ActiveSelf);
    }

    [Fact]
    public void MissingContentsGiveNoDialog()
    {
        Assert.Null(Manager.CreateDialog<YesNoDialog>("Manager/Dialog/Contents/None"));
        Assert.True(_h.Log.Contains("cannot build a dialog", LogType.Error));
        _h.RunFrames(1);
        // The mask must be the only child left, so a frame built before the contents turned out to
        // be missing may not linger.
        Assert.Equal([Manager._maskBG!], Manager.SceneObject.GetChildren());
    }

    [Fact]
    public void ADialogStaysOverASceneChange()
    {
        var dialog = Dialog("kept");
        dialog.Show();
        // An ordinary scene load would take scene objects with it. The dialog survives because the
        // manager lives in the persistent holder.
        _h.Host.Scenes.Load(FrameworkHost.ScreenB);
        _h.RunFrames(2);

        Assert.False(dialog.IsDestroyed);
        Assert.Single(Manager._dialogList);
    }

    /// <summary>
    /// The button number is the index into Buttons: 0 presses yes and 1 presses no.
    /// </summary>
    [Theory]
    [InlineData(0, DialogSampleViewController.YesLog)]
    [InlineData(1, DialogSampleViewController.NoLog)]
    public void TheDialogSampleLogsTheAnswer(int button, string logged)
    {
        var sample = new SceneObject("Sample").AddComponent<DialogSampleViewController>();
        sample.ShowSampleDialog();
        var dialog = _h.Host.FindFirst<YesNoDialog>()!;
        Assert.Equal(DialogSampleViewController.Title, dialog.Frame!._titleLabel!.Text);
        Assert.Equal(DialogSampleViewController.Message, dialog._contentsText!.Text);

        Buttons(dialog)[button].Press();

        Assert.True(_h.Log.Contains(logged, LogType.Info));
        Assert.Empty(Manager._dialogList);
    }
}
