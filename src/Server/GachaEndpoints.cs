/*
 * Serves three player calls: rolling a gacha, reading its probabilities and spending a unit
 * ticket. A roll finds its price row and pool in the master tables, takes the payment, then draws
 * and grants one unit at a time, so each grant sees the units won before it in the same roll.
 * Draws come from a source on the server that locks its own state, while the master tables are
 * loaded once and shared by all requests. The handlers change the player's state in place, make
 * their refusals before the first change, and set the context's changed flag last.
 */
using System.Globalization;
using PuzzleBattle.ContentTool;

namespace PuzzleBattle.Server;

/// <summary>One gacha's pool: each unit with its published probability in percent (together 100).</summary>
public sealed class GachaPool
{
    public int gacha_id;
    public GachaPoolUnit[] units = [];
}

public sealed class GachaPoolUnit
{
    public int unit_id;
    /// <summary>
    /// Works as a weight: a draw scales its roll to the pool's sum, so the odds stay proportional
    /// even when rounded figures do not add up to exactly 100.
    /// </summary>
    public double probability;
}

/// <summary>
/// Where the server's draws come from: a seeded random source, or units pinned by a test, taken first in order.
/// </summary>
public sealed class GachaDrawSource
{
    /// <summary>
    /// Guards both the queue and the random source, since Random is not thread-safe and requests
    /// may draw at the same time.
    /// </summary>
    private readonly object _gate = new();
    private readonly Queue<int> _pinned = new();
    private Random _random = new();

    /// <summary>
    /// Replaces the random source, so the same draws from the same pools repeat for a given seed.
    /// Pinned units stay queued and still go first.
    /// </summary>
    internal void Seed(int seed)
    {
        lock (_gate)
        {
            _random = new Random(seed);
        }
    }

    /// <summary>The next draws give these units, in order (each must be in the drawn gacha's pool).</summary>
    internal void Pin(params int[] unitIds)
    {
        lock (_gate)
        {
            foreach (var id in unitIds)
            {
                _pinned.Enqueue(id);
            }
        }
    }

    internal int Draw(GachaPool pool)
    {
        lock (_gate)
        {
            if (_pinned.Count > 0)
            {
                // The id leaves the queue before it is checked, so one that is missing from the
                // pool fails a single draw and does not block the next.
                var pinned = _pinned.Dequeue();
                return Array.Exists(pool.units, u => u.unit_id == pinned)
                    ? pinned
                    : throw new InvalidOperationException($"unit {pinned} is not in the pool of gacha {pool.gacha_id}");
            }

            var total = pool.units.Sum(u => u.probability);
            // The roll lies from 0 up to but not including the total, and each unit takes its
            // share off until the roll falls below zero. With units at 70 and 30 and a roll of 75,
            // the first leaves 5 and the second leaves -25, so the second is drawn.
            var roll = _random.NextDouble() * total;
            foreach (var unit in pool.units)
            {
                roll -= unit.probability;
                if (roll < 0)
                {
                    return unit.unit_id;
                }
            }

            // Reached only when floating-point rounding leaves a remainder of zero or more after
            // the last unit. The pool must hold at least one unit.
            return pool.units[^1].unit_id;
        }
    }
}

/// <summary>
/// The gacha and the unit tickets. A draw costs the row's price in crystals (free ones first) or coins; the
/// one-draw of a crystal gacha takes a gacha ticket instead when the player has one. A drawn unit the player
/// lacks joins at level 1; an owned one gains <see cref="DuplicateSkillExp"/> skill experience, and one already
/// at the top skill level is turned into a present: a level ticket (normal units) or a gacha ticket (premium).
/// A skill ticket raises the skill one level; a level ticket gives <see cref="LevelTicketExp"/> experience.
/// </summary>
public static class GachaEndpoints
{
    public const int GachaTicketId = 1001;
    public const int SkillTicketId = 1002;
    public const int LevelTicketId = 1003;
    public const int DuplicateSkillExp = 30;
    public const int LevelTicketExp = 100;
    public const int MaxSkillLevel = 9;
    public const int PremiumMaxLevel = 99;
    public const int NotEnoughCrystal = 1000303;
    public const int NotEnoughCoin = 1000305;
    public const string SkillMaxPresentText = "スキルレベル最大の変換";

