/*
 * Sorts item master rows by their type number: each predicate matches one value from 1 to 6, so at
 * most one is true for a row, and a row with another type fails them all. Icons load by the row's
 * own image name.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.data;

public static class MasterItemDataExtension
{
    public static bool IsGachaTicket(this MasterItemData.Param item) => item.type == 1;

    public static bool IsSkillTicket(this MasterItemData.Param item) => item.type == 2;

    public static bool IsCrystal(this MasterItemData.Param item) => item.type == 3;

    public static bool IsCoin(this MasterItemData.Param item) => item.type == 4;

    public static bool IsUnit(this MasterItemData.Param item) => item.type == 5;

    public static bool IsLvUpTicket(this MasterItemData.Param item) => item.type == 6;

    /// <summary>
    /// One bundle is used for every item; the row's icon_image_name selects the sprite in it.
    /// </summary>
    public const string IconBundle = "Sprites/Item.dat";

    /// <summary>Loads the item's icon from the item sprites; the callback gets it (nothing when it is missing).</summary>
    public static void LoadIconImage(this MasterItemData.Param item, Action<Sprite?> callback) =>
        BundleAssets.Loader().LoadAssetBundleAsync(IconBundle, item.icon_image_name, callback);
}
