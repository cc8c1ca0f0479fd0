namespace PuzzleBattle.Game.battle;

/// <summary>The board operations only skills use: recolouring in stripes, converting a country's icons, the timed spawn limit.</summary>
public partial class PuzzleController
{
    /// <summary>
    /// Recolours every icon that is not a flash icon in diagonal stripes of <paramref name="kind"/> units: the
    /// <paramref name="requiredIconId"/> first (0 for none), the others drawn at random from the board's units,
    /// never <paramref name="ignoreIconId"/>. A kind below 1 recolours nothing; it is capped at the units there are.
    /// </summary>
    public void SetLimitColor(int kind, int requiredIconId, int ignoreIconId)
    {
        var ids = LimitIdList(kind, requiredIconId, ignoreIconId);
        if (ids.Count == 0)
        {
            return;
        }

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var cell = new PuzzlePosition(x, y);
                if (grid.GetPuzzleIcon(cell) is { IsActiveSkill: false } icon)
                {
                    Recolour(icon, cell, ids[(x + y) % ids.Count]);
                }
            }
        }
    }

    /// <summary>Up to <paramref name="count"/> random icons of units of <paramref name="fromCountry"/> (other than
    /// <paramref name="toId"/>, flash icons aside) become unit <paramref name="toId"/>.</summary>
    public void ChangeCountry(int fromCountry, int toId, int count)
    {
        var cells = new List<PuzzlePosition>();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var cell = new PuzzlePosition(x, y);
                if (grid.GetPuzzleIcon(cell) is { IsActiveSkill: false } icon && icon.IconId != toId
                    && SkillBoard.CountryOf(icon.IconId) == fromCountry)
                {
                    cells.Add(cell);
                }
            }
        }

        cells.Shuffle();
        for (var i = 0; i < Math.Min(count, cells.Count); i++)
        {
            Recolour(grid.GetPuzzleIcon(cells[i])!, cells[i], toId);
        }
    }

    /// <summary>For <paramref name="duration"/> seconds of the battle clock every column spawns only from
    /// <paramref name="kind"/> units, <paramref name="requiredIconId"/> among them (0 for none).</summary>
    public void SpawnLimitColor(float duration, int kind, int requiredIconId)
    {
        var ids = LimitIdList(kind, requiredIconId, 0);
        if (ids.Count == 0)
        {
            return;
        }

        foreach (var spawner in spawners)
        {
            spawner.SetLimitIconId(duration, ids.ToArray());
        }
    }

    /// <summary>The units of a limit: the required one, then distinct random picks of the board's units other than
    /// the ignored one, <paramref name="kind"/> in all at most as many as there are.</summary>
    private List<int> LimitIdList(int kind, int requiredIconId, int ignoreIconId)
    {
        var ids = new List<int>();
        if (kind < 1)
        {
            return ids;
        }

        if (requiredIconId != 0)
        {
            ids.Add(requiredIconId);
        }

        var available = iconIdList.Where(id => id != ignoreIconId && !ids.Contains(id)).Distinct().Count();
        var wanted = Math.Min(kind, ids.Count + available);
        while (ids.Count < wanted)
        {
            var id = iconIdList[AppRandom.Next(iconIdList.Length)];
            if (!ids.Contains(id) && id != ignoreIconId)
            {
                ids.Add(id);
            }
        }

        return ids;
    }

    private void Recolour(PuzzleIcon icon, PuzzlePosition cell, int unitId)
    {
        grid.UnitMap.SetPosition(cell, unitId);
        icon.Initialize(this, unitId, grid.GetTerrainIndex(unitId), cell);
    }
}
