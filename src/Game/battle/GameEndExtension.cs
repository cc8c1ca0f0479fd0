/*
 * Turns the records of the end reply into the separate record types the user model stores, and
 * sorts presents by reward type. GameEndMerge uses both: the tests pick the list a present belongs
 * to, then the conversion makes the record that is added to it.
 */
namespace PuzzleBattle.Game.battle;

/// <summary>The <c>game/end</c> reply's records as user-model records.</summary>
public static class GameEndExtension
{
    /// <summary>
    /// The numbers are owned by BattlePresentTypes; these constants only forward them.
    /// </summary>
    internal const int LevelUpRewardType = BattlePresentTypes.LevelUp;
    internal const int ContributeRewardType = BattlePresentTypes.Contribute;
    public const int RaidBossRewardType = BattlePresentTypes.RaidBoss;

    public static APILoginData.UnitList ToLoginUnit(this APIGameEndData.UnitList unit) =>
        RecordCopy.To<APILoginData.UnitList>(unit);

    public static APILoginData.MissionList ToLoginMission(this APIGameEndData.MissionList mission) =>
        RecordCopy.To<APILoginData.MissionList>(mission);

    public static APILoginData.TreasureList ToLoginTreasureList(this APIGameEndData.TreasureList treasure) =>
        RecordCopy.To<APILoginData.TreasureList>(treasure);

    public static APILoginData.PresentList ToLoginPresent(this APIGameEndData.PresentList present) =>
        RecordCopy.To<APILoginData.PresentList>(present);

    public static APILoginData.CityList ToLoginCityList(this APIGameEndData.CityList city) =>
        RecordCopy.To<APILoginData.CityList>(city);

    /// <summary>
    /// This test and the two below read the present directly, so callers must rule out null first.
    /// A reward type that matches none of the three fails them all, and GameEndMerge then adds that
    /// present to no list.
    /// </summary>
    public static bool IsLevelUpPresent(this APIGameEndData.PresentList present) => present.reward_type == LevelUpRewardType;

    public static bool IsContributePresent(this APIGameEndData.PresentList present) => present.reward_type == ContributeRewardType;

    public static bool IsRaidBossPresent(this APIGameEndData.PresentList present) => present.reward_type == RaidBossRewardType;
}
