namespace PuzzleBattle.Game.battle;

/// <summary>Fires on every <c>deleteCount</c>-th erased icon of the unit, not while its charged animation plays.</summary>
public class SkillConditionCycleDelete : SkillConditionCounting
{
    public override bool PuzzleDeleted(PuzzleIcon icon, PuzzleController.EraseReason reason)
    {
        if (icon.IconId != unit.UnitId || unit.AnimePlay)
        {
            return false;
        }

        Count(icon);
        if (erased < deleteCount)
        {
            return false;
        }

        erased %= deleteCount;
        return true;
    }
}
