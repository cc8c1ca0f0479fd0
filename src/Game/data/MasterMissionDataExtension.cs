using System.Globalization;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.data;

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
