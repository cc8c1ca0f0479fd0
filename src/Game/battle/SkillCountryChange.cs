namespace PuzzleBattle.Game.battle;

/// <summary>
/// Kind 14: up to the effect's number of icons of the unit's country become the unit; the answer is every icon of
/// the unit that then lies on a straight run of three or more (swap, matched group and tap).
/// </summary>
public class SkillCountryChange : SkillEffectBase
{
    public int number;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => Convert(IconIdAt(pos));

    public override long BlockDeleted(PuzzlePosition pos) => Convert(IconIdAt(pos));

    public override long ActiveTapped(PuzzlePosition pos, int iconId) => Convert(iconId);

    protected override void SetValue(int value) => number = value;

    /// <summary>The cells of <paramref name="m"/> on a horizontal or vertical run of three or more cells of it.</summary>
    public static long Runs(long m)
    {
        var h = m & (m << 1) & (m >> 1);
        var v = m & (m << 8) & (m >> 8);
        return (h | (h << 1) | (h >> 1) | v | (v << 8) | (v >> 8)) & PuzzleController.ALL_ERASE_BIT;
    }

    private long Convert(int unitId)
    {
        if (unitId == 0 || Board is not { } board)
        {
            return 0;
        }

        board.ChangeCountry(SkillBoard.CountryOf(unitId), unitId, number);
        long m = 0;
        foreach (var cell in BoardCells())
        {
            if (board.GetPuzzleIcon(cell) is { IsActiveSkill: false } icon && icon.IconId == unitId)
            {
                m |= cell.bit;
            }
        }

        return Runs(m);
    }
}
