using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework;

/// <summary>
/// What screens and popups built in code are made of: the frame (canvas, content root and the "Transition" object)
/// and the controls placed on a parent by size and position.
/// </summary>
public static class SceneKit
{
    /// <summary>Popups draw above screens, each new one above those already open, and below the fade layer.</summary>
    public const int PopupSortingOrder = 10;

    public const float PopupScaleTime = 0.2f;
    public const float ScreenSlideTime = 0.3f;

    public static readonly Vector2 ButtonSize = new(220f, 80f);

    /// <summary>A main screen: a canvas with a "Root" that slides, and its "Transition" object.</summary>
    public static Screen BuildScreen(Scene scene, string name)
    {
        var canvas = NewCanvas(scene, name, 0);
        var root = NewChild(canvas.SceneObject, "Root");
        var effectObject = NewChild(canvas.SceneObject, "Transition");
        effectObject.Tag = TagName.Transition;
        var slide = effectObject.AddComponent<TransitionSlide>();
        slide._uiSettings = UISettings.Load();
        slide._slideTime = ScreenSlideTime;
        slide._moveWidth = scene.Host.ScreenSize.Y;
        slide._rootObjects = new[] { root };
        return new Screen(canvas, root, slide);
    }

    /// <summary>A popup: a canvas with a darkened backdrop, a "Window" that scales, and its "Transition" object.</summary>
    public static Popup BuildPopup(Scene scene, string name)
    {
        var canvas = NewCanvas(scene, name, PopupSortingOrder + scene.Host.Scenes.LoadedScenes.Count);
        var backdropObject = NewChild(canvas.SceneObject, "Background");
        var backdrop = backdropObject.AddComponent<Image>();
        backdrop.Color = new Engine.Color(0f, 0f, 0f, 0f);
        var window = NewChild(canvas.SceneObject, "Window");
        var effectObject = NewChild(canvas.SceneObject, "Transition");
        effectObject.Tag = TagName.Transition;
        var scale = effectObject.AddComponent<TransitionScale>();
        scale._uiSettings = UISettings.Load();
        scale._scaleTime = PopupScaleTime;
        scale._scaleRate = 1f;
        scale._grayBackground = backdrop;
        scale._rootObjects = new[] { window };
        window.LocalScale = Vector3.Zero;
        return new Popup(canvas, backdrop, window, scale);
    }

