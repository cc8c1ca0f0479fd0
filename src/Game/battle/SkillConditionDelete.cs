namespace PuzzleBattle.Game.battle;

/// <summary>Fires each time one of the unit's icons is erased by the swap or in a matched group; no counting.</summary>
public class SkillConditionDelete : ISkillCondition
{
    public GameUnit gameUnit = null!;

    public void Initialize(GameUnit unit, int deleteCount) => gameUnit = unit;

    public bool PuzzleDeleted(PuzzleIcon icon, PuzzleController.EraseReason reason) =>
        icon.IconId == gameUnit.UnitId && reason is PuzzleController.EraseReason.Move or PuzzleController.EraseReason.Match;
}