    /// <summary>
    /// Loaded on first use and kept for the life of the process, so edited master files take effect
    /// only after a restart. A load that fails is remembered too, and every later use throws the
    /// same exception.
    /// </summary>
    private static readonly Lazy<Tables> Master = new(Tables.Load);

    internal static void MapTo(ServerEndpoints endpoints)
    {
        endpoints.Map<APIGachaRollData.RequestData>("gacha/roll", ApiAccess.Token, Roll);
        // The only read-only call of the three: it looks at the pool and leaves the player alone,
        // whereas the other two set the changed flag.
        endpoints.Map<APIGachaProbabilityData.RequestData>("gacha/probability", ApiAccess.Token, Probability, readOnly: true);
        endpoints.Map<APIUserItemConsumptionData.RequestData>("user/item/consumption", ApiAccess.Token, UseItem);
    }

    /// <summary>The pool of a gacha id; nothing for an unknown one.</summary>
    internal static GachaPool? PoolOf(int gachaId) => Array.Find(Master.Value.Pools, p => p.gacha_id == gachaId);

    /// <summary>
    /// Lists the same figures that Draw weighs, so the published odds and the real ones cannot
    /// drift apart.
    /// </summary>
    private static ResponseBase Probability(ApiContext context, APIGachaProbabilityData.RequestData request)
    {
        var pool = PoolOf(request.gacha_id) ?? throw new ApiException(ServerErrors.Refused, "このガチャはありません");
        return new APIGachaProbabilityData.ResponseData
        {
            probability_list = pool.units.Select(u => new APIGachaProbabilityData.ProbabilityList { unit_id = u.unit_id, probability = u.probability }).ToArray(),
        };
    }

    private static ResponseBase Roll(ApiContext context, APIGachaRollData.RequestData request)
    {
        var player = context.RequirePlayer;
        var user = player.user_data;
        var info = user.user_info;
        // Id and count together pick the row, so one gacha can have a separate price for each draw
        // count, and a count without a row is refused.
        var row = Array.Find(Master.Value.Gachas, g => g.id == request.gacha_id && g.count == request.count)
            ?? throw new ApiException(ServerErrors.Refused, "このガチャは引けません");
        var pool = PoolOf(row.id) ?? throw new ApiException(ServerErrors.Refused, "このガチャは引けません");
        // Row, pool and period are all checked before the payment below, so a roll refused for any
        // of them costs nothing.
        if (!IsOpen(row, context.Now))
        {
            throw new ApiException(ServerErrors.Refused, "このガチャは開催期間外です");
        }

        var reply = new APIGachaRollData.ResponseData();
        var ticket = Array.Find(user.item_list, i => i.item_id == GachaTicketId);
        // The ticket is used before any crystals and without asking. It replaces the whole price,
        // and only this path fills the reply's item. A ticket row that has run down to 0 stays in
        // the list, hence the test on its number.
        if (row.consume_type == 1 && row.count == 1 && ticket is { num: > 0 })
        {
            ticket.num--;
            reply.item = new APIGachaRollData.ItemList { item_id = ticket.item_id, num = ticket.num };
        }
        else if (row.consume_type == 1)
        {
            if (!ServerCrystals.Spend(info, row.price))
            {
                throw new ApiException(NotEnoughCrystal, "クリスタルが足りません");
            }
        }
        else
        {
            // Every consume type other than 1 is paid in coins.
            if (info.silver_num < row.price)
            {
                throw new ApiException(NotEnoughCoin, "コインが足りません");
            }

            info.silver_num -= row.price;
        }

        var units = new List<APIGachaRollData.GetUnitList>();
        var presents = new List<APIGachaRollData.PresentList>();
        for (var i = 0; i < row.count; i++)
        {
            // Granted at once rather than after all draws: if a new unit comes up twice in one
            // roll, the first joins at skill level 1 and the second finds it owned and adds 30
            // skill experience.
            units.Add(Grant(context.RequirePlayer, context.Server.GachaDraws.Draw(pool), presents, context.Now));
        }

        reply.get_unit_list = units.ToArray();
        reply.present_list = presents.ToArray();
        // Read after the payment, so the reply carries the balances that remain.
        reply.crystal = new APIGachaRollData.Crystal { free_num = info.free_num, charge_num = info.charge_num, silver_num = info.silver_num };
        context.Changed = true;
        return reply;
    }

