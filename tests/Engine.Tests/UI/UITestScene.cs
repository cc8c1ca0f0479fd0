using System.Numerics;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Engine.Tests.UI;

/// <summary>Builds canvases and rectangles placed by their screen centre (screen 720 × 1280).</summary>
internal static class UITestScene
{
    public static Host Create(Action<Scene> build) => TestHosts.WithScene(build);

    public static SceneObject Canvas(Scene scene, string name, int sortingOrder = 0)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return o;
    }

    /// <summary>A child rectangle of a canvas, its centre at a screen point.</summary>
    public static SceneObject Rect(SceneObject canvas, string name, Vector2 centre, Vector2 size)
    {
        var o = new SceneObject(name, canvas.Scene);
        o.SetParent(canvas, keepWorldPosition: false);
        o.Rect.SizeDelta = size;
        o.Rect.AnchoredPosition = centre - (canvas.Host.ScreenSize / 2f);
        return o;
    }

    public static Button Button(SceneObject canvas, string name, Vector2 centre, Vector2? size = null)
    {
        var o = Rect(canvas, name, centre, size ?? new Vector2(200f, 100f));
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }
}