    /// <summary>A control's object on <paramref name="parent"/>, placed by size and position.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var child = new SceneObject(name, parent.Scene);
        child.SetParent(parent, keepWorldPosition: false);
        child.Rect.SizeDelta = size;
        child.Rect.AnchoredPosition = position;
        return child;
    }

    /// <summary>A one-line text control on <paramref name="parent"/>.</summary>
    public static Label Text(SceneObject parent, string name, string text, Vector2 position, int size = 24)
    {
        var label = Child(parent, name, new Vector2(520f, 60f), position).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        return label;
    }

    /// <summary>A picture that stays transparent until a sprite is put in it.</summary>
    public static Image Picture(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var image = Child(parent, name, size, position).AddComponent<Image>();
        image.Color = new Engine.Color(1f, 1f, 1f, 0f);
        return image;
    }

    /// <summary>
    /// A button of the usual size whose picture takes the tap (a caption never does) and calls
    /// <paramref name="operation"/> on <paramref name="target"/>, with <paramref name="argument"/> when one is given.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string text, Vector2 position, Component target, string operation, object? argument = null)
    {
        var obj = Child(parent, name, ButtonSize, position);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.OnClick.AddCall(target, operation, argument);
        if (text.Length > 0)
        {
            Text(obj, "Text", text, Vector2.Zero);
        }

        return button;
    }

    /// <summary>A button that hands <paramref name="answer"/> back to the opener and closes its popup.</summary>
    public static Button AnswerButton(SceneObject parent, string name, string text, Vector2 position, bool answer, bool isCloseButton)
    {
        var closer = parent.AddComponent<PopupCloseButton>();
        var button = Button(parent, name, text, position, closer, nameof(PopupCloseButton.OnCloseButton), answer);
        if (isCloseButton)
        {
            button.SceneObject.Tag = TagName.CloseButton;
        }

        return button;
    }

    /// <summary>The popup's close button: tagged for the back key and the backdrop, closing the top popup.</summary>
    public static Button CloseButton(Popup popup, SceneObject parent, Vector2 position)
    {
        var button = CloseButton(popup.Canvas.SceneObject, parent, position);
        CloseButtonBackground.AttachTo(popup.Backdrop);
        return button;
    }

    /// <summary>A close button for the back key whose closer sits on <paramref name="closerOwner"/>.</summary>
    public static Button CloseButton(SceneObject closerOwner, SceneObject parent, Vector2 position)
    {
        var closer = closerOwner.AddComponent<TransitionButton>();
        var button = Button(parent, "CloseButton", "閉じる", position, closer, nameof(TransitionButton.TransitionPopupClose));
        button.SceneObject.Tag = TagName.CloseButton;
        return button;
    }

    public static InputField Input(SceneObject parent, string name, Vector2 position, InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var obj = Child(parent, name, new Vector2(420f, 64f), position);
        obj.AddComponent<Image>();
        var field = obj.AddComponent<InputField>();
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.TextLabel = Text(obj, "Text", "", Vector2.Zero);
        return field;
    }

    /// <summary>A gauge that shows a share from 0 to 1 and takes no input.</summary>
    public static Slider Gauge(SceneObject parent, string name, Vector2 position)
    {
        var slider = Child(parent, name, new Vector2(360f, 24f), position).AddComponent<Slider>();
        slider.Interactable = false;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        return slider;
    }

    /// <summary>A popup window's visible frame.</summary>
    public static SceneObject Frame(SceneObject window, Vector2 size)
    {
        var frame = Child(window, "Frame", size, Vector2.Zero);
        frame.AddComponent<Image>();
        return frame;
    }

    /// <summary>
    /// The object of a paged list: a view with its top edge as pivot that masks and scrolls a content whose rows
    /// stack downwards <paramref name="gap"/> apart, and the list component <typeparamref name="T"/> on the view.
    /// </summary>
    public static (SceneObject View, T List) List<T>(SceneObject parent, string name, Vector2 size, Vector2 top, float gap)
        where T : Component, new()
    {
        var view = Child(parent, name, size, top);
        view.Rect.Pivot = new Vector2(0.5f, 1f);
        view.LocalPosition = new Vector3(top, 0f);
        view.AddComponent<Image>().Color = new Engine.Color(0f, 0f, 0f, 0.01f);
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content");
        content.SetParent(view, keepWorldPosition: false);
        content.Rect.AnchorMin = new Vector2(0.5f, 1f);
        content.Rect.AnchorMax = new Vector2(0.5f, 1f);
        content.Rect.Pivot = new Vector2(0.5f, 1f);
        content.Rect.SizeDelta = new Vector2(size.X, 0f);
        content.LocalPosition = Vector3.Zero;
        content.AddComponent<VerticalLayoutGroup>().Spacing = gap;
        var scroll = view.AddComponent<ScrollArea>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = ScrollMovement.Unrestricted;
        return (view, view.AddComponent<T>());
    }

    private static Canvas NewCanvas(Scene scene, string name, int sortingOrder)
    {
        var canvas = scene.CreateObject(name).AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Overlay;
        canvas.SortingOrder = sortingOrder;
        canvas.SceneObject.Rect.Stretch();
        return canvas;
    }

    private static SceneObject NewChild(SceneObject parent, string name)
    {
        var child = new SceneObject(name, parent.Scene);
        child.SetParent(parent, keepWorldPosition: false);
        child.Rect.Stretch();
        return child;
    }

    public sealed record Screen(Canvas Canvas, SceneObject Root, TransitionSlide Transition);

    public sealed record Popup(Canvas Canvas, Image Backdrop, SceneObject Window, TransitionScale Transition);
}
