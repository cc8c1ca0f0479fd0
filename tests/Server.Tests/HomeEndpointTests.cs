/*
 * Exercises the requests made from the home screen: refilling stamina, listing the day's ranking
 * and recording the tutorial's end. Requests go through the client, while Player and Info reach
 * into the server's state to set up balances and to read what a request left behind. The base
 * class logs the player in with the clock at Noon. The steps within a test build on each other,
 * since stamina, crystals and flags carry over from one request to the next.
 */
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

public sealed class HomeEndpointTests : LoggedInServerTest
{
    /// <summary>A Thursday.</summary>
    private static readonly DateTime Noon = new(2026, 12, 17, 12, 0, 0);

    public HomeEndpointTests()
        : base(Noon)
    {
    }

    /// <summary>
    /// Looks the player up on each use, so a read after a request sees what that request stored.
    /// </summary>
    private PuzzleBattle.Server.PlayerState Player => _server.State.Find(int.Parse(_client.UserId, System.Globalization.CultureInfo.InvariantCulture))!;

    private APILoginData.UserInfo Info => Player.user_data.user_info;

    private T Post<T>(string path, object request)
        where T : class, new() => _client.Post(path, request).Read<T>();

    /// <summary>
    /// Uses up one point of stamina per start and checks each one, so a later figure cannot be off
    /// because a start was refused.
    /// </summary>
    private void Spend(int starts)
    {
        for (var i = 0; i < starts; i++)
        {
            Assert.Equal(0, Post<ResponseBase>("game/start", new APIGameStartData.RequestData()).error.code);
        }
    }

    [Fact]
    public void ARefillForCrystalsSpendsFreeOnesFirstAndAddsItsPointsUntilCrystalsRunShort()
    {
        // Full stamina is refused; so is an unknown way of paying.
        Assert.Equal(ServerErrors.Refused, Post<ResponseBase>("user/stamina", new APIUserStaminaData.RequestData()).error.code);
        // Takes stamina from 5 to 2, so that the next refusal can only come from the unknown
        // movie_flag and not from full stamina.
        Spend(3);
        Assert.Equal(ServerErrors.Refused, Post<ResponseBase>("user/stamina", new APIUserStaminaData.RequestData { movie_flag = 2 }).error.code);

        Info.free_num = 3;
        Info.charge_num = 7;
        var reply = Post<APIUserStaminaData.ResponseData>("user/stamina", new APIUserStaminaData.RequestData { movie_flag = 0 });
        Assert.Equal(0, reply.error.code);
        // A refill costs five crystals: the three free ones go first, then two of the seven paid
        // ones, which leaves 0 and 5. The points are added to the 2 that were left and may pass
        // the maximum.
        Assert.Equal((2 + HomeEndpoints.RecoveryPoints, 0, 5), (reply.stamina, reply.crystal.free_num, reply.crystal.charge_num));
        // Nothing is left to recover, so the time given is the present one.
        Assert.Equal("2026-12-17 12:00:00", reply.stamina_max_recover_time);

        // Above the maximum the points are spent as any others, and stamina above it is full: no refill.
        Spend(2);
        Assert.Equal(5, Info.stamina);
        Assert.Equal(ServerErrors.Refused, Post<ResponseBase>("user/stamina", new APIUserStaminaData.RequestData { movie_flag = 1 }).error.code);

        // Four crystals do not pay for a refill: the shortage code, nothing spent.
        Spend(1);
        // The free crystals are already at 0, so these four are all the player has, one short of
        // the price.
        Info.charge_num = 4;
        var shortage = Post<ResponseBase>("user/stamina", new APIUserStaminaData.RequestData { movie_flag = 0 });
        Assert.Equal(HomeEndpoints.NotEnoughCrystal, shortage.error.code);
        Assert.Equal((4, 4), (Info.stamina, Info.charge_num));

        // A watched ad fills stamina for free.
        var ad = Post<APIUserStaminaData.ResponseData>("user/stamina", new APIUserStaminaData.RequestData { movie_flag = 1 });
        // The ad fills up to the maximum, from 4 to 5, instead of adding the points that a paid
        // refill gives, and leaves the crystals alone.
        Assert.Equal((5, 4), (ad.stamina, ad.crystal.charge_num));
    }

