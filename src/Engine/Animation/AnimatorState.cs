namespace PuzzleBattle.Engine.Animation;

/// <summary>A named state of a layer: a clip of a length in seconds, its events and its behaviours.</summary>
public sealed class AnimatorState
{
    private readonly List<Func<AnimatorStateBehaviour>> _behaviours = new();

    internal AnimatorState(AnimatorLayer layer, string name, float length, bool loop)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A state's length must be zero or more seconds.");
        }

        Layer = layer;
        Name = name;
        Length = length;
        Loop = loop;
    }

    public AnimatorLayer Layer { get; }

    public string Name { get; }

    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>The state's own speed factor, multiplied with the animator's.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Events in time order.</summary>
    public List<AnimationEventMarker> Events { get; } = new();

    public List<AnimatorTransition> Transitions { get; } = new();

    internal IReadOnlyList<Func<AnimatorStateBehaviour>> BehaviourFactories => _behaviours;

    /// <summary>An event that calls <paramref name="operation"/> on every component of the animated object that
    /// has it, when play passes <paramref name="time"/> seconds (each cycle of a looping state).</summary>
    public AnimatorState AddEvent(float time, string operation, object? argument = null)
    {
        var marker = new AnimationEventMarker(time, operation, argument);
        var index = Events.FindLastIndex(e => e.Time <= time) + 1;
        Events.Insert(index, marker);
        return this;
    }

    /// <summary>Attaches a behaviour; each animator gets its own instance.</summary>
    public AnimatorState AddBehaviour<T>()
        where T : AnimatorStateBehaviour, new()
    {
        _behaviours.Add(() => new T());
        return this;
    }

    /// <summary>A transition to <paramref name="destination"/>; add conditions with <see cref="AnimatorTransition.When"/>.</summary>
    public AnimatorTransition AddTransition(string destination, float? exitTime = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(destination);
        var transition = new AnimatorTransition(destination, exitTime);
        Transitions.Add(transition);
        return transition;
    }
}
