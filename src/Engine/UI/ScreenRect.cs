using System.Numerics;

namespace PuzzleBattle.Engine.UI;

/// <summary>An axis-aligned rectangle in screen pixels (origin bottom left).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public Vector2 Size => new(Width, Height);

    /// <summary>Whether the point lies inside; edges count as inside.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= Math.Min(X, X + Width) && point.X <= Math.Max(X, X + Width)
        && point.Y >= Math.Min(Y, Y + Height) && point.Y <= Math.Max(Y, Y + Height);
}
