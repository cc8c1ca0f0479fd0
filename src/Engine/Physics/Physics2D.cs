using System.Numerics;

namespace PuzzleBattle.Engine.Physics;

/// <summary>Point queries over the enabled colliders of the loaded scenes.</summary>
public static class Physics2D
{
    /// <summary>The first enabled collider on an active object that holds the point, in find order, or nothing.</summary>
    public static Collider2D? OverlapPoint(Vector2 worldPoint)
    {
        foreach (var c in Host.RequireCurrent().FindAll<Collider2D>())
        {
            if (c.OverlapPoint(worldPoint))
            {
                return c;
            }
        }

        return null;
    }
}
