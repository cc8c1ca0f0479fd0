namespace PuzzleBattle.Game;

/// <summary>The <c>game/end</c> reply's records as user-model records.</summary>
public static class GameEndExtension
{
    public const int LevelUpRewardType = 1;
    public const int ContributeRewardType = 2;
    public const int RaidBossRewardType = 3;

    public static APILoginData.UnitList ToLoginUnit(this APIGameEndData.UnitList unit)
    {
        var record = new APILoginData.UnitList();
        record.Set(unit);
        return record;
    }

    public static APILoginData.MissionList ToLoginMission(this APIGameEndData.MissionList mission) => new()
    {
        city_id = mission.city_id,
        build_id = mission.build_id,
        mission_id = mission.mission_id,
        achieved = mission.achieved,
        progress = mission.progress,
        event_progress = mission.event_progress,
        achieved_at = mission.achieved_at,
    };

    public static APILoginData.TreasureList ToLoginTreasureList(this APIGameEndData.TreasureList treasure) => new()
    {
        id = treasure.id,
        open_date_time = treasure.open_date_time,
        number = treasure.number,
        set_flag = false,
    };

    public static APILoginData.PresentList ToLoginPresent(this APIGameEndData.PresentList present) => new()
    {
        present_no = present.present_no,
        present_id = present.present_id,
        present_type = present.present_type,
        num = present.num,
        description = present.description,
        present_at = present.present_at,
        present_end_at = present.present_end_at,
    };

    public static APILoginData.CityList ToLoginCityList(this APIGameEndData.CityList city) => new()
    {
        build_id = city.build_id,
        building_level = city.building_level,
        building_clear = city.building_clear,
    };

    public static bool IsLevelUpPresent(this APIGameEndData.PresentList present) => present.reward_type == LevelUpRewardType;

    public static bool IsContributePresent(this APIGameEndData.PresentList present) => present.reward_type == ContributeRewardType;

    public static bool IsRaidBossPresent(this APIGameEndData.PresentList present) => present.reward_type == RaidBossRewardType;
}
