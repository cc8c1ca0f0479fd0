using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// The board's grid of icons with its cell masks: the unit-kind masks, the flash mask and the erase marks,
/// and the queries the board, the skills and auto play ask of them. Row <see cref="Height"/> is the spawn row
/// above the top row. The grid knows nothing of scene objects: the board component keeps one and moves the
/// icon objects; tests keep one of plain pieces.
/// </summary>
public sealed class PuzzleGrid<TIcon> : IUnitMapBoard
    where TIcon : class, IPuzzlePiece
{
    private const int MaxWidth = 8;
    private const int MaxHeight = 7;

    private readonly TIcon?[,] icons;

    // Reused by the match search so that it allocates nothing.
    private readonly int[] searchQueue;
    private readonly int[] groupCells;

    private int[] iconIdList = [];
    private long eraseMap;

    public PuzzleGrid(int width, int height, int iconVariation = 6, int minimumConnectNum = 3)
    {
        if (width < 1 || width > MaxWidth || height < 1 || height > MaxHeight)
        {
            throw new ArgumentOutOfRangeException(
                nameof(width), $"A board of {width} × {height} does not fit the 64-bit cell masks (at most {MaxWidth} × {MaxHeight} and a spawn row).");
        }

        Width = width;
        Height = height;
        MinimumConnectNum = minimumConnectNum;
        icons = new TIcon?[width, height + 1];
        UnitMap = new UnitMap(Math.Max(0, iconVariation)) { Board = this };
        searchQueue = new int[1 + (4 * width * height)];
        groupCells = new int[width * height];
    }

    internal int Width { get; }

    internal int Height { get; }

    /// <summary>The shortest straight run of like icons that matches.</summary>
    public int MinimumConnectNum { get; }

    /// <summary>The unit ids icons can show; an icon's kind is its unit's index here.</summary>
    public int[] IconIdList
    {
        get => iconIdList;
        set => iconIdList = value ?? [];
    }

    public UnitMap UnitMap { get; }

    /// <summary>Cells holding a flash icon.</summary>
    public long ActiveSkillMap { get; set; }

    /// <summary>Cells marked for erasure.</summary>
    public long EraseMap => eraseMap;

    /// <summary>The mask of every cell of the board proper (the spawn row excluded).</summary>
    internal long BoardBits
    {
        get
        {
            long row = (1L << Width) - 1;
            long all = 0;
            for (var y = 0; y < Height; y++)
            {
                all |= row << (8 * y);
            }

            return all;
        }
    }

    /// <summary>Inside columns 0 to width − 1 and rows 0 to height (the spawn row counts as inside).</summary>
    public bool IsInside(int x, int y) => x >= 0 && x < Width && y >= 0 && y <= Height;

    public bool IsInside(PuzzlePosition position) => IsInside(position.x, position.y);

    /// <summary>The icon at the cell, or none when it is empty or outside.</summary>
    public TIcon? GetPuzzleIcon(PuzzlePosition position) => GetPuzzleIcon(position.x, position.y);

    public TIcon? GetPuzzleIcon(int x, int y) => IsInside(x, y) ? icons[x, y] : null;

    public bool IsExist(PuzzlePosition pos) => GetPuzzleIcon(pos.x, pos.y) is not null;

    public bool IsExist(int x, int y) => GetPuzzleIcon(x, y) is not null;

    /// <summary>Puts the icon into the grid and its cell into the mask of its kind.</summary>
    public void SetIcon(TIcon icon, PuzzlePosition position)
    {
        ArgumentNullException.ThrowIfNull(icon);
        if (!IsInside(position))
        {
            EngineLog.Error($"盤面の外には置けません: {position}");
            return;
        }

        icons[position.x, position.y] = icon;
        UnitMap.SetPosition(position, icon.IconId);
    }

    /// <summary>Empties the cell in the grid (the masks are the caller's).</summary>
    public void ClearCell(PuzzlePosition position)
    {
        if (IsInside(position))
        {
            icons[position.x, position.y] = null;
        }
    }

    /// <summary>Moves an icon into an empty cell, carrying its kind bit or its flash bit.</summary>
    public bool MoveIcon(PuzzlePosition from, PuzzlePosition to)
    {
        if (!IsInside(from) || !IsInside(to))
        {
            return false;
        }

        var icon = icons[from.x, from.y];
        if (icon is null || icons[to.x, to.y] is not null)
        {
            return false;
        }

        UnitMap.MovePosition(from, to);
        icons[to.x, to.y] = icon;
        icons[from.x, from.y] = null;
        icon.PuzzlePosition = to;
        if (icon.IsActiveSkill)
        {
            ActiveSkillMap = (ActiveSkillMap & ~from.bit) | to.bit;
        }

        return true;
    }

    /// <summary>
    /// Exchanges two cells in the grid and the masks; each cell's flash bit is then set from the icon now in it.
    /// The icons' own positions and motions are the caller's.
    /// </summary>
    public void SwapCells(PuzzlePosition pos1, PuzzlePosition pos2)
    {
        UnitMap.SwapPosition(pos1, pos2);
        (icons[pos1.x, pos1.y], icons[pos2.x, pos2.y]) = (icons[pos2.x, pos2.y], icons[pos1.x, pos1.y]);
        SetFlashBit(pos1);
        SetFlashBit(pos2);
    }

    /// <summary>The kind of <paramref name="unitId"/>: its index in <see cref="IconIdList"/>, or −1 with an error log.</summary>
    public int GetTerrainIndex(int unitId)
    {
        var index = Array.IndexOf(iconIdList, unitId);
        if (index < 0)
        {
            EngineLog.Error("不正なID: " + unitId);
        }

        return index;
    }

    /// <summary>Every cell of the board proper holds an icon at rest.</summary>
    public bool CheckAllIconStop()
    {
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                if (icons[x, y] is not { CurrentState: PuzzleIcon.State.Normal })
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Some column or row holds a straight run of like icons; empty cells are skipped without breaking a run,
    /// and states and flash icons are not looked at.
    /// </summary>
    public bool CheckConnectGroupExist()
    {
        for (var x = 0; x < Width; x++)
        {
            int previous = 0, count = 0;
            for (var y = 0; y < Height; y++)
            {
                if (icons[x, y] is { } icon && Counts(icon, ref previous, ref count))
                {
                    return true;
                }
            }
        }

        for (var y = 0; y < Height; y++)
        {
            int previous = 0, count = 0;
            for (var x = 0; x < Width; x++)
            {
                if (icons[x, y] is { } icon && Counts(icon, ref previous, ref count))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The cells that match at <paramref name="position"/>, in marking order, or an empty list.</summary>
    public List<PuzzlePosition> SearchConnectGroup(PuzzlePosition position)
    {
        var result = new List<PuzzlePosition>();
        SearchConnectGroup(position, result);
        return result;
    }

    /// <summary>
    /// Fills <paramref name="result"/> with the cells that match at <paramref name="position"/>: the group of like
    /// icons at rest connected to it, limited to the cells lying on a straight run of at least
    /// <see cref="MinimumConnectNum"/> group cells. Answers whether there was a match.
    /// </summary>
    public bool SearchConnectGroup(PuzzlePosition position, List<PuzzlePosition> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();

        // Only the board proper is searched: a cell of the spawn row (or outside) never matches.
        if (position.x < 0 || position.x >= Width || position.y < 0 || position.y >= Height)
        {
            return false;
        }

        if (icons[position.x, position.y] is not { } start)
        {
            return false;
        }

        var groupCount = CollectGroup(position, start.IconId, out var group);
        if (groupCount < MinimumConnectNum)
        {
            return false;
        }

        MarkStraightRuns(group, groupCount, result);
        if (result.Count < MinimumConnectNum)
        {
            result.Clear();
            return false;
        }

        return true;
    }

    /// <summary>
    /// The flood fill from <paramref name="position"/> over like icons at rest (flash icons excluded): their cells
    /// land in <see cref="groupCells"/> in visiting order and in <paramref name="group"/> as a mask.
    /// </summary>
    private int CollectGroup(PuzzlePosition position, int iconId, out long group)
    {
        group = 0;
        var groupCount = 0;
        var head = 0;
        var tail = 0;
        searchQueue[tail++] = Encode(position.x, position.y);
        while (head < tail)
        {
            var cell = searchQueue[head++];
            int x = cell & 7, y = cell >> 3;
            var bit = 1L << cell;
            if (icons[x, y] is not { } icon || (group & bit) != 0)
            {
                continue;
            }

            if (icon.IconId != iconId || icon.CurrentState != PuzzleIcon.State.Normal || icon.IsActiveSkill)
            {
                continue;
            }

            group |= bit;
            groupCells[groupCount++] = cell;
            tail = QueueNeighbours(x, y, tail);
        }

        return groupCount;
    }

    private int QueueNeighbours(int x, int y, int tail)
    {
        if (x > 0)
        {
            searchQueue[tail++] = Encode(x - 1, y);
        }

        if (x < Width - 1)
        {
            searchQueue[tail++] = Encode(x + 1, y);
        }

        if (y > 0)
        {
            searchQueue[tail++] = Encode(x, y - 1);
        }

        if (y < Height - 1)
        {
            searchQueue[tail++] = Encode(x, y + 1);
        }

        return tail;
    }

    /// <summary>
    /// Adds to <paramref name="result"/>, in group order, every group cell that lies on a straight run of at least
    /// <see cref="MinimumConnectNum"/> group cells through a group cell not yet marked.
    /// </summary>
    private void MarkStraightRuns(long group, int groupCount, List<PuzzlePosition> result)
    {
        var minimum = MinimumConnectNum;
        long marked = 0;
        for (var g = 0; g < groupCount; g++)
        {
            var cell = groupCells[g];
            if ((marked & (1L << cell)) != 0)
            {
                continue;
            }

            int cx = cell & 7, cy = cell >> 3;
            var (left, right, bottom, top) = RunExtents(group, cx, cy);
            var h = right - left + 1;
            var v = top - bottom + 1;
            var horizontal = h >= minimum && h != 1;
            var vertical = v >= minimum;
            if (!horizontal && !vertical)
            {
                continue;
            }

            if (!horizontal)
            {
                left = right = cx;
            }

            if (!vertical)
            {
                bottom = top = cy;
            }

            for (var x = left; x <= right; x++)
            {
                Mark(ref marked, x, cy, result);
            }

            for (var y = bottom; y <= top; y++)
            {
                Mark(ref marked, cx, y, result);
            }
        }
    }

    /// <summary>How far the group reaches from (<paramref name="cx"/>, <paramref name="cy"/>) along its row and its column.</summary>
    private (int Left, int Right, int Bottom, int Top) RunExtents(long group, int cx, int cy)
    {
        int left = cx, right = cx, bottom = cy, top = cy;
        while (left > 0 && (group & (1L << Encode(left - 1, cy))) != 0)
        {
            left--;
        }

        while (right < Width - 1 && (group & (1L << Encode(right + 1, cy))) != 0)
        {
            right++;
        }

        while (bottom > 0 && (group & (1L << Encode(cx, bottom - 1))) != 0)
        {
            bottom--;
        }

        while (top < Height - 1 && (group & (1L << Encode(cx, top + 1))) != 0)
        {
            top++;
        }

        return (left, right, bottom, top);
    }

    public void MarkingEraseMap(long positions) => eraseMap |= positions;

    public void MarkingEraseMap(PuzzlePosition position) => eraseMap |= position.bit;

    public bool IsMarkedEraseMap(PuzzlePosition position) => (eraseMap & position.bit) != 0;

    /// <summary>Takes the cell's mark away.</summary>
    public void UnmarkEraseMap(PuzzlePosition position) => eraseMap &= ~position.bit;

    /// <summary>
    /// Some icon above the cell, before the first empty cell (or the top of the spawn row), is not at rest:
    /// an erasure there must wait until the stack has settled.
    /// </summary>
    public bool IsStackAboveMoving(int x, int y)
    {
        for (var above = y + 1; above <= Height; above++)
        {
            if (icons[x, above] is not { } icon)
            {
                return false;
            }

            if (icon.CurrentState != PuzzleIcon.State.Normal)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Sets the flash bits of rows 0 to height − 1 exactly where an icon is a flash icon not yet tapped; the
    /// spawn row's bits are left as they are.
    /// </summary>
    public void ResolveActiveSkillMap()
    {
        var map = ActiveSkillMap;
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                var bit = PuzzlePosition.ToBit(x, y);
                if (icons[x, y] is { IsActiveSkill: true, IsActivatedSkill: false })
                {
                    map |= bit;
                }
                else
                {
                    map &= ~bit;
                }
            }
        }

        ActiveSkillMap = map;
    }

    /// <summary>Sets the cell's flash bit from the icon in it.</summary>
    public void SetFlashBit(PuzzlePosition position)
    {
        if (GetPuzzleIcon(position) is { IsActiveSkill: true })
        {
            ActiveSkillMap |= position.bit;
        }
        else
        {
            ActiveSkillMap &= ~position.bit;
        }
    }

    /// <summary>
    /// The first filling of one column, bottom to top, with a draw per cell; then, while the columns filled so far
    /// hold a straight run, the column is drawn again. <paramref name="create"/> makes the icon object of a cell.
    /// </summary>
    public void FillColumn(int x, PuzzleIconDraw draw, Func<PuzzlePosition, TIcon> create)
    {
        ArgumentNullException.ThrowIfNull(draw);
        ArgumentNullException.ThrowIfNull(create);
        for (var y = 0; y < Height; y++)
        {
            var position = new PuzzlePosition(x, y);
            var icon = create(position);
            var r = draw.NextIndex();
            icon.Reinitialize(draw.IconIdList[r], draw.TerrainIndex[r], position);
            SetIcon(icon, position);
        }

        while (CheckConnectGroupExist())
        {
            RerollColumn(x, draw);
        }
    }

    /// <summary>Draws every icon of the column again.</summary>
    public void RerollColumn(int x, PuzzleIconDraw draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        for (var y = 0; y < Height; y++)
        {
            var position = new PuzzlePosition(x, y);
            var r = draw.NextIndex();
            if (icons[x, y] is { } icon)
            {
                icon.Reinitialize(draw.IconIdList[r], draw.TerrainIndex[r], position);
                UnitMap.SetPosition(position, draw.IconIdList[r]);
            }
        }
    }

    /// <summary>
    /// Whether a fill from <paramref name="draw"/> can end without a ready-made run; otherwise the reason.
    /// A draw of fewer than three distinct units would re-roll for ever.
    /// </summary>
    public string? CheckFillable(PuzzleIconDraw draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (MinimumConnectNum < 2)
        {
            return $"最小連結数 {MinimumConnectNum} では盤面を作れません";
        }

        return draw.CheckDrawable(3);
    }

    private static int Encode(int x, int y) => x + (8 * y);

    private bool Counts(TIcon icon, ref int previous, ref int count)
    {
        count = icon.IconId == previous ? count + 1 : 1;
        previous = icon.IconId;
        return count >= MinimumConnectNum;
    }

    private static void Mark(ref long marked, int x, int y, List<PuzzlePosition> result)
    {
        var bit = 1L << Encode(x, y);
        if ((marked & bit) == 0)
        {
            marked |= bit;
            result.Add(new PuzzlePosition(x, y));
        }
    }
}
