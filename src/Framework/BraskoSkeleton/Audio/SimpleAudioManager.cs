using PuzzleBattle.Framework;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using AudioClip = PuzzleBattle.Engine.Audio.AudioClip;
using FrameworkAudio = BraskoSkeleton.Audio.Audio;

namespace BraskoSkeleton.Audio;

/// <summary>
/// The framework's ready-made sound front: one BGM voice reused for every tune (play, stop, fade, cross-fade),
/// and pools of one-shot sound effects, jingles and voices that leave their pool when they end. Each of the four
/// volumes can be supplied and watched by the host through <see cref="onGetVolume"/> and <see cref="onChangeVolume"/>.
/// </summary>
public sealed class SimpleAudioManager : SingletonManager<SimpleAudioManager>
{
    public const string BASE_BGM_PATH = "Audio/BGM";
    public const string BASE_SE_PATH = "Audio/SE";
    public const string BASE_JINGLE_PATH = "Audio/Jingle";
    public const string BASE_VOICE_PATH = "Audio/Voice";
    public const float BGM_FADE_SPEED_RATE_HIGH = 0.9f;

    public const string BgmCategory = "BGM";
    internal const string SeCategory = "SE";
    public const string JingleCategory = "Jingle";
    public const string VoiceCategory = "Voice";

    // The volume hooks of the host, in one slot.
    private static readonly HostLocal<VolumeHooks> Hooks = new("SimpleAudioManager", static () => new VolumeHooks());

    public static Func<string, float>? onGetVolume
    {
        get => Hooks.Value.OnGetVolume;
        set => Hooks.Value.OnGetVolume = value;
    }

    public static Action<string, float>? onChangeVolume
    {
        get => Hooks.Value.OnChangeVolume;
        set => Hooks.Value.OnChangeVolume = value;
    }

    private readonly List<FrameworkAudio> m_SeAudioList = new();
    private readonly List<FrameworkAudio> m_JingleAudioList = new();
    private readonly List<FrameworkAudio> m_VoiceAudioList = new();
    private FrameworkAudio? m_BgmAudio;
    private float m_BgmVolume = 1f;
    private float m_SeVolume = 1f;
    private float m_JingleVolume = 1f;
    private float m_VoiceVolume = 1f;

    /// <summary>The one instance; every read keeps its object across scene loads.</summary>
    public static new SimpleAudioManager Instance
    {
        get
        {
            var instance = SingletonManager<SimpleAudioManager>.Instance;
            if (instance is { IsDestroyed: false })
            {
                instance.SceneObject.MarkPersistent();
            }

            return instance;
        }
    }

    internal FrameworkAudio? BgmAudio => m_BgmAudio is { IsDestroyed: false } bgm ? bgm : null;

    internal IReadOnlyList<FrameworkAudio> SeAudioList => m_SeAudioList;

    internal IReadOnlyList<FrameworkAudio> JingleAudioList => m_JingleAudioList;

    internal IReadOnlyList<FrameworkAudio> VoiceAudioList => m_VoiceAudioList;

    public float BgmVolume
    {
        get => ReadVolume(BgmCategory, ref m_BgmVolume);
        set
        {
            WriteVolume(BgmCategory, ref m_BgmVolume, value);
            if (BgmAudio is { } bgm)
            {
                bgm.volume = value;
            }
        }
    }

    public float SeVolume
    {
        get => ReadVolume(SeCategory, ref m_SeVolume);
        set => WritePoolVolume(SeCategory, ref m_SeVolume, value, m_SeAudioList);
    }

    public float JingleVolume
    {
        get => ReadVolume(JingleCategory, ref m_JingleVolume);
        set => WritePoolVolume(JingleCategory, ref m_JingleVolume, value, m_JingleAudioList);
    }

    public float VoiceVolume
    {
        get => ReadVolume(VoiceCategory, ref m_VoiceVolume);
        set => WritePoolVolume(VoiceCategory, ref m_VoiceVolume, value, m_VoiceAudioList);
    }

    /// <summary>A clip by a path with a scheme ("://"), or by name under a folder of the built-in resources.</summary>
    public static AudioClip? LoadAudioClip(string basePath, string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return null;
        }

