using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.home.city;

/// <summary>A city row's kind and its particle effect.</summary>
public static class LoginMstCityListExtension
{
    public static bool IsEventCity(this APILoginData.MstCityList city) => city.event_flg == 1;

    public static bool IsRaidEventCity(this APILoginData.MstCityList city) => city.event_flg == 2;

    /// <summary>The city's particle template; nothing at once when its bundle file is not on the device.</summary>
    public static void LoadParticleTemplateAsync(this APILoginData.MstCityList city, Action<Template?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var key = CityAssets.ParticleBundle(city.id);
        if (!CityAssets.BundleFileExists(key))
        {
            callback(null);
            return;
        }

        ResourcesManager.Instance.LoadAssetBundleAsync(key, CityAssets.ParticleAsset(city.id), callback);
    }
}
