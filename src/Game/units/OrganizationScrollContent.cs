using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.units;

/// <summary>One unit-box page: its cells show the master units of the page, in table order, owned or not.</summary>
public sealed class OrganizationScrollContent : Component, IOrganizationScrollContent, IUsedMarkPage
{
    public OrganizationScrollUnit[] units = [];
    public OrganizationScrollUnit? scrollCollider;

    private int beginUnitIndex;

    public int DrawCapacity => units.Length;

    /// <summary>The page shown.</summary>
    internal int BeginUnitIndex => beginUnitIndex;

    public void InitializeContent(OrganizationScroll scroll, int index)
    {
        beginUnitIndex = index;
        var rows = MasterDataManager.Instance.master_unit_data;
        var count = rows?.Count ?? 0;
        var owned = UserDataManager.Instance.loginResponse?.user_data.unit_list ?? [];
        for (var i = 0; i < units.Length; i++)
        {
            var position = (index * units.Length) + i;
            var record = position < count ? Array.Find(owned, u => u.unit_id == rows!.GetAt(position).Key) : null;
            units[i].Initialize(scroll, record);
        }

        scrollCollider?.Initialize(scroll, null);
    }

    /// <summary>Sets the used mark of the unit's cell when the unit is on this page; true when it was.</summary>
    public bool SetUsedMark(APILoginData.UnitList? unitData, bool enabled)
    {
        if (unitData is null)
        {
            return false;
        }

        // Found by the record itself: a page of question marks holds no unit, whatever ids lie around it.
        var cell = Array.Find(units, u => u.UnitData is { } shown && shown.unit_id == unitData.unit_id);
        if (cell is null)
        {
            return false;
        }

        cell.SetUsedMark(enabled);
        return true;
    }
}
