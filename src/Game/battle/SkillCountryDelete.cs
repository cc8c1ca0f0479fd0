/*
 * Collects the cells whose icon shares the given unit's country, shuffles them and returns the
 * first few as a bit mask; swaps and matched groups read the unit from the board, a tap passes it
 * in.
 */
namespace PuzzleBattle.Game.battle;

/// <summary>Kind 22: up to the effect's number of random cells whose units belong to the unit's country (flash icons aside).</summary>
public class SkillCountryDelete : SkillEffectBase
{
    public int number;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => Pick(IconIdAt(pos));

    public override long BlockDeleted(PuzzlePosition pos) => Pick(IconIdAt(pos));

    public override long ActiveTapped(PuzzlePosition pos, int iconId) => Pick(iconId);

    protected override void SetValue(int value) => number = value;

    private long Pick(int unitId)
    {
        if (Board is not { } board)
        {
            return 0;
        }

        var country = SkillBoard.CountryOf(unitId);
        var cells = new List<PuzzlePosition>();
        foreach (var cell in BoardCells())
        {
            if (board.GetPuzzleIcon(cell) is { IsActiveSkill: false } icon && SkillBoard.CountryOf(icon.IconId) == country)
            {
                cells.Add(cell);
            }
        }

        // Shuffling once and taking from the front means no cell is picked twice.
        cells.Shuffle();
        long mask = 0;
        // With number 5 and 3 candidates, all 3 go; a number of 0 or less gives an empty mask.
        for (var i = 0; i < Math.Min(number, cells.Count); i++)
        {
            mask |= cells[i].bit;
        }

        return mask;
    }
}
