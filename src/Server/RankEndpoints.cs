using System.Globalization;
using PuzzleBattle.ContentTool;

namespace PuzzleBattle.Server;

/// <summary>
/// What the rankings keep of a player: the week's contribution to their country and the day's best score, each with
/// the one before (so the tallies of the last day and week can be made at a later login), and the tallies reported.
/// </summary>
public sealed class PlayerRanking
{
    /// <summary>The Monday of the week counted, "yyyy-MM-dd"; empty before the first battle.</summary>
    public string week = "";
    public int contribute;
    public string last_week = "";
    public int last_contribute;

    /// <summary>The highest contribution step of <see cref="week"/> whose reward was granted; 0 for none.</summary>
    public int rewarded;

    /// <summary>The day of the best score counted, "yyyy-MM-dd"; empty before the first battle.</summary>
    public string day = "";
    public int day_score;
    public string last_day = "";
    public int last_day_score;

    /// <summary>The last day and the last week whose results the player was given.</summary>
    public string result_day = "";
    public string result_week = "";

    /// <summary>The contribution of the week starting <paramref name="week"/>; null when the player has none kept.</summary>
    public int? Contribution(string week) => week == this.week ? contribute : week == last_week ? last_contribute : null;

    /// <summary>The best score of <paramref name="day"/>; null when the player did not play that day.</summary>
    public int? DayScore(string day) => day == this.day ? day_score : day == last_day ? last_day_score : null;
}

/// <summary>The rewards of the rankings, from the content's catalogue "rank_rewards.json".</summary>
public sealed class RankRewards
{
    /// <summary>The daily tally's rewards by rank range; a range ending at 0 is open.</summary>
    public APIUserRankData.DailyRankingList[] daily = [];

    /// <summary>The week's contribution steps, lowest first: reaching one earns its reward.</summary>
    public ContributeStep[] contribute_steps = [];

    /// <summary>The unit each country's players win when their country leads the week.</summary>
    public TeamUnit[] team_units = [];

    /// <summary>The weekly tally's rewards by the country's rank; a row with <c>team_unit</c> gives the country's unit.</summary>
    public WeeklyReward[] weekly = [];

    public sealed class WeeklyReward
    {
        public int rank;
        public bool team_unit;
        public int reward_type;
        public int item_id;
        public int num;
    }

    public sealed class ContributeStep
    {
        public int contribute;
        public int reward_type;
        public int item_id;
        public int num;
    }

    public sealed class TeamUnit
    {
        public int country;
        public int unit_id;
    }

    public static RankRewards Load()
    {
        var path = Path.Combine(ContentFolders.Catalogue, "rank_rewards.json");
        var rewards = File.Exists(path) ? JsonRecord.Read<RankRewards>(File.ReadAllText(path)) : null;
        if (rewards is null)
        {
            return new RankRewards();
        }

        rewards.contribute_steps = [.. rewards.contribute_steps.Where(s => s is not null && s.contribute > 0).OrderBy(s => s.contribute)];
        rewards.daily = [.. rewards.daily.Where(d => d is not null)];
        rewards.team_units = [.. rewards.team_units.Where(t => t is not null)];
        rewards.weekly = [.. rewards.weekly.Where(w => w is not null)];
        return rewards;
    }
}

/// <summary>
/// "user/rank": the day's players ranked by their best score of the day (ties by user id; a player who has not
/// played today is unranked), the range asked for, the caller's own line, the dates of the daily and weekly tallies,
/// the week's contribution steps reached and next, and the daily rewards. Contributions count per week (Monday to
/// Sunday); each step's reward is granted once a week; the countries rank by their players' contributions.
/// </summary>
public static class RankEndpoints
{
    /// <summary>Ranks listed when the request names no range.</summary>
    public const int DefaultRankCount = 20;

    /// <summary>The longest range one request may ask for.</summary>
    public const int MaxRankCount = 100;

    private const string DayFormat = "yyyy-MM-dd";

    public static readonly Lazy<RankRewards> Rewards = new(RankRewards.Load);

    internal static void MapTo(ServerEndpoints endpoints) =>
        endpoints.Map<APIUserRankData.RequestData>("user/rank", ApiAccess.Token, Rank, readOnly: true);

    /// <summary>Monday 00:00:00 and Sunday 23:59:59 of the week of <paramref name="now"/>.</summary>
    public static (DateTime Start, DateTime End) Week(DateTime now)
    {
        var start = now.Date.AddDays(-(((int)now.DayOfWeek + 6) % 7));
        return (start, start.AddDays(7).AddSeconds(-1));
    }

    /// <summary>The player's contribution in the week of <paramref name="now"/>; 0 when they have none this week.</summary>
    public static int WeekContribution(PlayerState player, DateTime now) => player.ranking.Contribution(WeekKey(now)) ?? 0;

