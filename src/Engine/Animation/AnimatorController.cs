namespace PuzzleBattle.Engine.Animation;

/// <summary>The kinds of animator parameters.</summary>
public enum AnimatorParameterKind
{
    /// <summary>A number read and set as a float.</summary>
    Real,

    /// <summary>A whole number read and set as an int.</summary>
    Whole,
    Bool,

    /// <summary>A bool that a transition consumes when it is taken.</summary>
    Trigger,
}

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,

    /// <summary>The bool is not set.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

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

/// <summary>One layer of states; its first state is the default one unless set otherwise.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();

    internal AnimatorLayer(string name, int index)
    {
        Name = name;
        Index = index;
    }

    public string Name { get; }

    public int Index { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state entered when the animator starts; nothing means the layer idles until played.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(this, name, length, loop);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }
}

/// <summary>
/// The shared description of an animation: layers of states, parameters with defaults, transitions,
/// events and behaviours. Many animators can use one controller; each keeps its own play state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> _layers = new();
    private readonly Dictionary<string, (AnimatorParameterKind Kind, float Default)> _parameters = new(StringComparer.Ordinal);

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        _layers.Add(new AnimatorLayer("Base Layer", 0));
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>The base layer (index 0).</summary>
    public AnimatorLayer BaseLayer => _layers[0];

    public AnimatorLayer AddLayer(string name)
    {
        var layer = new AnimatorLayer(name, _layers.Count);
        _layers.Add(layer);
        return layer;
    }

    /// <summary>Adds a state to the base layer.</summary>
    public AnimatorState AddState(string name, float length, bool loop = false) => BaseLayer.AddState(name, length, loop);

    internal AnimatorController AddParameter(string name, AnimatorParameterKind kind, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parameters[name] = (kind, defaultValue);
        return this;
    }

    // The table itself, walked without boxing its enumerator.
    internal Dictionary<string, (AnimatorParameterKind Kind, float Default)> ParameterTable => _parameters;

    /// <summary>The first layer (from <paramref name="layer"/>, or any when it is negative) holding the state.</summary>
    public AnimatorState? FindState(string name, int layer = -1)
    {
        if (layer >= 0)
        {
            return layer < _layers.Count ? _layers[layer].FindState(name) : null;
        }

        foreach (var l in _layers)
        {
            var state = l.FindState(name);
            if (state is not null)
            {
                return state;
            }
        }

        return null;
    }
}
