/*
 * Holds the parts of one dialog window and lets its contents set the title, the layout and the
 * buttons. DialogCatalogue fills the part fields when it builds the template, and the methods here
 * skip their work when a part they need is null. DialogManager creates the frame hidden and places
 * the contents under ContentsParent; showing and closing go through DialogContents.
 */
using PuzzleBattle.Framework.Extensions;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework.Dialog;

/// <summary>The frame of a framework dialog: title bar, contents area and a row of buttons.</summary>
public sealed class DialogFrame : Component
{
    public const string BUTTON_SPRITE_BASE_PATH = "Image/Common/";

    public Template? _buttonBaseTemplate;
    public SceneObject? _titleBar;
    public Label? _titleLabel;
    public SceneObject? _buttonParent;
    public SceneObject? _contentsParent;

    public enum ButtonType
    {
        Close = 0,
        Yes = 1,
        No = 2,
    }

    public enum ButtonPosition
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    public enum ContentsAnchorType
    {
        Constrained = 0,
        Expand = 1,
    }

    public SceneObject? ContentsParent => _contentsParent;

    public void SetTitleLabel(string label)
    {
        if (_titleLabel is not null)
        {
            _titleLabel.Text = label ?? string.Empty;
        }
    }

    /// <summary>
    /// Hiding the bar does not move the contents; ContentsAnchorType.Expand gives them its space.
    /// </summary>
    public void SetTitleBarActive(bool isActive) => _titleBar?.SetActive(isActive);

    public void SetButtonActive(bool isActive) => _buttonParent?.SetActive(isActive);

    /// <summary>Leaves room for the buttons below and, when constrained, for the title bar above.</summary>
    public void SetContentsAnchorType(ContentsAnchorType type)
    {
        // A value cast from outside the enum leaves the current insets as they are.
        if (_contentsParent is null || type is not (ContentsAnchorType.Constrained or ContentsAnchorType.Expand))
        {
            return;
        }

        _contentsParent.Rect.OffsetMin = new Vector2(16f, 100f);
        // In the 600 by 460 window, Constrained leaves 558 by 276 (460 - 100 - 84) and Expand 558
        // by 360.
        _contentsParent.Rect.OffsetMax = type == ContentsAnchorType.Constrained ? new Vector2(-26f, -84f) : new Vector2(-26f, 0f);
    }

    /// <summary>Adds a button of the type's picture and name at a place of the row; the callback runs on its click.</summary>
    public Button? AddButton(ButtonType type, ButtonPosition pos, Action? callBack)
    {
        if (_buttonBaseTemplate is null || _buttonParent is null)
        {
            return null;
        }

        var buttonObject = _buttonParent.AddChild(_buttonBaseTemplate)!;
        var button = buttonObject.GetComponent<Button>();
        if (button is not null && callBack is not null)
        {
            // The click only runs the callback, so a button meant to dismiss the dialog needs one
            // that calls DialogContents.Close.
            button.OnClick.AddListener(callBack);
        }

        var name = type.ToString();
        // Without a picture at that path the button keeps the template's own image and size.
        if (buttonObject.GetComponent<Image>() is { } image && BuiltInResources.Load<Sprite>(BUTTON_SPRITE_BASE_PATH + name) is { } sprite)
        {
            image.Sprite = sprite;
            buttonObject.Rect.SizeDelta = new Vector2(sprite.Width, sprite.Height);
        }

        if (buttonObject.FindChild("Text")?.GetComponent<Label>() is { } text)
        {
            text.Text = name;
        }

        // Left and Right lie 300 apart, which leaves a gap of 60 between two pictures 240 wide.
        buttonObject.LocalPosition = pos switch
        {
            ButtonPosition.Left => new Vector3(-150f, 0f, 0f),
            ButtonPosition.Right => new Vector3(150f, 0f, 0f),
            _ => Vector3.Zero,
        };
        return button;
    }
}
