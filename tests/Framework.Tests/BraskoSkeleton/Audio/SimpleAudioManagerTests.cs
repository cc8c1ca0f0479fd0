/*
 * Exercises SimpleAudioManager, which plays tunes (BGM) on one lasting voice and sound effects,
 * jingles and voices as one-shots in a pool per category. The constructor registers short clips
 * under a folder for each category, loads an empty scene and then starts capturing the log. Tests
 * call the manager by clip name, run time with Seconds and read its voices, pools and messages.
 * The volume hooks are static, so Dispose clears them before the next test. The last test drives
 * the same manager through the sample screen.
 */
using BraskoSkeleton.Audio;
using example;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;
using FrameworkAudioManager = BraskoSkeleton.Audio.AudioManager;

namespace BraskoSkeleton.Tests.Audio;

public sealed class SimpleAudioManagerTests : IDisposable
{
    private readonly Host _host = new();
    private readonly LogCapture _log;
    /// <summary>
    /// Collects what callbacks and volume hooks report, in order, for the test that is running.
    /// </summary>
    private readonly List<string> _said = [];

    public SimpleAudioManagerTests()
    {
        StandInScenes.Register(_host);
        _host.Resources.RegisterAsset("Audio/BGM/field", new AudioClip("field", 60f));
        _host.Resources.RegisterAsset("Audio/BGM/castle", new AudioClip("castle", 60f));
        _host.Resources.RegisterAsset("Audio/SE/tap", new AudioClip("tap", 0.5f));
        _host.Resources.RegisterAsset("Audio/SE/swap", new AudioClip("swap", 1f));
        _host.Resources.RegisterAsset("Audio/Jingle/win", new AudioClip("win", 2f));
        _host.Resources.RegisterAsset("Audio/Voice/hello", new AudioClip("hello", 1f));
        _host.Scenes.Catalogue.Register("Plain", _ => { });
        _host.Scenes.Catalogue.Register("Other", _ => { });
        _host.Scenes.Load("Plain");
        _host.RunFrames(1);
        // Capture starts after the setup, so the log holds what the test itself causes.
        _log = EngineLog.Capture();
    }

    public void Dispose()
    {
        SimpleAudioManager.onGetVolume = null;
        SimpleAudioManager.onChangeVolume = null;
        _log.Dispose();
        _host.Dispose();
    }

    private static SimpleAudioManager Manager => SimpleAudioManager.Instance;

    private void Seconds(float seconds) => _host.RunForSeconds(seconds, 0.1f);

    [Fact]
    public void EveryTuneSharesOneVoiceAndTheTunePlayingOnlyTakesTheLoopFlag()
    {
        Manager.PlayBGM("field");
        var bgm = Manager.BgmAudio!;
        Seconds(1f);
        // Playing the clip that is already on changes the loop flag and does not restart it: the
        // time stays above 0.9 after one second.
        Manager.PlayBGM(bgm.clip, false);

        Assert.False(bgm.loop);
        Assert.True(bgm.source!.Time > 0.9f);

        Manager.PlayBGM("castle");
        Assert.Same(bgm, Manager.BgmAudio);
        Assert.Equal("castle", bgm.clip!.Name);
        // PlayBGM loops by default, so the new tune turns the flag back on although the previous
        // call had cleared it.
        Assert.True(bgm.loop);
        Assert.Single(FrameworkAudioManager.AudioList, a => ReferenceEquals(a, bgm));
        Assert.Same(bgm.SceneObject, SingleAudioManager.SingleAudio);
        Assert.False(bgm.playEndDestroy);

        Manager.StopBGM();
        Assert.False(bgm.isPlaying);
        Manager.PlayBGM("nothing");
        Assert.True(_log.Contains("BGMが存在しません : nothing", LogType.Error));
    }

    [Fact]
    public void TheManagerAndItsVoiceOutliveASceneLoad()
    {
        Manager.PlayBGM("field");
        // The manager and its voice must survive the change of scene, or the tune would break off
        // here.
        _host.Scenes.Load("Other");
        _host.RunFrames(2);

        Assert.True(SimpleAudioManager.IsExistInstance);
        Assert.True(Manager.BgmAudio!.isPlaying);
    }

