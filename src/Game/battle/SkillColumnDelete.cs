namespace PuzzleBattle.Game.battle;

/// <summary>Kind 16: a band of whole columns (up or down weights) and/or whole rows (left or right weights) around the cell.</summary>
public class SkillColumnDelete : SkillEffectBase
{
    public int number;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => Bands(pos);

    public override long ActiveTapped(PuzzlePosition pos, int iconId) => Bands(pos);

    protected override void SetValue(int value) => number = value;

    /// <summary>The band from <paramref name="centre"/> − k to + k (+ 1 for an even number), shifted at the edges of 0 to <paramref name="size"/> − 1.</summary>
    internal static (int From, int To) Band(int centre, int size, int number)
    {
        var k = number / 3;
        var extra = number % 2 == 0 ? 1 : 0;
        if (centre - k < 0)
        {
            return (0, centre + k + extra);
        }

        return centre + k >= size ? (centre - k + extra, size - 1) : (centre - k, centre + k + extra);
    }

    private long Bands(PuzzlePosition pos)
    {
        var (width, height) = SkillBoard.Size;
        long mask = 0;
        if (masterData.direction_up >= 1 || masterData.direction_down >= 1)
        {
            var (from, to) = Band(pos.x, width, number);
            foreach (var cell in BoardCells())
            {
                if (cell.x >= from && cell.x <= to)
                {
                    mask |= cell.bit;
                }
            }
        }

        if (masterData.direction_left >= 1 || masterData.direction_right >= 1)
        {
            var (from, to) = Band(pos.y, height, number);
            foreach (var cell in BoardCells())
            {
                if (cell.y >= from && cell.y <= to)
                {
                    mask |= cell.bit;
                }
            }
        }

        return mask;
    }
}
