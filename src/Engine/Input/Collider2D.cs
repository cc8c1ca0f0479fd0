using System.Numerics;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Engine.Input;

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

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var scale = WorldScale;
        var r = Radius * MathF.Max(scale.X, scale.Y);
        return Vector2.DistanceSquared(worldPoint, WorldCenter) <= r * r;
    }
}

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

    /// <summary>Every enabled collider that holds the point, in find order.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 worldPoint) =>
        Host.RequireCurrent().FindAll<Collider2D>().Where(c => c.OverlapPoint(worldPoint)).ToArray();
}

/// <summary>The main camera: the first active camera tagged "MainCamera", else the first active camera.
/// Without a camera, screen and world coincide.</summary>
public static class MainCamera
{
    public const string Tag = "MainCamera";

    public static Camera? Current
    {
        get
        {
            var host = Host.RequireCurrent();
            foreach (var o in host.FindAllWithTag(Tag))
            {
                if (o.GetComponent<Camera>() is { IsActiveAndEnabled: true } tagged)
                {
                    return tagged;
                }
            }

            return host.FindFirst<Camera>();
        }
    }

    public static Vector3 ScreenToWorldPoint(Vector2 screen) =>
        Current is { } camera ? camera.ScreenToWorldPoint(screen) : new Vector3(screen, 0f);
}
