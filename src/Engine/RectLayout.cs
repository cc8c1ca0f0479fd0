using System.Numerics;

namespace PuzzleBattle.Engine;

/// <summary>
/// The UI rectangle of a scene object: anchors (fractions of the parent's rectangle), the anchored
/// position of the pivot, the size added to the anchored span, and the pivot.
/// The anchored position and the object's local position are two views of one place: the local position is
/// the pivot relative to the parent's pivot, the anchored position the pivot relative to the anchors.
/// </summary>
public sealed class RectLayout
{
    private readonly SceneObject _owner;

    internal RectLayout(SceneObject owner)
    {
        _owner = owner;
    }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the anchored span (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The lower-left corner relative to the lower-left anchor; setting it keeps the upper-right corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor; setting it keeps the lower-left corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>Sets both anchors to fill the parent and the size delta to zero.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>The rectangle's size: the anchored span of the parent's size plus <see cref="SizeDelta"/>.
    /// An object with no parent rectangle measures against the host's screen size.</summary>
    public Vector2 Size
    {
        get
        {
            var parentSize = ParentSize();
            return ((AnchorMax - AnchorMin) * parentSize) + SizeDelta;
        }
    }

    public float Height => Size.Y;

    /// <summary>Where the pivot sits relative to the parent's pivot when the anchored position is zero; the
    /// object's local position is this plus the anchored position.</summary>
    internal Vector2 AnchorReference()
    {
        var parent = _owner.Parent;
        var parentPivot = parent is { HasRect: true } && !IsScreenCanvas(parent) ? parent.Rect.Pivot : new Vector2(0.5f, 0.5f);
        return (Vector2.Lerp(AnchorMin, AnchorMax, Pivot) - parentPivot) * ParentSize();
    }

    private Vector2 ParentSize()
    {
        for (var p = _owner.Parent; p is not null; p = p.Parent)
        {
            if (IsScreenCanvas(p))
            {
                return _owner.Host.ScreenSize;
            }

            if (p.HasRect)
            {
                return p.Rect.Size;
            }
        }

        return _owner.Host.ScreenSize;
    }

    // A screen or camera canvas always spans the screen.
    private static bool IsScreenCanvas(SceneObject o) => o.GetComponent<UI.Canvas>() is { Mode: not UI.CanvasMode.World };
}
