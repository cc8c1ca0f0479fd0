/*
 * Reads a gacha row's type, currency and name, and loads its pictures and treasure box. Each
 * loader builds a bundle path and an asset name from the same id in the row and delivers the
 * result through a callback, so callers get nothing back directly.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.units;

/// <summary>Queries and loaders of the gacha rows of the login catalogue.</summary>
public static class LoginMstGachaDataExtension
{
    public const string BannerBundle = "Sprites/GachaBanner/UI_Shop_Button_";
    public const string BackgroundBundle = "Sprites/GachaBG/UI_Shop_Gacha_BG_";
    public const string TreasureBoxBundle = "Prefabs/TreasureBox/UI_TreasureBox_";

    public static string GetGachaName(this APILoginData.MstGachaList row) =>
        TextMasterDataManager.Instance.GetMasterTextGachaNameText(row.id);

    /// <summary>
    /// The three type checks exclude one another, and a gacha_type outside 1 to 3 fails them all.
    /// </summary>
    public static bool IsEventGacha(this APILoginData.MstGachaList row) => row.gacha_type == 1;

    public static bool IsPremiumGacha(this APILoginData.MstGachaList row) => row.gacha_type == 2;

    public static bool IsNormalGacha(this APILoginData.MstGachaList row) => row.gacha_type == 3;

    /// <summary>
    /// Any consume_type other than 1 counts as Silver, the same split that
    /// GachaStartButtonController uses for its icon.
    /// </summary>
    public static GachaStartButtonController.ConsumeItem GetConsumeItem(this APILoginData.MstGachaList row) =>
        row.consume_type == 1 ? GachaStartButtonController.ConsumeItem.Gold : GachaStartButtonController.ConsumeItem.Silver;

    /// <summary>
    /// With banner_sprite_id 12 the bundle is Sprites/GachaBanner/UI_Shop_Button_12.dat and the
    /// asset inside it UI_Shop_Button_12; the two names have to change together.
    /// </summary>
    public static void GetBannerSpriteLoadAsync(this APILoginData.MstGachaList row, Action<Sprite?> callback)
    {
        var id = Id(row.banner_sprite_id);
        ResourcesManager.Instance.LoadAssetBundleAsync(BannerBundle + id + ".dat", "UI_Shop_Button_" + id, callback);
    }

    public static void GetBgSpriteLoadAsync(this APILoginData.MstGachaList row, Action<Sprite?> callback)
    {
        var id = Id(row.bg_sprite_id);
        ResourcesManager.Instance.LoadAssetBundleAsync(BackgroundBundle + id + ".dat", "UI_Shop_Gacha_BG_" + id, callback);
    }

    /// <summary>A new object of the gacha's treasure-box template, or nothing when the template does not load.</summary>
    public static void GetTreasureBoxTemplateLoadAsync(this APILoginData.MstGachaList row, Action<SceneObject?> callback)
    {
        // Checked up front because the callback is otherwise first used inside the load's lambda,
        // where a null would only show up once the load completes.
        ArgumentNullException.ThrowIfNull(callback);
        var id = Id(row.treasure_box_prefab_id);
        ResourcesManager.Instance.LoadAssetBundleAsync<Template>(TreasureBoxBundle + id + ".dat", "UI_TreasureBox_" + id,
            template => callback(template?.Instantiate()));
    }

    /// <summary>
    /// Plain digits without padding, so 7 gives "7" and not "07"; the invariant culture keeps asset
    /// names the same under every system language.
    /// </summary>
    private static string Id(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
