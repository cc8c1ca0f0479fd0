/*
 * Makes the small controls from which a popup scene is put together, each as a child object under
 * a given parent. Child and Text pass straight on to SceneKit; Picture, Button, Gauge and Frame
 * start from Child and add their components to it, and CloseButton goes through Button. Selector
 * makes its object itself, since it takes no size or position. No state is kept here: a caller
 * holds on to the returned control to fill or wire it later.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>Controls of the unit, gacha and shop scenes, placed on a parent by size and position.</summary>
internal static class UnitSceneKit
{
    /// <summary>Text ids of the unit, gacha and shop messages in the confirm-popup text table.</summary>
    public const int SkillTicketText = 1801;
    /// <summary>
    /// An id means something only together with the table name that Selector sets, so a number
    /// changed here must match a row of that table.
    /// </summary>
    public const int NoneSkillTicketText = 1802;
    public const int MaxSkillText = 1803;
    public const int SkillLevelMaxText = 1804;
    public const int LevelTicketText = 1805;
    public const int NoneLevelTicketText = 1806;
    public const int MaxLevelText = 1807;
    public const int NeedBuyCrystalText = 1808;
    public const int OverMaxAmountText = 1809;
    public const int PurchaseCompleteText = 1810;

    public static SceneObject Child(SceneObject parent, string name, Vector2 size, Vector2 position) =>
        SceneKit.Child(parent, name, size, position);

    public static Label Text(SceneObject parent, string name, string text, Vector2 position, int size = 24) =>
        SceneKit.Text(parent, name, text, position, size);

    public static Image Picture(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var image = Child(parent, name, size, position).AddComponent<Image>();
        // White at alpha 0, so the picture starts fully transparent and shows only once its alpha
        // is raised.
        image.Color = new Color(1f, 1f, 1f, 0f);
        return image;
    }

    /// <summary>
    /// The click is bound to a method by its name, so pass nameof for the operation to let a rename
    /// carry through.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string text, Vector2 position, Component target, string operation, object? argument = null)
    {
        var obj = Child(parent, name, new Vector2(220f, 80f), position);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.OnClick.AddCall(target, operation, argument);
        // An empty text leaves the button without a label child; null is not accepted, as Length
        // is read.
        if (text.Length > 0)
        {
            Text(obj, "Text", text, Vector2.Zero);
        }

        return button;
    }

    /// <summary>The popup's close button: tagged for the back key and the backdrop, closing the top popup.</summary>
    public static Button CloseButton(SceneKit.Popup popup, SceneObject parent, Vector2 position)
    {
        // The click target must be a component, so one is put on the popup's canvas object for the
        // button to call.
        var closer = popup.Canvas.SceneObject.AddComponent<TransitionButton>();
        var button = Button(parent, "CloseButton", "閉じる", position, closer, nameof(TransitionButton.TransitionPopupClose));
        button.SceneObject.Tag = TagName.CloseButton;
        CloseButtonBackground.AttachTo(popup.Backdrop);
        return button;
    }

    public static MasterTextSelector Selector(SceneObject owner, string name, int id)
    {
        var obj = new SceneObject(name, owner.Scene);
        // Set after creation in the owner's scene; keepWorldPosition false makes the object's
        // placement count relative to the owner.
        obj.SetParent(owner, keepWorldPosition: false);
        var selector = obj.AddComponent<MasterTextSelector>();
        selector.masterName = TextMasterDataManager.ConfirmPopupData;
        selector.id = id;
        return selector;
    }

    public static Slider Gauge(SceneObject parent, string name, Vector2 position)
    {
        var slider = Child(parent, name, new Vector2(360f, 24f), position).AddComponent<Slider>();
        // Display only: the player cannot drag it, and code sets a fraction from 0 to 1, such as
        // 0.75 for 150 of 200 points.
        slider.Interactable = false;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        return slider;
    }

    public static SceneObject Frame(SceneObject window, Vector2 size)
    {
        var frame = Child(window, "Frame", size, Vector2.Zero);
        frame.AddComponent<Image>();
        return frame;
    }
}
