namespace PuzzleBattle.Engine.Determinism;

/// <summary>The running host's local clock, for code that has no host at hand.</summary>
public static class LocalClock
{
    internal static DateTime Now => Host.RequireCurrent().LocalClock.Now;
}
