/*
 * Sorts loaded master rows into kinds by comparing one column with fixed numbers, so those numbers
 * must change together with the master data. Within each group the numbers differ, so a row passes
 * at most one test, and a row with an unlisted number passes none. Two methods go beyond the row:
 * one follows a unit's skill id through the shared manager to its text, the other loads an item's
 * icon by callback.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.data.master;

public static class MasterUnitCountryDataExtension
{
    /// <summary>
    /// Judged by the row's own id, so renumbering the country table would change these answers.
    /// </summary>
    public static bool IsGiCountry(this MasterUnitCountryData.Param country) => country.id == 1;

    public static bool IsGoCountry(this MasterUnitCountryData.Param country) => country.id == 2;

    public static bool IsShokuCountry(this MasterUnitCountryData.Param country) => country.id == 3;

    public static bool IsOtherCountry(this MasterUnitCountryData.Param country) => country.id == 4;
}

public static class MasterUnitDataExtension
{
    /// <summary>The description text of the unit's skill; empty when the skill row is missing.</summary>
    public static string GetSkillDescription(this MasterUnitData.Param unit) =>
        MasterDataManager.Instance.GetMasterSkillData(unit.master_skill_id)?.GetDescriptionText() ?? string.Empty;
}

public static class MasterItemDataExtension
{
    public static bool IsGachaTicket(this MasterItemData.Param item) => item.type == 1;

    public static bool IsSkillTicket(this MasterItemData.Param item) => item.type == 2;

    public static bool IsCrystal(this MasterItemData.Param item) => item.type == 3;

    public static bool IsCoin(this MasterItemData.Param item) => item.type == 4;

    public static bool IsUnit(this MasterItemData.Param item) => item.type == 5;

    public static bool IsLvUpTicket(this MasterItemData.Param item) => item.type == 6;

    public const string IconBundle = "Sprites/Item.dat";

    /// <summary>Loads the item's icon from the item sprites; the callback gets it (nothing when it is missing).</summary>
    public static void LoadIconImage(this MasterItemData.Param item, Action<Sprite?> callback) =>
        BundleAssets.Loader().LoadAssetBundleAsync(IconBundle, item.icon_image_name, callback);
}

public static class MasterShopPurchaseDataExtension
{
    /// <summary>
    /// With shop_type 2 or 3, for example, both shop tests are false.
    /// </summary>
    public static bool IsShopCoin(this MasterShopPurchaseData.Param product) => product.shop_type == 1;

    public static bool IsShopBeginnerPack(this MasterShopPurchaseData.Param product) => product.shop_type == 4;
}