    // Mended: a fade to the volume the voice already has (after the voice's clamping) never called back.
    [Theory]
    [InlineData(1f, true, 0.5f, 0f)]
    [InlineData(0.5f, true, 0.5f, 0f)]
    [InlineData(0.5f, false, 0.5f, 0f)]
    [InlineData(0.2f, true, 1f, 0.9f)]
    [InlineData(0.9f, false, 0f, 1f)]
    [InlineData(1f, true, 1.5f, 0f)]
    [InlineData(0.5f, false, -1f, 0f)]
    public void AFadeCallsBackAtOnceWhenItWouldGoNowhereOrTheWrongWay(float start, bool isFadeIn, float goal, float seconds)
    {
        Manager.PlayBGM("field");
        Manager.BgmAudio!.volume = start;

        Manager.FadeBGM(goal, isFadeIn, () => _said.Add("done"), SimpleAudioManager.BGM_FADE_SPEED_RATE_HIGH);
        // No frame has run yet, so for cases with 0 seconds the callback must come from inside
        // FadeBGM. Fading in from 1 to 0.5 is the wrong way, and a goal of 1.5 from 1 is clamped
        // to where the voice already is.
        Assert.Equal(seconds == 0f ? ["done"] : [], _said);
        if (seconds > 0f)
        {
            // The end is bracketed: for 0.9 seconds nothing may have been called after 0.8, and
            // the callback must have come once by 1.0.
            Seconds(seconds - 0.1f);
            Assert.Empty(_said);
            Seconds(0.2f);
            Assert.Equal(["done"], _said);
            Assert.Equal(goal, Manager.BgmAudio.volume, 0.001f);
        }
    }

    [Fact]
    public void ACrossFadeWithoutATuneStartsItAndOtherwiseHandsOver()
    {
        // False means that no cross-fade took place, yet the tune is started, as the next checks
        // show.
        Assert.False(Manager.CrossFadeBGM("field", 2f));
        var bgm = Manager.BgmAudio!;
        Assert.True(bgm.isPlaying);

        Assert.True(Manager.CrossFadeBGM("castle", 2f));
        // The 2 passed above is not a length in seconds: the handover is already over after 0.6.
        Seconds(0.6f);

        Assert.False(bgm.isCrossFade);
        Assert.Equal("castle", bgm.clip!.Name);
        Assert.False(Manager.CrossFadeBGM("nothing", 2f));
        // The callback is optional; null must be accepted.
        Manager.FadeBGM(0f, false, null, 1f);
    }

    [Fact]
    public void VolumesAreSuppliedAndWatchedByTheHostAndReachThePools()
    {
        // While this hook is set, the manager takes its volumes from it: 0.25 for effects and 0.75
        // for the other categories.
        SimpleAudioManager.onGetVolume = category => category == SimpleAudioManager.SeCategory ? 0.25f : 0.75f;
        SimpleAudioManager.onChangeVolume = (category, volume) => _said.Add($"{category} {volume}");

        var se = Manager.PlaySE("tap")!;
        Assert.Equal(0.25f, se.volume);
        Assert.Equal(0.75f, Manager.JingleVolume);

        SimpleAudioManager.onGetVolume = null;
        // The effects volume is already 0.25, so this reports nothing, and the first message is
        // the change to 0.5.
        Manager.SeVolume = 0.25f;
        Manager.SeVolume = 0.5f;
        Manager.BgmVolume = 0.3f;
        Manager.PlayBGM("field");

        Assert.Equal(["SE 0.5", "BGM 0.3"], _said);
        // The effect was started at 0.25 and follows the change while it exists. The tune was
        // started after its volume was set and takes 0.3 from the beginning.
        Assert.Equal(0.5f, se.volume);
        Assert.Equal(0.3f, Manager.BgmAudio!.volume);
    }