    /// <summary>
    /// Counts a battle: its contribution to the week's, its score to the day's best. Answers the contribution
    /// presents of the steps the week's contribution has now reached, each granted once a week and kept in the box.
    /// </summary>
    public static APIGameEndData.PresentList[] AddBattle(PlayerState player, int score, int contribute, DateTime now)
    {
        var ranking = player.ranking;
        var week = WeekKey(now);
        if (ranking.week != week)
        {
            (ranking.last_week, ranking.last_contribute) = (ranking.week, ranking.contribute);
            (ranking.week, ranking.contribute, ranking.rewarded) = (week, 0, 0);
        }

        var day = DayKey(now);
        if (ranking.day != day)
        {
            (ranking.last_day, ranking.last_day_score) = (ranking.day, ranking.day_score);
            (ranking.day, ranking.day_score) = (day, 0);
        }

        ranking.day_score = Math.Max(ranking.day_score, score);
        ranking.contribute = (int)Math.Clamp((long)ranking.contribute + Math.Max(0, contribute), 0, int.MaxValue);
        return GrantSteps(player, now);
    }

    /// <summary>The countries 1 to 3 by their players' contributions this week, highest first (ties by country id).</summary>
    public static APILoginData.RankingList[] CountryRanking(IRankingBoard board, DateTime now) => CountryRanking(board, WeekKey(now));

    /// <summary>
    /// The tallies a login reports once: the player's rank in the daily ranking of the last day they played before
    /// today (yesterday or any earlier day not reported yet), and their country's rank of
    /// last week when they contributed to it, each with its rewards, which go to the present box. Sets
    /// <c>rank_result</c> of the player's model; the login hands it on and clears it. A step of this week's
    /// contribution reached without its reward (a state kept before steps were rewarded) gets it now.
    /// </summary>
    public static void Tally(IRankingBoard board, PlayerState player, DateTime now)
    {
        var result = player.user_data.rank_result ??= new APILoginData.RankResult();
        TallyLastDay(board, player, result, now);
        TallyLastWeek(board, player, result, now);
        GrantSteps(player, now);
    }

    // The last day played before today, however long ago; days are "yyyy-MM-dd", so they sort as text.
    private static void TallyLastDay(IRankingBoard board, PlayerState player, APILoginData.RankResult result, DateTime now)
    {
        var ranking = player.ranking;
        var today = DayKey(now);
        var played = ranking.day != today ? ranking.day : ranking.last_day;
        if (played.Length == 0 || string.CompareOrdinal(played, today) >= 0 || string.CompareOrdinal(played, ranking.result_day) <= 0)
        {
            return;
        }

        ranking.result_day = played;
        var rank = board.DailyRank(played, player.user_id);
        var rewards = Rewards.Value.daily.Where(r => r.rank_from <= rank && (r.rank_to == 0 || rank <= r.rank_to))
            .Select(r => (Type: r.reward_type, Id: r.item_id, r.num)).ToArray();
        result.last_daily_rank = rank;
        result.daily_rank_reward_list = [.. rewards.Select(r => new APILoginData.DailyRankRewardList { present_type = r.Type, present_id = r.Id, num = r.num })];
        ServerPresents.Grant(player, rewards, DailyPresentText, 0, now);
    }

    // Last week's rank of the player's country, when they contributed to it.
    private static void TallyLastWeek(IRankingBoard board, PlayerState player, APILoginData.RankResult result, DateTime now)
    {
        var ranking = player.ranking;
        var lastWeek = WeekKey(now.AddDays(-7));
        var team = player.user_data.team;
        if (ranking.result_week == lastWeek || ranking.Contribution(lastWeek) is not > 0 || team is < 1 or > 3)
        {
            return;
        }

        ranking.result_week = lastWeek;
        var rank = Array.Find(CountryRanking(board, lastWeek), c => c.country == team)!.rank;
        var unit = Array.Find(Rewards.Value.team_units, t => t.country == team);
        var rewards = Rewards.Value.weekly.Where(w => w.rank == rank)
            .Select(w => w.team_unit ? (Type: RewardTypes.Unit, Id: unit?.unit_id ?? 0, Num: 1) : (Type: w.reward_type, Id: w.item_id, Num: w.num))
            .Where(r => r.Id != 0).ToArray();
        result.last_weekly_rank = rank;
        result.last_ranking_team = team;
        result.weekly_rank_reward_list = [.. rewards.Select(r => new APILoginData.WeeklyRankRewardList { present_type = r.Type, present_id = r.Id, num = r.Num })];
        ServerPresents.Grant(player, rewards, WeeklyPresentText, 0, now);
    }

    internal const string DailyPresentText = "デイリーランキング報酬";
    internal const string WeeklyPresentText = "ウィークリーランキング報酬";

    internal const string ContributePresentText = "貢献報酬";

