namespace PuzzleBattle.Game.battle;

/// <summary>No skill (a temporary unit): never fires.</summary>
public class SkillNone : ISkillCondition
{
    public void Initialize(GameUnit unit, int deleteCount)
    {
    }

    public bool PuzzleDeleted(PuzzleIcon icon, PuzzleController.EraseReason reason) => false;
}
