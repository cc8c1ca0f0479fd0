namespace PuzzleBattle.Game.data;

/// <summary>Presents: type 1 an item, type 2 a unit.</summary>
public static class LoginPresentDataExtension
{
    public static bool IsItem(this APILoginData.PresentList present) => present.present_type == 1;

    public static bool IsUnit(this APILoginData.PresentList present) => present.present_type == 2;

    /// <summary>The unit's or item's master name; empty for another type or a row the tables lack.</summary>
    public static string GetItemName(this APILoginData.PresentList present) => present.present_type switch
    {
        2 => MasterDataManager.Instance.GetMasterUnitData(present.present_id)?.name ?? string.Empty,
        1 => MasterDataManager.Instance.GetMasterItemData(present.present_id)?.name ?? string.Empty,
        _ => string.Empty,
    };
}
