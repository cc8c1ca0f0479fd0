using System.Numerics;
namespace PuzzleBattle.Engine.UI;

/// <summary>
/// Finds the raycast targets under a screen point, front-most first, in the reverse of the draw order of
/// <see cref="UIDrawList"/> (so what is drawn on top takes the tap). An element counts when it is
/// active and enabled, marked as a raycast target, its rectangle holds the point, no mask above clips it
/// away and no canvas group above blocks taps. Transparent elements count: an invisible blocker works.
/// </summary>
public static class UIRaycaster
{
    public static IReadOnlyList<UIHit> RaycastAll(Host host, Vector2 screenPoint)
    {
        var hits = new List<UIHit>();
        foreach (var (canvas, graphic) in UIDrawList.InDrawOrder(host))
        {
            if (Takes(graphic, screenPoint))
            {
                hits.Add(new UIHit(graphic, canvas));
            }
        }

        hits.Reverse(); // front first
        return hits;
    }

    /// <summary>The front-most raycast target under each point (nothing where none is), from one walk of the draw order.</summary>
    public static SceneObject?[] FrontTargets(Host host, IReadOnlyList<Vector2> screenPoints)
    {
        ArgumentNullException.ThrowIfNull(screenPoints);
        var front = new SceneObject?[screenPoints.Count];
        foreach (var (_, graphic) in UIDrawList.InDrawOrder(host))
        {
            if (!graphic.RaycastTarget)
            {
                continue;
            }

            var rect = graphic.SceneObject.GetScreenRect();
            for (var i = 0; i < front.Length; i++)
            {
                var point = screenPoints[i];
                if (rect.Contains(point) && RectMask.PassesMasks(graphic.SceneObject, point) && CanvasGroup.AllowsRaycasts(graphic.SceneObject))
                {
                    front[i] = graphic.SceneObject;
                }
            }
        }

        return front;
    }

    /// <summary>The front-most raycast target under the point, or nothing.</summary>
    public static SceneObject? FrontTarget(Host host, Vector2 screenPoint)
    {
        SceneObject? front = null;
        foreach (var (_, graphic) in UIDrawList.InDrawOrder(host))
        {
            if (Takes(graphic, screenPoint))
            {
                front = graphic.SceneObject;
            }
        }

        return front;
    }

    private static bool Takes(Graphic g, Vector2 point) =>
        g.RaycastTarget
        && g.SceneObject.ContainsScreenPoint(point)
        && RectMask.PassesMasks(g.SceneObject, point)
        && CanvasGroup.AllowsRaycasts(g.SceneObject);
}
