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
    public static Vector2 GetScreenPivot(this SceneObject o) => Frame(o).Pivot;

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
