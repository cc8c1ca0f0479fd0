using System.Numerics;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Engine.Physics;

/// <summary>
/// A 2D area in the world plane for point-overlap queries. On a UI element it covers the element's place on
/// the screen seen through the main camera (so a screen point mapped by the main camera finds the element
/// under it); elsewhere it is centred on the object's world position. <see cref="Offset"/> and sizes are in
/// the object's own units and follow its world scale.
/// </summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }

    /// <summary>The world centre of the area.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var o = SceneObject;
            if (!o.HasRect)
            {
                return new Vector2(o.Position.X, o.Position.Y) + (Offset * WorldScale);
            }

            var screen = o.GetScreenRect().Center + (Offset * new Vector2(MathF.Abs(o.LossyScale.X), MathF.Abs(o.LossyScale.Y)));
            var world = MainCamera.ScreenToWorldPoint(screen);
            return new Vector2(world.X, world.Y);
        }
    }

    /// <summary>World units per unit of the object: its world scale, and on a UI element also the main
    /// camera's units per screen pixel.</summary>
    protected Vector2 WorldScale
    {
        get
        {
            var scale = new Vector2(MathF.Abs(SceneObject.LossyScale.X), MathF.Abs(SceneObject.LossyScale.Y));
            if (!SceneObject.HasRect)
            {
                return scale;
            }

            var unit = MainCamera.ScreenToWorldPoint(Vector2.One) - MainCamera.ScreenToWorldPoint(Vector2.Zero);
            return scale * new Vector2(MathF.Abs(unit.X), MathF.Abs(unit.Y));
        }
    }

    public abstract bool OverlapPoint(Vector2 worldPoint);
}
