using System.Globalization;
using System.Security.Cryptography;
using PuzzleBattle.ContentTool;

namespace PuzzleBattle.Server;

/// <summary>What the server keeps of a player's battles.</summary>
public sealed class PlayerBattle
{
    /// <summary>The battle begun by the last <c>game/start</c> and not yet ended; empty for none.</summary>
    public string play_id = "";
    public int best_score;
    public int play_count;
}

/// <summary>
/// The start and end of a battle. A start spends one stamina point and hands out a play id; the end is
/// accepted once per play id and applies the score, the coins and the experience with plain rules: the
/// player gains <see cref="BaseExp"/> plus one point per <see cref="ScorePerExp"/> of score, each unit as
/// many points as it had icons erased, and the country <see cref="ScorePerContribute"/>-th of the score (raised by
/// the contribution bonus sent). Coins and the units' points are credited at the deck's rates (<see cref="BattleRates"/>).
/// </summary>
public static class GameEndpoints
{
    public const int StaminaRecoverSeconds = 300;
    public const int BaseExp = 10;
    public const int ScorePerExp = 10000;
    public const int ScorePerContribute = 1000;
    internal const string LevelUpPresentText = "レベルアップ報酬";

    private static readonly Lazy<Tables> Master = new(Tables.Load);

    internal static void MapTo(ServerEndpoints endpoints)
    {
        endpoints.Map<APIGameStartData.RequestData>("game/start", ApiAccess.Token, Start);
        endpoints.Map<APIGameEndData.RequestData>("game/end", ApiAccess.Token, End);
    }

    /// <summary>Stamina now: one point regained per <see cref="StaminaRecoverSeconds"/> until the time it is full.</summary>
    public static int CurrentStamina(APILoginData.UserInfo info, DateTime now)
    {
        if (info.stamina >= SampleContent.MaxStamina || !TryParse(info.stamina_max_recover_time, out var full) || full <= now)
        {
            return Math.Max(info.stamina, SampleContent.MaxStamina);
        }

        var missing = (int)Math.Ceiling((full - now).TotalSeconds / StaminaRecoverSeconds);
        return Math.Max(info.stamina, SampleContent.MaxStamina - missing);
    }

    private static ResponseBase Start(ApiContext context, APIGameStartData.RequestData request)
    {
        var player = context.RequirePlayer;
        var info = player.user_data.user_info;
        var now = context.Now;
        var stamina = CurrentStamina(info, now);
        if (stamina < 1)
        {
            throw new ApiException(ServerErrors.Refused, "スタミナが足りません");
        }

        // Regaining goes on from where it was; a full bar starts a new wait.
        var full = stamina < SampleContent.MaxStamina && TryParse(info.stamina_max_recover_time, out var until) && until > now ? until : now;
        info.stamina = stamina - 1;
        if (info.stamina < SampleContent.MaxStamina)
        {
            info.stamina_max_recover_time = SampleContent.Format(full.AddSeconds(StaminaRecoverSeconds));
        }

        player.battle.play_id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        context.Changed = true;
        return new APIGameStartData.ResponseData
        {
            play_id = player.battle.play_id,
            stamina = info.stamina,
            stamina_max_recover_time = info.stamina_max_recover_time,
        };
    }

