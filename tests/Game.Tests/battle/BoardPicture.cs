/*
 * Translates between text pictures, grids and bit masks, so that tests can state a board and
 * compare it by eye. Cells is the parser on which Grid and MaskOf build; Draw and Mask go the
 * other way, and Normalize brings a hand-written picture into the form Draw returns. Pictures run
 * from the top line down while y counts up from the bottom, so each conversion turns the rows
 * over. Grid fills a PuzzleGrid with TestPiece objects, and MaskInvariants compares the masks of a
 * grid with the icons it holds.
 */
using System.Text;

namespace PuzzleBattle.Game.Tests.battle;

/// <summary>
/// Boards written as pictures, top row first: one character per cell, 'A' to 'F' the six units of the deck
/// (ids 101 to 106), '.' an empty cell, a lower-case letter a flash icon of that unit. A picture of
/// height + 1 lines starts with the spawn row.
/// </summary>
internal static class BoardPicture
{
    /// <summary>
    /// The index of an id is also its kind and its letter: 103 is at index 2, hence 'C'. IdOf,
    /// LetterOf and the list given to Grid depend on this order.
    /// </summary>
    public static readonly int[] UnitIds = [101, 102, 103, 104, 105, 106];

    /// <summary>A board without any run: every column and row alternates (kind (x + 2y) mod 6).</summary>
    public const string Calm = """
        ABCDEF
        EFABCD
        CDEFAB
        ABCDEF
        EFABCD
        CDEFAB
        ABCDEF
        """;

    /// <summary>The calm board with its bottom rows replaced, row 0 first.</summary>
    public static string CalmWith(params string[] bottomRows)
    {
        var lines = Calm.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < bottomRows.Length; i++)
        {
            // The last line is row 0, so of two given rows the first replaces lines[6] and the
            // second lines[5]. More than seven rows run out of the array.
            lines[lines.Length - 1 - i] = bottomRows[i];
        }

