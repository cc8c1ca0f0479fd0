namespace PuzzleBattle.Engine.Determinism;

/// <summary>The device's local wall clock.</summary>
public interface ILocalClock
{
    /// <summary>Local date and time.</summary>
    DateTime Now { get; }
}
