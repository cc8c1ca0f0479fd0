/*
 * Plays battles through wire clients and checks the rankings that grow out of them: a player's
 * best score of the day, the weekly contribution with its reward steps, and the order of the
 * countries. Time moves only when a test sets the server's clock, which starts on Thursday 17
 * December 2026, so days and weeks end exactly where a test says. Scores enter through a started
 * and ended battle; results are read from the battle's reply, the rank request or the next login.
 * A login is not a neutral read here, since it reports finished periods once and adds their
 * rewards to the present box, so the order of logins matters.
 */
using System.Globalization;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

public sealed class RankEndpointTests : LoggedInServerTest
{
    /// <summary>A Thursday.</summary>
    private static readonly DateTime Noon = new(2026, 12, 17, 12, 0, 0);

    public RankEndpointTests()
        : base(Noon)
    {
    }

    /// <summary>
    /// Gives the server's own state for the client's player. Tests also write to it to set up a
    /// ranking, so it has to be the live object; the client must have registered first, as its user
    /// id is parsed here.
    /// </summary>
    private static PlayerState Player(LocalGameServer server, WireClient client) => server.State.Find(int.Parse(client.UserId, CultureInfo.InvariantCulture))!;

    /// <summary>
    /// A battle must be started before it can be ended, since the end request carries the play id
    /// the start handed out. The error check stops a test at a refused battle rather than at a
    /// puzzling rank later on.
    /// </summary>
    private static APIGameEndData.ResponseData Battle(WireClient client, int score)
    {
        var start = client.Post("game/start", new APIGameStartData.RequestData()).Read<APIGameStartData.ResponseData>();
        var end = client.Post("game/end", new APIGameEndData.RequestData { play_id = start.play_id, game_score = score }).Read<APIGameEndData.ResponseData>();
        Assert.Equal(0, end.error.code);
        return end;
    }

    /// <summary>
    /// A battle's reply can list presents of other kinds, so only those with the contribution
    /// reward type are kept, in the order of the reply.
    /// </summary>
    private static int[] StepItems(APIGameEndData.ResponseData end) =>
        [.. end.present_list.Where(p => p.reward_type == GameEndExtension.ContributeRewardType).Select(p => p.present_id)];

    private APIUserRankData.ResponseData Rank() => _client.Post("user/rank", new APIUserRankData.RequestData()).Read<APIUserRankData.ResponseData>();

    [Fact]
    public void TheWeeksContributionClimbsTheRewardStepsAndStartsAgainNextWeek()
    {
        var team = Player(_server, _client).user_data.team;
        var fresh = Rank().contribute_ranking;
        // With no points the first step is 10 away, no reward has been reached (item 0), and the
        // next one is item 2002.
        Assert.Equal((10, 0, 2002), (fresh.until_next_contribute, fresh.now_rank_contribute_reward.item_id, fresh.next_rank_contribute_reward.item_id));
        // The team's reward unit is worked out from the team number: team 2, for example, gives
        // 20000500.
        Assert.Equal((team * 10000000) + 500, fresh.now_team_contribute_reward_unit.unit_id);
        Assert.Equal(2, fresh.now_team_contribute_reward_unit.reward_type);

        Battle(_client, 25_000); // 25 points: the first step reached, 5 to the next
        var reply = Rank();
        Assert.Equal((25, 5), (reply.my_rank.contribute, reply.my_rank.next_contribute));
        Assert.Equal(25, reply.rank_list.Single().contribute);
        var steps = reply.contribute_ranking;
        Assert.Equal(5, steps.until_next_contribute);
        Assert.Equal((1, 2002, 1000), (steps.now_rank_contribute_reward.reward_type, steps.now_rank_contribute_reward.item_id, steps.now_rank_contribute_reward.num));
        Assert.Equal((1001, 1), (steps.next_rank_contribute_reward.item_id, steps.next_rank_contribute_reward.num));
        Assert.Equal([(1, 1), (2, 3), (4, 10), (11, 0)], reply.daily_ranking_list.Select(d => (d.rank_from, d.rank_to)));

        Battle(_client, 400_000); // every step reached: nothing further to earn
        var all = Rank().contribute_ranking;
        Assert.Equal((0, 1002, 0), (all.until_next_contribute, all.now_rank_contribute_reward.item_id, all.next_rank_contribute_reward.item_id));

        // Monday 21 December opens a new week, so the contribution is back to 0 and the first step
        // is 10 away again. That week ends on Sunday the 27th, one second before midnight.
        _server.Clock.Set(Noon.AddDays(4)); // the next Monday
        var next = Rank();
        Assert.Equal((0, 10), (next.my_rank.contribute, next.contribute_ranking.until_next_contribute));
        Assert.Equal("2026-12-27 23:59:59", next.weekly_end_date);
    }

