/*
 * Builds the names under which a city's pictures are looked up: bundle keys are paths below the
 * city's own folder, asset names name the picture itself. Numbers use the invariant culture, so
 * the device's language cannot change a key.
 */
using System.Globalization;

namespace PuzzleBattle.Game.home.city;

/// <summary>The bundle keys and asset names of a city's pictures.</summary>
public static class CityAssets
{
    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Folder(int cityId) => "Sprites/City/City_" + N(cityId) + "/";

    public static string BackgroundBundle(int cityId) => Folder(cityId) + "City_UI_City_BG_" + N(cityId) + ".dat";

    public static string BackgroundAsset(int cityId) => "UI_City_BG_" + N(cityId);

    public static string ParticleBundle(int cityId) => Folder(cityId) + "City_Particle_" + N(cityId) + ".dat";

    public static string ParticleAsset(int cityId) => "Particle_" + N(cityId);

    /// <summary>
    /// The level is padded to at least two digits, the other numbers are not: city 3, position 2,
    /// level 7 gives "bld_3_2_07", which BuildingBundle turns into
    /// "Sprites/City/City_3/City_bld_3_2_07.dat".
    /// </summary>
    public static string BuildingAsset(int cityId, int positionType, int level) =>
        "bld_" + N(cityId) + "_" + N(positionType) + "_" + level.ToString("D2", CultureInfo.InvariantCulture);

    public static string BuildingBundle(int cityId, string asset) => Folder(cityId) + "City_" + asset + ".dat";

    public static string TutorialBundle(int cityId) => Folder(cityId) + "City_UI_Tutorial_" + N(cityId) + ".dat";

    public static string TutorialAsset(int cityId) => "UI_Tutorial_" + N(cityId);

    /// <summary>Whether the bundle's file is in the device's asset folder.</summary>
    public static bool BundleFileExists(string bundleKey) => File.Exists(GameSettings.GetAssetsDataPath() + "/" + bundleKey);
}
