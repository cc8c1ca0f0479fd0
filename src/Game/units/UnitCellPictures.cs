using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>The unit's icon and its country's frame for a carousel cell, which may show another unit by the time they arrive.</summary>
internal static class UnitCellPictures
{
    /// <summary>Loads both pictures; each is put in place only while <paramref name="stillShown"/> holds.</summary>
    public static void Load(MasterUnitData.Param unit, Image? icon, Image? frame, Func<bool> stillShown)
    {
        ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(unit.asset_bundle_name, unit.icon_image_128_path, sprite =>
        {
            if (stillShown() && icon is not null && sprite is not null)
            {
                icon.Sprite = sprite;
                icon.SceneObject.SetActive(true);
            }
        });
        unit.GetMasterCountry()?.GetFrameSpriteLoadAsync(sprite =>
        {
            if (stillShown() && frame is not null && sprite is not null)
            {
                frame.Sprite = sprite;
            }
        });
    }
}
