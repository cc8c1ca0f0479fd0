using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Audio;

/// <summary>
/// A mixer with named groups and exposed float parameters (volumes in dB and the like). Only exposed
/// parameters can be set or read; setting another one is refused with a warning.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        _groups.Add(new AudioMixerGroup(this, "Master"));
    }

    public string Name { get; }

    public AudioMixerGroup AddGroup(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindGroup(name) is not null)
        {
            throw new ArgumentException($"Mixer '{Name}' already has a group '{name}'.", nameof(name));
        }

        var group = new AudioMixerGroup(this, name);
        _groups.Add(group);
        return group;
    }

    internal AudioMixerGroup? FindGroup(string name) => _groups.Find(g => g.Name == name);

    public AudioMixer ExposeParameter(string name, float initial = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parameters[name] = initial;
        return this;
    }

    /// <summary>Sets an exposed parameter; false (and a warning) when it is not exposed or the value is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_parameters.ContainsKey(name) || float.IsNaN(value))
        {
            EngineLog.Warning($"Mixer '{Name}': cannot set parameter '{name}' to {value}.");
            return false;
        }

        _parameters[name] = value;
        return true;
    }

    public bool GetFloat(string name, out float value) => _parameters.TryGetValue(name, out value);
}
