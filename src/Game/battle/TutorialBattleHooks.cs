using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle;

/// <summary>What the battle tells the tutorial; the tutorial sets these when it runs.</summary>
public static class TutorialBattleHooks
{
    private static readonly HostLocal<Hooks> OfHost = new("TutorialBattleHooks", static () => new Hooks());

    /// <summary>The start animation of the tutorial battle ended.</summary>
    public static Action? OnInGameStart
    {
        get => OfHost.Value.OnInGameStart;
        set => OfHost.Value.OnInGameStart = value;
    }

    /// <summary>A chain of 2 at tutorial step 9.</summary>
    public static Action? OnTwoCombo
    {
        get => OfHost.Value.OnTwoCombo;
        set => OfHost.Value.OnTwoCombo = value;
    }

    /// <summary>A chain of 11 at tutorial step 11.</summary>
    public static Action? OnElevenCombo
    {
        get => OfHost.Value.OnElevenCombo;
        set => OfHost.Value.OnElevenCombo = value;
    }

    private sealed class Hooks : IHostSlotRecord
    {
        public Action? OnInGameStart;
        public Action? OnTwoCombo;
        public Action? OnElevenCombo;

        public object CopyForHost() => MemberwiseClone();

        public override string ToString() =>
            $"start {(OnInGameStart is null ? "unset" : "set")}, two combo {(OnTwoCombo is null ? "unset" : "set")}, eleven combo {(OnElevenCombo is null ? "unset" : "set")}";
    }
}