    /// <summary>
    /// Applies one drawn unit to the player and returns its record as it stands at that moment. A
    /// unit drawn twice therefore gives two entries with different values. Presents made on the way
    /// are added to the caller's list.
    /// </summary>
    private static APIGachaRollData.GetUnitList Grant(PlayerState player, int unitId, List<APIGachaRollData.PresentList> presents, DateTime now)
    {
        var user = player.user_data;
        var owned = Array.Find(user.unit_list, u => u.unit_id == unitId);
        var maxFlag = 0;
        if (owned is null)
        {
            owned = new APILoginData.UnitList { unit_id = unitId, unit_level = 1, skill_level = 1, is_new = 1, score = Master.Value.ScoreAt(0) };
            user.unit_list = [.. user.unit_list, owned];
        }
        else if (owned.skill_level >= MaxSkillLevel)
        {
            maxFlag = 1;
            // Premium is told only by a maximum level of exactly 99. A unit without a master row
            // counts as maximum level 1 and so yields a level ticket.
            var premium = Master.Value.MaxLevelOf(unitId) == PremiumMaxLevel;
            presents.Add(NewPresent(player, premium ? GachaTicketId : LevelTicketId, now));
            owned.is_new = 0;
        }
        else
        {
            // An overflow throws before the value is stored, instead of wrapping to a negative
            // one.
            owned.skill_exp = checked(owned.skill_exp + DuplicateSkillExp);
            // The level follows from the experience but never drops below the one the unit already
            // has, nor rises above the maximum of 9.
            owned.skill_level = Math.Min(MaxSkillLevel, Math.Max(owned.skill_level, Master.Value.SkillLevel(owned.skill_exp)));
            owned.is_new = 0;
        }

        return new APIGachaRollData.GetUnitList
        {
            unit_id = owned.unit_id,
            skill_level = owned.skill_level,
            unit_level = owned.unit_level,
            skill_exp = owned.skill_exp,
            score = owned.score,
            exp = owned.exp,
            is_new = owned.is_new,
            skill_level_max_flag = maxFlag,
        };
    }

    /// <summary>
    /// One item goes in, so the first record of the result is the present.
    /// </summary>
    private static APIGachaRollData.PresentList NewPresent(PlayerState player, int itemId, DateTime now) =>
        ServerPresents.Grant<APIGachaRollData.PresentList>(player, [(1, itemId, 1)], SkillMaxPresentText, now)[0];

    /// <summary>
    /// Spends exactly one ticket on one owned unit. The refusals for a missing ticket or a unit
    /// already at its maximum come before any change, so the ticket is then kept.
    /// </summary>
    private static ResponseBase UseItem(ApiContext context, APIUserItemConsumptionData.RequestData request)
    {
        var user = context.RequirePlayer.user_data;
        if (request.num != 1 || request.item_id is not (SkillTicketId or LevelTicketId))
        {
            throw new ApiException(ServerErrors.Refused, "このアイテムは使えません");
        }

        var unit = Array.Find(user.unit_list, u => u.unit_id == request.unit_id)
            ?? throw new ApiException(ServerErrors.Refused, "ユニットを持っていません");
        var item = Array.Find(user.item_list, i => i.item_id == request.item_id);
        if (item is not { num: > 0 })
        {
            throw new ApiException(ServerErrors.Refused, "アイテムを持っていません");
        }

        var tables = Master.Value;
        if (request.item_id == SkillTicketId)
        {
            if (unit.skill_level >= MaxSkillLevel)
            {
                throw new ApiException(ServerErrors.Refused, "スキルレベルは最大です");
            }

            unit.skill_level++;
            // Lifts the experience to what the new level requires, so that later duplicates count
            // on from there. Experience already above that is kept.
            unit.skill_exp = Math.Max(unit.skill_exp, tables.SkillExpOf(unit.skill_level));
        }
        else
        {
            var max = tables.MaxLevelOf(unit.unit_id);
            if (unit.unit_level >= max)
            {
                throw new ApiException(ServerErrors.Refused, "レベルは最大です");
            }

            // Experience stops at the amount for the unit's maximum level: with a cap of 1000, a
            // unit at 950 ends at 1000, not 1050, and the rest of the ticket is lost.
            unit.exp = Math.Min(checked(unit.exp + LevelTicketExp), tables.UnitExpOf(max));
            unit.unit_level = Math.Min(max, Math.Max(unit.unit_level, tables.UnitLevel(unit.exp)));
            // Scored from the capped experience, so it must come after the cap is applied.
            unit.score = tables.ScoreAt(unit.exp);
        }

        unit.is_new = 0;
        item.num--;
        context.Changed = true;
        return new APIUserItemConsumptionData.ResponseData
        {
            item_list = new APIUserItemConsumptionData.ItemList { item_id = item.item_id, num = item.num },
            unit_list = new APIUserItemConsumptionData.UnitList
            {
                unit_id = unit.unit_id,
                unit_level = unit.unit_level,
                skill_level = unit.skill_level,
                exp = unit.exp,
                skill_exp = unit.skill_exp,
                score = unit.score,
                is_new = unit.is_new,
            },
        };
    }

