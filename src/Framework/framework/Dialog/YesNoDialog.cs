using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework.Dialog;

/// <summary>A dialog with a message, Yes on the left and No on the right.</summary>
public sealed class YesNoDialog : DialogContents
{
    public const string ContentsPath = "Manager/Dialog/Contents/YesNoContents";

    public Label? _contentsText;

    /// <summary>A hidden yes/no dialog (show it with <see cref="DialogContents.Show"/>), or nothing when it cannot
    /// be built. A click closes the dialog first, then runs the callback.</summary>
    public static YesNoDialog? Create(string title, string message, Action? positive, Action? negative)
    {
        var dialog = DialogManager.Instance.CreateDialog<YesNoDialog>(ContentsPath);
        if (dialog?.Frame is not { } frame)
        {
            return null;
        }

        frame.SetTitleLabel(title);
        frame.SetContentsAnchorType(DialogFrame.ContentsAnchorType.Constrained);
        if (dialog._contentsText is not null)
        {
            dialog._contentsText.Text = message ?? string.Empty;
        }

        // The frame goes only at the end of the frame: a second click before then must not answer again.
        var answered = false;
        void Answer(Action? callBack)
        {
            if (answered)
            {
                return;
            }

            answered = true;
            dialog.Close();
            callBack?.Invoke();
        }

        frame.AddButton(DialogFrame.ButtonType.Yes, DialogFrame.ButtonPosition.Left, () => Answer(positive));
        frame.AddButton(DialogFrame.ButtonType.No, DialogFrame.ButtonPosition.Right, () => Answer(negative));
        return dialog;
    }
}
