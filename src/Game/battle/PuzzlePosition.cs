namespace PuzzleBattle.Game.battle;

/// <summary>A board cell: <see cref="x"/> the column (0 at the left), <see cref="y"/> the row (0 at the bottom).</summary>
public readonly struct PuzzlePosition : IEquatable<PuzzlePosition>
{
    public readonly int x;
    public readonly int y;

    public PuzzlePosition(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>The cell mask holding only this cell.</summary>
    public long bit => ToBit(x, y);

    /// <summary>The mask of cell (x, y): bit x + 8·y, taken modulo 64.</summary>
    public static long ToBit(int x, int y) => 1L << ((x + (8 * y)) & 63);

    public static bool operator ==(PuzzlePosition a, PuzzlePosition b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(PuzzlePosition a, PuzzlePosition b) => !(a == b);

    public static PuzzlePosition operator +(PuzzlePosition a, PuzzlePosition b) => new(a.x + b.x, a.y + b.y);

    public static PuzzlePosition operator -(PuzzlePosition a, PuzzlePosition b) => new(a.x - b.x, a.y - b.y);

    public bool Equals(PuzzlePosition other) => this == other;

    public override bool Equals(object? obj) => obj is PuzzlePosition other && this == other;

    public override int GetHashCode() => HashCode.Combine(x, y);

    public override string ToString() => $"({x}, {y})";
}
