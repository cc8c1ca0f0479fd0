using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Tweening;

namespace PuzzleBattle.Game.battle;

/// <summary>Shakes the battle screen in the plane when an active skill fires.</summary>
public class ShakeController : Component
{
    public const int Vibrations = 10;
    public const float Randomness = 90f;

    /// <summary>Rectangles shaken together; each sits at local position 0 at rest.</summary>
    public SceneObject[] shakeTargets = [];
    public float duration = 1f;
    public float strength = 3f;

    private Vector3 offset;

    public void ShakeStart()
    {
        Tweens.Kill(this);
        offset = Vector3.Zero;
        Tweens.Shake(() => offset, Shake, duration, strength, Vibrations, Randomness, fadeOut: true, target: this);
    }

    public void Shake(Vector3 value)
    {
        offset = value;
        foreach (var target in shakeTargets)
        {
            if (target is { IsDestroyed: false })
            {
                target.LocalPosition = new Vector3(value.X, value.Y, target.LocalPosition.Z);
            }
        }
    }

    protected override void OnDestroy() => Tweens.Kill(this);
}
