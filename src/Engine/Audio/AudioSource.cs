namespace PuzzleBattle.Engine.Audio;

/// <summary>
/// Plays a clip as recorded state: nothing is heard. The play position moves on with real time times the
/// pitch while the source plays and its clip has loaded; a clip that does not loop stops at its end.
/// Disabling the source or hiding its object stops it. The latest <see cref="HistoryKept"/> things it did are in
/// <see cref="History"/>.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly RecentList<AudioSourceEvent> _history = new(HistoryKept);
    private float _volume = 1f;
    private float _pan;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? _volume : Math.Clamp(value, 0f, 1f);
    }

    public float Pitch { get; set; } = 1f;

    /// <summary>Stereo pan, −1 (left) to 1 (right).</summary>
    public float PanStereo
    {
        get => _pan;
        set => _pan = float.IsNaN(value) ? _pan : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Starts playing each time the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public AudioMixerGroup? Output { get; set; }

    public bool IsPlaying { get; private set; }

    internal bool IsPaused { get; private set; }

    /// <summary>Play position in seconds.</summary>
    public float Time { get; set; }

    /// <summary>How many of the latest events <see cref="History"/> keeps: a battle's sources play all the time.</summary>
    public const int HistoryKept = 256;

    public IReadOnlyList<AudioSourceEvent> History => _history;

    /// <summary>Names of the clips played over this source with <see cref="PlayOneShot"/>, in order.</summary>
    public IEnumerable<string> OneShots => _history.Where(e => e.Action == AudioSourceAction.PlayOneShot).Select(e => e.Clip ?? string.Empty);

    /// <summary>Plays the clip from its start; without a clip nothing plays.</summary>
    public void Play()
    {
        Note(AudioSourceAction.Play, Clip, _volume);
        Time = 0f;
        IsPaused = false;
        IsPlaying = Clip is not null && IsActiveAndEnabled;
    }

    /// <summary>Plays a clip once over whatever this source plays, at a share of its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Note(AudioSourceAction.PlayOneShot, clip, _volume * volumeScale);
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }

        Note(AudioSourceAction.Pause, Clip, _volume);
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Goes on from where it was paused.</summary>
    public void UnPause()
    {
        if (!IsPaused)
        {
            return;
        }

        Note(AudioSourceAction.UnPause, Clip, _volume);
        IsPaused = false;
        IsPlaying = Clip is not null;
    }

    public void Stop()
    {
        Note(AudioSourceAction.Stop, Clip, _volume);
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
    }

    /// <summary>Whether the source's clip is the named one and it is playing.</summary>
    public bool IsPlayingClip(string name) => IsPlaying && Clip?.Name == name;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        IsPlaying = false;
        IsPaused = false;
    }

    protected internal override void OnUpdate()
    {
        var clip = Clip;
        if (!IsPlaying || clip is null || clip.LoadState != AudioClipLoadState.Loaded)
        {
            return;
        }

        Time += Host.Clock.UnscaledDeltaTime * Math.Max(Pitch, 0f);
        if (Time < clip.Length)
        {
            return;
        }

        if (Loop && clip.Length > 0f)
        {
            Time %= clip.Length;
            return;
        }

        Time = clip.Length;
        IsPlaying = false;
        Note(AudioSourceAction.Ended, clip, _volume);
    }

    private void Note(AudioSourceAction action, AudioClip? clip, float volume)
    {
        _history.Add(new AudioSourceEvent(action, clip?.Name, volume, Host.Clock.FrameCount));
    }
}
