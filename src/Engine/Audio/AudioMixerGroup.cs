namespace PuzzleBattle.Engine.Audio;

/// <summary>A mixer channel that sources route their output to.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}
