using System.Numerics;

namespace PuzzleBattle.Engine.UI;

/// <summary>
/// Where UI rectangles lie on the screen. A screen or camera canvas fills the screen with its pivot at the
/// centre; below it each object's pivot sits at its local position from its parent's pivot, scaled by the
/// scales above it (a rectangle's local position follows its anchors and anchored position). Objects with
/// no canvas above measure from the centre of the screen.
/// </summary>
public static class UIGeometry
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The rectangle of the object on the screen.</summary>
    public static ScreenRect GetScreenRect(this SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var (pivot, scale) = Frame(o);
        var screenCanvas = IsScreenCanvas(o);
        var size = (screenCanvas ? o.Host.ScreenSize : o.Rect.Size) * scale;
        var min = pivot - ((screenCanvas ? Centre : o.Rect.Pivot) * size);
        return new ScreenRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The screen position of the object's pivot.</summary>
    internal static Vector2 GetScreenPivot(this SceneObject o) => Frame(o).Pivot;

    /// <summary>
    /// The screen point as a position in the rectangle's own units, from its pivot: where a child placed at that
    /// local position would sit under the point (so a dragged object follows the finger). For rectangles under a
    /// screen canvas (overlay or camera), which need no camera for the mapping. False when the rectangle is
    /// scaled to nothing or lies under a world canvas.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(this SceneObject rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = Vector2.Zero;
        if (rect.GetComponentInParent<Canvas>() is { Mode: CanvasMode.World })
        {
            return false;
        }

        var (pivot, scale) = Frame(rect);
        if (scale.X == 0f || scale.Y == 0f || float.IsNaN(screenPoint.X) || float.IsNaN(screenPoint.Y))
        {
            return false;
        }

        localPoint = (screenPoint - pivot) / scale;
        return true;
    }

    /// <summary>Whether a screen point lies on the object's rectangle.</summary>
    public static bool ContainsScreenPoint(this SceneObject o, Vector2 point) => o.GetScreenRect().Contains(point);

    /// <summary>The pivot on the screen and the total scale of the object.</summary>
    private static (Vector2 Pivot, Vector2 Scale) Frame(SceneObject o)
    {
        var own = new Vector2(o.LocalScale.X, o.LocalScale.Y);
        if (IsScreenCanvas(o))
        {
            return (o.Host.ScreenSize * Centre, own);
        }

        var local = o.LocalPosition;
        if (o.Parent is null)
        {
            return ((o.Host.ScreenSize * Centre) + new Vector2(local.X, local.Y), own);
        }

        var (parentPivot, parentScale) = Frame(o.Parent);
        return (parentPivot + (new Vector2(local.X, local.Y) * parentScale), parentScale * own);
    }

    internal static bool IsScreenCanvas(SceneObject o) =>
        o.GetComponent<Canvas>() is { Mode: not CanvasMode.World };
}
