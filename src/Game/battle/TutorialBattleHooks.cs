using PuzzleBattle.Engine;
namespace PuzzleBattle.Game;

/// <summary>What the battle tells the tutorial; the tutorial sets these when it runs.</summary>
public static class TutorialBattleHooks
{
    /// <summary>The start animation of the tutorial battle ended.</summary>
    public static Action? OnInGameStart
    {
        get => s_onInGameStartSlot.Value;
        set => s_onInGameStartSlot.Value = value;
    }

    private static readonly HostLocal<Action?> s_onInGameStartSlot = new((Action?)null);

    /// <summary>A chain of 2 at tutorial step 9.</summary>
    public static Action? OnTwoCombo
    {
        get => s_onTwoComboSlot.Value;
        set => s_onTwoComboSlot.Value = value;
    }

    private static readonly HostLocal<Action?> s_onTwoComboSlot = new((Action?)null);

    /// <summary>A chain of 11 at tutorial step 11.</summary>
    public static Action? OnElevenCombo
    {
        get => s_onElevenComboSlot.Value;
        set => s_onElevenComboSlot.Value = value;
    }

    private static readonly HostLocal<Action?> s_onElevenComboSlot = new((Action?)null);
}
