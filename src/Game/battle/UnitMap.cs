namespace PuzzleBattle.Game.battle;

/// <summary>
/// One cell mask per unit kind. A cell holding a normal icon is in exactly the mask of its kind; a flash
/// icon's cell is in none of them (it is in the board's flash mask instead); an empty cell is in none.
/// </summary>
public class UnitMap
{
    public readonly long[] unitMap;

    public UnitMap(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        unitMap = new long[length];
    }

    /// <summary>The board the masks belong to: it resolves unit ids to kinds and keeps the flash mask.</summary>
    public IUnitMapBoard? Board { get; set; }

    public long[] MapData => unitMap;

    /// <summary>Puts the cell into the mask of <paramref name="iconId"/>'s kind, out of every other.</summary>
    public void SetPosition(PuzzlePosition pos, int iconId)
    {
        var index = Board?.GetTerrainIndex(iconId) ?? -1;
        var bit = pos.bit;
        for (var i = 0; i < unitMap.Length; i++)
        {
            unitMap[i] &= ~bit;
        }

        if (index >= 0 && index < unitMap.Length)
        {
            unitMap[index] |= bit;
        }
    }

    /// <summary>Carries the kind bit of <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void MovePosition(PuzzlePosition from, PuzzlePosition to)
    {
        var fromBit = from.bit;
        var index = -1;
        for (var i = 0; i < unitMap.Length; i++)
        {
            if ((unitMap[i] & fromBit) != 0)
            {
                unitMap[i] &= ~fromBit;
                index = i;
            }
        }

        if (index < 0)
        {
            return;
        }

        var toBit = to.bit;
        for (var i = 0; i < unitMap.Length; i++)
        {
            unitMap[i] &= ~toBit;
        }

        unitMap[index] |= toBit;
    }

    /// <summary>Exchanges the kinds of two cells; a cell of no kind carries its flash bit instead.</summary>
    public void SwapPosition(PuzzlePosition pos1, PuzzlePosition pos2)
    {
        var bit1 = pos1.bit;
        var bit2 = pos2.bit;
        var i = TakeFirst(bit1);
        var j = TakeFirst(bit2);
        if (i >= 0)
        {
            unitMap[i] |= bit2;
        }
        else
        {
            MoveFlashBit(bit1, bit2);
        }

        if (j >= 0)
        {
            unitMap[j] |= bit1;
        }
        else
        {
            MoveFlashBit(bit2, bit1);
        }
    }

    /// <summary>Takes the cell out of the first mask that holds it.</summary>
    public void DeletePosition(PuzzlePosition pos) => TakeFirst(pos.bit);

    private int TakeFirst(long bit)
    {
        for (var i = 0; i < unitMap.Length; i++)
        {
            if ((unitMap[i] & bit) != 0)
            {
                unitMap[i] &= ~bit;
                return i;
            }
        }

        return -1;
    }

    private void MoveFlashBit(long from, long to)
    {
        if (Board is { } board && (board.ActiveSkillMap & from) != 0)
        {
            board.ActiveSkillMap = (board.ActiveSkillMap & ~from) | to;
        }
    }
}
