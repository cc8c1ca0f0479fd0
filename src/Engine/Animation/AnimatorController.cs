namespace PuzzleBattle.Engine.Animation;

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
