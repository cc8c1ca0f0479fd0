
namespace PuzzleBattle.Server;

/// <summary>
/// What a battle wins beside experience and coins, by plain rules: a score of <see cref="BoxScore"/> or more wins a
/// treasure box (a better one from <see cref="SilverBoxScore"/> and <see cref="GoldBoxScore"/>); a contribution of
/// <see cref="ContributeSuccess"/> or more is a hit, whose damage is the contribution; a hit on a raid boss takes
/// that many hit points off it and drops the raid's presents (one more when it beats the boss). A beaten boss comes
/// back at full strength for the next battle.
/// </summary>
public static class BattleRewards
{
    public const int ContributeSuccess = 320;
    public const int BoxScore = 5000;
    public const int SilverBoxScore = 20000;
    public const int GoldBoxScore = 50000;
    public const int RaidRewardType = BattlePresentTypes.RaidBoss;
    internal const string RaidPresentText = "レイドボス討伐報酬";

    /// <summary>The presents a hit drops, and the one more a beating hit adds (type 1 item).</summary>
    public static readonly (int Type, int Id, int Num)[] RaidDrops = [(1, 1001, 1), (1, 2001, 5)];
    public static readonly (int Type, int Id, int Num) RaidBeatenDrop = (1, 1003, 1);

    private static readonly Lazy<MasterCityBuildingData.Param[]> Buildings = new(() => ServerMasterRows.Read<MasterCityBuildingData.Param>("mst_city_building"));
    private static readonly Lazy<MasterRaidData.Param[]> Raids = new(() => ServerMasterRows.Read<MasterRaidData.Param>("mst_raid"));

    /// <summary>Refuses a raid report whose building holds no such boss; nothing is applied then.</summary>
    public static void Check(APIGameEndData.RequestData request)
    {
        if (request.boss_attack_raid_id == 0 && request.boss_attack_build_id == 0)
        {
            return;
        }

        _ = RaidOf(request) ?? throw new ApiException(ServerErrors.Refused, "レイドボスが見つかりません");
    }

    /// <summary>Adds the box, the hit and the raid's outcome to <paramref name="reply"/> and the player's state.</summary>
    public static void Add(PlayerState player, APIGameEndData.RequestData request, APIGameEndData.ResponseData reply, DateTime now)
    {
        var kind = request.game_score >= GoldBoxScore ? 3 : request.game_score >= SilverBoxScore ? 2 : request.game_score >= BoxScore ? 1 : 0;
        if (kind != 0)
        {
            var (box, rightAway) = TreasureEndpoints.Win(player, kind);
            reply.treasure_list = [box];
            reply.right_away_open_flag = rightAway;
        }

        var hit = reply.contribute >= ContributeSuccess;
        if (RaidOf(request) is not { } raid)
        {
            reply.contribute_damage = hit ? reply.contribute : 0;
            return;
        }

        var bosses = player.rewards.raid_bosses;
        var boss = bosses.Find(b => b.build_id == request.boss_attack_build_id);
        if (boss is null)
        {
            boss = new RaidBossState { build_id = request.boss_attack_build_id, hp = raid.hp };
            bosses.Add(boss);
        }
        else if (boss.hp <= 0)
        {
            boss.hp = raid.hp;
        }

        var damage = hit ? reply.contribute : 0;
        boss.hp = Math.Max(0, boss.hp - damage);
        reply.contribute_damage = damage;
        reply.raid_boss_drop_probability = raid.drop_probability;
        reply.raid_info = new APIGameEndData.RaidInfo { hp = boss.hp, unit_id = raid.unit_id };
        if (hit)
        {
            var drops = boss.hp == 0 ? [.. RaidDrops, RaidBeatenDrop] : RaidDrops;
            reply.present_list = [.. reply.present_list, .. Drop(player, drops, now)];
        }
    }

    private static MasterRaidData.Param? RaidOf(APIGameEndData.RequestData request)
    {
        if (request.boss_attack_raid_id == 0)
        {
            return null;
        }

        var building = Array.Find(Buildings.Value, b => b.id == request.boss_attack_build_id);
        return building is null || building.raid_boss_id != request.boss_attack_raid_id
            ? null
            : Array.Find(Raids.Value, r => r.id == request.boss_attack_raid_id);
    }

    private static APIGameEndData.PresentList[] Drop(PlayerState player, (int Type, int Id, int Num)[] drops, DateTime now) =>
        ServerPresents.Grant(player, drops, RaidPresentText, RaidRewardType, now);
}
