/*
 * Finds a gacha row by id, loads its banner picture asynchronously and, on a tap, posts the id
 * through DataMessenger before it requests the popup that needs it.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>One gacha banner of the shop: opens "Gacha" for its gacha.</summary>
public class ShopGachaButton : Component
{
    public Image? bannerImage;
    public APILoginData.MstGachaList? masterGacha;

    public void Initialize(int masterGachaId)
    {
        // Runs before the lookup, so the banner takes its place even when no row is found.
        SceneObject.SetAsFirstSibling();
        var login = UserDataManager.Instance.loginResponse;
        masterGacha = login is null ? null : Array.Find(login.master_data.db_data.mst_gacha_list, g => g.id == masterGachaId);
        if (masterGacha is null)
        {
            return;
        }

        masterGacha.GetBannerSpriteLoadAsync(sprite =>
        {
            // The load can finish after the image is destroyed, or without a sprite; nothing is
            // changed then.
            if (bannerImage.IsAlive() && sprite is not null)
            {
                bannerImage.Sprite = sprite;
                bannerImage.Color = Color.White;
            }
        });
    }

    public void OnClickedBanner()
    {
        if (masterGacha is null)
        {
            return;
        }

        DataMessenger.CreateInstance(new GachaManager.GachaInfo { master_gacha_id = masterGacha.id });
        TransitionManager.Instance.LoadPopupScene(SceneName.Gacha, null, null);
    }
}
