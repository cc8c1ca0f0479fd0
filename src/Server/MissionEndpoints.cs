using System.Globalization;
using PuzzleBattle.ContentTool;

namespace PuzzleBattle.Server;

/// <summary>
/// "mission/order", "mission/receive" and "raid", and what a battle does to the ordered missions.
/// A player orders the missions of one building of a released city at a time (a castle only once every other
/// building of its city is cleared); battles count the ordered missions' progress; receiving hands the cleared
/// missions' rewards out as presents, clears the building once all its missions are done and, for a castle,
/// clears the city and releases the next one. A daily building opens again on a later day (at the login or order
/// that finds it). "raid" lists the bosses of a raid-event city with their hit points.
/// </summary>
public static class MissionEndpoints
{
    public const int CastleMissionType = 9;
    public const int DailyMissionType = 2;
    public const int RaidEventFlag = 2;
    public const int MissionPresentKind = 4;
    public const int FirstLevel = 1;
    public const int ClearedLevel = 2;
    internal const string PresentText = "任務達成報酬";

    private static readonly Lazy<MasterCityBuildingData.Param[]> Buildings = new(() => ServerMasterRows.Read<MasterCityBuildingData.Param>("mst_city_building"));
    private static readonly Lazy<MasterMissionData.Param[]> Missions = new(() => ServerMasterRows.Read<MasterMissionData.Param>("mst_mission"));
    private static readonly Lazy<MasterRaidData.Param[]> Raids = new(() => ServerMasterRows.Read<MasterRaidData.Param>("mst_raid"));
    private static readonly Lazy<MasterUnitData.Param[]> Units = new(() => ServerMasterRows.Read<MasterUnitData.Param>("mst_unit"));
    private static readonly Lazy<APILoginData.MstCityList[]> Cities = new(ReadCities);

    internal static void MapTo(ServerEndpoints endpoints)
    {
        endpoints.Map<APIMissionOrderData.RequestData>("mission/order", ApiAccess.Token, Order);
        endpoints.Map<APIMissionReceiveData.RequestData>("mission/receive", ApiAccess.Token, Receive);
        endpoints.Map<APIRaidData.RequestData>("raid", ApiAccess.Token, Raid);
    }

    /// <summary>The player's building rows of a city, one per building of the master table, at the first level.</summary>
    public static APILoginData.CityList[] NewCityRows(int cityId) =>
        Buildings.Value.Where(b => b.city_id == cityId)
            .Select(b => new APILoginData.CityList { build_id = b.id, building_level = FirstLevel, building_clear = 0 }).ToArray();

    /// <summary>The building's master mission ids: the list ends at its first 0.</summary>
    public static int[] MissionIds(MasterCityBuildingData.Param building)
    {
        var ids = building.mission_id;
        var count = Array.IndexOf(ids, 0);
        return ids[..(count < 0 ? ids.Length : count)];
    }

    private static ResponseBase Order(ApiContext context, APIMissionOrderData.RequestData request)
    {
        var user = context.RequirePlayer.user_data;
        var building = Array.Find(Buildings.Value, b => b.id == request.order_id)
            ?? throw new ApiException(ServerErrors.Refused, "建物が見つかりません");
        if (Array.IndexOf(user.release_city_info, building.city_id) < 0 || !IsOpen(building.city_id, context.Now))
        {
            throw new ApiException(ServerErrors.Refused, "この街はまだ開放されていません");
        }

        if (building.mission_type == CastleMissionType && !CastleReleased(user, building.city_id))
        {
            throw new ApiException(ServerErrors.Refused, "城はまだ開放されていません");
        }

        Reopen(user, building, context.Now);
        if (Row(user, building).building_clear == 1)
        {
            throw new ApiException(ServerErrors.Refused, "この建物の任務は達成済みです");
        }

        var records = new List<APILoginData.MissionList>(user.mission_list);
        foreach (var id in MissionIds(building))
        {
            if (!records.Exists(m => m.build_id == building.id && m.mission_id == id))
            {
                records.Add(new APILoginData.MissionList { city_id = building.city_id, build_id = building.id, mission_id = id });
            }
        }

        user.mission_list = [.. records];
        user.order_mission = building.id;
        context.Changed = true;
        return new APIMissionOrderData.ResponseData
        {
            mission_list = user.mission_list.Where(m => m.build_id == building.id).Select(RecordCopy.To<APIMissionOrderData.MissionList>).ToArray(),
        };
    }

