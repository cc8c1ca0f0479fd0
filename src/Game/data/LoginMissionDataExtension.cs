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
