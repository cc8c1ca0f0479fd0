using System.Numerics;

namespace PuzzleBattle.Engine.UI;

/// <summary>
/// Places the active children of its object one after another in sibling order, from the top left corner
/// inside the padding. It lays out in its late step each frame and on <see cref="Rebuild"/>; the children's
/// anchors go to the top left and their anchored positions are set.
/// </summary>
public abstract class LayoutGroup : Component
{
    internal Padding Padding { get; set; }

    public float Spacing { get; set; }

    /// <summary>Places the children now.</summary>
    public void Rebuild()
    {
        var children = new List<SceneObject>();
        foreach (var child in SceneObject.GetChildren())
        {
            if (child.ActiveSelf)
            {
                children.Add(child);
            }
        }

        Place(children);
    }

    protected internal override void OnLateUpdate() => Rebuild();

    protected internal override void OnEnable() => Rebuild();

    /// <summary>Sets a child's pivot to lie at (x, −y) from the top left of this rectangle.</summary>
    protected static void PutTopLeft(SceneObject child, float x, float y)
    {
        var r = child.Rect;
        var size = r.Size;
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(0f, 1f);
        r.SizeDelta = size; // keeps the size a stretched child had
        r.AnchoredPosition = new Vector2(x + (r.Pivot.X * size.X), -(y + ((1f - r.Pivot.Y) * size.Y)));
    }

    protected abstract void Place(IReadOnlyList<SceneObject> children);
}
