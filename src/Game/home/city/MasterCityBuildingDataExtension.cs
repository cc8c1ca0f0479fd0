/*
 * Answers questions about a building master row and derives data from it. The mission ids are a
 * fixed array ended by the first 0, and GetMissionLength is what turns it into a usable count for
 * CreateDefaultMissionListData.
 */
using System.Globalization;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home.city;

/// <summary>A building master row's city, missions, kind, difficulty and picture.</summary>
public static class MasterCityBuildingDataExtension
{
    public const int NormalMission = 1;
    public const int DailyMission = 2;
    public const int CastleMission = 9;

    /// <summary>
    /// Null when the user data does not exist yet, so callers must check.
    /// </summary>
    public static APILoginData.MstCityList? GetCity(this MasterCityBuildingData.Param row) =>
        UserDataManager.IsExistInstance ? UserDataManager.Instance.GetMasterCityData(row.city_id) : null;

    /// <summary>The number of mission ids before the first 0.</summary>
    public static int GetMissionLength(this MasterCityBuildingData.Param row)
    {
        // Ids 11, 12, 0, 13 give 2, and the 13 is ignored. With no 0 the whole array counts; with
        // a leading 0 the result is 0.
        var index = Array.IndexOf(row.mission_id, 0);
        return index < 0 ? row.mission_id.Length : index;
    }

    /// <summary>One open record per mission of the building, for a building the player holds no missions of.</summary>
    public static APILoginData.MissionList[] CreateDefaultMissionListData(this MasterCityBuildingData.Param row)
    {
        // Fresh records at each call, and an empty array for a building without missions; changing
        // them does not touch the master row.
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

    public static bool IsDifficultyBeginner(this MasterCityBuildingData.Param row) => row.difficulty == 1;

    public static bool IsDifficultyEasy(this MasterCityBuildingData.Param row) => row.difficulty == 2;

    public static bool IsDifficultyNormal(this MasterCityBuildingData.Param row) => row.difficulty == 3;

    public static bool IsDifficultyDifficult(this MasterCityBuildingData.Param row) => row.difficulty == 4;

    public static void LoadCityBuildingSprite(this MasterCityBuildingData.Param row, int level, Action<Sprite?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The asset name comes first because the bundle name is built from it.
        var asset = CityAssets.BuildingAsset(row.city_id, row.position_type, level);
        ResourcesManager.Instance.LoadAssetBundleAsync(CityAssets.BuildingBundle(row.city_id, asset), asset, callback);
    }
}
