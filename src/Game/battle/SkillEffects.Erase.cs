namespace PuzzleBattle.Game.battle;

/// <summary>Kind 6: the neighbours of the direction weights around the cell, each on the effect's odds (swap and tap).</summary>
public class SkillProbabilityDelete : SkillEffectBase
{
    public int probability;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => this.GetRandomRange(pos, masterData, probability, 1);

    public override long ActiveTapped(PuzzlePosition pos, int iconId) => this.GetRandomRange(pos, masterData, probability, 1);

    protected override void SetValue(int value) => probability = value;
}

/// <summary>Kind 7: as kind 6, when the icon went in a matched group.</summary>
public class SkillBlockDeleteProbability : SkillEffectBase
{
    public int probability;

    public override long BlockDeleted(PuzzlePosition pos) => this.GetRandomRange(pos, masterData, probability, 1);

    protected override void SetValue(int value) => probability = value;
}

/// <summary>Kind 8: every cell of the directional range of the effect's distance (swap and tap).</summary>
public class SkillDistanceDelete : SkillEffectBase
{
    public int distance;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => this.GetRandomRange(pos, masterData, 10000, distance);

    public override long ActiveTapped(PuzzlePosition pos, int iconId) => this.GetRandomRange(pos, masterData, 10000, distance);

    protected override void SetValue(int value) => distance = value;
}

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

/// <summary>Kind 10: the cells behind the moved icon (the swap partner's first), as far as the distance.</summary>
public class SkillReverseDirectionDelete : SkillEffectBase
{
    public int distance;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) =>
        SkillDirectionDelete.Line(pos, new PuzzlePosition(-direction.x, -direction.y), distance);

    protected override void SetValue(int value) => distance = value;
}

/// <summary>Kind 11: the cell ahead of the moved icon, on the effect's odds.</summary>
public class SkillDirectionDeleteProbability : SkillEffectBase
{
    public int probability;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) =>
        SkillBoard.TryActivate(probability) ? SkillDirectionDelete.Line(pos, direction, 1) : 0;

    protected override void SetValue(int value) => probability = value;
}

/// <summary>Kind 12: the cell behind the moved icon, on the effect's odds.</summary>
public class SkillReverseDirectionDeleteProbability : SkillEffectBase
{
    public int probability;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) =>
        SkillBoard.TryActivate(probability) ? SkillDirectionDelete.Line(pos, new PuzzlePosition(-direction.x, -direction.y), 1) : 0;

    protected override void SetValue(int value) => probability = value;
}

/// <summary>Kind 13: every board cell on its own odds (swap and tap).</summary>
public class SkillAllDeleteProbability : SkillEffectBase
{
    public int probability;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => Draw();

    public override long ActiveTapped(PuzzlePosition pos, int iconId) => Draw();

    protected override void SetValue(int value) => probability = value;

    private long Draw()
    {
        long mask = 0;
        foreach (var cell in BoardCells())
        {
            if (SkillBoard.TryActivate(probability))
            {
                mask |= cell.bit;
            }
        }

        return mask;
    }
}

/// <summary>Kind 15: the effect's number of random cells of the line range (swap and tap).</summary>
public class SkillDirectionDeleteNumber : SkillEffectBase
{
    public int number;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => Pick(pos);

    public override long ActiveTapped(PuzzlePosition pos, int iconId) => Pick(pos);

    protected override void SetValue(int value) => number = value;

    private long Pick(PuzzlePosition pos) => this.GetRandomRange(masterData, ISkillEffectExtension.LineRange(pos, masterData), number);
}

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

        cells.Shuffle();
        long mask = 0;
        for (var i = 0; i < Math.Min(number, cells.Count); i++)
        {
            mask |= cells[i].bit;
        }

        return mask;
    }
}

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

/// <summary>Kind 24: one draw on the effect's odds: the whole board or nothing (swap and tap).</summary>
public class SkillProbabilityAllDelete : SkillEffectBase
{
    public int probability;

    public override long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction) => SkillBoard.TryActivate(probability) ? AllCells() : 0;

    public override long ActiveTapped(PuzzlePosition pos, int iconId) => SkillBoard.TryActivate(probability) ? AllCells() : 0;

    protected override void SetValue(int value) => probability = value;
}
