using System.Numerics;

namespace PuzzleBattle.Game.battle;

/// <summary>Queries on 64-bit cell masks.</summary>
public static class BitHelper
{
    /// <summary>The number of cells in <paramref name="source"/>.</summary>
    public static int BitCount(long source) => BitOperations.PopCount(unchecked((ulong)source));
}
