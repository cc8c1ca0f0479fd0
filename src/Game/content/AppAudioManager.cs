using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.content;

/// <summary>
/// Sound effects, music and voices on three sources routed through a mixer whose volume parameters follow the
/// player's stored levels (level L is 20·log10(L/4) dB; level 0 or less is −80 dB).
/// </summary>
[ManagerTemplate(TemplatePath, true)]
public class AppAudioManager : SingletonManager<AppAudioManager>
{
    public const string TemplatePath = "Manager/Audio/AppAudioManager";

    public const int volumeLevel = 5;
    public const string sePrefsKey = "VolumeSE";
    public const string bgmPrefsKey = "VolumeBGM";
    public const string voicePrefsKey = "VolumeVoice";

    /// <summary>The quietest the mixer goes: what level 0 gives.</summary>
    public const float MuteDecibel = -80f;

    public AudioMixer? mixer;
    public AudioSource? soundEffect;
    public AudioSource? soundBGM;
    public AudioSource? soundVoice;

    /// <summary>The mixer value of a stored level: (log10(10000) − log10(level × 0.25 × 10000)) × −20, in single precision.</summary>
    internal static float LevelToDecibel(int level)
    {
        if (level <= 0)
        {
            return MuteDecibel;
        }

        var full = MathF.Log10(10000f);
        var part = MathF.Log10(level * 0.25f * 10000f);
        return (full - part) * -20f;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed)
        {
            return;
        }

        if (SceneObject.Parent is null)
        {
            SceneObject.MarkPersistent();
        }
    }

    protected override void OnStart()
    {
        ChangeSeVolume(GetSeVolume());
        ChangeBgmVolume(GetBgmVolume());
        ChangeVoiceVolume(GetVoiceVolume());
    }

    public void ChangeSeVolume(int level)
    {
        PlayerPrefsData.SeVolume = level;
        SetMixer(sePrefsKey, level);
    }

    public void ChangeBgmVolume(int level)
    {
        PlayerPrefsData.BgmVolume = level;
        SetMixer(bgmPrefsKey, level);
    }

    public void ChangeVoiceVolume(int level)
    {
        PlayerPrefsData.VoiceVolume = level;
        SetMixer(voicePrefsKey, level);
    }

    public int GetSeVolume() => PlayerPrefsData.SeVolume;

    public int GetBgmVolume() => PlayerPrefsData.BgmVolume;

    public int GetVoiceVolume() => PlayerPrefsData.VoiceVolume;

    /// <summary>Plays the clip once over any effect already playing.</summary>
    public void PlaySE(AudioClip? clip)
    {
        if (clip is not null && soundEffect is not null)
        {
            soundEffect.PlayOneShot(clip);
        }
    }

    public void PlaySE(string path) => PlaySE(BraskoSkeleton.Audio.AudioManager.LoadClip(path));

    public void PlayBGM(AudioClip? clip) => PlayOn(soundBGM, clip);

    public void PlayBGM(string path) => PlayBGM(BraskoSkeleton.Audio.AudioManager.LoadClip(path));

    /// <summary>Plays the voice, replacing any voice that is playing.</summary>
    public void PlayVoice(AudioClip? clip) => PlayOn(soundVoice, clip);

    public void PlayVoice(string path) => PlayVoice(BraskoSkeleton.Audio.AudioManager.LoadClip(path));

    private static void PlayOn(AudioSource? source, AudioClip? clip)
    {
        if (source is null)
        {
            return;
        }

        source.Clip = clip;
        source.Play();
    }

    private void SetMixer(string parameter, int level)
    {
        if (mixer is null)
        {
            EngineLog.Warning($"{nameof(AppAudioManager)} has no mixer for {parameter}.");
            return;
        }

        mixer.SetFloat(parameter, LevelToDecibel(level));
    }
}
