namespace PuzzleBattle.Engine.Audio;

/// <summary>A mixer with named output groups and exposed float parameters (volumes in decibels).</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);

    public AudioMixer(string name, IEnumerable<string>? exposedParameters = null, IEnumerable<string>? groups = null)
    {
        Name = name ?? string.Empty;
        foreach (var parameter in exposedParameters ?? [])
        {
            _parameters[parameter] = 0f;
        }

        foreach (var group in groups ?? [])
        {
            _groups[group] = new AudioMixerGroup(group, this);
        }
    }

    public string Name { get; }

    public IReadOnlyCollection<string> ExposedParameters => _parameters.Keys;

    public AudioMixerGroup? FindGroup(string name) => _groups.GetValueOrDefault(name);

    /// <summary>Sets an exposed parameter; false (and nothing changes) for a name the mixer does not expose.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name is null || !_parameters.ContainsKey(name))
        {
            return false;
        }

        _parameters[name] = value;
        return true;
    }

    public bool GetFloat(string name, out float value) => _parameters.TryGetValue(name ?? string.Empty, out value);
}

/// <summary>An output group of a mixer that sources route to.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(string name, AudioMixer mixer)
    {
        Name = name;
        Mixer = mixer;
    }

    public string Name { get; }

    public AudioMixer Mixer { get; }
}
