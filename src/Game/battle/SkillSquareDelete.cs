/*
 * Answers a swap, a matched group and a tap alike with a bit mask of the square around the cell,
 * its reach set beforehand through SetValue.
 */
namespace PuzzleBattle.Game.battle;

/// <summary>Kind 23: the square of cells within the effect's size of the cell, clipped to the board.</summary>
public class SkillSquareDelete : SkillEffectBase
{
    public int size;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => Square(pos);

    public override long BlockDeleted(PuzzlePosition pos) => Square(pos);

    public override long ActiveTapped(PuzzlePosition pos, int iconId) => Square(pos);

    protected override void SetValue(int value) => size = value;

    private long Square(PuzzlePosition pos)
    {
        var (width, height) = SkillBoard.Size;
        long mask = 0;
        // Each side's reach is cut to the cells left before the edge: size 1 at x = 0 covers
        // columns 0 and 1, size 0 the cell alone.
        for (var x = pos.x - Math.Min(size, pos.x); x <= pos.x + Math.Min(size, width - 1 - pos.x); x++)
        {
            for (var y = pos.y - Math.Min(size, pos.y); y <= pos.y + Math.Min(size, height - 1 - pos.y); y++)
            {
                mask |= PuzzlePosition.ToBit(x, y);
            }
        }

        return mask;
    }
}
