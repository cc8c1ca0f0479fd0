namespace PuzzleBattle.Server;

/// <summary>The server's local date and time; tests fix or advance it to cross a change of day.</summary>
public sealed class ServerClock
{
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    private readonly object _gate = new();
    private DateTime? _fixed;

    public DateTime Now
    {
        get
        {
            lock (_gate)
            {
                return _fixed ?? DateTime.Now;
            }
        }
    }

    /// <summary>Stops the clock at <paramref name="now"/>.</summary>
    public void Set(DateTime now)
    {
        lock (_gate)
        {
            _fixed = now;
        }
    }

    /// <summary>Moves a stopped clock on (or stops a running one at now plus <paramref name="by"/>).</summary>
    internal void Advance(TimeSpan by)
    {
        lock (_gate)
        {
            _fixed = (_fixed ?? DateTime.Now) + by;
        }
    }

    public string NowText() => Now.ToString(DateFormat, System.Globalization.CultureInfo.InvariantCulture);
}
