namespace PuzzleBattle.Engine.Animation;

/// <summary>
/// A particle effect as recorded state: it emits for <see cref="Duration"/> seconds of game time (or until
/// stopped, when looping) and is alive until the last particle, emitted at the end, has lived its longest
/// start lifetime. Nothing is drawn. With <see cref="PlayOnAwake"/> it plays each time it becomes active.
/// </summary>
public sealed class ParticleSystem : Component
{
    private float _sinceEmissionEnd;
    private bool _lingering;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; }

    /// <summary>Shortest and longest lifetime a particle may start with.</summary>
    public float StartLifetimeMin { get; set; } = 5f;

    public float StartLifetimeMax { get; set; } = 5f;

    /// <summary>The largest start lifetime of its particles.</summary>
    public float MaxStartLifetime => Math.Max(StartLifetimeMin, StartLifetimeMax);

    internal bool IsEmitting { get; private set; }

    /// <summary>Playing: emitting, or stopped emitting with particles still alive.</summary>
    public bool IsPlaying => IsEmitting || _lingering;

    /// <summary>Seconds since the current play began.</summary>
    public float Time { get; private set; }

    /// <summary>How many times it was played.</summary>
    internal int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        Time = 0f;
        IsEmitting = true;
        _lingering = false;
    }

    /// <summary>Stops emitting; the particles already out live on unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        if (IsEmitting)
        {
            IsEmitting = false;
            _lingering = !clear;
            _sinceEmissionEnd = 0f;
        }
        else if (clear)
        {
            _lingering = false;
        }
    }

    /// <summary>Whether it emits or particles are still alive.</summary>
    public bool IsAlive() => IsPlaying;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnUpdate()
    {
        var dt = Host.Clock.DeltaTime;
        if (IsEmitting)
        {
            Time += dt;
            if (!Loop && Time >= Duration)
            {
                IsEmitting = false;
                _lingering = true;
                _sinceEmissionEnd = Time - Duration;
            }
        }
        else if (_lingering)
        {
            Time += dt;
            _sinceEmissionEnd += dt;
        }

        if (_lingering && !IsEmitting && _sinceEmissionEnd >= MaxStartLifetime)
        {
            _lingering = false;
        }
    }
}
