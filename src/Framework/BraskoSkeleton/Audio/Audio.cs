/*
 * Plays one clip at a time through an engine audio source on the same scene object, adding a
 * second source only for the length of a cross-fade. OnCreate finds or adds the source; after that
 * the public calls mostly set fields, and OnUpdate does the timed work each frame: it watches the
 * clip's loading, then the clip's end, then steps the fade and the cross-fade. Waiting for a load
 * is shared state, as Play only notes the wish and the frame step starts the sound. Volume changes
 * reach the sources through ApplyVolume, which combines volume, scale and cross-fade ratio.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Logging;
using AudioClip = PuzzleBattle.Engine.Audio.AudioClip;
using AudioClipLoadState = PuzzleBattle.Engine.Audio.AudioClipLoadState;
using AudioSource = PuzzleBattle.Engine.Audio.AudioSource;

namespace BraskoSkeleton.Audio;

/// <summary>
/// One audio source with a volume and a volume scale, pause, play-when-loaded, fades and cross-fades. Fades
/// run on the scaled frame time; everything stops with the object.
/// </summary>
public class Audio : Component
{
    private AudioSource? m_Source;
    private float m_Volume = 1f;
    private float m_VolumeScale = 1f;
    private bool m_IsPause;
    /// <summary>
    /// Set when playing was asked for before the clip had loaded; WatchClip starts the source and
    /// clears it once the load succeeds.
    /// </summary>
    private bool m_LoadWaitPlay;
    private bool m_Loop;
    /// <summary>
    /// True from the moment a clip is set until its load is seen to succeed or fail, so a settled
    /// clip is not checked again.
    /// </summary>
    private bool m_MonitorClip;
    private bool m_IsPlayEndDestroy;
    private float m_Pitch = 1f;
    private float m_Pan;
    /// <summary>
    /// The two ends double as the running flag: a fade is under way exactly while they differ, and
    /// StepFade sets both to 0 when it is done.
    /// </summary>
    private float m_FadeStartVolume;
    private float m_FadeEndVolume;
    private OnFadeEndEventHandler? m_FadeEndEvent;
    private float m_FadeSpeed;
    private AudioSource? m_NextSource;
    private bool m_NextClipLoadWait;
    /// <summary>
    /// Share of the volume given to the next source, from 0 at the start up to 1, where that source
    /// takes over.
    /// </summary>
    private float m_CrossFadeRatio;
    private float m_CrossFadeSpeed;
    private bool m_EndDestroyScheduled;

    public delegate void OnDestroyEventHandler(Audio audio);

    /// <summary>
    /// The cancel flag is true when StartFade interrupts a running fade and false when the fade
    /// reached its end volume.
    /// </summary>
    public delegate void OnFadeEndEventHandler(Audio audio, bool cancel);

    public event OnDestroyEventHandler? onDestroyEvent;

    public event OnFadeEndEventHandler? onFadeEndEvent;

    public AudioClip? clip
    {
        get => m_Source?.Clip;
        // Assigning null leaves the present clip in place, because InitializeSource skips the clip
        // step for null.
        set => InitializeSource(value);
    }

    public float volume
    {
        get => m_Volume;
        set
        {
            m_Volume = value;
            ApplyVolume();
        }
    }

    public float volumeScale
    {
        get => m_VolumeScale;
        set
        {
            m_VolumeScale = value;
            ApplyVolume();
        }
    }

    public float pitch
    {
        get => m_Pitch;
        set
        {
            m_Pitch = value;
            if (m_Source is not null)
            {
                m_Source.Pitch = value;
            }
        }
    }

    public float pan
    {
        get => m_Pan;
        set
        {
            m_Pan = value;
            if (m_Source is not null)
            {
                m_Source.PanStereo = value;
            }
        }
    }

    public bool loop
    {
        get => m_Loop;
        set
        {
            m_Loop = value;
            if (m_Source is not null)
            {
                m_Source.Loop = value;
            }
        }
    }

    public bool playEndDestroy
    {
        get => m_IsPlayEndDestroy;
        set => m_IsPlayEndDestroy = value;
    }

    public bool isPlaying => m_Source is { IsPlaying: true };

    public bool isPause => m_Source is not null && m_IsPause;

    public bool isFade => m_FadeStartVolume != m_FadeEndVolume;

    public bool isFadeIn => m_FadeStartVolume < m_FadeEndVolume;

    public bool isFadeOut => m_FadeStartVolume > m_FadeEndVolume;

    public bool isCrossFade => m_NextSource is not null;

    /// <summary>The source playing now (the second one takes over when a cross-fade ends).</summary>
    public AudioSource? source => m_Source;

    /// <summary>The source being faded in by a cross-fade.</summary>
    internal AudioSource? nextSource => m_NextSource;

    /// <summary>Takes the object's source (or adds one), sets the clip and applies the volume.</summary>
    public void InitializeSource(AudioClip? newClip)
    {
        var foundOnObject = false;
        if (m_Source is null)
        {
            m_Source = GetComponent<AudioSource>();
            // Remembers who owns the settings: a source already on the object keeps its loop,
            // pitch and pan and the fields copy them, while an added or already held source
            // receives the fields' values.
            foundOnObject = m_Source is not null;
            m_Source ??= SceneObject.AddComponent<AudioSource>();
        }

        if (newClip is not null)
        {
            if (m_Source.IsPlaying)
            {
                m_Source.Stop();
            }

            m_Source.Clip = newClip;
            // Setting a clip does not start it; this flag has OnUpdate follow its loading, and
            // Play must still be called.
            m_MonitorClip = true;
        }

        if (foundOnObject)
        {
            m_Loop = m_Source.Loop;
            m_Pitch = m_Source.Pitch;
            m_Pan = m_Source.PanStereo;
        }
        else
        {
            m_Source.Loop = m_Loop;
            m_Source.Pitch = m_Pitch;
            m_Source.PanStereo = m_Pan;
        }

        ApplyVolume();
    }

    public void Play()
    {
        ApplyVolume();
        // A paused component continues where it stood instead of starting the clip over.
        if (m_IsPause)
        {
            Resume();
            return;
        }

        if (m_Source is null)
        {
            return;
        }

        if (m_Source.Clip is null || m_Source.Clip.IsLoadFinished)
        {
            m_Source.Play();
        }
        else
        {
            // The clip is still loading, so the start is left to WatchClip.
            m_LoadWaitPlay = true;
        }
    }

    public void Pause()
    {
        if (m_Source is null)
        {
            return;
        }

        m_Source.Pause();
        m_IsPause = true;
        // Without this, a clip that finished loading during the pause would start by itself;
        // Resume sets the flag again if the load is still going on.
        m_LoadWaitPlay = false;
    }

    public void Resume()
    {
        if (m_IsPause && m_Source is not null)
        {
            ApplyVolume();
            if (m_Source.Clip is { IsLoadFinished: false })
            {
                m_LoadWaitPlay = true;
            }
            else
            {
                m_Source.UnPause();
            }
        }

        // Cleared even when there was nothing to resume, so the next Play takes its normal path.
        m_IsPause = false;
    }

    public void Stop()
    {
        m_Source?.Stop();
        m_IsPause = false;
        m_LoadWaitPlay = false;
    }

    /// <summary>Fades the volume from <paramref name="start"/> to <paramref name="end"/> (negative: the current
    /// volume) over <paramref name="time"/> seconds. A running fade is cancelled first; equal ends start none.</summary>
    public void StartFade(float start, float end, float time, OnFadeEndEventHandler? callback)
    {
        if (isFade)
        {
            var running = m_FadeEndEvent;
            // The callback is detached before it is invoked, so the cancelled fade reports to it
            // only once.
            m_FadeEndEvent = null;
            running?.Invoke(this, true);
            onFadeEndEvent?.Invoke(this, true);
        }

        // Negative ends are replaced by the current volume and both ends are capped at 1. With
        // volume 0.5, a start of -1, an end of 0 and a time of 2, the fade runs from 0.5 to 0 at
        // 0.25 per second. The floor under the time keeps a zero or negative duration from
        // dividing by zero.
        start = Math.Min(start < 0f ? m_Volume : start, 1f);
        end = Math.Min(end < 0f ? m_Volume : end, 1f);
        m_FadeSpeed = Math.Min(Math.Abs(end - start), 1f) / Math.Max(time, 0.0001f);
        m_FadeEndEvent = null;
        m_FadeStartVolume = start;
        m_FadeEndVolume = end;
        if (start == end)
        {
            m_FadeSpeed = 0f;
            return;
        }

        m_Volume = start;
        ApplyVolume();
        m_FadeEndEvent = callback;
    }

    /// <summary>Fades over to another clip on a second source; false when it plays the clip plainly instead or cannot.</summary>
    public bool StartCrossFade(AudioClip? newClip, float time)
    {
        // With nothing playing and no start pending there is nothing to fade from, so the clip is
        // set and played directly.
        if (!isPlaying && !m_LoadWaitPlay)
        {
            InitializeSource(newClip);
            Play();
            return false;
        }

        if (newClip is null)
        {
            return false;
        }

        if (newClip.LoadState == AudioClipLoadState.Failed)
        {
            EngineLog.Error("Audio.StartCrossFade: AudioClip load failed.");
            return false;
        }

        // A cross-fade already under way gives way to the new one.
        if (m_NextSource is not null)
        {
            m_NextSource.DestroyNow();
            m_NextSource = null;
        }

        AudioSource next;
        try
        {
            next = SceneObject.AddComponent<AudioSource>();
        }
        catch (InvalidOperationException)
        {
            EngineLog.Error("Audio.StartCrossFade: AudioSource add failed.");
            return false;
        }

        // While the new clip loads, the cross-fade stands still; StepCrossFade starts the source
        // and the ratio once it is ready.
        m_NextClipLoadWait = !newClip.IsLoadFinished;
        next.Clip = newClip;
        next.Volume = 0f;
        // The source exists here, since both playing and waiting to play require one. Its settings
        // are copied so that the handover changes only the clip.
        next.Pitch = m_Source!.Pitch;
        next.PanStereo = m_Source.PanStereo;
        next.Loop = m_Source.Loop;
        m_NextSource = next;
        m_CrossFadeRatio = 0f;
        // A time of zero or less hands over on the first frame that moves the clock, never with NaN volumes.
        m_CrossFadeSpeed = 1f / Math.Max(time, 0.0001f);
        if (!m_NextClipLoadWait)
        {
            next.Play();
        }

        // At ratio 0 the current source carries the full volume and the new one is silent.
        ApplyVolume();
        return true;
    }

    protected override void OnCreate() => InitializeSource(null);

    protected override void OnUpdate()
    {
        // The object is being destroyed for a failed clip, so fades and end checks are skipped.
        if (WatchClip())
        {
            return;
        }

        WatchEnd();
        StepFade();
        StepCrossFade();
    }

    protected override void OnDestroy() => onDestroyEvent?.Invoke(this);

    // True when the object is being destroyed for a failed clip.
    private bool WatchClip()
    {
        if (!m_MonitorClip || m_Source?.Clip is not { } watched)
        {
            return false;
        }

        switch (watched.LoadState)
        {
            case AudioClipLoadState.Failed:
                EngineLog.Error("AudioClip Load Failed. " + watched.Name);
                m_MonitorClip = false;
                // A failed clip takes down the whole scene object, not just this component.
                SceneObject.Destroy();
                return true;
            case AudioClipLoadState.Loaded:
                if (m_LoadWaitPlay)
                {
                    m_Source.Play();
                    m_LoadWaitPlay = false;
                }

                m_MonitorClip = false;
                return false;
            default:
                return false;
        }
    }

    private void WatchEnd()
    {
        if (m_Loop || !m_IsPlayEndDestroy || m_EndDestroyScheduled || m_Source?.Clip is not { } playing)
        {
            return;
        }

        // The clip counts as ended within 0.01 seconds of its length. The second condition guards
        // very short clips: with length 0, a source that never started has time 0, which already
        // passes the first test, but it is neither playing nor past 0.
        if (m_Source.Time >= playing.Length - 0.01f && (m_Source.IsPlaying || m_Source.Time > 0f))
        {
            // The object lives on for a moment after scheduling, and this keeps later frames from
            // scheduling again.
            m_EndDestroyScheduled = true;
            SceneObject.DestroyAfter(0.01f);
        }
    }

    private void StepFade()
    {
        if (m_FadeStartVolume == m_FadeEndVolume)
        {
            return;
        }

        var step = m_FadeSpeed * Host.Clock.DeltaTime;
        m_Volume = MoveTowards(m_Volume, m_FadeEndVolume, step);
        // Exact comparison is sound here because MoveTowards returns the target itself on the last
        // step.
        if (m_Volume != m_FadeEndVolume)
        {
            ApplyVolume();
            return;
        }

        ApplyVolume();
        var callback = m_FadeEndEvent;
        m_FadeEndEvent = null;
        callback?.Invoke(this, false);
        onFadeEndEvent?.Invoke(this, false);
        m_FadeStartVolume = 0f;
        m_FadeEndVolume = 0f;
        m_FadeSpeed = 0f;
    }

    private void StepCrossFade()
    {
        if (m_NextSource is not { } next)
        {
            return;
        }

        if (m_NextClipLoadWait)
        {
            switch (next.Clip?.LoadState)
            {
                case AudioClipLoadState.Loaded:
                    next.Play();
                    m_NextClipLoadWait = false;
                    break;
                // The new clip cannot play, so its source is dropped and ApplyVolume gives the
                // current source its full volume back.
                case AudioClipLoadState.Failed or null:
                    if (next.Clip is not null)
                    {
                        EngineLog.Error("Audio CrossFade: Next audio clip load failed.");
                    }

                    next.DestroyNow();
                    m_NextSource = null;
                    m_NextClipLoadWait = false;
                    ApplyVolume();
                    return;
                default:
                    return;
            }
        }

        // With a time of 2 seconds the speed is 0.5, so a frame of 0.02 seconds adds 0.01 to the
        // ratio.
        m_CrossFadeRatio += m_CrossFadeSpeed * Host.Clock.DeltaTime;
        if (m_CrossFadeRatio >= 1f)
        {
            m_Source?.Stop();
            m_Source?.DestroyNow();
            // The faded-in source becomes the main one; with no next source left, ApplyVolume then
            // gives it the whole volume.
            m_Source = next;
            m_NextSource = null;
            m_CrossFadeRatio = 0f;
        }

        ApplyVolume();
    }

    private void ApplyVolume()
    {
        // The two shares add up to the plain volume. With volume 0.8, scale 0.5 and ratio 0.25,
        // the current source gets (0.8 - 0.2) * 0.5 = 0.3 and the next one 0.8 * 0.25 * 0.5 = 0.1,
        // together 0.4.
        if (m_NextSource is not null)
        {
            if (m_Source is not null)
            {
                m_Source.Volume = (m_Volume - (m_Volume * m_CrossFadeRatio)) * m_VolumeScale;
            }

            m_NextSource.Volume = m_Volume * m_CrossFadeRatio * m_VolumeScale;
        }
        else if (m_Source is not null)
        {
            m_Source.Volume = m_Volume * m_VolumeScale;
        }
    }

    /// <summary>
    /// Never steps past the target: from 0.5 towards 0.6, a step of 0.05 gives 0.55 and a step of
    /// 0.2 gives 0.6.
    /// </summary>
    private static float MoveTowards(float current, float target, float maxDelta) =>
        Math.Abs(target - current) <= maxDelta ? target : current + (Math.Sign(target - current) * maxDelta);
}
