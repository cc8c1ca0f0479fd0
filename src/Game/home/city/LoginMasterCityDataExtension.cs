/*
 * Looks up a city's texts by id and loads its background through the asset bundles.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home.city;

/// <summary>A city row's names and background picture.</summary>
public static class LoginMasterCityDataExtension
{
    public static string GetCityName(this APILoginData.MstCityList city) =>
        TextMasterDataManager.Instance.GetMasterTextCityNameDataText(city.city_name_id);

    /// <summary>The event's name, keyed by the city id itself.</summary>
    public static string GetEventName(this APILoginData.MstCityList city) =>
        TextMasterDataManager.Instance.GetMasterTextCityEventNameDataText(city.id);

    /// <summary>
    /// Returns at once and hands over the picture later, so the callback must cope with null and
    /// with a screen that has changed since.
    /// </summary>
    public static void GetBackgroundSpriteLoadAsync(this APILoginData.MstCityList city, Action<Sprite?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ResourcesManager.Instance.LoadAssetBundleAsync(CityAssets.BackgroundBundle(city.id), CityAssets.BackgroundAsset(city.id), callback);
    }
}
