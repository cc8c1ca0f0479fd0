namespace PuzzleBattle.Engine.Audio;

/// <summary>A sound by name and length. Nothing is decoded; the load state is set by whoever loads it
/// (or by a test).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, AudioClipLoadState loadState = AudioClipLoadState.Loaded)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be zero or more seconds.");
        }

        Name = name ?? string.Empty;
        Length = length;
        LoadState = loadState;
    }

    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    public AudioClipLoadState LoadState { get; set; }

    /// <summary>Loaded or failed: no more waiting.</summary>
    public bool IsLoadFinished => LoadState is AudioClipLoadState.Loaded or AudioClipLoadState.Failed;

    public override string ToString() => $"AudioClip({Name})";
}
