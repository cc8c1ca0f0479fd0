using System.Numerics;

namespace PuzzleBattle.Engine.Physics;

/// <summary>A rectangle; with no size set it takes its object's UI rectangle size.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2? Size { get; set; }

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var size = (Size ?? (SceneObject.HasRect ? SceneObject.Rect.Size : Vector2.One)) * WorldScale;
        var d = worldPoint - WorldCenter;
        return MathF.Abs(d.X) <= size.X / 2f && MathF.Abs(d.Y) <= size.Y / 2f;
    }
}
