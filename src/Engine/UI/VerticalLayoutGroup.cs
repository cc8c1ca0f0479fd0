/*
 * Stacks children from the top padding down, each at the left padding, advancing by the child's
 * own height plus the spacing.
 */
namespace PuzzleBattle.Engine.UI;

/// <summary>Children in one column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override void Place(IReadOnlyList<SceneObject> children)
    {
        var y = Padding.Top;
        foreach (var child in children)
        {
            var size = child.Rect.Size;
            PutTopLeft(child, Padding.Left, y);
            y += size.Y + Spacing;
        }
    }
}
