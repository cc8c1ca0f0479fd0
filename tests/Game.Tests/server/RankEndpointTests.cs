/*
 * Checks the contribution rankings by playing battles over the wire and reading the results back
 * from the user/rank and login replies. The server's clock starts at noon on a Thursday, and the
 * tests cross day and week ends by setting it forward, so nothing waits in real time. Scores turn
 * into contribution points at a thousand to one: a score of 25,000 is read back as 25. The order
 * of logins matters, because the first login after a day or week has ended takes the finished
 * tally with it and later ones no longer report it.
 */
using System.Globalization;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests;

public sealed class RankEndpointTests : LoggedInServerTest
{
    /// <summary>A Thursday.</summary>
    private static readonly DateTime Noon = new(2026, 12, 17, 12, 0, 0);

    public RankEndpointTests()
        : base(Noon)
    {
    }

    /// <summary>
    /// Reads the server's own record rather than a reply, so a test can learn which team
    /// registration gave the player. The client holds its id as text, hence the parse.
    /// </summary>
    private static PlayerState Player(LocalGameServer server, WireClient client) => server.State.Find(int.Parse(client.UserId, CultureInfo.InvariantCulture))!;

    /// <summary>
    /// Plays one whole battle: the play_id handed out by the start request has to go back with the
    /// end request. Checking the error code here makes a refused battle fail on the spot instead of
    /// showing up later as a wrong ranking.
    /// </summary>
    private static void Battle(WireClient client, int score)
    {
        var start = client.Post("game/start", new APIGameStartData.RequestData()).Read<APIGameStartData.ResponseData>();
        var end = client.Post("game/end", new APIGameEndData.RequestData { play_id = start.play_id, game_score = score }).Read<APIGameEndData.ResponseData>();
        Assert.Equal(0, end.error.code);
    }

    private APIUserRankData.ResponseData Rank() => _client.Post("user/rank", new APIUserRankData.RequestData()).Read<APIUserRankData.ResponseData>();

    /// <summary>
    /// Walks one player through no points, the first step, beyond the last step and into a new
    /// week. The reward steps show the item already earned, the next one, and the points still
    /// missing, with item 0 where there is none.
    /// </summary>
    [Fact]
    public void TheWeeksContributionClimbsTheRewardStepsAndStartsAgainNextWeek()
    {
        var team = Player(_server, _client).user_data.team;
        var fresh = Rank().contribute_ranking;
        Assert.Equal((10, 0, 2002), (fresh.until_next_contribute, fresh.now_rank_contribute_reward.item_id, fresh.next_rank_contribute_reward.item_id));
        // The unit reward depends on the team, so its id is worked out from the player's record:
        // team 2 gives 20000500.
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
        // The last band starts at rank 11 and has 0 as its upper end, so a plain from-to range
        // test would match no rank there.
        Assert.Equal([(1, 1), (2, 3), (4, 10), (11, 0)], reply.daily_ranking_list.Select(d => (d.rank_from, d.rank_to)));

        Battle(_client, 400_000); // every step reached: nothing further to earn
        var all = Rank().contribute_ranking;
        Assert.Equal((0, 1002, 0), (all.until_next_contribute, all.now_rank_contribute_reward.item_id, all.next_rank_contribute_reward.item_id));

        // Four days after Thursday the 17th is Monday the 21st. The week then running ends on
        // Sunday the 27th, which is the end date expected below.
        _server.Clock.Set(Noon.AddDays(4)); // the next Monday
        var next = Rank();
        Assert.Equal((0, 10), (next.my_rank.contribute, next.contribute_ranking.until_next_contribute));
        Assert.Equal("2026-12-27 23:59:59", next.weekly_end_date);
    }

    /// <summary>
    /// Countries are ranked by the points of their players. A country without points stays in the
    /// list with score 0, so there are three rows throughout.
    /// </summary>
    [Fact]
    public void TheLoginRanksTheCountriesByTheirPlayersContributionsThisWeek()
    {
        var team = Player(_server, _client).user_data.team;
        Assert.Equal([1, 2, 3], _client.Login().ranking_list.Select(r => r.country)); // no contribution yet: by id

        using var other = new WireClient(_server);
        other.RegisterAndLogin("関羽");
        var otherTeam = Player(_server, other).user_data.team;
        // The expected scores of 30 and 10 need the two players in different countries; in a
        // shared one, neither row would come out as checked below.
        Assert.NotEqual(team, otherTeam);
        Battle(_client, 10_000);
        Battle(other, 30_000);

        var ranking = _client.Login().ranking_list;
        Assert.Equal((otherTeam, 1, 30), (ranking[0].country, ranking[0].rank, ranking[0].score));
        Assert.Equal((team, 2, 10), (ranking[1].country, ranking[1].rank, ranking[1].score));
        Assert.Equal((3, 0), (ranking[2].rank, ranking[2].score));

        // A full week later it is Thursday again, but in the following week, so the earlier points
        // must no longer count.
        _server.Clock.Set(Noon.AddDays(7));
        Assert.All(_client.Login().ranking_list, r => Assert.Equal(0, r.score));
    }

    /// <summary>
    /// Follows two players over a day end and a week end. The finished tally is handed over by a
    /// login, so each result that is checked more than once is kept in a variable; a second login
    /// would bring 0 and empty reward lists.
    /// </summary>
    [Fact]
    public void TheLastDaysAndWeeksTalliesComeOnceWithTheNextLoginAndTheirRewardsAsPresents()
    {
        using var other = new WireClient(_server);
        other.RegisterAndLogin("関羽");
        var (me, rival) = (Player(_server, _client), Player(_server, other));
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
        // The reward was added to the presents by the first Friday login, and an unchanged length
        // shows that logging in again does not add it twice.
        Assert.Equal(friday.present_list.Length, _client.Login().user_data.present_list.Length);

        // The next Monday: nobody played on Sunday; last week the rival's country led.
        _server.Clock.Set(Noon.AddDays(4));
        // The daily rank is 0 because the day just ended is Sunday, without battles, while the
        // weekly rank 2 is that of the player's country behind the rival's.
        var mine = _client.Login().user_data.rank_result;
        Assert.Equal((0, 2, me.user_data.team), (mine.last_daily_rank, mine.last_weekly_rank, mine.last_ranking_team));
        Assert.Equal([(1, 2001, 50)], mine.weekly_rank_reward_list.Select(r => (r.present_type, r.present_id, r.num)));
        Assert.Empty(_client.Login().user_data.rank_result.weekly_rank_reward_list);

        // This is the rival's first login since the battles, so last week's tally is still
        // waiting. The leading country's player gets two rewards, the team's unit and 100 of item
        // 2001, where the second place got 50.
        var theirs = other.Login().user_data.rank_result;
        Assert.Equal((1, rival.user_data.team), (theirs.last_weekly_rank, theirs.last_ranking_team));
        Assert.Equal([(2, (rival.user_data.team * 10000000) + 500, 1), (1, 2001, 100)], theirs.weekly_rank_reward_list.Select(r => (r.present_type, r.present_id, r.num)));
        Assert.All(other.Login().ranking_list, r => Assert.Equal(0, r.score)); // a new week
    }
}
