namespace PuzzleBattle.Game.battle;

/// <summary>The battle's odds test, in units of 1/10000.</summary>
public static class PuzzleOdds
{
    /// <summary>True when <paramref name="probability"/> is at least a uniform integer from 1 to 9999.</summary>
    public static bool TryActivate(int probability) => probability >= 1 + AppRandom.Next(9999);
}
