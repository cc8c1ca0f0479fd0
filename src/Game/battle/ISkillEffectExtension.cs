namespace PuzzleBattle.Game.battle;

/// <summary>The ranges the erasing effects draw from: the directional range and the random pick of the line range.</summary>
public static class ISkillEffectExtension
{
    /// <summary>The eight directions in the order the ranges walk them: up, up-right, right, down-right, down, down-left, left, up-left.</summary>
    public static readonly PuzzlePosition[] Directions =
    [
        new(0, 1), new(1, 1), new(1, 0), new(1, -1), new(0, -1), new(-1, -1), new(-1, 0), new(-1, 1),
    ];

    /// <summary>The row's weight of each of <see cref="Directions"/>, in the same order.</summary>
    public static int[] Weights(MasterSkillEffectData.Param masterData)
    {
        ArgumentNullException.ThrowIfNull(masterData);
        var weights = new int[Directions.Length];
        for (var d = 0; d < weights.Length; d++)
        {
            weights[d] = Weight(masterData, d);
        }

        return weights;
    }

    /// <summary>The row's weight of direction <paramref name="index"/> of <see cref="Directions"/>.</summary>
    public static int Weight(MasterSkillEffectData.Param masterData, int index) => index switch
    {
        0 => masterData.direction_up,
        1 => masterData.direction_up_right,
        2 => masterData.direction_right,
        3 => masterData.direction_down_right,
        4 => masterData.direction_down,
        5 => masterData.direction_down_left,
        6 => masterData.direction_left,
        7 => masterData.direction_up_left,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "There are eight directions."),
    };

    /// <summary>
    /// The directional range around <paramref name="position"/>: weight × <paramref name="distance"/> steps in each
    /// direction, stopping at the board's edge, every cell reached taken on its own odds of <paramref name="probability"/>.
    /// The start cell is never taken.
    /// </summary>
    public static long GetRandomRange(this ISkillEffect effect, PuzzlePosition position, MasterSkillEffectData.Param masterData, int probability, int distance)
    {
        ArgumentNullException.ThrowIfNull(masterData);
        var (width, height) = SkillBoard.Size;
        long mask = 0;
        for (var d = 0; d < Directions.Length; d++)
        {
            // Read one by one: an erasure draws its range on every match of a fever.
            var steps = Weight(masterData, d) * distance;
            var cell = position;
            for (var i = 1; i <= steps; i++)
            {
                cell += Directions[d];
                if (!SkillBoard.IsOnBoard(cell, width, height))
                {
                    break;
                }

                if (SkillBoard.TryActivate(probability))
                {
                    mask |= cell.bit;
                }
            }
        }

        return mask;
    }

    /// <summary>Draws <paramref name="number"/> cells of <paramref name="range"/> one by one without repeats (fewer when it runs out).</summary>
    public static long GetRandomRange(this ISkillEffect effect, MasterSkillEffectData.Param masterData, List<PuzzlePosition> range, int number)
    {
        ArgumentNullException.ThrowIfNull(range);
        long mask = 0;
        for (var i = 0; i < number && range.Count > 0; i++)
        {
            var pick = AppRandom.Next(range.Count);
            mask |= range[pick].bit;
            range.RemoveAt(pick);
        }

        return mask;
    }

    /// <summary>
    /// The line range around <paramref name="position"/> for each direction of weight 1 or more: the straight lines reach
    /// the edge; of the diagonals only up-right does, the others stop one cell short of column 0 or row 0.
    /// </summary>
    public static List<PuzzlePosition> LineRange(PuzzlePosition position, MasterSkillEffectData.Param masterData)
    {
        var (w, h) = SkillBoard.Size;
        var weights = Weights(masterData);
        int x = position.x, y = position.y;
        var list = new List<PuzzlePosition>();
        for (var d = 0; d < Directions.Length; d++)
        {
            if (weights[d] < 1)
            {
                continue;
            }

            var count = d switch
            {
                0 => h - 1 - y,
                1 => Math.Min(w - x, h - y) - 1,
                2 => w - 1 - x,
                3 => Math.Min(w - x, y) - 1,
                4 => y,
                5 => Math.Min(x, y) - 1,
                6 => x,
                _ => Math.Min(x, h - y) - 1,
            };

            for (var i = 1; i <= count; i++)
            {
                var cell = new PuzzlePosition(x + (Directions[d].x * i), y + (Directions[d].y * i));
                if (SkillBoard.IsOnBoard(cell, w, h))
                {
                    list.Add(cell);
                }
            }
        }

        return list;
    }
}

/// <summary>The running battle's board as the skill effects see it.</summary>
public static class SkillBoard
{
    public static PuzzleController? Board => GameManager.Instance?.PuzzleController;

    /// <summary>The board's size; 6 × 7 without a battle.</summary>
    public static (int Width, int Height) Size => Board is { } board ? (board.Width, board.Height) : (6, 7);

    public static bool IsOnBoard(PuzzlePosition cell, int width, int height) =>
        cell.x >= 0 && cell.x < width && cell.y >= 0 && cell.y < height;

    public static bool IsOnBoard(PuzzlePosition cell)
    {
        var (width, height) = Size;
        return IsOnBoard(cell, width, height);
    }

    /// <summary>The board's odds test (1/10000 against a draw from 1 to 9999); the same test without a battle.</summary>
    public static bool TryActivate(int probability) => Board is { } board ? board.TryActivate(probability) : PuzzleOdds.TryActivate(probability);

    /// <summary>The master country of <paramref name="unitId"/>, 0 when the unit is unknown.</summary>
    public static int CountryOf(int unitId) =>
        MasterDataManager.IsExistInstance ? MasterDataManager.Instance.GetMasterUnitData(unitId)?.master_country_id ?? 0 : 0;
}
