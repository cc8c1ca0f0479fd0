namespace PuzzleBattle.Engine.Audio;

/// <summary>Where a clip's data stands; a clip fetched over the network starts as <see cref="Loading"/>.</summary>
public enum AudioDataLoadState
{
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}

/// <summary>A sound by name and length. The engine keeps no samples: playback is recorded state.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, int channels = 1, int frequency = 44100, AudioDataLoadState loadState = AudioDataLoadState.Loaded)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is zero or more seconds.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        Name = name ?? string.Empty;
        Length = length;
        Channels = channels;
        Frequency = frequency;
        LoadState = loadState;
    }

    public string Name { get; set; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public int Channels { get; }

    public int Frequency { get; }

    public AudioDataLoadState LoadState { get; private set; }

    /// <summary>Loaded or failed: nothing more will change.</summary>
    public bool IsLoadFinished => LoadState is AudioDataLoadState.Loaded or AudioDataLoadState.Failed;

    /// <summary>Ends a pending load (the network fetch that fills the clip).</summary>
    public void FinishLoad(bool succeeded) => LoadState = succeeded ? AudioDataLoadState.Loaded : AudioDataLoadState.Failed;

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
