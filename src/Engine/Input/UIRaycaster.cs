using System.Numerics;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Engine.Input;

/// <summary>One raycast target under a screen point.</summary>
public readonly record struct UIHit(Graphic Graphic, Canvas Canvas)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}

/// <summary>
/// Finds the raycast targets under a screen point, front-most first: canvases in draw order (overlay in
/// front of camera canvases, higher sorting order in front, a later-loaded canvas in front of an equal one),
/// and within a canvas later elements in sibling order (drawn later) in front. An element counts when it is
/// active and enabled, marked as a raycast target, its rectangle holds the point, no mask above clips it
/// away and no canvas group above blocks taps. Transparent elements count: an invisible blocker works.
/// </summary>
public static class UIRaycaster
{
    public static IReadOnlyList<UIHit> RaycastAll(Vector2 screenPoint) => RaycastAll(Host.RequireCurrent(), screenPoint);

    public static IReadOnlyList<UIHit> RaycastAll(Host host, Vector2 screenPoint)
    {
        var canvases = host.FindAll<Canvas>();
        var order = new List<(Canvas Canvas, int Found)>(canvases.Length);
        for (var i = 0; i < canvases.Length; i++)
        {
            order.Add((canvases[i], i));
        }

        // Front first.
        order.Sort((a, b) =>
        {
            var c = Canvas.CompareDrawOrder(b.Canvas, a.Canvas);
            return c != 0 ? c : b.Found.CompareTo(a.Found);
        });

        var hits = new List<UIHit>();
        var within = new List<Graphic>();
        foreach (var (canvas, _) in order)
        {
            within.Clear();
            foreach (var g in canvas.SceneObject.GetComponentsInChildren<Graphic>())
            {
                if (ReferenceEquals(g.Canvas, canvas) && Takes(g, screenPoint))
                {
                    within.Add(g);
                }
            }

            for (var i = within.Count - 1; i >= 0; i--)
            {
                hits.Add(new UIHit(within[i], canvas));
            }
        }

        return hits;
    }

    /// <summary>The front-most raycast target under the point, or nothing.</summary>
    public static UIHit? Raycast(Vector2 screenPoint)
    {
        var hits = RaycastAll(screenPoint);
        return hits.Count > 0 ? hits[0] : null;
    }

    private static bool Takes(Graphic g, Vector2 point) =>
        g.RaycastTarget
        && g.IsActiveAndEnabled
        && g.SceneObject.ContainsScreenPoint(point)
        && RectMask.PassesMasks(g.SceneObject, point)
        && CanvasGroup.AllowsRaycasts(g.SceneObject);
}
