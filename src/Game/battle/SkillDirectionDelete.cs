namespace PuzzleBattle.Game.battle;

/// <summary>Kind 9: the cells ahead of the moved icon, as far as the distance.</summary>
public class SkillDirectionDelete : SkillEffectBase
{
    public int distance;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => Line(pos, direction, distance);

    /// <summary>The board cells <paramref name="pos"/> + i·<paramref name="step"/> for i = 1 to <paramref name="count"/>.</summary>
    internal static long Line(PuzzlePosition pos, PuzzlePosition step, int count)
    {
        long mask = 0;
        var cell = pos;
        for (var i = 1; i <= count; i++)
        {
            cell += step;
            if (SkillBoard.IsOnBoard(cell))
            {
                mask |= cell.bit;
            }
        }

        return mask;
    }

    protected override void SetValue(int value) => distance = value;
}
