/*
 * Checks an audio source's place in its clip, its event history and its one-shots, and a mixer's
 * exposed parameters. Build makes a host with one AudioSource, and the tests step frames of 0.1 s
 * and read Time, IsPlaying and History. The mixer test needs no host and looks at return values
 * and captured warnings.
 */
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Tests.Audio;

public class AudioTests
{
    private const float Frame = 0.1f;

    /// <summary>
    /// The source is filled in by the scene callback before it is returned; the caller disposes the
    /// host.
    /// </summary>
    private static (Host Host, AudioSource Source) Build()
    {
        AudioSource source = null!;
        var host = TestHosts.WithScene(scene => source = scene.CreateObject("bgm").AddComponent<AudioSource>());
        return (host, source);
    }

    /// <summary>
    /// With pitch 2, a frame moves the clip by 0.2 s: three frames give 0.6 s even at time scale 0.
    /// Two more reach the clip's length of 1 s, where the source stops, rests exactly at the end
    /// and notes Ended after Play.
    /// </summary>
    [Fact]
    public void APlayMovesOnWithRealTimeAndPitchAndStopsAtTheEndOfAClipThatDoesNotLoop()
    {
        var (host, source) = Build();
        using var _ = host;
        source.Clip = new AudioClip("jingle", 1f);
        source.Pitch = 2f;
        source.Play();
        host.Clock.TimeScale = 0f; // sound follows real time
        host.RunFrames(3, Frame);
        Assert.Equal(0.6f, source.Time, 3);
        Assert.True(source.IsPlaying);

        host.RunFrames(2, Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(1f, source.Time);
        Assert.Equal(new[] { AudioSourceAction.Play, AudioSourceAction.Ended }, source.History.Select(e => e.Action));
    }

    /// <summary>
    /// The clip names carry the call number. Five calls over the limit push out se0 to se4, so se5
    /// is the oldest left.
    /// </summary>
    [Fact]
    public void TheHistoryKeepsOnlyTheLatestEvents()
    {
        var (host, source) = Build();
        using var _ = host;
        for (var i = 0; i < AudioSource.HistoryKept + 5; i++)
        {
            source.PlayOneShot(new AudioClip("se" + i, 1f));
        }

        Assert.Equal(AudioSource.HistoryKept, source.History.Count);
        Assert.Equal("se5", source.History[0].Clip);
        Assert.Equal("se" + (AudioSource.HistoryKept + 4), source.History[^1].Clip);
    }

    /// <summary>
    /// Seven frames are 0.7 s in a clip of 0.5 s, so the place wraps to 0.2. Five paused frames
    /// leave it there, and one frame after UnPause gives 0.3, not a restart.
    /// </summary>
    [Fact]
    public void ALoopingClipWrapsAndPauseKeepsThePlaceUntilUnpaused()
    {
        var (host, source) = Build();
        using var _ = host;
        source.Clip = new AudioClip("bgm", 0.5f);
        source.Loop = true;
        source.Play();
        host.RunFrames(7, Frame);
        Assert.Equal(0.2f, source.Time, 3);

        source.Pause();
        host.RunFrames(5, Frame);
        Assert.Equal(0.2f, source.Time, 3);
        Assert.True(source.IsPaused);
        source.UnPause();
        host.RunFrames(1, Frame);
        Assert.Equal(0.3f, source.Time, 3);
        Assert.True(source.IsPlayingClip("bgm"));
    }

    /// <summary>
    /// Play on a loading clip is accepted but the place stays at 0. Once the clip is loaded the
    /// same Play goes on without another call, and the first frame gives 0.1.
    /// </summary>
    [Fact]
    public void AClipStillLoadingHoldsThePlacePlayOneShotIsRecordedAndHidingStops()
    {
        var (host, source) = Build();
        using var _ = host;
        var clip = new AudioClip("voice_017", 2f, AudioClipLoadState.Loading);
        source.Clip = clip;
        source.Play();
        host.RunFrames(3, Frame);
        Assert.Equal(0f, source.Time);
        clip.LoadState = AudioClipLoadState.Loaded;
        host.RunFrames(1, Frame);
        Assert.Equal(0.1f, source.Time, 3);

        source.PlayOneShot(new AudioClip("se_tap", 0.2f), 0.5f);
        Assert.Equal(new[] { "se_tap" }, source.OneShots);
        Assert.Equal(0.5f, source.History[^1].Volume);

        // No frame runs before the check, so hiding the object must stop the source at once.
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Setting a parameter that was not exposed, or setting NaN, returns false, and after the NaN
    /// the earlier 1.94 is still there. Three calls return false in all, and together they may
    /// leave just two warnings.
    /// </summary>
    [Fact]
    public void AMixerSetsOnlyItsExposedParameters()
    {
        var mixer = new AudioMixer("Main").ExposeParameter("VolumeSE").ExposeParameter("VolumeBGM", -80f);
        var se = mixer.AddGroup("SE");
        Assert.Same(se, mixer.FindGroup("SE"));
        Assert.True(mixer.GetFloat("VolumeBGM", out var bgm));
        Assert.Equal(-80f, bgm);

        using var log = EngineLog.Capture();
        Assert.True(mixer.SetFloat("VolumeSE", 1.94f));
        Assert.False(mixer.SetFloat("VolumeVoice", 0f));
        Assert.False(mixer.SetFloat("VolumeSE", float.NaN));
        Assert.True(mixer.GetFloat("VolumeSE", out var value));
        Assert.Equal(1.94f, value);
        Assert.False(mixer.GetFloat("VolumeVoice", out _));
        Assert.Equal(2, log.Entries.Count(e => e.Type == LogType.Warning));
    }
}
