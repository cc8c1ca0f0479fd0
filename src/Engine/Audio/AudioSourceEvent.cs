namespace PuzzleBattle.Engine.Audio;

/// <summary>One thing a source did, kept for tests.</summary>
public readonly record struct AudioSourceEvent(AudioSourceAction Action, string? Clip, float Volume, int Frame);