    [Fact]
    public void TheLoginRanksTheCountriesByTheirPlayersContributionsThisWeek()
    {
        var team = Player(_server, _client).user_data.team;
        Assert.Equal([1, 2, 3], _client.Login().ranking_list.Select(r => r.country)); // no contribution yet: by id

        using var other = new WireClient(_server);
        other.RegisterAndLogin("関羽");
        var otherTeam = Player(_server, other).user_data.team;
        // The ranking below needs one player in each of two countries; if both had joined the same
        // one, their points would fall together and the expected order would mean nothing.
        Assert.NotEqual(team, otherTeam);
        Battle(_client, 10_000);
        Battle(other, 30_000);

        var ranking = _client.Login().ranking_list;
        // A thousand score is a point, so 30,000 puts the other player's country first with 30 and
        // 10,000 puts this one second with 10. The country without a player still gets a row,
        // third with 0.
        Assert.Equal((otherTeam, 1, 30), (ranking[0].country, ranking[0].rank, ranking[0].score));
        Assert.Equal((team, 2, 10), (ranking[1].country, ranking[1].rank, ranking[1].score));
        Assert.Equal((3, 0), (ranking[2].rank, ranking[2].score));

        _server.Clock.Set(Noon.AddDays(7));
        Assert.All(_client.Login().ranking_list, r => Assert.Equal(0, r.score));
    }

    [Fact]
    public void TheLastDaysAndWeeksTalliesComeOnceWithTheNextLoginAndTheirRewardsAsPresents()
    {
        using var other = new WireClient(_server);
        other.RegisterAndLogin("関羽");
        var (me, rival) = (Player(_server, _client), Player(_server, other));
        // Two different measures come out of these battles. For the day only the best score
        // counts, 50,000 against the rival's 80,000; for the week the points add up, 50 + 20 = 70
        // against 80. This player is therefore second in both.
        Battle(_client, 50_000);
        Battle(_client, 20_000); // the day's best counts
        Battle(other, 80_000);
        Assert.Equal(0, _client.Login().user_data.rank_result.last_daily_rank); // the day is not over

        _server.Clock.Set(Noon.AddDays(1));
        var friday = _client.Login().user_data;
        Assert.Equal(2, friday.rank_result.last_daily_rank);
        Assert.Equal([(1, 2001, 50)], friday.rank_result.daily_rank_reward_list.Select(r => (r.present_type, r.present_id, r.num)));
        Assert.Empty(friday.rank_result.weekly_rank_reward_list);
        var present = friday.present_list.First();
        Assert.Equal((RankEndpoints.DailyPresentText, 2001, 50), (present.description, present.present_id, present.num));
        Assert.Equal(0, _client.Login().user_data.rank_result.last_daily_rank); // reported once
        // The reward presents must not be added again by a repeated login, so the box keeps its
        // length.
        Assert.Equal(friday.present_list.Length, _client.Login().user_data.present_list.Length);

        // The next Monday: nobody played on Sunday; last week the rival's country led.
        _server.Clock.Set(Noon.AddDays(4));
        var mine = _client.Login().user_data.rank_result;
        // The daily rank is 0 because Friday's login already reported Thursday and no battle
        // followed. The weekly rank is the one of the player's country, and the team given with it
        // is the player's own, not the winner's.
        Assert.Equal((0, 2, me.user_data.team), (mine.last_daily_rank, mine.last_weekly_rank, mine.last_ranking_team));
        Assert.Equal([(1, 2001, 50)], mine.weekly_rank_reward_list.Select(r => (r.present_type, r.present_id, r.num)));
        Assert.Empty(_client.Login().user_data.rank_result.weekly_rank_reward_list);

        var theirs = other.Login().user_data.rank_result;
        Assert.Equal((1, rival.user_data.team), (theirs.last_weekly_rank, theirs.last_ranking_team));
        // The leading country's player receives the team's reward unit and 100 of 2001, where
        // second place brought only 50 of 2001.
        Assert.Equal([(2, (rival.user_data.team * 10000000) + 500, 1), (1, 2001, 100)], theirs.weekly_rank_reward_list.Select(r => (r.present_type, r.present_id, r.num)));
        Assert.All(other.Login().ranking_list, r => Assert.Equal(0, r.score)); // a new week
    }

