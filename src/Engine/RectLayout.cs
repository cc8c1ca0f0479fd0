using System.Numerics;

namespace PuzzleBattle.Engine;

/// <summary>
/// The UI rectangle of a scene object: anchors (fractions of the parent's rectangle), the anchored
/// position of the pivot, the size added to the anchored span, and the pivot.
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

    public float Width => Size.X;

    public float Height => Size.Y;

    private Vector2 ParentSize()
    {
        for (var p = _owner.Parent; p is not null; p = p.Parent)
        {
            if (p.HasRect)
            {
                return p.Rect.Size;
            }
        }

        return _owner.Host.ScreenSize;
    }
}
