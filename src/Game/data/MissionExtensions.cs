using System.Globalization;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.data;

/// <summary>A mission record's state: <c>achieved</c> 0 not cleared, 1 cleared, 2 reward received.</summary>
public static class LoginMissionDataExtension
{
    public static MasterCityBuildingData.Param? GetMasterBuildingData(this APILoginData.MissionList mission) =>
        MasterDataManager.Instance.GetMasterCityBuildingData(mission.build_id);

    public static MasterMissionData.Param? GetMasterMissionData(this APILoginData.MissionList mission) =>
        MasterDataManager.Instance.GetMasterMissionData(mission.mission_id);

    public static bool IsNotClear(this APILoginData.MissionList mission) => mission.achieved == 0;

    public static bool IsCleared(this APILoginData.MissionList mission) => mission.achieved == 1;

    public static bool IsReceived(this APILoginData.MissionList mission) => mission.achieved == 2;

    /// <summary>Marks the reward received with the progress full; the progress stays when the tables lack the mission.</summary>
    public static void SetReceived(this APILoginData.MissionList mission)
    {
        mission.achieved = 2;
        if (mission.GetMasterMissionData() is { } row)
        {
            mission.progress = row.primary_value;
        }
    }
}

public static class MasterMissionDataExtension
{
    private const string LastResult = "前回の成績";
    private const string Progress = "進捗";

    public static bool RewardIsItem(this MasterMissionData.Param row) => row.reward_type == 1;

    public static bool RewardIsUnit(this MasterMissionData.Param row) => row.reward_type == 2;

    public static int GetMaxProgress(this MasterMissionData.Param row) => row.primary_value;

    /// <summary>The label of the progress line: the odd conditions 1 to 17 judge a single battle.</summary>
    public static string GetProgressString(this MasterMissionData.Param row) =>
        row.condition_id is >= 1 and <= 17 && row.condition_id % 2 == 1 ? LastResult : Progress;

    public static string GetMissionName(this MasterMissionData.Param row) => MasterTexts.Get(MasterTexts.MissionName, row.condition_id);

    /// <summary>The description of the mission's condition; empty when the tables lack it.</summary>
    public static string GetMissionDescription(this MasterMissionData.Param row) =>
        MasterDataManager.Instance.GetMasterMissionTextDataData(row.condition_id)?.description ?? string.Empty;

    /// <summary>The description with "{primary}" and "{secondary}" filled: a number, a country name or a unit sex.</summary>
    public static string GetReplacedDescription(this MasterMissionData.Param row)
    {
        var primary = row.primary_value.ToString(CultureInfo.InvariantCulture);
        var secondary = row.condition_id switch
        {
            5 or 6 or 9 or 10 => MasterDataManager.Instance.GetMasterUnitCountryData(row.secondary_value)?.name ?? string.Empty,
            7 or 8 or 11 or 12 => MasterTexts.Get(MasterTexts.UnitSex, row.secondary_value),
            _ => row.secondary_value.ToString(CultureInfo.InvariantCulture),
        };
        return row.GetMissionDescription().Replace("{primary}", primary, StringComparison.Ordinal).Replace("{secondary}", secondary, StringComparison.Ordinal);
    }

    /// <summary>Loads the reward's icon: a unit's 128 icon or an item's icon; nothing for other rewards or missing rows.</summary>
    public static void LoadRewardIconSprite(this MasterMissionData.Param row, Action<Sprite?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var master = MasterDataManager.Instance;
        if (row.RewardIsUnit())
        {
            if (master.GetMasterUnitData(row.reward_id) is { } unit)
            {
                BundleAssets.Loader().LoadAssetBundleAsync(unit.asset_bundle_name, unit.icon_image_128_path, callback);
            }
        }
        else if (row.RewardIsItem())
        {
            master.GetMasterItemData(row.reward_id)?.LoadIconImage(callback);
        }
    }
}

public static class MissionOrderExtension
{
    public static APILoginData.MissionList ToLoginMissionList(this APIMissionOrderData.MissionList mission) =>
        RecordCopy.To<APILoginData.MissionList>(mission);
}

public static class MissionReceiveExtension
{
    public static APILoginData.PresentList ToLoginPresent(this APIMissionReceiveData.PresentList present) =>
        RecordCopy.To<APILoginData.PresentList>(present);

    public static APILoginData.CityList ToCityList(this APIMissionReceiveData.CityList city) =>
        RecordCopy.To<APILoginData.CityList>(city);

    public static void SetAllCleared(this APILoginData.CityList city) => city.building_clear = 1;
}
