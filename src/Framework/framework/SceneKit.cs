using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework;

/// <summary>The common frame of screens and popups built in code: canvas, content root and the "Transition" object.</summary>
public static class SceneKit
{
    /// <summary>Popups draw above screens, each new one above those already open, and below the fade layer.</summary>
    public const int PopupSortingOrder = 10;

    public const float PopupScaleTime = 0.2f;
    public const float ScreenSlideTime = 0.3f;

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
