/*
 * Exercises a single Audio voice and the static AudioManager that builds it and holds the master
 * volume. The constructor starts a host with an empty scene, Make builds a voice through the
 * builder, and Seconds moves the host's clock in steps of 0.1. Fades, cross-fades, waits for
 * loading and clean-up all advance with those frames, so tests act, run time and then read the
 * state. The master volume is static and outlives a host, so it is set to 1 before and after each
 * test.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Logging;
using FrameworkAudio = BraskoSkeleton.Audio.Audio;
using FrameworkAudioManager = BraskoSkeleton.Audio.AudioManager;

namespace BraskoSkeleton.Tests.Audio;

public sealed class FrameworkAudioTests : IDisposable
{
    private readonly Host _host = new();
    /// <summary>
    /// Callbacks in the order they arrive. Who is "event" for the voice's own event, or the name a
    /// test gives its callback; Cancel tells whether the fade was cut short.
    /// </summary>
    private readonly List<(string Who, bool Cancel)> _fadeEnds = [];

    public FrameworkAudioTests()
    {
        StandInScenes.Register(_host);
        _host.Scenes.Catalogue.Register("Plain", _ => { });
        _host.Scenes.Load("Plain");
        _host.RunFrames(1);
        FrameworkAudioManager.volume = 1f;
    }

    public void Dispose()
    {
        FrameworkAudioManager.volume = 1f;
        _host.Dispose();
    }

    private FrameworkAudio Make(AudioClip? clip, bool loop = false, bool destroyEnd = false)
    {
        var audio = FrameworkAudioManager.builder.SetClip(clip).SetLoop(loop).SetDestroyEnd(destroyEnd).Build("Music", false)!;
        // Subscribed on each voice built here, so tests can see the event arrive after the
        // callback passed to StartFade.
        audio.onFadeEndEvent += (_, cancel) => _fadeEnds.Add(("event", cancel));
        return audio;
    }

    private void Seconds(float seconds) => _host.RunForSeconds(seconds, 0.1f);

    [Fact]
    public void AFadeReachesItsEndOnScaledTimeAndCallsBothCallbacksOnce()
    {
        var audio = Make(new AudioClip("bgm", 60f));
        audio.Play();
        audio.StartFade(1f, 0f, 0.5f, (_, cancel) => _fadeEnds.Add(("own", cancel)));

        Seconds(0.2f);
        // After 0.2 of 0.5 seconds, 40% of the way from 1 to 0 is done, which leaves 0.6.
        Assert.Equal(0.6f, audio.source!.Volume, 0.001f);
        Assert.True(audio.isFadeOut);
        Seconds(0.3f);

        Assert.Equal(0f, audio.volume);
        Assert.Equal([("own", false), ("event", false)], _fadeEnds);
        Assert.False(audio.isFade);
        // With the time scale at 0 the new fade gets no time, so the volume is still 0 after a
        // second of frames.
        _host.Clock.TimeScale = 0f;
        audio.StartFade(0f, 1f, 0.5f, null);
        Seconds(1f);
        Assert.Equal(0f, audio.volume);
    }

    [Fact]
    public void ANewFadeCancelsTheRunningOneAndEqualEndsStartNone()
    {
        var audio = Make(new AudioClip("bgm", 60f));
        audio.StartFade(1f, 0f, 1f, (_, cancel) => _fadeEnds.Add(("first", cancel)));
        Seconds(0.3f);
        // Start and end are equal, so no fade begins and this callback is never called. The
        // running fade is cancelled all the same, and both of its callbacks get true.
        audio.StartFade(-1f, -1f, 1f, (_, cancel) => _fadeEnds.Add(("never", cancel)));

        Assert.Equal([("first", true), ("event", true)], _fadeEnds);
        Assert.False(audio.isFade);
        var held = audio.volume;
        Seconds(2f);
        Assert.Equal(held, audio.volume);
        Assert.DoesNotContain(_fadeEnds, e => e.Who == "never");
    }

    [Fact]
    public void PlayWaitsForALoadingClipAndStopCancelsTheWait()
    {
        var clip = new AudioClip("stream", 10f, AudioClipLoadState.Loading);
        var audio = Make(clip);
        audio.Play();
        _host.RunFrames(3);
        Assert.False(audio.isPlaying);

        // Play was already called, so the voice starts by itself on the next frame once the clip
        // is loaded.
        clip.LoadState = AudioClipLoadState.Loaded;
        _host.RunFrames(1);
        Assert.True(audio.isPlaying);

        var late = new AudioClip("late", 10f, AudioClipLoadState.Loading);
        var other = Make(late);
        other.Play();
        // Stop drops the waiting Play, so the later load must not start the voice.
        other.Stop();
        late.LoadState = AudioClipLoadState.Loaded;
        _host.RunFrames(2);
        Assert.False(other.isPlaying);
    }

    [Fact]
    public void PauseThenPlayResumesWhereItWas()
    {
        var audio = Make(new AudioClip("bgm", 60f));
        audio.Play();
        Seconds(1f);
        audio.Pause();
        // Read after Pause. The second that follows must not move it, and Play must go on from
        // here instead of from the start.
        var at = audio.source!.Time;
        Seconds(1f);

        audio.Play();
        Assert.True(audio.isPlaying);
        Assert.Equal(at, audio.source.Time);
        Assert.False(audio.isPause);
    }

    [Fact]
    public void ACrossFadeHandsOverToTheSecondSource()
    {
        var audio = Make(new AudioClip("a", 60f), loop: true);
        audio.Play();
        var first = audio.source!;

        Assert.True(audio.StartCrossFade(new AudioClip("b", 60f), 1f));
        Seconds(0.5f);
        Assert.True(audio.isCrossFade);
        // Halfway through, both sources are near half volume. The range allows for the size of the
        // frame steps.
        Assert.InRange(first.Volume, 0.4f, 0.6f);
        Assert.InRange(audio.nextSource!.Volume, 0.4f, 0.6f);
        Assert.True(audio.nextSource.Loop);
        Seconds(0.6f);

        Assert.False(audio.isCrossFade);
        // The old source is removed and the second one takes its place, so the object ends with a
        // single AudioSource and repeated cross-fades do not pile up.
        Assert.True(first.IsDestroyed);
        Assert.True(audio.source!.IsPlayingClip("b"));
        Assert.Equal(1f, audio.source.Volume);
        Assert.Single(audio.SceneObject.GetComponents<AudioSource>());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void ACrossFadeOfNoTimeHandsOverOnTheNextFrame(float time)
    {
        var audio = Make(new AudioClip("a", 60f));
        audio.Play();

        Assert.True(audio.StartCrossFade(new AudioClip("b", 60f), time));
        // A frame of zero length combined with a fade of zero length is the case where elapsed
        // time divided by duration would be 0 / 0, hence the NaN checks.
        _host.Step(0f);
        Assert.False(float.IsNaN(audio.source!.Volume));
        Assert.False(float.IsNaN(audio.nextSource?.Volume ?? 0f));
        Seconds(0.1f);

        Assert.False(audio.isCrossFade);
        Assert.True(audio.source!.IsPlayingClip("b"));
        Assert.Equal(1f, audio.source.Volume);
    }

    [Fact]
    public void CrossFadesThatCannotRunSayWhy()
    {
        using var log = EngineLog.Capture();
        var idle = Make(null);
        // With no clip to fade from, the call returns false but still puts the new clip in and
        // plays it.
        Assert.False(idle.StartCrossFade(new AudioClip("x", 5f), 1f));
        Assert.True(idle.source!.IsPlayingClip("x"));

        Assert.False(idle.StartCrossFade(null, 1f));
        Assert.False(idle.StartCrossFade(new AudioClip("bad", 1f, AudioClipLoadState.Failed), 1f));
        Assert.True(log.Contains("Audio.StartCrossFade: AudioClip load failed.", LogType.Error));

        var pending = new AudioClip("next", 5f, AudioClipLoadState.Loading);
        // A clip that is still loading is accepted, so the failure can only appear on a later
        // frame. The cross-fade then ends and "x" keeps playing.
        Assert.True(idle.StartCrossFade(pending, 1f));
        pending.LoadState = AudioClipLoadState.Failed;
        _host.RunFrames(1);
        Assert.False(idle.isCrossFade);
        Assert.True(log.Contains("Audio CrossFade: Next audio clip load failed.", LogType.Error));
        Assert.True(idle.source.IsPlayingClip("x"));
    }

    [Fact]
    public void FailedClipsAndFinishedOneShotsTakeTheirObjectAway()
    {
        using var log = EngineLog.Capture();
        // Never played: the failed clip alone is enough to have the object destroyed.
        var broken = Make(new AudioClip("lost", 1f, AudioClipLoadState.Failed));
        var jingle = Make(new AudioClip("jingle", 0.5f), destroyEnd: true);
        jingle.Play();

        // At 0.3 seconds the 0.5 second jingle is still running; by 0.8 it has ended, and
        // destroyEnd removes it and its list entry.
        Seconds(0.3f);
        Assert.True(broken.IsDestroyed);
        Assert.True(log.Contains("AudioClip Load Failed. lost", LogType.Error));
        Assert.False(jingle.IsDestroyed);
        Seconds(0.5f);
        Assert.True(jingle.IsDestroyed);
        Assert.DoesNotContain(jingle, FrameworkAudioManager.AudioList);
    }

    [Fact]
    public void MutingKeepsTheMasterLevelToRestore()
    {
        var a = Make(new AudioClip("a", 9f));
        var b = Make(new AudioClip("b", 9f));
        a.volume = 0.5f;
        FrameworkAudioManager.volume = 0.8f;

        FrameworkAudioManager.mute = true;
        // Muting stores the master level with its sign turned, so 0.8 becomes -0.8. The volume
        // reads 0 while negative, and unmuting can restore the level.
        Assert.Equal((-0.8f, 0f, true), (FrameworkAudioManager.MasterVolumeValue, FrameworkAudioManager.volume, FrameworkAudioManager.mute));
        Assert.Equal((0f, 0f), (a.source!.Volume, b.source!.Volume));
        // A voice built during the mute has to start silent too.
        var built = Make(new AudioClip("c", 9f));
        Assert.Equal(0f, built.source!.Volume);

        FrameworkAudioManager.mute = false;
        Assert.Equal(0.8f, FrameworkAudioManager.volume);
        // A source gets its voice's volume times the master: 0.5 × 0.8 = 0.4 and 1 × 0.8 = 0.8.
        Assert.Equal((0.4f, 0.8f), (a.source.Volume, b.source.Volume));
        FrameworkAudioManager.volume = 3f;
        Assert.Equal(1f, FrameworkAudioManager.volume);
    }

    [Fact]
    public void BuiltInClipsLoadByPath()
    {
        _host.Resources.RegisterAsset("Sound/exp_gain", new AudioClip("exp_gain", 0.6f));
        _host.Resources.RegisterAsset("Sound/dec_pickup", new AudioClip("dec_pickup", 0.4f));

        Assert.Equal("exp_gain", FrameworkAudioManager.LoadClip("Sound/exp_gain")!.Name);
        Assert.Equal("dec_pickup", FrameworkAudioManager.LoadClip("res://Sound/dec_pickup.wav")!.Name);
        Assert.Null(FrameworkAudioManager.LoadClip(""));
        Assert.Null(FrameworkAudioManager.LoadClip("Sound/none"));
    }
}