    /// <summary>The skill level a unit has with that much skill experience.</summary>
    internal static int SkillLevelAt(int exp) => Math.Min(MaxSkillLevel, Master.Value.SkillLevel(exp));

    /// <summary>The score of a newly won unit.</summary>
    internal static int NewUnitScore() => Master.Value.ScoreAt(0);

    /// <summary>
    /// Both ends of the period are inclusive. A date that does not parse in the server's format,
    /// such as a blank one, sets no limit on its side.
    /// </summary>
    private static bool IsOpen(APILoginData.MstGachaList row, DateTime now)
    {
        static bool Parse(string text, out DateTime time) =>
            DateTime.TryParseExact(text, ServerClock.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

        return (!Parse(row.open_date_time, out var open) || open <= now) && (!Parse(row.close_date_time, out var close) || now <= close);
    }

    private sealed class Tables
    {
        public APILoginData.MstGachaList[] Gachas { get; private init; } = [];

        public GachaPool[] Pools { get; private init; } = [];

        private (int Level, int Exp)[] UnitLevels { get; init; } = [];

        private (int Level, int Exp)[] SkillLevels { get; init; } = [];

        /// <summary>
        /// Kept in file order, because ScoreAt takes the last matching row; sorting them could
        /// change scores.
        /// </summary>
        private (int Key, int Exp)[] Scores { get; init; } = [];

        private Dictionary<int, int> MaxLevels { get; init; } = [];

        /// <summary>
        /// Grouping the units by id keeps the first row of a repeated id, where building the
        /// dictionary directly would throw.
        /// </summary>
        public static Tables Load() => new()
        {
            Gachas = ServerMasterRows.ReadFile<APILoginData.MstGachaList>(Path.Combine(ContentFolders.Catalogue, "mst_gacha_list.json")),
            Pools = ServerMasterRows.ReadFile<GachaPool>(Path.Combine(ContentFolders.Catalogue, "gacha_pool.json")),
            UnitLevels = ServerMasterRows.Read<MasterUnitLevelExpData.Param>("mst_unit_level_exp").Select(r => (r.id, r.exp)).ToArray(),
            SkillLevels = ServerMasterRows.Read<MasterUnitSkillLevelExpData.Param>("mst_unit_skill_level_exp").Select(r => (r.id, r.exp)).ToArray(),
            Scores = ServerMasterRows.Read<MasterUnitScoreLevelExpDataData.Param>("mst_unit_score_level_exp").Select(r => (r.id, r.exp)).ToArray(),
            MaxLevels = ServerMasterRows.Read<MasterUnitData.Param>("mst_unit").GroupBy(r => r.id).ToDictionary(g => g.Key, g => g.First().max_level),
        };

        /// <summary>
        /// An id without a master row gets 1, which makes UseItem refuse it a level ticket, as any
        /// unit at level 1 or above is then at its maximum.
        /// </summary>
        public int MaxLevelOf(int unitId) => MaxLevels.GetValueOrDefault(unitId, 1);

        public int UnitLevel(int exp) => ServerMasterRows.LevelOf(UnitLevels, exp);

        public int SkillLevel(int exp) => ServerMasterRows.LevelOf(SkillLevels, exp);

        /// <summary>
        /// Gives 0 when no row has that level, as the search then returns an empty pair; SkillExpOf
        /// does the same.
        /// </summary>
        public int UnitExpOf(int level) => Array.Find(UnitLevels, r => r.Level == level).Exp;

        public int SkillExpOf(int level) => Array.Find(SkillLevels, r => r.Level == level).Exp;

        /// <summary>The key of the last score row (file order) whose experience is at most <paramref name="exp"/>; 0 when none.</summary>
        public int ScoreAt(int exp) => Scores.LastOrDefault(r => r.Exp <= exp).Key;
    }
}
