using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.content;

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
