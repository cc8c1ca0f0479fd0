namespace PuzzleBattle.Game.battle;

/// <summary>
/// An active skill: the unit's icons erased in matched groups (or by skills) charge it, and every
/// <c>deleteCount</c> of them earn one flash icon. It never fires by itself: the flash icon's tap does.
/// </summary>
public class SkillConditionTap : SkillConditionCounting
{
    public override bool PuzzleDeleted(PuzzleIcon icon, PuzzleController.EraseReason reason)
    {
        if (reason is not (PuzzleController.EraseReason.Match or PuzzleController.EraseReason.Skill))
        {
            return false;
        }

        if (icon.IconId == unit.UnitId)
        {
            Count(icon);
        }

        if (erased >= deleteCount)
        {
            erased = 0;
            unit.ActiveSkillAppointment++;
        }

        return false;
    }
}
