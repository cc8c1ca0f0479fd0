using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.units;

/// <summary>Sets the unit box's page count from the master unit table.</summary>
public sealed class OrganizationUnitBoxController : Component
{
    public OrganizationScroll scroll = null!;
    public int drawCapacity = 15;

    /// <summary>One page per <see cref="drawCapacity"/> units of the table, and one more for the rest.</summary>
    internal static int PageCount(int unitCount, int drawCapacity) => drawCapacity <= 0 ? 0 : (unitCount / drawCapacity) + 1;

    public void PageInit() => scroll.SetPageLength(PageCount(MasterDataManager.Instance.master_unit_data?.Count ?? 0, drawCapacity));
}
