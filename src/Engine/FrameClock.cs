namespace PuzzleBattle.Engine;

/// <summary>
/// The host's frame clock. <see cref="Time"/> and <see cref="DeltaTime"/> follow <see cref="TimeScale"/>;
/// the unscaled pair follows the real frame steps.
/// </summary>
public sealed class FrameClock
{
    private double _time;
    private double _unscaledTime;
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started (game time).</summary>
    public float Time => (float)_time;

    /// <summary>Game time with double precision.</summary>
    public double TimeAsDouble => _time;

    /// <summary>Real seconds since the host started.</summary>
    public float UnscaledTime => (float)_unscaledTime;

    /// <summary>Real time with double precision.</summary>
    public double UnscaledTimeAsDouble => _unscaledTime;

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The one global time scale; 0 freezes game time, 2 runs it twice as fast.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Frames per second the real-time runner aims at; zero or less means its default (60).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The frame step used by the test helpers and the real-time runner's pacing.</summary>
    public float TargetFrameTime => 1f / (TargetFrameRate > 0 ? TargetFrameRate : 60);

    internal void Advance(float delta)
    {
        UnscaledDeltaTime = delta;
        DeltaTime = delta * _timeScale;
        _unscaledTime += delta;
        _time += (double)delta * _timeScale;
        FrameCount++;
    }
}
