/*
 * Drives SimpleAudioManager from a screen: OnStart fills the drop-downs with clip names from the
 * built-in resources, and the public methods pass the chosen name, volume or fade on to the
 * manager. Sound effects started here are also kept in m_PlayingSE, whose order matches the
 * entries of m_PlayingSeDropDown. AddSe and OnSeEnded change that list, and RefreshPlaying
 * rebuilds the drop-down from it, so an index in one is valid in the other.
 */
using BraskoSkeleton.Audio;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Framework;
using AudioClip = PuzzleBattle.Engine.Audio.AudioClip;
using FrameworkAudio = BraskoSkeleton.Audio.Audio;

namespace example;

/// <summary>The framework's sample screen of <see cref="SimpleAudioManager"/>; its controls call the public
/// operations below (bound in the scene).</summary>
public sealed class SimpleAudioManagerExample : Component
{
    public InputField? m_BgmFileInputField;
    public Dropdown? m_BgmSelectDropDown;
    public Slider? m_BgmVolume;
    public Dropdown? m_SeDropDown;
    public Dropdown? m_PlayingSeDropDown;
    public Slider? m_SeVolume;
    public List<FrameworkAudio> m_PlayingSE = new();

    public void OnBgmSelected(int index)
    {
        if (m_BgmFileInputField is not null && m_BgmSelectDropDown?.Options is { } options && index >= 0 && index < options.Count)
        {
            m_BgmFileInputField.Text = options[index];
        }
    }

    public void PlayBgm() => SimpleAudioManager.Instance.PlayBGM(BgmName);

    public void StopBgm() => SimpleAudioManager.Instance.StopBGM();

    /// <summary>
    /// The rate is volume per second, so from volume 0.1 this takes (1 - 0.1) / 0.9 = 1 second;
    /// without a BGM voice nothing happens.
    /// </summary>
    public void FadeInBgm() => SimpleAudioManager.Instance.FadeBGM(1f, true, null, SimpleAudioManager.BGM_FADE_SPEED_RATE_HIGH);

    public void FadeOutBgm() => SimpleAudioManager.Instance.FadeBGM(0f, false, null, SimpleAudioManager.BGM_FADE_SPEED_RATE_HIGH);

    public void CrossFadeBgm() => SimpleAudioManager.Instance.CrossFadeBGM(BgmName, SimpleAudioManager.BGM_FADE_SPEED_RATE_HIGH);

    public void OnBgmVolumeChanged(float value) => SimpleAudioManager.Instance.BgmVolume = value;

    public void PlayBgmLoadClip(string name, bool loop) =>
        SimpleAudioManager.Instance.PlayBGM(BuiltInResources.Load<AudioClip>(SimpleAudioManager.BASE_BGM_PATH + "/" + name), loop);

    public void AddSe()
    {
        if (m_SeDropDown?.SelectedText is not { } name || SimpleAudioManager.Instance.PlaySE(name) is not { } audio)
        {
            return;
        }

        m_PlayingSE.Add(audio);
        // The list entry goes only through this event, whether the clip ran out or was stopped, so
        // StopSe and StopAllSe leave m_PlayingSE alone.
        audio.onDestroyEvent += OnSeEnded;
        RefreshPlaying(newest: true);
    }

    public void StopSe()
    {
        var index = m_PlayingSeDropDown?.Value ?? -1;
        if (index >= 0 && index < m_PlayingSE.Count)
        {
            SimpleAudioManager.Instance.StopSE(m_PlayingSE[index]);
        }
    }

    public void StopAllSe() => SimpleAudioManager.Instance.StopSE(null);

    public void OnSeVolumeChanged(float value) => SimpleAudioManager.Instance.SeVolume = value;

    protected override void OnStart()
    {
        var manager = SimpleAudioManager.Instance;
        Fill(m_BgmSelectDropDown, SimpleAudioManager.BASE_BGM_PATH);
        // Fill selects entry 0 without notifying, so the input field has to be given the first
        // name by hand.
        OnBgmSelected(0);
        m_BgmVolume?.SetValueWithoutNotify(manager.BgmVolume);
        Fill(m_SeDropDown, SimpleAudioManager.BASE_SE_PATH);
        m_SeVolume?.SetValueWithoutNotify(manager.SeVolume);
    }

    private string BgmName => m_BgmFileInputField?.Text ?? string.Empty;

    private static void Fill(Dropdown? list, string folder)
    {
        if (list is null)
        {
            return;
        }

        list.ClearOptions();
        list.AddOptions(BuiltInResources.LoadAll<AudioClip>(folder).Select(c => c.Name));
        list.SetValueWithoutNotify(0);
    }

    private void OnSeEnded(FrameworkAudio audio)
    {
        m_PlayingSE.Remove(audio);
        RefreshPlaying(newest: false);
    }

    private void RefreshPlaying(bool newest)
    {
        if (m_PlayingSeDropDown is null || m_PlayingSeDropDown.IsDestroyed)
        {
            return;
        }

        // Read before ClearOptions, so the selection can be put back after the rebuild.
        var chosen = m_PlayingSeDropDown.Value;
        m_PlayingSeDropDown.ClearOptions();
        m_PlayingSeDropDown.AddOptions(m_PlayingSE.Select(a => a.clip?.Name ?? string.Empty));
        // A new sound is the last entry. After a removal the old index is kept but capped: with
        // index 2 chosen and two sounds left it becomes 1, and with none left 0.
        m_PlayingSeDropDown.SetValueWithoutNotify(newest ? m_PlayingSE.Count - 1 : Math.Min(chosen, Math.Max(0, m_PlayingSE.Count - 1)));
    }
}
