using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework.Dialog;

/// <summary>Base of the contents of a framework dialog.</summary>
public class DialogContents : Component
{
    /// <summary>The frame that holds these contents.</summary>
    public DialogFrame? Frame { get; set; }

    /// <summary>Shows the dialog in front of the others and lists it (the mask goes on).</summary>
    public void Show()
    {
        if (Frame is null || Frame.IsDestroyed)
        {
            return;
        }

        var frameObject = Frame.SceneObject;
        frameObject.SetActive(true);
        frameObject.SetAsLastSibling();
        DialogManager.Instance.AddDialog(frameObject);
    }

    /// <summary>Unlists and destroys the dialog; the mask goes off with the last one.</summary>
    public void Close()
    {
        if (Frame is null)
        {
            return;
        }

        DialogManager.Instance.RemoveDialog(Frame.SceneObject);
    }
}
