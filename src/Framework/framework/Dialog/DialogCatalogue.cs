/*
 * Builds the framework dialogs' object trees in code and registers them, with the button pictures,
 * under the paths that DialogManager and DialogFrame load from. Templates nest by reference: the
 * button template is handed to the frame, and the frame template to the manager, so they are
 * registered in that order. The builders also fill the public fields of the components they add,
 * which those components rely on at run time. Registration has to come before the first dialog is
 * created.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework.Dialog;

/// <summary>The built-in templates and button pictures of the framework dialogs.</summary>
public static class DialogCatalogue
{
    public const string FrameTemplatePath = "Manager/Dialog/DialogFrame";
    public const string ButtonTemplatePath = "Manager/Dialog/DialogButton";

    /// <summary>Above popups and message boxes, below nothing but the scene fade.</summary>
    public const int DialogSortingOrder = TransitionFade.FadeSortingOrder - 2;

    public static void Register(ResourceCatalogue resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        // The enum name is the key on both sides: ButtonType.Yes is registered as
        // "Image/Common/Yes", the same path AddButton puts together. A new enum member therefore
        // gets its picture here without further code.
        foreach (var type in Enum.GetValues<DialogFrame.ButtonType>())
        {
            var name = type.ToString();
            resources.RegisterAsset(DialogFrame.BUTTON_SPRITE_BASE_PATH + name, Sprite.FromTexture(new Texture(240, 80, name: name)));
        }

        var button = resources.RegisterTemplate(ButtonTemplatePath, () =>
        {
            var root = new SceneObject("DialogButton");
            root.AddComponent<Image>();
            root.AddComponent<Button>();
            // AddButton finds this label by the child name "Text", and expects the Image and
            // Button on the root.
            Child(root, "Text", stretch: true).AddComponent<Label>();
            return root;
        });

        var frame = resources.RegisterTemplate(FrameTemplatePath, () =>
        {
            var root = new SceneObject("DialogFrame");
            var component = root.AddComponent<DialogFrame>();
            var window = Child(root, "Window", stretch: false);
            window.Rect.SizeDelta = new Vector2(600f, 460f);
            window.AddComponent<Image>();
            var titleBar = Child(window, "TitleBar", stretch: false);
            // Both anchors lie on the window's top edge, so a width delta of 0 means the full 600
            // and the bar hangs 84 down from the edge. SetContentsAnchorType repeats that 84 as
            // its top inset; change both together.
            titleBar.Rect.AnchorMin = new Vector2(0f, 1f);
            titleBar.Rect.AnchorMax = Vector2.One;
            titleBar.Rect.Pivot = new Vector2(0.5f, 1f);
            titleBar.Rect.SizeDelta = new Vector2(0f, 84f);
            titleBar.AddComponent<Image>();
            var contents = Child(window, "Contents", stretch: true);
            var buttons = Child(window, "Buttons", stretch: false);
            // The same along the bottom edge: full width, 100 high, matching the bottom inset of
            // 100 in SetContentsAnchorType.
            buttons.Rect.AnchorMin = Vector2.Zero;
            buttons.Rect.AnchorMax = new Vector2(1f, 0f);
            buttons.Rect.Pivot = new Vector2(0.5f, 0f);
            buttons.Rect.SizeDelta = new Vector2(0f, 100f);
            component._buttonBaseTemplate = button;
            component._titleBar = titleBar;
            component._titleLabel = Child(titleBar, "TitleLabel", stretch: true).AddComponent<Label>();
            component._buttonParent = buttons;
            component._contentsParent = contents;
            return root;
        });

        resources.RegisterTemplate(DialogManager.TemplatePath, () =>
        {
            var root = new SceneObject(nameof(DialogManager));
            var canvas = root.AddComponent<Canvas>();
            canvas.SortingOrder = DialogSortingOrder;
            root.Rect.Stretch();
            // Made before any dialog is added under the root, so frames come after it as siblings
            // and show in front of it.
            var mask = Child(root, "MaskBG", stretch: true);
            mask.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
            // Starts hidden; AddDialog turns it on and RemoveDialog turns it off when the list is
            // empty.
            mask.SetActive(false);
            var manager = root.AddComponent<DialogManager>();
            manager._dialogBaseTemplate = frame;
            manager._maskBG = mask;
            return root;
        });

        resources.RegisterTemplate(YesNoDialog.ContentsPath, () =>
        {
            var root = new SceneObject("YesNoContents");
            // Must sit on the root, because CreateDialog looks for the DialogContents component
            // there.
            var dialog = root.AddComponent<YesNoDialog>();
            var text = Child(root, "ContentsText", stretch: true).AddComponent<Label>();
            text.Alignment = TextAlignment.MiddleCenter;
            dialog._contentsText = text;
            return root;
        });
    }

    private static SceneObject Child(SceneObject parent, string name, bool stretch)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, keepWorldPosition: false);
        if (stretch)
        {
            // Stretching comes after parenting because it is relative to the parent's area.
            child.Rect.Stretch();
        }

        return child;
    }
}
