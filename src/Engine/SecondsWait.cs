namespace PuzzleBattle.Engine;

/// <summary>A wait for seconds of game time or of real time. Reusable: the deadline is taken at each yield.</summary>
public sealed class SecondsWait
{
    public SecondsWait(float seconds, bool scaled)
    {
        Seconds = seconds;
        Scaled = scaled;
    }

    public float Seconds { get; }

    /// <summary>True for game time (time scale applies), false for real time.</summary>
    public bool Scaled { get; }
}
