namespace PuzzleBattle.Game.battle;

/// <summary>A passive skill: its effects act once, when they are initialised.</summary>
public class SkillConditionPassive : ISkillCondition
{
    public void Initialize(GameUnit unit, int deleteCount)
    {
    }

    public bool PuzzleDeleted(PuzzleIcon icon, PuzzleController.EraseReason reason) => false;
}
