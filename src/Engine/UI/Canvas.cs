namespace PuzzleBattle.Engine.UI;

/// <summary>The root of a UI tree. Overlay canvases draw in front of camera canvases, higher
/// <see cref="SortingOrder"/> in front; camera canvases follow their camera's depth first.</summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; } = CanvasMode.Overlay;

    public int SortingOrder { get; set; }

    /// <summary>The camera of a <see cref="CanvasMode.Camera"/> canvas.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Whether this canvas is drawn in front of <paramref name="other"/>.</summary>
    public bool IsInFrontOf(Canvas other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return CompareDrawOrder(this, other) > 0;
    }

    /// <summary>Orders canvases back to front: camera canvases by camera depth then sorting order,
    /// then overlay canvases by sorting order.</summary>
    public static int CompareDrawOrder(Canvas a, Canvas b)
    {
        var overlayA = a.Mode == CanvasMode.Overlay;
        var overlayB = b.Mode == CanvasMode.Overlay;
        if (overlayA != overlayB)
        {
            return overlayA ? 1 : -1;
        }

        if (!overlayA)
        {
            var depth = (a.Camera?.Depth ?? 0f).CompareTo(b.Camera?.Depth ?? 0f);
            if (depth != 0)
            {
                return depth;
            }
        }

        return a.SortingOrder.CompareTo(b.SortingOrder);
    }
}
