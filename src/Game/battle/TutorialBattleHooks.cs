namespace PuzzleBattle.Game.battle;

/// <summary>What the battle tells the tutorial; the tutorial sets these when it runs.</summary>
public static class TutorialBattleHooks
{
    /// <summary>The start animation of the tutorial battle ended.</summary>
    public static Action? OnInGameStart { get; set; }

    /// <summary>A chain of 2 at tutorial step 9.</summary>
    public static Action? OnTwoCombo { get; set; }

    /// <summary>A chain of 11 at tutorial step 11.</summary>
    public static Action? OnElevenCombo { get; set; }
}
