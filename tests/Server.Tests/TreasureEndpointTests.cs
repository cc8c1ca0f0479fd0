/*
 * Plays battles and handles treasure boxes over the wire, then checks both the replies and the
 * player's state in the server's memory. Battle is how a test gets a box or hits a raid boss: it
 * starts a game and reports a score, and the score decides the outcome. Set, Open and the generic
 * Post send the requests that follow. Tests also write stamina, crystals and boss hit points
 * straight into that state to reach an edge case, and move the clock by hand from noon.
 */
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

/// <summary>The local server's treasure boxes and raid outcomes, over the wire.</summary>
public sealed class TreasureEndpointTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 12, 18, 12, 0, 0);

    private readonly LocalGameServer _server = new();
    private readonly WireClient _client;

    public TreasureEndpointTests()
    {
        _server.Start();
        _server.Clock.Set(Noon);
        _client = new WireClient(_server);
        _client.RegisterAndLogin();
    }

    /// <summary>
    /// Looked up again at each use, so a test reads what the store holds after its latest request.
    /// It needs the login made in the constructor, which gives the user id.
    /// </summary>
    private PlayerState Player => _server.State.Find(int.Parse(_client.UserId, System.Globalization.CultureInfo.InvariantCulture))!;

    private APILoginData.UserInfo Info => Player.user_data.user_info;

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Plays one whole battle and insists that it was accepted; a test that expects a refusal has
    /// to post game/end itself. Raid and building ids left at 0 report no raid attack.
    /// </summary>
    private APIGameEndData.ResponseData Battle(int score, int raidId = 0, int buildId = 0)
    {
        // A start costs stamina and the clock stands still between battles, so it is refilled
        // here; one test plays seven in a row.
        Info.stamina = 5;
        var start = _client.Post("game/start", new APIGameStartData.RequestData()).Read<APIGameStartData.ResponseData>();
        var reply = _client.Post("game/end", new APIGameEndData.RequestData
        {
            play_id = start.play_id,
            game_score = score,
            attack_country = 2,
            boss_attack_raid_id = raidId,
            boss_attack_build_id = buildId,
        }).Read<APIGameEndData.ResponseData>();
        Assert.Equal(0, reply.error.code);
        return reply;
    }

    private T Post<T>(string path, object record) where T : ResponseBase, new() => _client.Post(path, record).Read<T>();

    private APITreasureSetData.ResponseData Set(int id) => Post<APITreasureSetData.ResponseData>("treasure/set", new APITreasureSetData.RequestData { treasure_id = id });

    /// <summary>
    /// Flag 0 opens a box free once its time has passed, flag 1 at once for crystals.
    /// </summary>
    private APITreasureOpenData.ResponseData Open(int id, int flag) =>
        Post<APITreasureOpenData.ResponseData>("treasure/open", new APITreasureOpenData.RequestData { treasure_id = id, open_flag = flag });

    /// <summary>
    /// Kind 0 means no box. Otherwise the kind shows in the opening time: from noon, 1800 s gives
    /// 12:30, 3600 s gives 13:00 and 10800 s gives 15:00.
    /// </summary>
    [Theory]
    [InlineData(4999, 0, 0)]
    [InlineData(5000, 1, 30 * 60)]
    [InlineData(20000, 2, 60 * 60)]
    [InlineData(50000, 3, 3 * 60 * 60)]
    public void AScoreWinsABoxWhoseKindSetsItsOpenTime(int score, int kind, int seconds)
    {
        var reply = Battle(score);
        if (kind == 0)
        {
            Assert.Empty(reply.treasure_list);
            Assert.Empty(Player.user_data.treasure_list);
            return;
        }

        var box = Assert.Single(reply.treasure_list);
        Assert.Equal(1, box.number);
        Assert.False(reply.right_away_open_flag);

        var set = Post<APITreasureSetData.ResponseData>("treasure/set", new APITreasureSetData.RequestData { treasure_id = box.id });
        // The clock has not moved since the constructor, so the time can be compared exactly.
        var expected = SampleContent.Format(Noon.AddSeconds(seconds));
        Assert.Equal(expected, Assert.Single(set.treasure_list).open_date_time);
        Assert.Equal((true, expected), (Player.user_data.treasure_list[0].set_flag, Player.user_data.treasure_list[0].open_date_time));
    }

    [Fact]
    public void BoxesFillTheFreeSlotsAndAFifthMustBeOpenedAtOnce()
    {
        var numbers = Enumerable.Range(0, 4).Select(_ => Battle(5000).treasure_list[0].number).ToList();
        Assert.Equal([1, 2, 3, 4], numbers);
        // Index 1 holds box number 2. With it gone, the next box takes number 2 again instead of
        // going on to 5.
        Assert.Equal(0, Post<ResponseBase>("treasure/discard", new APITreasureDiscardData.RequestData { treasure_id = Player.user_data.treasure_list[1].id }).error.code);
        Assert.Equal(2, Battle(5000).treasure_list[0].number);

        var full = Battle(5000);
        Assert.True(full.right_away_open_flag);
        Assert.Equal(TreasureEndpoints.RightAwayNumber, full.treasure_list[0].number);
        // The fifth box is held apart from the list, which keeps its four.
        Assert.Equal(4, Player.user_data.treasure_list.Length);

        // A right-away box left unchosen gives way to the next one.
        var next = Battle(5000);
        // Asking for the replaced box is refused because it is gone; the newer one can be
        // discarded, but just once.
        Assert.Equal(ServerErrors.Refused, Open(full.treasure_list[0].id, 1).error.code);
        Assert.Equal(0, Post<ResponseBase>("treasure/discard", new APITreasureDiscardData.RequestData { treasure_id = next.treasure_list[0].id }).error.code);
        Assert.Equal(ServerErrors.Refused, Post<ResponseBase>("treasure/discard", new APITreasureDiscardData.RequestData { treasure_id = next.treasure_list[0].id }).error.code);
    }

    [Fact]
    public void OneBoxCountsAtATimeAndOpensFreeOnlyOnceItsTimeHasPassed()
    {
        var first = Battle(5000).treasure_list[0].id;
        var second = Battle(5000).treasure_list[0].id;
        // Counted after both battles, so the difference below comes from the opening alone.
        var presentsBefore = Player.user_data.present_list.Length;

        // A box that was never set has no time running, so it cannot be opened free.
        Assert.Equal(ServerErrors.Refused, Open(first, 0).error.code);
        Assert.Equal(0, Set(first).error.code);
        Assert.Equal(ServerErrors.Refused, Set(first).error.code);
        // The first box is still counting, which blocks the second; opening the first lets the
        // same request through at the end.
        Assert.Equal(ServerErrors.Refused, Set(second).error.code);

        // The wait is 1800 s: at 1799 s the box is still refused, and one second later it opens.
        _server.Clock.Advance(TimeSpan.FromSeconds((30 * 60) - 1));
        Assert.Equal(ServerErrors.Refused, Open(first, 0).error.code);
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        var opened = Open(first, 0);

        Assert.Equal(0, opened.error.code);
        Assert.Equal([(1, 2002, 500), (1, 1001, 1)], opened.present_list.Select(p => (p.present_type, p.present_id, p.num)));
        Assert.Equal(presentsBefore + 2, Player.user_data.present_list.Length);
        // New presents go to the front of the player's list, in the order of the reply.
        Assert.Equal(opened.present_list.Select(p => p.present_no), Player.user_data.present_list.Take(2).Select(p => p.present_no));
        Assert.DoesNotContain(Player.user_data.treasure_list, t => t.id == first);
        Assert.Equal(0, Set(second).error.code);
    }

    [Fact]
    public void APaidOpeningSpendsFreeCrystalsFirstOnceAndIsRefusedWithoutEnough()
    {
        var box = Battle(5000).treasure_list[0].id;
        // 4 free and 5 charged crystals make 9, one short of the price of 10, so nothing is taken
        // and the box stays.
        Info.free_num = 4;
        Info.charge_num = 5;
        var refused = Open(box, 1);
        Assert.Equal(ServerErrors.Refused, refused.error.code);
        Assert.Equal((4, 5, 1), (Info.free_num, Info.charge_num, Player.user_data.treasure_list.Length));

        Info.charge_num = 20;
        // One record is sent twice, as a client would resend it. The price of 10 takes the 4 free
        // crystals and 6 of the 20 charged, leaving 14, and the second reply repeats that without
        // paying again. A new request for the same box, at the end, is refused.
        var request = new APITreasureOpenData.RequestData { treasure_id = box, open_flag = 1 };
        var opened = Post<APITreasureOpenData.ResponseData>("treasure/open", request);
        var again = Post<APITreasureOpenData.ResponseData>("treasure/open", request);

        Assert.Equal((0, 14), (opened.crystal.free_num, opened.crystal.charge_num));
        Assert.Equal((0, 14), (again.crystal.free_num, again.crystal.charge_num));
        Assert.Equal((0, 14), (Info.free_num, Info.charge_num));
        Assert.Equal(Info.silver_num, opened.crystal.silver_num);
        Assert.Empty(Player.user_data.treasure_list);
        Assert.Equal(ServerErrors.Refused, Open(box, 1).error.code);
    }

    [Fact]
    public void AFreeBalanceBelowZeroPaysNothingAndTheChargedCrystalsPayThePrice()
    {
        var box = Battle(5000).treasure_list[0].id;
        (Info.free_num, Info.charge_num) = (-5, 20);

        var opened = Open(box, 1);
        // The price of 10 comes wholly from the charged crystals, 20 - 10, and the debt stays at
        // -5. Counting the debt into the payment would have taken 15.
        Assert.Equal((-5, 10), (opened.crystal.free_num, opened.crystal.charge_num));
        Assert.Equal((-5, 10), (Info.free_num, Info.charge_num));
    }

    [Fact]
    public void WithoutAPriceInTheShopTableABoxIsNotOpenedAtOnce()
    {
        var box = Battle(5000).treasure_list[0].id;
        // The price is looked up in this server's shop table at the time of opening; the server
        // belongs to this one test, so the removal touches no other.
        _server.ShopPrices.Remove(TreasureEndpoints.OpenPriceShopType);
        var crystals = Info.free_num;

        var refused = Open(box, 1);
        Assert.Equal((ServerErrors.Refused, "現在宝箱をすぐに開けることはできません"), (refused.error.code, refused.error.message));
        Assert.Equal((crystals, 1), (Info.free_num, Player.user_data.treasure_list.Length));
    }

    [Theory]
    [InlineData("treasure/set", 0, 0)]
    [InlineData("treasure/set", 999, 0)]
    [InlineData("treasure/open", 999, 1)]
    [InlineData("treasure/open", 0, 0)]
    [InlineData("treasure/open", -1, 2)]
    [InlineData("treasure/discard", 999, 0)]
    public void BadIdsAndFlagsGetAnErrorRecord(string path, int id, int flag)
    {
        var box = Battle(5000).treasure_list[0].id;
        // Enough crystals for a paid opening, so a refusal cannot come from the price.
        Info.free_num = 100;
        // An id of -1 stands for the box just won, which leaves the flag of 2 as the reason for
        // that refusal.
        var treasureId = id == -1 ? box : id;
        object record = path switch
        {
            "treasure/set" => new APITreasureSetData.RequestData { treasure_id = treasureId },
            "treasure/open" => new APITreasureOpenData.RequestData { treasure_id = treasureId, open_flag = flag },
            _ => new APITreasureDiscardData.RequestData { treasure_id = treasureId },
        };
        Assert.Equal(ServerErrors.Refused, Post<ResponseBase>(path, record).error.code);
        Assert.Equal(100, Info.free_num);
        Assert.Single(Player.user_data.treasure_list);
    }

    [Fact]
    public void ARaidHitTakesHitPointsAndDropsPresentsAndAMissLeavesTheBoss()
    {
        // The contribution is the score in whole thousands: 319999 gives 319, which falls short of
        // a hit, so the damage is 0 and the boss keeps its 50000.
        var miss = Battle(319999, raidId: 1, buildId: 2011);
        Assert.Equal((319, 0, 50000, 40000060, 5000), (miss.contribute, miss.contribute_damage, miss.raid_info.hp, miss.raid_info.unit_id, miss.raid_boss_drop_probability));
        Assert.DoesNotContain(miss.present_list, p => p.reward_type == 3);

        var hit = Battle(320000, raidId: 1, buildId: 2011);
        Assert.Equal((320, 320, 50000 - 320), (hit.contribute, hit.contribute_damage, hit.raid_info.hp));
        Assert.Equal([(1001, 3), (2001, 3)], hit.present_list.Where(p => p.reward_type == 3).Select(p => (p.present_id, p.reward_type)));
        Assert.Contains(Player.user_data.present_list, p => p.present_no == hit.present_list[^1].present_no);

        // Fewer hit points than the 320 of one hit: the boss ends at 0, not at -220, and drops
        // three presents instead of two.
        Player.rewards.raid_bosses[0].hp = 100;
        var beaten = Battle(320000, raidId: 1, buildId: 2011);
        Assert.Equal(0, beaten.raid_info.hp);
        Assert.Equal(3, beaten.present_list.Count(p => p.reward_type == 3));
        // The battle after a defeat meets the boss at full strength again: 50000 - 320, not 0.
        Assert.Equal(50000 - 320, Battle(320000, raidId: 1, buildId: 2011).raid_info.hp);
    }

    /// <summary>
    /// The raid tests attack raid 1 at building 2011. Each case here breaks that pair: another
    /// building, another raid, no raid, or no building.
    /// </summary>
    [Theory]
    [InlineData(1, 101)]
    [InlineData(2, 2011)]
    [InlineData(0, 2011)]
    [InlineData(1, 0)]
    public void ARaidReportForABuildingWithoutThatBossIsRefused(int raidId, int buildId)
    {
        // Posted by hand because Battle would fail on the error code expected here.
        var start = _client.Post("game/start", new APIGameStartData.RequestData()).Read<APIGameStartData.ResponseData>();
        var reply = Post<APIGameEndData.ResponseData>("game/end", new APIGameEndData.RequestData
        {
            play_id = start.play_id,
            game_score = 320000,
            boss_attack_raid_id = raidId,
            boss_attack_build_id = buildId,
        });
        Assert.Equal(ServerErrors.Refused, reply.error.code);
        // A refused report does not count as a play.
        Assert.Equal(0, Player.battle.play_count);
    }

    /// <summary>
    /// Without a raid the same threshold holds: a contribution of 319 does no damage, and 320 does
    /// 320.
    /// </summary>
    [Theory]
    [InlineData(319999, 0)]
    [InlineData(320000, 320)]
    public void ACountryAttackHitsWithAContributionOf320(int score, int damage) =>
        Assert.Equal(damage, Battle(score).contribute_damage);
}
