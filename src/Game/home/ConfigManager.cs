/*
 * Links three volume sliders to the audio manager: OnStart copies the current levels into the
 * sliders, and the change callbacks send slider values back as whole levels.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The main screen "Config": the music, sound-effect and voice volumes, kept as the player sets them.</summary>
public class ConfigManager : Component
{
    public Slider? bgmSlider;
    public Slider? seSlider;
    public Slider? voiceSlider;

    public void OnChangedBgm(float value) => AppAudioManager.Instance.ChangeBgmVolume(Level(value));

    public void OnChangedSe(float value) => AppAudioManager.Instance.ChangeSeVolume(Level(value));

    public void OnChangedVoice(float value) => AppAudioManager.Instance.ChangeVoiceVolume(Level(value));

    protected override void OnStart()
    {
        var audio = AppAudioManager.Instance;
        // Set without notifying, so that showing the current level does not trigger the change
        // callback and write it back.
        bgmSlider?.SetValueWithoutNotify(audio.GetBgmVolume());
        seSlider?.SetValueWithoutNotify(audio.GetSeVolume());
        voiceSlider?.SetValueWithoutNotify(audio.GetVoiceVolume());
    }

    /// <summary>
    /// Rounds before clamping to 0..volumeLevel; halves go to the even number, so 2.5 becomes 2 and
    /// 3.5 becomes 4.
    /// </summary>
    private static int Level(float value) => Math.Clamp((int)MathF.Round(value), 0, AppAudioManager.volumeLevel);
}
