namespace PuzzleBattle.Engine.Audio;

/// <summary>
/// Plays one clip at a time (plus any number of one-shots) as recorded state: the play position advances by the
/// unscaled frame time while playing, a non-looping clip stops at its end, and what was played stays inspectable.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<AudioClip> _oneShots = new();
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float Pitch { get; set; } = 1f;

    /// <summary>−1 (left) to 1 (right).</summary>
    public float PanStereo { get; set; }

    public bool Loop { get; set; }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Play position in seconds.</summary>
    public float Time { get; set; }

    /// <summary>How many times playback was started from the beginning.</summary>
    public int PlayCount { get; private set; }

    /// <summary>One-shot clips played over the source, oldest first.</summary>
    public IReadOnlyList<AudioClip> OneShots => _oneShots;

    public void Play()
    {
        IsPaused = false;
        if (Clip is null)
        {
            IsPlaying = false;
            return;
        }

        Time = 0f;
        IsPlaying = true;
        PlayCount++;
    }

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip is not null)
        {
            _oneShots.Add(clip);
        }
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    public void UnPause()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = Clip is not null;
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
    }

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }

        Time += Host.Clock.UnscaledDeltaTime * Math.Abs(Pitch);
        if (Time < Clip.Length)
        {
            return;
        }

        if (Loop && Clip.Length > 0f)
        {
            Time %= Clip.Length;
        }
        else
        {
            Time = Clip.Length;
            IsPlaying = false;
        }
    }
}
