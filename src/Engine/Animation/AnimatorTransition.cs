namespace PuzzleBattle.Engine.Animation;

/// <summary>A switch from one state to another, taken when all conditions hold (and, with an exit time,
/// once the state's normalised time has reached it). The switch is instant.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string destination, float? exitTime)
    {
        Destination = destination;
        ExitTime = exitTime;
    }

    public string Destination { get; }

    /// <summary>Normalised time from which the transition may be taken; nothing means any time.</summary>
    public float? ExitTime { get; }

    public List<AnimatorCondition> Conditions { get; } = new();

    internal AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}
