using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;

namespace PuzzleBattle.Framework;

/// <summary>The end-of-animation notification sent by <see cref="StateMachineEvent"/>.</summary>
public interface IAnimationEvent
{
    void OnAnimationEnded();
}

/// <summary>
/// Attached to an animation state: each time a play of the state passes its end, tells every enabled
/// <see cref="IAnimationEvent"/> component of the animated object.
/// </summary>
public sealed class StateMachineEvent : AnimatorStateBehaviour
{
    public float normalizeTime;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer)
    {
        if (normalizeTime < 1f && state.NormalizedTime >= 1f)
        {
            foreach (var component in animator.SceneObject.GetAllComponents())
            {
                if (component is IAnimationEvent receiver && component.Enabled)
                {
                    receiver.OnAnimationEnded();
                }
            }
        }

        normalizeTime = state.NormalizedTime;
    }
}