    [Fact]
    public void ADaySkippedLeavesTheLastDayPlayedToBeReportedAtTheNextLoginOnce()
    {
        using var rival = new WireClient(_server);
        rival.RegisterAndLogin("関羽");
        Battle(rival, 80_000);
        Battle(_client, 30_000);

        // Nobody plays on Friday; the Saturday login reports Thursday with its rewards.
        _server.Clock.Set(Noon.AddDays(2));
        var saturday = _client.Login().user_data;
        // Thursday is two days back by now, so the report has to go by the last day the player
        // played and not simply by yesterday.
        Assert.Equal(2, saturday.rank_result.last_daily_rank);
        Assert.Equal([(1, 2001, 50)], saturday.rank_result.daily_rank_reward_list.Select(r => (r.present_type, r.present_id, r.num)));
        Assert.Equal(RankEndpoints.DailyPresentText, saturday.present_list.First().description);
        Assert.Equal(0, _client.Login().user_data.rank_result.last_daily_rank);

        // A day played after it is reported in its turn, at a login on a later day only.
        Battle(_client, 10_000);
        Assert.Equal(0, _client.Login().user_data.rank_result.last_daily_rank);
        // A week later Saturday's battle is still waiting to be reported. Nobody else played that
        // day, so 10,000 is enough for first place.
        _server.Clock.Set(Noon.AddDays(9));
        Assert.Equal(1, _client.Login().user_data.rank_result.last_daily_rank);
        Assert.Equal(0, _client.Login().user_data.rank_result.last_daily_rank);
    }

    [Fact]
    public void ADayReportedLateRanksAmongEveryoneWhoPlayedItThoughTheyPlayedOnSince()
    {
        using var rival = new WireClient(_server);
        rival.RegisterAndLogin("関羽");
        Battle(rival, 80_000);
        Battle(_client, 30_000);
        // The rival's later battles score far below the 80,000 of Thursday. If only each player's
        // latest day were kept, Thursday's score would be lost and the late report would give rank
        // 1 instead of 2.
        for (var day = 1; day <= 2; day++)
        {
            _server.Clock.Set(Noon.AddDays(day));
            Battle(rival, 1_000);
        }

        _server.Clock.Set(Noon.AddDays(3));
        Assert.Equal(2, _client.Login().user_data.rank_result.last_daily_rank);
    }

    // The steps: 10 → coins 2002, 30 → ticket 1001, 100 → crystals 2001, 300 → ticket 1002. A thousand score is a point.
    [Theory]
    [InlineData(new[] { 0, 0 }, new[] { 5_000, 12_000 }, "|2002")] // one step crossed
    [InlineData(new[] { 0 }, new[] { 35_000 }, "2002 1001")] // two at once
    [InlineData(new[] { 0, 0, 0, 0 }, new[] { 12_000, 12_000, 12_000, 400_000 }, "2002||1001|2001 1002")] // each step once
    [InlineData(new[] { 0, 4, 4 }, new[] { 40_000, 5_000, 10_000 }, "2002 1001||2002")] // the next Monday starts over
    public void EachContributionStepReachedBringsItsRewardOnceAWeekWithTheBattle(int[] days, int[] scores, string expected)
    {
        var shown = new List<string>();
        // Traced for the third row: the totals run 12, 24, 36 and 436, which cross step 10,
        // nothing, step 30, then steps 100 and 300 together. A bar separates the battles, so an
        // empty place means a battle without a step. In the last row Monday starts from nothing: 5
        // reaches no step and 15 reaches the first again.
        for (var i = 0; i < scores.Length; i++)
        {
            _server.Clock.Set(Noon.AddDays(days[i]));
            var end = Battle(_client, scores[i]);
            var steps = end.present_list.Where(p => p.reward_type == GameEndExtension.ContributeRewardType).ToArray();
            shown.Add(string.Join(" ", steps.Select(p => p.present_id)));

            // Kept in the box under the numbers the reply gives, with the other presents' numbers untouched.
            var box = Player(_server, _client).user_data.present_list;
            Assert.All(steps, p => Assert.Contains(box, k => k.present_no == p.present_no && k.present_id == p.present_id && k.description == RankEndpoints.ContributePresentText));
            // Numbers must stay unique in the whole box, because a present is received by its
            // number alone.
            Assert.Equal(box.Length, box.Select(p => p.present_no).Distinct().Count());
        }

        Assert.Equal(expected, string.Join("|", shown));
    }

