using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;

namespace PuzzleBattle.Framework;

/// <summary>Removes a one-shot effect once its particles can no longer be alive.</summary>
public sealed class OneshotParticleDestroy : Component
{
    public ParticleSystem? particle;
    public SceneObject? destroyTarget;

    protected override void OnStart()
    {
        if (particle is { PlayOnAwake: true } && destroyTarget is not null)
        {
            destroyTarget.DestroyAfter(particle.Duration + particle.MaxStartLifetime);
        }
    }
}