    [Fact]
    public void OneShotsAreNamedByTheirPoolsCountAndLeaveItWhenTheyEnd()
    {
        var first = Manager.PlaySE("tap")!;
        var second = Manager.PlaySE("swap")!;
        var jingle = Manager.PlayJingle("win")!;
        var voice = Manager.PlayVoice("hello")!;

        // The number is the pool's count when the voice is added, so each category counts from 0
        // on its own.
        Assert.Equal(["SE[0]", "SE[1]", "Jingle[0]", "Voice[0]"], new[] { first, second, jingle, voice }.Select(a => a.SceneObject.Name));
        Assert.Equal(2, Manager.SeAudioList.Count);
        // "tap" lasts 0.5 seconds and has left the pool by 0.7; "swap" lasts 1 and remains.
        Seconds(0.7f);
        Assert.Equal([second], Manager.SeAudioList);

        // Null stops the whole effects pool, while StopJingle with a voice stops that one.
        Manager.StopSE(null);
        Manager.StopJingle(jingle);
        _host.RunFrames(1);
        Assert.Empty(Manager.SeAudioList);
        Assert.Empty(Manager.JingleAudioList);
        Assert.Equal([voice], Manager.VoiceAudioList);
        Assert.Null(Manager.PlaySE("nothing"));
        Assert.True(_log.Contains("SEが存在しません : nothing", LogType.Error));
        // The cast picks the overload that takes a clip; a null clip gives no voice.
        Assert.Null(Manager.PlayVoice((AudioClip?)null));
    }

    [Fact]
    public void TheSampleScreenListsTheClipsAndDrivesTheManager()
    {
        var root = new SceneObject("Sample");
        var sample = root.AddComponent<SimpleAudioManagerExample>();
        sample.m_BgmFileInputField = new SceneObject("File").AddComponent<InputField>();
        sample.m_BgmSelectDropDown = new SceneObject("Bgm").AddComponent<Dropdown>();
        sample.m_BgmVolume = new SceneObject("BgmVolume").AddComponent<Slider>();
        sample.m_SeDropDown = new SceneObject("Se").AddComponent<Dropdown>();
        sample.m_PlayingSeDropDown = new SceneObject("Playing").AddComponent<Dropdown>();
        sample.m_SeVolume = new SceneObject("SeVolume").AddComponent<Slider>();
        // Set before the first frame, because the screen copies the volume into its slider when it
        // starts.
        Manager.SeVolume = 0.5f;
        _host.RunFrames(1);

        // The clips are listed by name, not in the order they were registered, so "castle" is
        // option 0 and "field" is 1.
        Assert.Equal(["castle", "field"], sample.m_BgmSelectDropDown.Options);
        Assert.Equal("castle", sample.m_BgmFileInputField.Text);
        Assert.Equal(0.5f, sample.m_SeVolume.Value);
        sample.OnBgmSelected(1);
        sample.PlayBgm();
        Assert.Equal("field", Manager.BgmAudio!.clip!.Name);
        sample.FadeOutBgm();
        Seconds(1.2f);
        Assert.Equal(0f, Manager.BgmAudio.volume);

        // By name, "swap" is 0 and "tap" is 1, so "tap" is added first and "swap" second.
        sample.m_SeDropDown.Value = 1;
        sample.AddSe();
        sample.m_SeDropDown.Value = 0;
        sample.AddSe();
        Assert.Equal(["tap", "swap"], sample.m_PlayingSeDropDown.Options);
        // The newest effect becomes the selected one, which is why StopSe below ends "swap" and
        // leaves "tap".
        Assert.Equal(1, sample.m_PlayingSeDropDown.Value);
        sample.StopSe();
        // The list of playing effects is brought up to date on a frame, so one is run after each
        // stop.
        _host.RunFrames(1);
        Assert.Equal(["tap"], sample.m_PlayingSeDropDown.Options);
        sample.StopAllSe();
        _host.RunFrames(1);
        Assert.Empty(sample.m_PlayingSE);
        sample.OnSeVolumeChanged(0.1f);
        Assert.Equal(0.1f, Manager.SeVolume);
    }
}