    [Fact]
    public void TheRankingListsTheDaysPlayersByTheDaysBestScoreWithTheWeeksDates()
    {
        using var other = new WireClient(_server);
        other.RegisterAndLogin("関羽");
        var rival = _server.State.Find(int.Parse(other.UserId, System.Globalization.CultureInfo.InvariantCulture))!;
        // Battles are added directly rather than played, which fixes both scores: 500 for the
        // rival and 0 for the player, who is still ranked with it.
        RankEndpoints.AddBattle(rival, 500, 0, Noon);
        _server.State.Commit(rival);
        RankEndpoints.AddBattle(Player, 0, 0, Noon);

        var reply = Post<APIUserRankData.ResponseData>("user/rank", new APIUserRankData.RequestData());
        Assert.Equal(0, reply.error.code);
        // Noon is a Thursday, so the week runs from Monday the 14th to the last second of Sunday
        // the 20th.
        Assert.Equal(("2026-12-14 00:00:00", "2026-12-20 23:59:59"), (reply.weekly_start_date, reply.weekly_end_date));
        Assert.Equal("2026-12-17 23:59:59", reply.end_date);
        Assert.Equal(["関羽", "武将"], reply.rank_list.Select(r => r.nickname));
        Assert.Equal([1, 2], reply.rank_list.Select(r => r.rank));
        Assert.Equal((2, "武将"), (reply.my_rank.rank, reply.my_rank.nickname));

        // Both ends count, so 2 to 2 is a page of one row.
        var second = Post<APIUserRankData.ResponseData>("user/rank", new APIUserRankData.RequestData { start = 2, end = 2 });
        Assert.Equal(["武将"], second.rank_list.Select(r => r.nickname));
    }

    /// <summary>
    /// In turn: a start at 0, an end before the start, a negative start, and a range of 101 ranks.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 2)]
    [InlineData(-1, 4)]
    [InlineData(1, 101)]
    public void ARankRangeThatIsNotOneIsRefused(int start, int end) =>
        Assert.Equal(ServerErrors.Refused, Post<ResponseBase>("user/rank", new APIUserRankData.RequestData { start = start, end = end }).error.code);

    [Fact]
    public void TheTutorialsEndIsRecordedAndAnUnknownStateRefused()
    {
        Assert.Equal(0, Info.tutorial_flg);
        // The refused 7 comes before the valid 1, and the flag must end at 1.
        Assert.Equal(ServerErrors.Refused, Post<ResponseBase>("user/tutorial", new APIUserTutorialData.RequestData { tutorial_flg = 7 }).error.code);
        Assert.Equal(0, Post<ResponseBase>("user/tutorial", new APIUserTutorialData.RequestData { tutorial_flg = 1 }).error.code);
        Assert.Equal(1, Info.tutorial_flg);
    }

    [Fact]
    public void TheTutorialsPresentsAreGrantedOnceEvenWhenTheFlagIsResetAndSetAgain()
    {
        // Counted before the first request, so the presents a new player already has do not blur
        // the comparison.
        var presents = Player.user_data.present_list.Length;
        var first = Post<APIUserTutorialData.ResponseData>("user/tutorial", new APIUserTutorialData.RequestData { tutorial_flg = 1 });
        Assert.Equal(HomeEndpoints.TutorialPresents.Length, first.present_list.Length);
        Assert.Equal(presents + first.present_list.Length, Player.user_data.present_list.Length);
        // Presents granted together still need numbers of their own.
        Assert.Equal(first.present_list.Length, first.present_list.Select(p => p.present_no).Distinct().Count());

        Assert.Empty(Post<APIUserTutorialData.ResponseData>("user/tutorial", new APIUserTutorialData.RequestData { tutorial_flg = 1 }).present_list);
        // Setting the flag back to 0 must not open the grant again, so the flag alone cannot be
        // what decides whether the presents are due.
        Post<ResponseBase>("user/tutorial", new APIUserTutorialData.RequestData { tutorial_flg = 0 });
        Assert.Empty(Post<APIUserTutorialData.ResponseData>("user/tutorial", new APIUserTutorialData.RequestData { tutorial_flg = 1 }).present_list);
        // The stored list has grown by one grant only, after three requests that set the flag to
        // 1.
        Assert.Equal(presents + first.present_list.Length, Player.user_data.present_list.Length);
    }
}
