using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.content;

/// <summary>Plays voices from the voice bundle; the clip plays once it is available, a frame later at the earliest.</summary>
public class VoiceController : Component, IVoicePlayer
{
    public const string AssetBundleName = "Audio/Voice.dat";

    public bool playOnAwake;
    public string[] assetName = [];

    protected override void OnStart()
    {
        ResourcesManager.Instance.LoadAsset(AssetBundleName);
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <summary>Plays one of its voices at random; nothing with an empty list.</summary>
    public void Play()
    {
        if (assetName is not { Length: > 0 })
        {
            return;
        }

        Play(assetName[AppRandom.Next(assetName.Length)]);
    }

    public void PlayRandom() => Play();

    public void Play(string fileName) =>
        ResourcesManager.Instance.LoadAssetBundleAsync<AudioClip>(AssetBundleName, fileName, static clip =>
        {
            // A bundle whose fetch was given up answers with nothing; the voice playing now goes on.
            if (clip is not null)
            {
                AppAudioManager.Instance.PlayVoice(clip);
            }
        });
}

/// <summary>A list of clips played on the voice source by index.</summary>
public class SoundEffectController : Component
{
    public List<AudioClip> assetName = [];

    /// <summary>Plays clip <paramref name="index"/>; an index outside the list plays nothing.</summary>
    public void Play(int index)
    {
        if (index < 0 || index >= assetName.Count)
        {
            return;
        }

        AppAudioManager.Instance.PlayVoice(assetName[index]);
    }
}

/// <summary>The two fixed effect sounds of the built-in resources.</summary>
public class AudioController : Component
{
    public const string PositiveSound = "Sound/exp_gain";
    public const string NegativeSound = "Sound/dec_pickup";

    public void PlayPositive() => AppAudioManager.Instance.PlaySE(PositiveSound);

    public void PlayNegative() => AppAudioManager.Instance.PlaySE(NegativeSound);
}

/// <summary>The three volume sliders: set from the stored levels at start, storing whole levels when moved.</summary>
public class SoundSettingController : Component
{
    public Slider? bgmSlider;
    public Slider? seSlider;
    public Slider? voiceSlider;

    protected override void OnStart()
    {
        var audio = AppAudioManager.Instance;
        if (bgmSlider is not null)
        {
            bgmSlider.Value = audio.GetBgmVolume();
        }

        if (seSlider is not null)
        {
            seSlider.Value = audio.GetSeVolume();
        }

        if (voiceSlider is not null)
        {
            voiceSlider.Value = audio.GetVoiceVolume();
        }
    }

    public void OnChangeBgmVolume(float value) => AppAudioManager.Instance.ChangeBgmVolume(ToLevel(value));

    public void OnChangeSeVolume(float value) => AppAudioManager.Instance.ChangeSeVolume(ToLevel(value));

    public void OnChangeVoiceColume(float value) => AppAudioManager.Instance.ChangeVoiceVolume(ToLevel(value));

    // Truncated toward zero; a value that is not a number counts as 0.
    private static int ToLevel(float value) => float.IsNaN(value) ? 0 : (int)Math.Clamp(MathF.Truncate(value), int.MinValue, int.MaxValue);
}
