/*
 * Moves a particle along its unit's curve, one step per update. Initialize records the start and
 * registers Fly, which places and turns the object, then on landing hides the images and stops the
 * emission. Fly destroys the object once the particle's duration has passed, and OnDestroy ends
 * the listening.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle;

/// <summary>The particle that flies from an erased icon to its unit's portrait along the portrait's curve.</summary>
public class SoulParticle : Component
{
    public Image[] images = [];
    public ParticleSystem? particle;

    /// <summary>The flight takes 1 / speed seconds.</summary>
    public float speed = 1f;

    public Vector3 startPoint;
    public float startTime;
    public bool isDestroy;
    public float destroyTime;
    public BezierController? controller;

    /// <summary>
    /// Kept so that OnDestroy hands back the same delegate that was added; null until Initialize.
    /// </summary>
    private Action? flight;

    public int UnitId { get; private set; }

    public virtual void Initialize(int unitId, Vector3 startPoint)
    {
        UnitId = unitId;
        this.startPoint = startPoint;
        startTime = Host.Clock.Time;
        SceneObject.Position = startPoint;
        controller = GameManager.Instance?.UnitController?.GetBezierController(unitId);
        UpdateManager.Instance.AddListener(flight ??= Fly);
    }

    /// <summary>One frame of the flight; the particle goes once it has landed and its effect has died out.</summary>
    public void Fly()
    {
        var now = Host.Clock.Time;
        var t = now - startTime;
        if (controller is not null)
        {
            var p = controller.GetPosition(startPoint, speed, t);
            var heading = p - SceneObject.Position;
            // A zero step has no heading, so the rotation stays. Local up turns to the heading: a
            // step along +X gives -90 degrees.
            if (heading.LengthSquared() > 0f)
            {
                SceneObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-heading.X, heading.Y));
            }

            SceneObject.Position = p;
        }

        // Runs once, as isDestroy then holds destroyTime fixed; speed 2 lands after 0.5 seconds.
        if (!isDestroy && t > 1f / speed)
        {
            destroyTime = now;
            isDestroy = true;
            foreach (var image in images)
            {
                image.Enabled = false;
            }

            particle?.Stop();
        }

        // Without a particle the wait is 0, yet the strict comparison still needs a later clock
        // time.
        if (isDestroy && now - destroyTime > (particle?.Duration ?? 0f))
        {
            SceneObject.Destroy();
        }
    }

    protected override void OnDestroy()
    {
        UpdateManager.StopListening(flight);
    }
}
