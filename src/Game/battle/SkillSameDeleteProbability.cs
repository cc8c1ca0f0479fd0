namespace PuzzleBattle.Game.battle;

/// <summary>Kind 21: the tap takes icons of the tapped unit, each on the effect's odds (flash icons aside).</summary>
public class SkillSameDeleteProbability : SkillEffectBase
{
    public int probability;

    public override long ActiveTapped(PuzzlePosition pos, int iconId)
    {
        if (Board is not { } board)
        {
            return 0;
        }

        long mask = 0;
        foreach (var cell in BoardCells())
        {
            if (board.GetPuzzleIcon(cell) is not { } icon)
            {
                continue;
            }

            if (SkillBoard.TryActivate(probability) && icon.IconId == iconId && !icon.IsActiveSkill)
            {
                mask |= cell.bit;
            }
        }

        return mask;
    }

    protected override void SetValue(int value) => probability = value;
}
