using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework;

/// <summary>
/// The popup scene "Confirm": title, message and four hidden buttons (Yes, No, Decide, Close) wired to the
/// box. No, Decide and Close carry the "CloseButton" tag, in that order, so the back key and a tap on the
/// backdrop press No in a Yes/No box and the only button in the others.
/// </summary>
public static class ConfirmScene
{
    public static void Build(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Confirm);
        CloseButtonBackground.AttachTo(popup.Backdrop);

        var box = popup.Canvas.SceneObject.AddComponent<PopupConfirmManager>();
        var camera = new SceneObject("Camera", scene);
        box.cameraDepth = camera.AddComponent<Camera>();

        var frame = SceneKit.Child(popup.Window, "Frame", new Vector2(560f, 420f), Vector2.Zero);
        frame.AddComponent<Image>();
        box.titleText = SceneKit.Text(frame, "Title", PopupConfirmManager.ConfirmTitleString, new Vector2(0f, 160f), 32);
        box.messageText = SceneKit.Text(frame, "Message", "", new Vector2(0f, 40f));

        (box.yesButton, box.yesButtonText) = Button(frame, box, "YesButton", "はい", new Vector2(-130f, -140f), nameof(PopupConfirmManager.OnYesButton), closes: false);
        (box.noButton, box.noButtonText) = Button(frame, box, "NoButton", "いいえ", new Vector2(130f, -140f), nameof(PopupConfirmManager.OnNoButton), closes: true);
        (box.decideButton, box.decideButtonText) = Button(frame, box, "DecideButton", "OK", new Vector2(0f, -140f), nameof(PopupConfirmManager.OnDecideButton), closes: true);
        (box.closeButton, box.closeButtonText) = Button(frame, box, "CloseButton", "閉じる", new Vector2(0f, -140f), nameof(PopupConfirmManager.OnCloseButton), closes: true);
    }

    private static (SceneObject Button, Label Text) Button(
        SceneObject parent, PopupConfirmManager box, string name, string text, Vector2 position, string operation, bool closes)
    {
        var obj = SceneKit.Child(parent, name, new Vector2(220f, 80f), position);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().OnClick.AddCall(box, operation);
        if (closes)
        {
            obj.Tag = TagName.CloseButton;
        }

        var label = SceneKit.Text(obj, "Text", text, Vector2.Zero);
        obj.SetActive(false);
        return (obj, label);
    }
}