    /// <summary>
    /// A battle's end. The request sends raw counts: <c>coin_count</c>, the coins counted before any coin skill, and per
    /// deck unit its erased icons as <c>exp</c>. This credits them once, rated: coins and each unit's experience through
    /// <see cref="BattleFormula.ApplyRate"/> at the deck's rates (<see cref="BattleRates"/>), and replies with the units'
    /// new records. The client shows the same rated coins on the Result and adds exactly those to its model, and
    /// shows each unit's gain as its new experience minus the old, not rated again.
    /// </summary>
    private static ResponseBase End(ApiContext context, APIGameEndData.RequestData request)
    {
        var player = context.RequirePlayer;
        var user = player.user_data;
        var battle = player.battle;
        if (battle.play_id.Length == 0 || !PlayerState.FixedEquals(battle.play_id, request.play_id ?? ""))
        {
            throw new ApiException(ServerErrors.Refused, "このバトルの結果は受け付けられません");
        }

        Check(request, user);
        BattleRewards.Check(request);

        // The play id is spent before anything changes, so no report can be applied twice.
        battle.play_id = "";
        battle.play_count++;
        var isNewRecord = request.game_score > battle.best_score;
        battle.best_score = Math.Max(battle.best_score, request.game_score);

        // Coins and the units' experience at the deck's rates, as the Result shows them and the client adds them.
        var rates = BattleRates.Of(user);
        var info = user.user_info;
        info.silver_num = Add(info.silver_num, BattleFormula.ApplyRate(request.coin_count, rates.Coin));
        var previousLevel = info.level;
        info.exp = Add(info.exp, BaseExp + (request.game_score / ScorePerExp));
        info.level = Math.Max(info.level, Master.Value.PlayerLevel(info.exp));

        var units = new List<APIGameEndData.UnitList>();
        foreach (var gain in request.unit_exp_list)
        {
            var unit = Array.Find(user.unit_list, u => u.unit_id == gain.unit_id)!;
            unit.exp = Add(unit.exp, BattleFormula.ApplyRate(gain.exp, rates.Exp));
            unit.unit_level = Math.Max(unit.unit_level, Master.Value.UnitLevel(unit.unit_id, unit.exp));
            units.Add(RecordCopy.To<APIGameEndData.UnitList>(unit));
        }

        var presents = LevelUpPresents(context.RequirePlayer, previousLevel, info.level, context.Now);
        var contribute = request.game_score / ScorePerContribute;
        // The bonus comes from the deck, as the battle found it; the rate the report names is not taken on trust.
        var bonus = (int)Math.Min(int.MaxValue, (long)contribute * rates.Contribute / 10000);
        context.Changed = true;
        var reply = new APIGameEndData.ResponseData
        {
            new_record_flag = isNewRecord,
            right_away_open_flag = false,
            level = info.level,
            exp = info.exp,
            contribute = Add(contribute, bonus),
            contribute_bonus = bonus,
            contribute_damage = 0,
            mission_order = user.order_mission,
            raid_boss_drop_probability = 0,
            stamina = CurrentStamina(info, context.Now),
            unit_list = units.ToArray(),
            mission_list = [],
            city_list = [],
            treasure_list = [],
            present_list = presents,
            raid_info = new APIGameEndData.RaidInfo(),
        };
        BattleRewards.Add(player, request, reply, context.Now);
        reply.present_list = [.. reply.present_list, .. RankEndpoints.AddBattle(player, request.game_score, reply.contribute, context.Now)];
        var raidBeaten = request.boss_attack_raid_id != 0 && reply.contribute_damage > 0 && reply.raid_info.hp == 0;
        reply.mission_list = MissionEndpoints.CountBattle(user, request, raidBeaten, context.Now);
        return reply;
    }

    /// <summary>Refuses a report that no battle could have made; nothing is applied then.</summary>
    private static void Check(APIGameEndData.RequestData request, APILoginData.UserData user)
    {
        if (request.game_score < 0 || request.coin_count < 0 || request.chain_count < 0 || request.fever_count < 0
            || request.contribute_up < 0 || request.attack_country is < 0 or > 3)
        {
            throw new ApiException(ServerErrors.Refused, "バトルの結果が正しくありません");
        }

        var seen = new HashSet<int>();
        foreach (var gain in request.unit_exp_list)
        {
            if (gain is null || gain.exp < 0 || gain.skill_count < 0 || !seen.Add(gain.unit_id)
                || Array.Find(user.unit_list, u => u.unit_id == gain.unit_id) is null)
            {
                throw new ApiException(ServerErrors.Refused, "ユニットの経験値が正しくありません");
            }
        }
    }

    /// <summary>One present per level reached that the reward table names; kept in the present box too.</summary>
    private static APIGameEndData.PresentList[] LevelUpPresents(PlayerState player, int from, int to, DateTime now) =>
        ServerPresents.Grant(
            player,
            Master.Value.LevelRewards.Where(r => r.id > from && r.id <= to).Select(r => (r.reward_type, r.item_id, r.num)),
            LevelUpPresentText,
            BattlePresentTypes.LevelUp,
            now);

    private static int Add(int value, int add) => (int)Math.Clamp((long)value + add, int.MinValue, int.MaxValue);

    private static bool TryParse(string text, out DateTime time) =>
        DateTime.TryParseExact(text, ServerClock.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    /// <summary>The level tables of the content sources the master files are made from.</summary>
    private sealed class Tables
    {
        private (int Level, int Exp)[] playerLevels = [];
        private (int Level, int Exp)[] unitLevels = [];
        private Dictionary<int, int> unitMaxLevels = [];

        public MasterPlayerLevelRewardDataData.Param[] LevelRewards { get; private set; } = [];

        public static Tables Load() => new()
        {
            playerLevels = ServerMasterRows.Read<MasterPlayerLevelExpDataData.Param>("mst_player_level_exp").Select(r => (r.id, r.exp)).OrderBy(r => r.exp).ToArray(),
            unitLevels = ServerMasterRows.Read<MasterUnitLevelExpData.Param>("mst_unit_level_exp").Select(r => (r.id, r.exp)).OrderBy(r => r.exp).ToArray(),
            unitMaxLevels = ServerMasterRows.Read<MasterUnitData.Param>("mst_unit").GroupBy(r => r.id).ToDictionary(g => g.Key, g => g.First().max_level),
            LevelRewards = ServerMasterRows.Read<MasterPlayerLevelRewardDataData.Param>("mst_player_level_reward").OrderBy(r => r.id).ToArray(),
        };

        public int PlayerLevel(int exp) => ServerMasterRows.LevelOf(playerLevels, exp);

        public int UnitLevel(int unitId, int exp)
        {
            var level = ServerMasterRows.LevelOf(unitLevels, exp);
            return unitMaxLevels.TryGetValue(unitId, out var max) && max > 0 ? Math.Min(level, max) : level;
        }
    }
}