    // The building is known by its own id; the city sent is ignored: it is the city the player is shown, which,
    // once the city last looked at has left its window, is another city than the building's.
    private static ResponseBase Receive(ApiContext context, APIMissionReceiveData.RequestData request)
    {
        var user = context.RequirePlayer.user_data;
        var building = Array.Find(Buildings.Value, b => b.id == request.mission_order);
        if (request.mission_order == 0 || request.mission_order != user.order_mission || building is null)
        {
            throw new ApiException(ServerErrors.Refused, "受諾中の任務ではありません");
        }

        var rewards = new List<(int Type, int Id, int Num)>();
        var records = user.mission_list.Where(m => m.build_id == building.id).ToArray();
        foreach (var record in records.Where(m => m.achieved == 1))
        {
            var mission = Array.Find(Missions.Value, m => m.id == record.mission_id);
            record.achieved = 2;
            if (mission is null)
            {
                continue;
            }

            record.progress = mission.primary_value;
            rewards.Add((mission.reward_type, mission.reward_id, mission.reward_num));
        }

        var changed = new List<APILoginData.CityList>();
        var ids = MissionIds(building);
        var allDone = ids.All(id => Array.Exists(records, m => m.mission_id == id && m.achieved >= 1));
        var row = Row(user, building);
        if (allDone && row.building_clear == 0)
        {
            row.building_clear = 1;
            row.building_level = Math.Max(row.building_level, ClearedLevel);
            changed.Add(row);
            if (building.mission_type == CastleMissionType)
            {
                changed.AddRange(ClearCity(user, building.city_id));
            }
        }

        context.Changed = true;
        return new APIMissionReceiveData.ResponseData
        {
            present_list = ServerPresents.Grant<APIMissionReceiveData.PresentList>(context.RequirePlayer, rewards, PresentText, context.Now),
            city_list = changed.Distinct().Select(RecordCopy.To<APIMissionReceiveData.CityList>).ToArray(),
        };
    }

    private static ResponseBase Raid(ApiContext context, APIRaidData.RequestData request)
    {
        var city = Array.Find(Cities.Value, c => c.id == request.city_id);
        if (city is null || city.event_flg != RaidEventFlag)
        {
            throw new ApiException(ServerErrors.Refused, "レイドイベントの街ではありません");
        }

        var kept = context.RequirePlayer.rewards.raid_bosses;
        var list = new List<APIRaidData.RaidList>();
        foreach (var building in Buildings.Value.Where(b => b.city_id == city.id && b.raid_boss_id != 0))
        {
            if (Array.Find(Raids.Value, r => r.id == building.raid_boss_id) is not { } raid)
            {
                continue;
            }

            var hp = kept.Find(b => b.build_id == building.id)?.hp ?? raid.hp;
            list.Add(new APIRaidData.RaidList { build_id = building.id, raid_id = raid.id, hp = hp, unit_id = raid.unit_id });
        }

        return new APIRaidData.ResponseData { raid_list = [.. list] };
    }

    /// <summary>
    /// Counts the battle's report into the ordered missions still open; a mission reaching its target is cleared.
    /// Returns every record of the ordered building, so the client has them all.
    /// </summary>
    public static APIGameEndData.MissionList[] CountBattle(APILoginData.UserData user, APIGameEndData.RequestData request, bool raidBeaten, DateTime now)
    {
        if (user.order_mission == 0)
        {
            return [];
        }

        var records = user.mission_list.Where(m => m.build_id == user.order_mission).ToArray();
        var deck = request.unit_exp_list.Select(u => (Gain: u, Unit: Array.Find(Units.Value, m => m.id == u.unit_id))).ToArray();
        foreach (var record in records.Where(m => m.achieved == 0))
        {
            if (Array.Find(Missions.Value, m => m.id == record.mission_id) is not { } mission)
            {
                continue;
            }

            var (value, single) = Measure(mission, request, deck, raidBeaten);
            var progress = single ? Math.Max(record.progress, value) : (long)record.progress + value;
            record.progress = (int)Math.Min(progress, mission.primary_value);
            if (record.progress >= mission.primary_value)
            {
                record.achieved = 1;
                record.achieved_at = SampleContent.Format(now);
            }
        }

        return records.Select(RecordCopy.To<APIGameEndData.MissionList>).ToArray();
    }

