namespace PuzzleBattle.Game.home;

/// <summary>The raid a start button attacks: its building's raid record.</summary>
public interface IRaidBattleSource
{
    APIRaidData.RaidList? Raid { get; }
}
