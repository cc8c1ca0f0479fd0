namespace PuzzleBattle.Engine.Animation;

/// <summary>A point of a state's clip that calls a named operation, with an optional fixed argument.</summary>
public sealed record AnimationEventMarker(float Time, string Operation, object? Argument = null);
