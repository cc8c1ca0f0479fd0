using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle;

/// <summary>What the battle tells the tutorial; the tutorial sets these when it runs.</summary>
public static class TutorialBattleHooks
{
    /// <summary>The start animation of the tutorial battle ended.</summary>
    public static Action? OnInGameStart
    {
        get => OnInGameStartOfHost.Value;
        set => OnInGameStartOfHost.Value = value;
    }

    private static readonly HostLocal<Action?> OnInGameStartOfHost = new("TutorialBattleHooks.OnInGameStart", (Action?)null);

    /// <summary>A chain of 2 at tutorial step 9.</summary>
    public static Action? OnTwoCombo
    {
        get => OnTwoComboOfHost.Value;
        set => OnTwoComboOfHost.Value = value;
    }

    private static readonly HostLocal<Action?> OnTwoComboOfHost = new("TutorialBattleHooks.OnTwoCombo", (Action?)null);

    /// <summary>A chain of 11 at tutorial step 11.</summary>
    public static Action? OnElevenCombo
    {
        get => OnElevenComboOfHost.Value;
        set => OnElevenComboOfHost.Value = value;
    }

    private static readonly HostLocal<Action?> OnElevenComboOfHost = new("TutorialBattleHooks.OnElevenCombo", (Action?)null);

}
