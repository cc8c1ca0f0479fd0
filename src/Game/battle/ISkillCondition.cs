namespace PuzzleBattle.Game.battle;

/// <summary>When a unit's skill fires: told of every icon erasure the board reports.</summary>
public interface ISkillCondition
{
    void Initialize(GameUnit unit, int deleteCount);

    /// <summary>True makes the unit's effects act on this erasure.</summary>
    bool PuzzleDeleted(PuzzleIcon icon, PuzzleController.EraseReason reason);
}