    /// <summary>What one battle counts for a mission's condition, and whether the condition judges a single battle.</summary>
    private static (long Value, bool Single) Measure(
        MasterMissionData.Param mission, APIGameEndData.RequestData request, (APIGameEndData.UnitExpList Gain, MasterUnitData.Param? Unit)[] deck, bool raidBeaten)
    {
        var secondary = mission.secondary_value;
        long OfCountry(Func<APIGameEndData.UnitExpList, long> of) => deck.Where(d => d.Unit?.master_country_id == secondary).Sum(d => of(d.Gain));
        long OfSex(Func<APIGameEndData.UnitExpList, long> of) => deck.Where(d => d.Unit?.sex == secondary).Sum(d => of(d.Gain));
        return mission.condition_id switch
        {
            1 or 17 => (request.game_score, true),
            2 => (1, false),
            3 => (request.chain_count, true),
            4 => (deck.Sum(d => (long)d.Gain.exp), false),
            5 => (OfCountry(g => g.skill_count), true),
            6 => (deck.Any(d => d.Unit?.master_country_id == secondary) ? 1 : 0, false),
            7 => (OfSex(_ => 1), true),
            8 => (OfSex(g => g.skill_count), false),
            9 => (OfCountry(g => g.exp), true),
            10 => (OfCountry(g => g.exp), false),
            11 => (OfSex(g => g.skill_count), true),
            12 => (OfSex(g => g.skill_count), false),
            13 => (deck.Sum(d => (long)d.Gain.skill_count), true),
            14 => (deck.Sum(d => (long)d.Gain.skill_count), false),
            15 => (request.fever_count, true),
            16 => (request.fever_count, false),
            18 => (raidBeaten ? 1 : 0, false),
            _ => (0, false),
        };
    }

    /// <summary>Opens the player's daily buildings again whose missions were received on an earlier day.</summary>
    public static void ReopenDailyBuildings(APILoginData.UserData user, DateTime now)
    {
        foreach (var row in user.city_list)
        {
            if (Array.Find(Buildings.Value, b => b.id == row.build_id) is { } building)
            {
                Reopen(user, building, now);
            }
        }
    }

    /// <summary>
    /// A daily building's missions received on an earlier day open again, and a building cleared by them is no
    /// longer cleared, so it can be ordered anew; missions cleared and not yet received keep their rewards due.
    /// </summary>
    private static void Reopen(APILoginData.UserData user, MasterCityBuildingData.Param building, DateTime now)
    {
        if (building.mission_type != DailyMissionType)
        {
            return;
        }

        var reopened = false;
        foreach (var record in user.mission_list.Where(m => m.build_id == building.id && m.achieved == 2 && !IsToday(m.achieved_at, now)))
        {
            record.achieved = 0;
            record.progress = 0;
            record.achieved_at = "";
            reopened = true;
        }

        if (reopened && Array.Find(user.city_list, c => c.build_id == building.id) is { building_clear: 1 } row)
        {
            row.building_clear = 0;
        }
    }

    /// <summary>A castle opens once no other building of its city is left uncleared.</summary>
    private static bool CastleReleased(APILoginData.UserData user, int cityId) =>
        Buildings.Value.Where(b => b.city_id == cityId && b.mission_type != CastleMissionType).All(b => Row(user, b).building_clear != 0);

    /// <summary>The player's row of a building, made (at the first level, not cleared) when the player has none.</summary>
    private static APILoginData.CityList Row(APILoginData.UserData user, MasterCityBuildingData.Param building)
    {
        var row = Array.Find(user.city_list, c => c.build_id == building.id);
        if (row is null)
        {
            row = new APILoginData.CityList { build_id = building.id, building_level = FirstLevel };
            user.city_list = [.. user.city_list, row];
        }

        return row;
    }

    /// <summary>Marks the city cleared (its buildings "next map released") and releases the next city with its rows.</summary>
    private static List<APILoginData.CityList> ClearCity(APILoginData.UserData user, int cityId)
    {
        var changed = new List<APILoginData.CityList>();
        foreach (var building in Buildings.Value.Where(b => b.city_id == cityId))
        {
            var row = Row(user, building);
            row.building_clear = 2;
            changed.Add(row);
        }

        if (Array.IndexOf(user.clear_city_info, cityId) < 0)
        {
            user.clear_city_info = [.. user.clear_city_info, cityId];
        }

        var next = Array.Find(Cities.Value, c => c.id == cityId)?.next_city_id ?? 0;
        if (next != 0 && Array.IndexOf(user.release_city_info, next) < 0)
        {
            user.release_city_info = [.. user.release_city_info, next];
            foreach (var building in Buildings.Value.Where(b => b.city_id == next))
            {
                changed.Add(Row(user, building));
            }
        }

        return changed;
    }

    private static bool IsOpen(int cityId, DateTime now) =>
        Array.Find(Cities.Value, c => c.id == cityId) is { } city && TryParse(city.open_date_time, out var open)
        && TryParse(city.close_date_time, out var close) && open < now && now < close;

    private static bool IsToday(string text, DateTime now) => TryParse(text, out var time) && time.Date == now.Date;

    private static bool TryParse(string text, out DateTime time) =>
        DateTime.TryParseExact(text, ServerClock.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    private static APILoginData.MstCityList[] ReadCities()
    {
        var path = Path.Combine(ContentFolders.Catalogue, "mst_city_list.json");
        return File.Exists(path) ? JsonRecord.Read<CityRows>("{\"rows\":" + File.ReadAllText(path) + "}")?.rows ?? [] : [];
    }

    private sealed class CityRows
    {
        public APILoginData.MstCityList[] rows = [];
    }
}
