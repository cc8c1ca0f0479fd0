using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.data;

/// <summary>
/// The mission state of the current login: all mission records (the user model's own array), the
/// ordered building, its missions and the current city. Records are shared with the user model.
/// </summary>
public partial class MissionManager : SingletonManager<MissionManager>
{
    /// <summary>What a battle tells the mission store.</summary>
    public class BattleResult
    {
        public int maxCombo;
    }

    /// <summary>The city of the ordered building; without an order, the number of cleared cities + 1.</summary>
    public int currentCityId;
    public int[] clearedCityList = [];

    /// <summary>The user model's mission array itself, so replacements made here show there.</summary>
    public APILoginData.MissionList[] missions = [];

    /// <summary>The building whose missions are ordered, 0 for none.</summary>
    public int currentBuildingId;

    /// <summary>The ordered building's missions in store order; null until a building is ordered.</summary>
    public APILoginData.MissionList[]? currentMissions;

    /// <summary>(Re)reads the state from the user model.</summary>
    public void Initialize()
    {
        var user = (UserDataManager.Instance.loginResponse
            ?? throw new InvalidOperationException("The mission store is read before the login reply was stored.")).user_data;
        clearedCityList = user.clear_city_info;
        missions = user.mission_list;
        currentBuildingId = user.order_mission;
        if (user.order_mission != 0)
        {
            currentMissions = GetBuildingMissionData(user.order_mission);
            currentCityId = CityOf(user.order_mission);
        }
        else
        {
            currentCityId = clearedCityList.Length + 1;
        }
    }

    public APILoginData.MissionList? GetMissionData(int masterMissionId) =>
        currentMissions is null ? null : Array.Find(currentMissions, m => m.mission_id == masterMissionId);

    /// <summary>A new array of the building's missions, in store order.</summary>
    public APILoginData.MissionList[] GetBuildingMissionData(int buildingId) =>
        Array.FindAll(missions, m => m.build_id == buildingId);

    /// <summary>The ordered building's cleared missions whose reward waits; null while nothing is ordered.</summary>
    public APILoginData.MissionList[]? GetClearedMissionData() =>
        currentMissions is null ? null : Array.FindAll(currentMissions, m => m.IsCleared());

    /// <summary>Records an accepted order of the building's missions.</summary>
    public void ReceiveMission(int buildingId)
    {
        var user = UserDataManager.Instance.loginResponse
            ?? throw new InvalidOperationException("A mission order is recorded before the login reply was stored.");
        user.user_data.order_mission = buildingId;
        currentBuildingId = buildingId;
        currentCityId = CityOf(buildingId);
        currentMissions = GetBuildingMissionData(buildingId);
    }

    /// <summary>Merges a battle's mission records into the ordered missions and the store (and so the user model).</summary>
    public void UpdateCurrentMissions(APILoginData.MissionList[] records)
    {
        ArgumentNullException.ThrowIfNull(records);
        foreach (var record in records)
        {
            if (currentMissions is not null)
            {
                for (var i = 0; i < currentMissions.Length; i++)
                {
                    if (currentMissions[i].mission_id == record.mission_id)
                    {
                        currentMissions[i] = record;
                    }
                }
            }

            for (var i = 0; i < missions.Length; i++)
            {
                if (missions[i].mission_id == record.mission_id && missions[i].build_id == record.build_id)
                {
                    missions[i] = record;
                }
            }
        }
    }

    /// <summary>The city of a building's master row; the ordered missions' own city when the tables lack the building.</summary>
    private int CityOf(int buildingId)
    {
        var building = MasterDataManager.Instance.GetMasterCityBuildingData(buildingId);
        if (building is not null)
        {
            return building.city_id;
        }

        var fallback = Array.Find(missions, m => m.build_id == buildingId)?.city_id ?? clearedCityList.Length + 1;
        EngineLog.Error($"Building {buildingId} is not in the master tables; its missions are taken to be in city {fallback}.");
        return fallback;
    }
}
