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

/// <summary>Kind 17: the tap gives the battle the value (milliseconds) more.</summary>
public class SkillTimeRecovery : SkillEffectBase
{
    public int seconds;

    public override long ActiveTapped(PuzzlePosition pos, int iconId)
    {
        if (Manager?.TimeLimitController is { } limit)
        {
            limit.timeLimit += seconds / 1000f;
        }

        return 0;
    }

    protected override void SetValue(int value) => seconds = value;
}

/// <summary>Kind 18: the tap starts a fever of the value (milliseconds, kept in seconds) unless one runs.</summary>
public class SkillFeverStart : SkillEffectBase
{
    public float seconds;

    public override long ActiveTapped(PuzzlePosition pos, int iconId)
    {
        Manager?.FeverController?.StartFever(seconds);
        return 0;
    }

    protected override void SetValue(int value) => seconds = value / 1000f;
}

/// <summary>Kind 19: the tap recolours the board in stripes of the value's number of units other than the tapped one.</summary>
public class SkillTwoToneColor : SkillEffectBase
{
    public int kind;

    public override long ActiveTapped(PuzzlePosition pos, int iconId)
    {
        Board?.SetLimitColor(kind, 0, iconId);
        return 0;
    }

    protected override void SetValue(int value) => kind = value;
}

/// <summary>Kind 20: the tap recolours the board in stripes of the tapped unit and the value's number minus one others.</summary>
public class SkillLimitColor : SkillEffectBase
{
    public int kind;

    public override long ActiveTapped(PuzzlePosition pos, int iconId)
    {
        Board?.SetLimitColor(kind, iconId, 0);
        return 0;
    }

    protected override void SetValue(int value) => kind = value;
}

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
