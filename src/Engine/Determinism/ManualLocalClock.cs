namespace PuzzleBattle.Engine.Determinism;

/// <summary>A local clock set by hand; by default it also moves on with each host frame's real step.</summary>
public sealed class ManualLocalClock : ILocalClock
{
    private readonly object _gate = new();
    private DateTime _now;

    public ManualLocalClock(DateTime start, bool followsFrames = true)
    {
        _now = DateTime.SpecifyKind(start, DateTimeKind.Local);
        FollowsFrames = followsFrames;
    }

    /// <summary>When true the host advances this clock by each frame's real (unscaled) step.</summary>
    public bool FollowsFrames { get; set; }

    public DateTime Now
    {
        get
        {
            lock (_gate)
            {
                return _now;
            }
        }
    }

    public void Set(DateTime now)
    {
        lock (_gate)
        {
            _now = DateTime.SpecifyKind(now, DateTimeKind.Local);
        }
    }

    public void Advance(TimeSpan by)
    {
        lock (_gate)
        {
            _now += by;
        }
    }
}