        return string.Join('\n', lines);
    }

    /// <summary>
    /// Upper-casing first lets 'b' and 'B' both give 102. Characters outside A to F, among them
    /// '.', fall outside the array and throw, so callers must sort out empty cells beforehand.
    /// </summary>
    public static int IdOf(char c) => UnitIds[char.ToUpperInvariant(c) - 'A'];

    /// <summary>
    /// An id that isn't in UnitIds has index -1 and is drawn as '@', the character before 'A',
    /// instead of throwing.
    /// </summary>
    public static char LetterOf(int id) => (char)('A' + Array.IndexOf(UnitIds, id));

    /// <summary>The cells of the picture as [x, y] with y = 0 the bottom row; rows of the spawn row when given.</summary>
    public static char[,] Cells(string picture, int width = 6, int height = 7)
    {
        // Trimming and dropping empty lines frees the picture from indentation and line-ending
        // differences; blanks between cells are removed too.
        var lines = picture.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Replace(" ", string.Empty, StringComparison.Ordinal))
            .ToArray();
        if (lines.Length != height && lines.Length != height + 1)
        {
            throw new ArgumentException($"A picture has {height} or {height + 1} lines, not {lines.Length}.");
        }

        var cells = new char[width, height + 1];
        for (var x = 0; x < width; x++)
        {
            // Marks the spawn row as empty in advance, since a picture of seven lines does not
            // describe it; with eight lines the first one overwrites it.
            cells[x, height] = '.';
        }

        for (var line = 0; line < lines.Length; line++)
        {
            if (lines[line].Length != width)
            {
                throw new ArgumentException($"Line {line} has {lines[line].Length} cells, not {width}: '{lines[line]}'.");
            }

            var y = lines.Length - 1 - line;
            for (var x = 0; x < width; x++)
            {
                cells[x, y] = lines[line][x];
            }
        }

        return cells;
    }

    public static PuzzleGrid<TestPiece> Grid(string picture, int minimumConnectNum = 3)
    {
        var grid = new PuzzleGrid<TestPiece>(6, 7, 6, minimumConnectNum) { IconIdList = [.. UnitIds] };
        var cells = Cells(picture);
        for (var x = 0; x < 6; x++)
        {
            for (var y = 0; y <= 7; y++)
            {
                var c = cells[x, y];
                if (c == '.')
                {
                    continue;
                }

                var position = new PuzzlePosition(x, y);
                var piece = new TestPiece { IconId = IdOf(c), PuzzlePosition = position, IsActiveSkill = char.IsLower(c) };
                grid.SetIcon(piece, position);
                // A flash icon belongs to the flash mask and to no kind, so its cell is taken out
                // of the unit map after SetIcon and entered in ActiveSkillMap; MaskInvariants
                // demands the same.
                if (piece.IsActiveSkill)
                {
                    grid.UnitMap.DeletePosition(position);
                    grid.ActiveSkillMap |= position.bit;
                }
            }
        }

        return grid;
    }

    /// <summary>The cells of a mask drawn as '#' on '.' (rows 0 to 6, top first).</summary>
    public static string Mask(long mask, int width = 6, int height = 7)
    {
        var text = new StringBuilder();
        for (var y = height - 1; y >= 0; y--)
        {
            for (var x = 0; x < width; x++)
            {
                text.Append((mask & PuzzlePosition.ToBit(x, y)) != 0 ? '#' : '.');
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The mask of the '#' cells of a picture.</summary>
    public static long MaskOf(string picture)
    {
        var cells = Cells(picture);
        long mask = 0;
        // The second dimension has height + 1 rows, so a '#' in the spawn row of an eight-line
        // picture counts, although Mask draws rows 0 to 6 by default.
        for (var x = 0; x < cells.GetLength(0); x++)
        {
            for (var y = 0; y < cells.GetLength(1); y++)
            {
                if (cells[x, y] == '#')
                {
                    mask |= PuzzlePosition.ToBit(x, y);
                }
            }
        }

        return mask;
    }

    /// <summary>The grid drawn like a picture (the spawn row first), for comparisons.</summary>
    public static string Draw<TIcon>(PuzzleGrid<TIcon> grid, bool withSpawnRow = false)
        where TIcon : class, IPuzzlePiece
    {
        var text = new StringBuilder();
        for (var y = withSpawnRow ? grid.Height : grid.Height - 1; y >= 0; y--)
        {
            for (var x = 0; x < grid.Width; x++)
            {
                var icon = grid.GetPuzzleIcon(x, y);
                // Reverses IdOf, with lower case for flash icons, so a drawn grid can be read
                // again by Cells.
                text.Append(icon is null ? '.' : icon.IsActiveSkill ? char.ToLowerInvariant(LetterOf(icon.IconId)) : LetterOf(icon.IconId));
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// The closing line break is there because Draw ends its last row with one; without it equal
    /// boards would compare as different.
    /// </summary>
    public static string Normalize(string picture) =>
        string.Join('\n', picture.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Replace(" ", string.Empty, StringComparison.Ordinal))) + "\n";
}

/// <summary>A plain board piece for grid tests.</summary>
internal sealed class TestPiece : IPuzzlePiece
{
    public int IconId { get; set; }

    public int TerrainIndex { get; set; } = -1;

    public PuzzleIcon.State CurrentState { get; set; }

    public bool IsActiveSkill { get; set; }

    public bool IsActivatedSkill { get; set; }

    public PuzzlePosition PuzzlePosition { get; set; }

    /// <summary>
    /// Sets the unit, terrain and cell; the state and both skill flags keep their previous values.
    /// </summary>
    public void Reinitialize(int iconId, int terrainIndex, PuzzlePosition position)
    {
        IconId = iconId;
        TerrainIndex = terrainIndex;
        PuzzlePosition = position;
    }
}

/// <summary>The mask invariants of a board, checked in one place.</summary>
internal static class MaskInvariants
{
    /// <summary>Fails the test with a description when a mask disagrees with the icons.</summary>
    public static void Check<TIcon>(PuzzleGrid<TIcon> grid, string when = "")
        where TIcon : class, IPuzzlePiece
    {
        var problem = Find(grid);
        Assert.True(problem is null, $"{when}{problem}\n{BoardPicture.Draw(grid, true)}");
    }

    /// <summary>
    /// Stops at the first disagreement and describes it, or returns null when there is none. The
    /// masks are compared with one another first, then with each cell.
    /// </summary>
    public static string? Find<TIcon>(PuzzleGrid<TIcon> grid)
        where TIcon : class, IPuzzlePiece
    {
        long inside = 0;
        for (var y = 0; y <= grid.Height; y++)
        {
            // Each row takes 8 bits, so cell (x, y) is bit x + 8y. A width of 6 gives 0x3F per
            // row, and the bits for x = 6 and 7 must stay clear; the spawn row is included.
            inside |= ((1L << grid.Width) - 1) << (8 * y);
        }

        var maps = grid.UnitMap.MapData;
        long seen = 0;
        for (var i = 0; i < maps.Length; i++)
        {
            if ((maps[i] & ~inside) != 0)
            {
                return $"kind {i} holds cells outside the grid: {maps[i]:X}";
            }

            if ((maps[i] & seen) != 0)
            {
                return $"kind {i} shares cells with another kind";
            }

            seen |= maps[i];
        }

        for (var x = 0; x < grid.Width; x++)
        {
            for (var y = 0; y <= grid.Height; y++)
            {
                var position = new PuzzlePosition(x, y);
                var bit = position.bit;
                var icon = grid.GetPuzzleIcon(position);
                // Lists the kinds whose mask holds this cell: empty for a free cell or a flash
                // icon, one entry for a normal icon.
                var kinds = maps.Select((m, i) => (m & bit) != 0 ? i : -1).Where(i => i >= 0).ToArray();
                if (icon is null)
                {
                    if (kinds.Length != 0)
                    {
                        return $"empty cell {position} is in kind {kinds[0]}";
                    }

                    continue;
                }

                if (icon.PuzzlePosition != position)
                {
                    return $"icon at {position} believes it is at {icon.PuzzlePosition}";
                }

                if (icon.IsActiveSkill)
                {
                    if (kinds.Length != 0)
                    {
                        return $"flash icon at {position} is in kind {kinds[0]}";
                    }

                    // Two cases are exempt from the flash mask: an icon already tapped, and one
                    // still in the spawn row.
                    if (!icon.IsActivatedSkill && y < grid.Height && (grid.ActiveSkillMap & bit) == 0)
                    {
                        return $"untapped flash icon at {position} is missing from the flash mask";
                    }

                    continue;
                }

                if (y < grid.Height && (grid.ActiveSkillMap & bit) != 0)
                {
                    return $"normal icon at {position} is in the flash mask";
                }

                // The kind is the place of the id in the grid's own list. An unknown id gives -1,
                // which no mask index equals, so it is reported as well.
                var expected = Array.IndexOf(grid.IconIdList, icon.IconId);
                if (kinds.Length != 1 || kinds[0] != expected)
                {
                    return $"icon at {position} of kind {expected} is in kinds [{string.Join(", ", kinds)}]";
                }
            }
        }

        return null;
    }
}