        return AudioManager.LoadClip(fileName.Contains("://", StringComparison.Ordinal) ? fileName : basePath + "/" + fileName);
    }

    public void PlayBGM(string fileName)
    {
        var clip = LoadAudioClip(BASE_BGM_PATH, fileName);
        if (clip is null)
        {
            EngineLog.Error("BGMが存在しません : " + fileName);
            return;
        }

        PlayBGM(clip, true);
    }

    /// <summary>Plays a tune on the BGM voice; the tune playing already only takes the loop flag.</summary>
    public void PlayBGM(AudioClip? clip, bool isloop)
    {
        if (clip is null)
        {
            return;
        }

        if (BgmAudio is { isPlaying: true } playing && ReferenceEquals(playing.clip, clip))
        {
            playing.loop = isloop;
            return;
        }

        m_BgmAudio = SingleAudioManager.builder.SetParent(SceneObject).SetClip(clip).SetLoop(isloop).SetVolume(BgmVolume).Build(BgmCategory, true);
        m_BgmAudio?.Play();
    }

    public void StopBGM() => BgmAudio?.Stop();

    /// <summary>Fades the BGM voice to a volume at a rate of volume per second. A fade that would go the wrong
    /// way, or nowhere, calls back at once.</summary>
    public void FadeBGM(float goalVolume, bool isFadeIn, Action? callBack, float fadeSpeedRate)
    {
        if (BgmAudio is not { } bgm)
        {
            return;
        }

        var current = bgm.volume;

        // The voice clamps a fade's ends (above 1 to 1, a negative end to its volume) and drops the end action
        // of a fade whose ends then meet, so such a fade is over before it starts.
        var clampedStart = Math.Min(current, 1f);
        var clampedGoal = goalVolume < 0f ? current : Math.Min(goalVolume, 1f);
        if ((isFadeIn && goalVolume < current) || (!isFadeIn && goalVolume > current) || clampedGoal == clampedStart)
        {
            callBack?.Invoke();
            return;
        }

        var rate = fadeSpeedRate == 0f ? float.Epsilon : fadeSpeedRate;
        bgm.StartFade(current, goalVolume, Math.Abs(goalVolume - current) / rate, (_, _) => callBack?.Invoke());
    }

    public bool CrossFadeBGM(string fileName, float speed)
    {
        var clip = LoadAudioClip(BASE_BGM_PATH, fileName);
        if (clip is null)
        {
            EngineLog.Error("BGMが存在しません : " + fileName);
            return false;
        }

        return CrossFadeBGM(clip, speed);
    }

    /// <summary>Cross-fades the BGM voice to another tune over 1/<paramref name="speed"/> seconds; without a
    /// BGM voice yet, plays the tune and answers false.</summary>
    public bool CrossFadeBGM(AudioClip? clip, float speed)
    {
        if (BgmAudio is { } bgm)
        {
            return bgm.StartCrossFade(clip, speed == 0f ? float.PositiveInfinity : 1f / speed);
        }

        PlayBGM(clip, true);
        return false;
    }

    public FrameworkAudio? PlaySE(string fileName) => PlayNamed(BASE_SE_PATH, fileName, "SEが存在しません : ", PlaySE);

    public FrameworkAudio? PlaySE(AudioClip? clip) => PlayOneshotAudio(SeCategory, clip, m_SeAudioList, SeVolume, SceneObject);

    public FrameworkAudio? PlayJingle(string fileName) => PlayNamed(BASE_JINGLE_PATH, fileName, "Jingleが存在しません : ", PlayJingle);

    public FrameworkAudio? PlayJingle(AudioClip? clip) => PlayOneshotAudio(JingleCategory, clip, m_JingleAudioList, JingleVolume, SceneObject);

    public FrameworkAudio? PlayVoice(string fileName) => PlayNamed(BASE_VOICE_PATH, fileName, "Voiceが存在しません : ", PlayVoice);

    public FrameworkAudio? PlayVoice(AudioClip? clip) => PlayOneshotAudio(VoiceCategory, clip, m_VoiceAudioList, VoiceVolume, SceneObject);

    public void StopSE(FrameworkAudio? target) => StopOneshotAudio(target, m_SeAudioList);

    public void StopJingle(FrameworkAudio? target) => StopOneshotAudio(target, m_JingleAudioList);

    public void StopVoice(FrameworkAudio? target) => StopOneshotAudio(target, m_VoiceAudioList);

    /// <summary>Starts a one-shot audio named after its pool's count that leaves the pool when it is destroyed.</summary>
    public FrameworkAudio? PlayOneshotAudio(string goName, AudioClip? clip, List<FrameworkAudio> audioList, float volume, SceneObject? root)
    {
        ArgumentNullException.ThrowIfNull(audioList);
        if (clip is null)
        {
            return null;
        }

        var audio = AudioManager.builder.SetClip(clip).SetVolume(volume).SetLoop(false).SetDestroyEnd(true).SetParent(root)
            .Build(goName + "[" + audioList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]", true);
        if (audio is null)
        {
            return null;
        }

        audioList.Add(audio);
        audio.onDestroyEvent += ended => audioList.Remove(ended);
        audio.Play();
        return audio;
    }

    /// <summary>Stops and destroys one audio, or every audio of the pool without a target.</summary>
    public void StopOneshotAudio(FrameworkAudio? target, List<FrameworkAudio> audioList)
    {
        ArgumentNullException.ThrowIfNull(audioList);
        foreach (var audio in target is null ? audioList.ToArray() : [target])
        {
            if (!audio.IsDestroyed)
            {
                audio.Stop();
                audio.SceneObject.Destroy();
            }
        }
    }

    private static FrameworkAudio? PlayNamed(string basePath, string fileName, string missing, Func<AudioClip?, FrameworkAudio?> play)
    {
        var clip = LoadAudioClip(basePath, fileName);
        if (clip is null)
        {
            EngineLog.Error(missing + fileName);
            return null;
        }

        return play(clip);
    }

    private static float ReadVolume(string category, ref float field)
    {
        if (onGetVolume is { } supplied)
        {
            field = supplied(category);
        }

        return field;
    }

    private static void WriteVolume(string category, ref float field, float value)
    {
        if (onChangeVolume is { } watcher && value != field)
        {
            watcher(category, value);
        }

        field = value;
    }

    private static void WritePoolVolume(string category, ref float field, float value, List<FrameworkAudio> pool)
    {
        WriteVolume(category, ref field, value);
        foreach (var audio in pool)
        {
            audio.volume = value;
        }
    }

    private sealed class VolumeHooks : IHostSlotRecord
    {
        public Func<string, float>? OnGetVolume;
        public Action<string, float>? OnChangeVolume;

        public object CopyForHost() => MemberwiseClone();

        public override string ToString() =>
            $"volume reader {(OnGetVolume is null ? "unset" : "set")}, volume listener {(OnChangeVolume is null ? "unset" : "set")}";
    }
}
