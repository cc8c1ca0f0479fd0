/*
 * Fills one carousel page with its slice of the probability list. The scroll passes a page index
 * to InitializeContent, which takes that slice from the manager's stored reply, gives each unit a
 * cell and blanks the cells left over. Before the reply arrives the list counts as empty, so the
 * whole page is blank.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.units;

/// <summary>One page of cells.</summary>
public sealed class GachaProbabilityScrollContent : Component, IGachaProbabilityScrollContent
{
    public GachaProbabilityScrollUnit[] units = [];
    public GachaProbabilityScrollUnit? scrollCollider;
    public GachaProbabilityManager? unitProbabilityManager;
    public int beginUnitIndex;

    public int DrawCapacity => units.Length;

    public void InitializeContent(GachaProbabilityScroll scroll, int index)
    {
        beginUnitIndex = index;
        var list = unitProbabilityManager?.unitProbabilityList?.probability_list ?? [];

        // Reply order; a repeated id keeps its first place and takes the last value.
        var map = new OrderedDictionary<int, double>();
        foreach (var entry in list)
        {
            map[entry.unit_id] = entry.probability;
        }

        var cell = 0;
        // With eight cells, page 2 skips 16 distinct units and shows the 17th to 24th.
        foreach (var (unitId, probability) in map.Skip(index * units.Length).Take(units.Length))
        {
            var row = MasterDataManager.Instance.GetMasterUnitData(unitId);
            if (row is null)
            {
                // The cell index does not advance here, so an id without master data leaves no gap
                // between the units shown; the page just ends with one more blank cell.
                continue;
            }

            units[cell++].Initialize(scroll, unitId, probability, PreviewRecord(row));
        }

        for (; cell < units.Length; cell++)
        {
            units[cell].Initialize(scroll, 0, 0, null);
        }

        // The drag area gets id 0 and no record: it needs only the scroll reference to move the
        // pages.
        scrollCollider?.Initialize(scroll, 0, 0, null);
    }

    /// <summary>The unit at its top level and skill experience 30, as the list previews it.</summary>
    public static APILoginData.UnitList PreviewRecord(MasterUnitData.Param row)
    {
        var master = MasterDataManager.Instance;
        var exp = master.GetMasterUnitLevelExpData(row.max_level)?.exp ?? 0;
        // The score row is looked up by exact experience; without a match the score is 0.
        var score = Array.Find(master.MasterUnitScoreLevelExpDataDataObject.list, r => r.exp == exp)?.id ?? 0;
        return new APILoginData.UnitList
        {
            unit_id = row.id,
            unit_level = row.max_level,
            skill_level = 9,
            skill_exp = 30,
            is_new = 1,
            exp = exp,
            score = score,
        };
    }
}