    [Fact]
    public void AStepReachedButNotRewardedGetsItsRewardAtTheNextLoginOnlyInItsOwnWeek()
    {
        static int[] Steps(APILoginData.ResponseData login) =>
            [.. login.user_data.present_list.Where(p => p.description == RankEndpoints.ContributePresentText).Select(p => p.present_id)];
        var me = Player(_server, _client);

        // Reached last week, never rewarded: that week is over, nothing comes; this week starts from nothing.
        me.ranking = new PlayerRanking { week = "2026-12-07", contribute = 500 };
        Assert.Empty(Steps(_client.Login()));
        Assert.Empty(StepItems(Battle(_client, 5_000)));

        // Reached this week, never rewarded: the login brings the steps the ranking shows as reached, once.
        me.ranking = new PlayerRanking { week = "2026-12-14", contribute = 35 };
        Assert.Equal([2002, 1001], Steps(_client.Login()));
        Assert.Equal(1001, Rank().contribute_ranking.now_rank_contribute_reward.item_id);
        // The same two presents are listed because they still lie in the box unreceived; the count
        // that follows shows they were not added a second time.
        Assert.Equal([2002, 1001], Steps(_client.Login()));
        Assert.Equal(2, me.user_data.present_list.Count(p => p.description == RankEndpoints.ContributePresentText));
        Assert.Empty(StepItems(Battle(_client, 1_000)));
        // The battles bring the total to 35 + 1 = 36 and then 106, so only the step at 100 is new.
        // Steps rewarded by a login are thus not rewarded again by a battle.
        Assert.Equal([2001], StepItems(Battle(_client, 70_000)));
    }

    [Fact]
    public void TheDailyRankingListsTheDaysPlayersByTheDaysBestAndTheNextLoginReportsTheSameRank()
    {
        using var early = new WireClient(_server);
        early.RegisterAndLogin("関羽");
        using var idle = new WireClient(_server);
        idle.RegisterAndLogin("張飛");
        using var rival = new WireClient(_server);
        rival.RegisterAndLogin("趙雲");

        // Wednesday: the early player's best of all time; it does not count on Thursday.
        _server.Clock.Set(Noon.AddDays(-1));
        Battle(early, 90_000);
        Battle(idle, 1_000);
        _server.Clock.Set(Noon);
        Battle(early, 20_000);
        Battle(_client, 30_000);
        Battle(_client, 10_000); // the day's best counts
        Battle(rival, 50_000);

        var thursday = Rank();
        // The idle player is missing from the list, having played on Wednesday only, and this
        // test's own player stands with the best of two scores, 30,000 rather than 10,000.
        Assert.Equal([("趙雲", 1, 50_000), ("武将", 2, 30_000), ("関羽", 3, 20_000)], thursday.rank_list.Select(r => (r.nickname, r.rank, r.score)));
        Assert.Equal((2, 30_000), (thursday.my_rank.rank, thursday.my_rank.score));
        var idleRank = idle.Post("user/rank", new APIUserRankData.RequestData()).Read<APIUserRankData.ResponseData>().my_rank;
        Assert.Equal((0, 0), (idleRank.rank, idleRank.score)); // not played today: unranked

        _server.Clock.Set(Noon.AddDays(1));
        Assert.Equal(2, _client.Login().user_data.rank_result.last_daily_rank);
        // This player has two unreported days, and the later one is reported: third on Thursday,
        // though first on Wednesday. The idle player's last day is Wednesday, where 1,000 came
        // second to 90,000.
        Assert.Equal(3, early.Login().user_data.rank_result.last_daily_rank);
        Assert.Equal(2, idle.Login().user_data.rank_result.last_daily_rank); // Wednesday's, not reported before
        Assert.Empty(Rank().rank_list); // a new day: nobody has played yet
        Assert.Equal(0, Rank().my_rank.rank);
    }
}