    // The steps of this week reached above the last one rewarded; a week gone by is never rewarded.
    private static APIGameEndData.PresentList[] GrantSteps(PlayerState player, DateTime now)
    {
        var ranking = player.ranking;
        if (ranking.week != WeekKey(now))
        {
            return [];
        }

        var steps = Rewards.Value.contribute_steps.Where(s => s.contribute > ranking.rewarded && s.contribute <= ranking.contribute).ToArray();
        if (steps.Length == 0)
        {
            return [];
        }

        ranking.rewarded = steps[^1].contribute;
        return ServerPresents.Grant(player, steps.Select(s => (s.reward_type, s.item_id, s.num)), ContributePresentText, BattlePresentTypes.Contribute, now);
    }

    // The countries by their players' contributions of the week, kept as totals by the store.
    private static APILoginData.RankingList[] CountryRanking(IRankingBoard board, string week)
    {
        var totals = board.CountryTotals(week);
        var order = ByTotal(totals);
        var ranking = new APILoginData.RankingList[order.Length];
        for (var i = 0; i < order.Length; i++)
        {
            var c = order[i];
            ranking[i] = new APILoginData.RankingList { country = c, rank = i + 1, score = (int)Math.Min(int.MaxValue, totals[c - 1]) };
        }

        return ranking;
    }

    // The countries 1 to 3, the larger total first, the lower country number on a tie (a plain sort: every login asks).
    private static int[] ByTotal(long[] totals)
    {
        int[] order = [1, 2, 3];
        for (var i = 1; i < order.Length; i++)
        {
            for (var j = i; j > 0 && totals[order[j] - 1] > totals[order[j - 1] - 1]; j--)
            {
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
            }
        }

        return order;
    }

    private static string DayKey(DateTime now) => now.Date.ToString(DayFormat, CultureInfo.InvariantCulture);

    private static string WeekKey(DateTime now) => Week(now).Start.ToString(DayFormat, CultureInfo.InvariantCulture);

    private static ResponseBase Rank(ApiContext context, APIUserRankData.RequestData request)
    {
        var me = context.RequirePlayer;
        int first, last;
        if (request.start == 0 && request.end == 0)
        {
            (first, last) = (1, DefaultRankCount);
        }
        else if (request.start < 1 || request.end < request.start || request.end - request.start >= MaxRankCount)
        {
            throw new ApiException(ServerErrors.Refused, "ランキングの範囲が正しくありません");
        }
        else
        {
            (first, last) = (request.start, request.end);
        }

        var now = context.Now;
        var today = DayKey(now);
        var (weekStart, weekEnd) = Week(now);
        var myRank = context.State.DailyRank(today, me.user_id);
        var contribute = WeekContribution(me, now);
        var steps = Rewards.Value.contribute_steps;
        var reached = steps.LastOrDefault(s => s.contribute <= contribute);
        var next = Array.Find(steps, s => s.contribute > contribute);
        var untilNext = next is null ? 0 : next.contribute - contribute;
        var teamUnit = Array.Find(Rewards.Value.team_units, t => t.country == me.user_data.team);
        return new APIUserRankData.ResponseData
        {
            // The day's players by best score (ties by user id): the list the ranking shows through the day is
            // the one its tally rewards the next day.
            rank_list = context.State.DailyRange(today, WeekKey(now), first, last).Select(r => new APIUserRankData.RankList
            {
                rank = r.Rank,
                user_id = r.UserId,
                nickname = r.Nickname,
                country = r.Team,
                contribute = r.Contribute,
                score = r.Score,
                leader_unit_id = r.LeaderUnitId,
            }).ToArray(),
            my_rank = new APIUserRankData.MyRank
            {
                rank = myRank,
                user_id = me.user_id,
                nickname = me.nickname,
                country = me.user_data.team,
                contribute = contribute,
                next_contribute = untilNext,
                score = me.ranking.DayScore(today) ?? 0,
                leader_unit_id = me.user_data.unit_deck.leader_unit_id,
            },
            end_date = SampleContent.Format(now.Date.AddDays(1).AddSeconds(-1)),
            weekly_start_date = SampleContent.Format(weekStart),
            weekly_end_date = SampleContent.Format(weekEnd),
            contribute_ranking = new APIUserRankData.ContributeRanking
            {
                until_next_contribute = untilNext,
                now_team_contribute_reward_unit = teamUnit is null ? new() : new() { unit_id = teamUnit.unit_id, reward_type = RewardTypes.Unit },
                now_rank_contribute_reward = Reward(reached),
                next_rank_contribute_reward = Reward(next),
            },
            daily_ranking_list = [.. Rewards.Value.daily.Select(r => new APIUserRankData.DailyRankingList
            {
                rank_from = r.rank_from, rank_to = r.rank_to, item_id = r.item_id, reward_type = r.reward_type, num = r.num,
            })],
        };
    }

    private static APIUserRankData.ContributeReward Reward(RankRewards.ContributeStep? step) =>
        step is null ? new() : new() { item_id = step.item_id, reward_type = step.reward_type, num = step.num };
}
