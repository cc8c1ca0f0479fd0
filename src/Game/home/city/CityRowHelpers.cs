/*
 * Extension methods that interpret the city screen's login and master rows, together with the
 * builder of the bundle keys and asset names for a city's pictures. Picture loads share one path:
 * ids from the row go through CityAssets to make a bundle key and an asset name, ResourcesManager
 * loads that pair, and the result arrives in the caller's callback. Names come from the text
 * tables through TextMasterDataManager instead. CityManager relies on the kind checks to choose
 * which cities to ask for raid bosses and which to offer as events. Nothing here keeps state or
 * changes a row.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.home.city;

/// <summary>A player building row's state: <c>building_clear</c> 0 not cleared, 1 cleared, 2 next map released.</summary>
public static class LoginCityListDataExtension
{
    public static bool IsNotClear(this APILoginData.CityList row) => row.building_clear == 0;

    /// <summary>
    /// Matches 1 exactly, so a row at 2 answers false here; a test for cleared or further is the
    /// negation of IsNotClear.
    /// </summary>
    public static bool IsCleared(this APILoginData.CityList row) => row.building_clear == 1;

    public static bool IsNextMapReleased(this APILoginData.CityList row) => row.building_clear == 2;
}

/// <summary>A city row's kind and its particle effect.</summary>
public static class LoginMstCityListExtension
{
    public static bool IsEventCity(this APILoginData.MstCityList city) => city.event_flg == 1;

    /// <summary>
    /// Excludes plain event cities, whose flag is 1, so code that wants both kinds has to ask both
    /// methods, as OpenEventCityGuide does.
    /// </summary>
    public static bool IsRaidEventCity(this APILoginData.MstCityList city) => city.event_flg == 2;

    /// <summary>The city's particle template; nothing at once when its bundle file is not on the device.</summary>
    public static void LoadParticleTemplateAsync(this APILoginData.MstCityList city, Action<Template?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var key = CityAssets.ParticleBundle(city.id);
        if (!CityAssets.BundleFileExists(key))
        {
            // Runs the callback before this method returns, so callers must have their own state
            // ready before calling.
            callback(null);
            return;
        }

        ResourcesManager.Instance.LoadAssetBundleAsync(key, CityAssets.ParticleAsset(city.id), callback);
    }
}

/// <summary>A city row's names and background picture.</summary>
public static class LoginMasterCityDataExtension
{
    /// <summary>
    /// Looked up by the row's city_name_id, whereas the event name uses the city id; the two keys
    /// are not interchangeable.
    /// </summary>
    public static string GetCityName(this APILoginData.MstCityList city) =>
        TextMasterDataManager.Instance.GetMasterTextCityNameDataText(city.city_name_id);

    /// <summary>The event's name, keyed by the city id itself.</summary>
    public static string GetEventName(this APILoginData.MstCityList city) =>
        TextMasterDataManager.Instance.GetMasterTextCityEventNameDataText(city.id);

    public static void GetBackgroundSpriteLoadAsync(this APILoginData.MstCityList city, Action<Sprite?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Goes straight to the loader without the file check that the particle template gets.
        ResourcesManager.Instance.LoadAssetBundleAsync(CityAssets.BackgroundBundle(city.id), CityAssets.BackgroundAsset(city.id), callback);
    }
}

/// <summary>A building master row's city, missions, kind, difficulty and picture.</summary>
public static class MasterCityBuildingDataExtension
{
    public const int NormalMission = 1;
    public const int DailyMission = 2;
    public const int CastleMission = 9;

    /// <summary>
    /// Null when there is no UserDataManager instance, so callers must handle a building without a
    /// city row.
    /// </summary>
    public static APILoginData.MstCityList? GetCity(this MasterCityBuildingData.Param row) =>
        UserDataManager.IsExistInstance ? UserDataManager.Instance.GetMasterCityData(row.city_id) : null;

    /// <summary>The number of mission ids before the first 0.</summary>
    public static int GetMissionLength(this MasterCityBuildingData.Param row)
    {
        // The first 0 ends the list even if ids follow it: {11, 12, 0, 0} gives 2, {0, 5} gives 0,
        // and an array without any 0 counts in full.
        var index = Array.IndexOf(row.mission_id, 0);
        return index < 0 ? row.mission_id.Length : index;
    }

    /// <summary>One open record per mission of the building, for a building the player holds no missions of.</summary>
    public static APILoginData.MissionList[] CreateDefaultMissionListData(this MasterCityBuildingData.Param row)
    {
        // Sized by the ids before the first 0, so padding slots yield no records and a row
        // starting with 0 yields an empty array.
        var records = new APILoginData.MissionList[row.GetMissionLength()];
        for (var i = 0; i < records.Length; i++)
        {
            records[i] = new APILoginData.MissionList
            {
                city_id = row.city_id,
                build_id = row.id,
                mission_id = row.mission_id[i],
                achieved = 0,
                progress = 0,
                event_progress = 0,
                achieved_at = DateTime.MinValue.ToString(CultureInfo.InvariantCulture),
            };
        }

        return records;
    }

    public static bool IsNormalMission(this MasterCityBuildingData.Param row) => row.mission_type == NormalMission;

    public static bool IsDailyMission(this MasterCityBuildingData.Param row) => row.mission_type == DailyMission;

    public static bool IsCastleMission(this MasterCityBuildingData.Param row) => row.mission_type == CastleMission;

    /// <summary>
    /// The four difficulty checks cover 1 to 4; any other value answers false to all of them.
    /// </summary>
    public static bool IsDifficultyBeginner(this MasterCityBuildingData.Param row) => row.difficulty == 1;

    public static bool IsDifficultyEasy(this MasterCityBuildingData.Param row) => row.difficulty == 2;

    public static bool IsDifficultyNormal(this MasterCityBuildingData.Param row) => row.difficulty == 3;

    public static bool IsDifficultyDifficult(this MasterCityBuildingData.Param row) => row.difficulty == 4;

    public static void LoadCityBuildingSprite(this MasterCityBuildingData.Param row, int level, Action<Sprite?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The asset name is built first because the bundle key contains it. City 3, position 2,
        // level 5 gives bld_3_2_05 in Sprites/City/City_3/City_bld_3_2_05.dat.
        var asset = CityAssets.BuildingAsset(row.city_id, row.position_type, level);
        ResourcesManager.Instance.LoadAssetBundleAsync(CityAssets.BuildingBundle(row.city_id, asset), asset, callback);
    }
}

/// <summary>The bundle keys and asset names of a city's pictures.</summary>
public static class CityAssets
{
    /// <summary>
    /// Invariant formatting keeps keys and names the same whatever the device's culture.
    /// </summary>
    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Folder(int cityId) => "Sprites/City/City_" + N(cityId) + "/";

    public static string BackgroundBundle(int cityId) => Folder(cityId) + "City_UI_City_BG_" + N(cityId) + ".dat";

    public static string BackgroundAsset(int cityId) => "UI_City_BG_" + N(cityId);

    public static string ParticleBundle(int cityId) => Folder(cityId) + "City_Particle_" + N(cityId) + ".dat";

    public static string ParticleAsset(int cityId) => "Particle_" + N(cityId);

    /// <summary>
    /// Only the level is padded, to at least two digits: 5 becomes 05 and 12 stays 12.
    /// </summary>
    public static string BuildingAsset(int cityId, int positionType, int level) =>
        "bld_" + N(cityId) + "_" + N(positionType) + "_" + level.ToString("D2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Expects the finished name from BuildingAsset, not a bare level or position.
    /// </summary>
    public static string BuildingBundle(int cityId, string asset) => Folder(cityId) + "City_" + asset + ".dat";

    public static string TutorialBundle(int cityId) => Folder(cityId) + "City_UI_Tutorial_" + N(cityId) + ".dat";

    public static string TutorialAsset(int cityId) => "UI_Tutorial_" + N(cityId);

    /// <summary>Whether the bundle's file is in the device's asset folder.</summary>
    public static bool BundleFileExists(string bundleKey) => File.Exists(GameSettings.GetAssetsDataPath() + "/" + bundleKey);
}
