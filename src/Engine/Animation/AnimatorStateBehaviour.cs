namespace PuzzleBattle.Engine.Animation;

/// <summary>
/// Logic attached to an animator state. Each animator has its own instance per state. Enter runs when the
/// state begins to play (in the animator's step after the switch), update after each advance of the state's
/// time, exit when another state replaces it.
/// </summary>
public abstract class AnimatorStateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layer)
    {
    }
}
