using System.Globalization;
using PuzzleBattle.Content;
using PuzzleBattle.Game;

namespace PuzzleBattle.Server;

/// <summary>A player's contribution to their country in one week.</summary>
public sealed class PlayerContribution
{
    /// <summary>The Monday of the week counted, "yyyy-MM-dd"; empty before the first battle.</summary>
    public string week = "";
    public int contribute;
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
        return rewards;
    }
}

/// <summary>
/// "user/rank": the server's players ranked by best score (ties by user id), the range asked for, the caller's own
/// line, the dates of the daily and weekly tallies, the week's contribution steps reached and next, and the daily
/// rewards. Contributions count per week (Monday to Sunday); the countries rank by their players' contributions.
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
        endpoints.Map<APIUserRankData.RequestData>("user/rank", ApiAccess.Token, Rank);

    /// <summary>Monday 00:00:00 and Sunday 23:59:59 of the week of <paramref name="now"/>.</summary>
    public static (DateTime Start, DateTime End) Week(DateTime now)
    {
        var start = now.Date.AddDays(-(((int)now.DayOfWeek + 6) % 7));
        return (start, start.AddDays(7).AddSeconds(-1));
    }

    /// <summary>The player's contribution in the week of <paramref name="now"/>; 0 when they have none this week.</summary>
    public static int WeekContribution(PlayerState player, DateTime now) =>
        player.contribution.week == WeekKey(now) ? player.contribution.contribute : 0;

    /// <summary>Adds a battle's contribution to the week's; answers the week's contribution before and after.</summary>
    public static (int Before, int After) AddContribution(PlayerState player, int contribute, DateTime now)
    {
        var before = WeekContribution(player, now);
        var after = (int)Math.Clamp((long)before + Math.Max(0, contribute), 0, int.MaxValue);
        player.contribution.week = WeekKey(now);
        player.contribution.contribute = after;
        return (before, after);
    }

    /// <summary>The countries 1 to 3 by their players' contributions this week, highest first (ties by country id).</summary>
    public static APILoginData.RankingList[] CountryRanking(IEnumerable<PlayerState> players, DateTime now)
    {
        var totals = new long[3];
        foreach (var player in players)
        {
            if (player.user_data.team is >= 1 and <= 3)
            {
                totals[player.user_data.team - 1] += WeekContribution(player, now);
            }
        }

        return [.. Enumerable.Range(1, 3)
            .OrderByDescending(c => totals[c - 1])
            .ThenBy(c => c)
            .Select((c, i) => new APILoginData.RankingList { country = c, rank = i + 1, score = (int)Math.Min(int.MaxValue, totals[c - 1]) })];
    }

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
        var ranked = context.State.Players
            .OrderByDescending(p => p.battle.best_score)
            .ThenBy(p => p.user_id)
            .Select((p, i) => (Rank: i + 1, Player: p))
            .ToList();
        var (weekStart, weekEnd) = Week(now);
        var mine = ranked.Find(r => r.Player.user_id == me.user_id);
        var contribute = WeekContribution(me, now);
        var steps = Rewards.Value.contribute_steps;
        var reached = steps.LastOrDefault(s => s.contribute <= contribute);
        var next = Array.Find(steps, s => s.contribute > contribute);
        var untilNext = next is null ? 0 : next.contribute - contribute;
        var teamUnit = Array.Find(Rewards.Value.team_units, t => t.country == me.user_data.team);
        return new APIUserRankData.ResponseData
        {
            rank_list = ranked.Where(r => r.Rank >= first && r.Rank <= last).Select(r => new APIUserRankData.RankList
            {
                rank = r.Rank,
                user_id = r.Player.user_id,
                nickname = r.Player.nickname,
                country = r.Player.user_data.team,
                contribute = WeekContribution(r.Player, now),
                score = r.Player.battle.best_score,
                leader_unit_id = r.Player.user_data.unit_deck.leader_unit_id,
            }).ToArray(),
            my_rank = new APIUserRankData.MyRank
            {
                rank = mine.Rank,
                user_id = me.user_id,
                nickname = me.nickname,
                country = me.user_data.team,
                contribute = contribute,
                next_contribute = untilNext,
                score = me.battle.best_score,
                leader_unit_id = me.user_data.unit_deck.leader_unit_id,
            },
            end_date = SampleContent.Format(now.Date.AddDays(1).AddSeconds(-1)),
            weekly_start_date = SampleContent.Format(weekStart),
            weekly_end_date = SampleContent.Format(weekEnd),
            contribute_ranking = new APIUserRankData.ContributeRanking
            {
                until_next_contribute = untilNext,
                now_team_contribute_reward_unit = teamUnit is null ? new() : new() { unit_id = teamUnit.unit_id, reward_type = RewardItemFrame.UnitType },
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
