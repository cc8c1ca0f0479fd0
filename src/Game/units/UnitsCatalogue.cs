/*
 * Ties ten scene names to the methods that build them, so that a scene can be built from its name
 * through the catalogue. Register hands over the builders without running them.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.units;

/// <summary>The scenes of the unit status popup, the gacha and the shop.</summary>
public static class UnitsCatalogue
{
    public static void Register(SceneCatalogue scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        // Each builder must accept the Scene it is to fill; a new popup needs its own line here
        // besides its builder.
        scenes.Register(SceneName.Shop, ShopScenes.BuildShop);
        scenes.Register(SceneName.Shop_Age_Confirm, ShopScenes.BuildAgeConfirm);
        scenes.Register(SceneName.Shop_BuyCoin, ShopScenes.BuildBuyCoin);
        scenes.Register(SceneName.Shop_Money_Detail, ShopScenes.BuildMoneyDetail);
        scenes.Register(SceneName.Unit_Status, UnitStatusScene.Build);
        scenes.Register(SceneName.Tutorial_Popup1, UnitStatusScene.BuildTutorialPopup1);
        scenes.Register(SceneName.Gacha, GachaScenes.BuildGacha);
        scenes.Register(SceneName.Tutorial_Gacha, GachaScenes.BuildTutorialGacha);
        scenes.Register(SceneName.GachaConfirm, GachaScenes.BuildConfirm);
        scenes.Register(SceneName.GachaProbability, GachaProbabilityScene.Build);
    }
}
