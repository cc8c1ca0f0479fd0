/*
 * Checks the path of sound from stored levels to the mixer and from the playing components to the
 * three sources of AppAudioManager: effects, voice and music. Started fetches the manager and
 * steps one frame, after which the mixer holds the stored levels, so tests write PlayerPrefsData
 * before calling it. Voices come from an asset bundle, so that test installs it first and pumps
 * frames until the clip plays.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.Tests.content;

public sealed class AppAudioTests : IDisposable
{
    private readonly BundleHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The curve is 20 * log10(level / 4): level 4 is 0 dB, level 2 gives -6.02 and level 8 gives
    /// 6.02. Zero and below have no finite logarithm and are set to the floor of -80.
    /// </summary>
    [Theory]
    [InlineData(-3, -80f)]
    [InlineData(0, -80f)]
    [InlineData(1, -12.04f)]
    [InlineData(2, -6.02f)]
    [InlineData(3, -2.50f)]
    [InlineData(4, 0f)]
    [InlineData(5, 1.94f)]
    [InlineData(6, 3.52f)]
    [InlineData(8, 6.02f)]
    [InlineData(10, 7.96f)]
    public void LevelsBecomeDecibels(int level, float decibel)
    {
        var value = AppAudioManager.LevelToDecibel(level);
        Assert.False(float.IsNaN(value));
        Assert.Equal(decibel, value, 0.01f);
    }

    /// <summary>
    /// The step is needed because the levels reach the mixer in the first frame, not on creation.
    /// </summary>
    private AppAudioManager Started()
    {
        var audio = AppAudioManager.Instance;
        _h.Host.Step(0f);
        return audio;
    }

    private static float Mixer(AppAudioManager audio, string parameter)
    {
        Assert.True(audio.mixer!.GetFloat(parameter, out var value));
        return value;
    }

    [Fact]
    public void TheMixerFollowsTheStoredLevelsFromTheFirstFrame()
    {
        PlayerPrefsData.SeVolume = 0;
        PlayerPrefsData.BgmVolume = 4;
        var audio = Started();

        Assert.Equal(-80f, Mixer(audio, AppAudioManager.sePrefsKey));
        Assert.Equal(0f, Mixer(audio, AppAudioManager.bgmPrefsKey), 0.001f);
        // No voice level was stored, so this is the default level, 5.
        Assert.Equal(1.94f, Mixer(audio, AppAudioManager.voicePrefsKey), 0.01f);

        audio.ChangeVoiceVolume(8);
        Assert.Equal(8, PlayerPrefsData.VoiceVolume);
        Assert.Equal(6.02f, Mixer(audio, AppAudioManager.voicePrefsKey), 0.01f);
        Assert.True(audio.SceneObject.Scene.IsPersistentHolder);
    }

    /// <summary>
    /// Slider values are cut to whole levels, not rounded: 3.9 is stored as 3, and 0.2 becomes 0,
    /// which mutes. Only the music slider is assigned, so the controller must cope with the others
    /// being absent.
    /// </summary>
    [Fact]
    public void SlidersShowTheLevelsAndStoreWholeLevels()
    {
        PlayerPrefsData.BgmVolume = 7;
        var audio = Started();
        var settings = new SceneObject("Settings").AddComponent<SoundSettingController>();
        settings.bgmSlider = new SceneObject("Bgm").AddComponent<Slider>();
        settings.bgmSlider.MaxValue = 10;
        _h.Host.Step(0f);

        Assert.Equal(7f, settings.bgmSlider.Value);
        settings.OnChangeSeVolume(3.9f);
        settings.OnChangeVoiceColume(0.2f);
        Assert.Equal((3, 0), (audio.GetSeVolume(), audio.GetVoiceVolume()));
        Assert.Equal(-80f, Mixer(audio, AppAudioManager.voicePrefsKey));
    }

    [Fact]
    public void EffectsVoicesAndMusicGoToTheirSources()
    {
        var audio = Started();
        var effects = new SceneObject("Fx").AddComponent<SoundEffectController>();
        effects.assetName = [new AudioClip("reveal_0", 1f), new AudioClip("reveal_1", 1f)];
        new SceneObject("Sfx").AddComponent<AudioController>().PlayPositive();

        // The two clips have indexes 0 and 1, so -1 and 2 fall just outside on either side and
        // must be ignored without touching the voice source.
        effects.Play(-1);
        effects.Play(2);
        Assert.Null(audio.soundVoice!.Clip);
        effects.Play(1);
        audio.PlayBGM(new AudioClip("bgm_home", 30f));

        Assert.Equal(["exp_gain"], audio.soundEffect!.OneShots);
        Assert.True(audio.soundVoice.IsPlayingClip("reveal_1"));
        Assert.True(audio.soundBGM!.IsPlayingClip("bgm_home"));
        audio.PlaySE("Sound/none");
        // An unknown sound path adds nothing, so the count stays at the one effect played before.
        Assert.Single(audio.soundEffect.OneShots);
    }

    /// <summary>
    /// A requested voice never starts within the call itself. The first also waits for the bundle
    /// to load, while voice_010 needs just one more step once that is done.
    /// </summary>
    [Fact]
    public void VoicesPlayFromTheVoiceBundleAFrameLaterAtTheEarliest()
    {
        _h.Install(VoiceController.AssetBundleName);
        var audio = Started();
        var voices = new SceneObject("Voices").AddComponent<VoiceController>();
        voices.assetName = ["voice_003"];
        voices.playOnAwake = true;

        _h.Host.Step(0f);
        Assert.Null(audio.soundVoice!.Clip);
        _h.Pump(() => audio.soundVoice.IsPlayingClip("voice_003"));

        voices.Play("voice_010");
        Assert.True(audio.soundVoice.IsPlayingClip("voice_003"));
        _h.Host.Step(0f);
        Assert.True(audio.soundVoice.IsPlayingClip("voice_010"));

        // The battle's voice players are these controllers.
        IVoicePlayer chain = voices;
        // A different voice is played first, so that the return to voice_003 can only come from
        // PlayRandom, which has that single name to choose from.
        chain.Play("voice_041");
        _h.Pump(() => audio.soundVoice.IsPlayingClip("voice_041"));
        chain.PlayRandom();
        _h.Pump(() => audio.soundVoice.IsPlayingClip("voice_003"));
    }
}
