/*
 * Plays missions against a local server whose clock stands at noon of a fixed day: a building is
 * ordered, battles are started and ended, and rewards are received. Order, Receive and Battle send
 * the requests, and the tests compare the replies with the player's state inside the server,
 * reached through Player and User. That state is also written directly where playing up to a
 * situation would take long. A mission's record goes from open (achieved 0) through cleared (1) to
 * received (2), and a building's row follows once all its missions are received. Orders must come
 * before the battles meant to count for them.
 */
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

/// <summary>The local server's mission orders, receipts, raid lists and the missions a battle counts, over the wire.</summary>
public sealed class MissionEndpointTests : IDisposable
{
    /// <summary>
    /// Expected times such as achieved_at are written out from this value, and a later day is
    /// reached by adding to it.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 18, 12, 0, 0);

    private readonly LocalGameServer _server = new();
    private readonly WireClient _client;

    public MissionEndpointTests()
    {
        _server.Start();
        // Set before the player registers, so that everything from the registration on falls on
        // the test's day.
        _server.Clock.Set(Noon);
        _client = new WireClient(_server);
        _client.RegisterAndLogin();
    }

    /// <summary>
    /// Looked up by the client's id at each use. Writes through it, such as setting the stamina or
    /// adding a raid boss, reach the server because it is the server's own record.
    /// </summary>
    private PlayerState Player => _server.State.Find(int.Parse(_client.UserId, System.Globalization.CultureInfo.InvariantCulture))!;

    private APILoginData.UserData User => Player.user_data;

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Hands the reply back without looking at its error, so that refusals can be tested as well.
    /// </summary>
    private T Post<T>(string path, object record) where T : ResponseBase, new() => _client.Post(path, record).Read<T>();

    private APIMissionOrderData.ResponseData Order(int id) =>
        Post<APIMissionOrderData.ResponseData>("mission/order", new APIMissionOrderData.RequestData { order_id = id });

    private APIMissionReceiveData.ResponseData Receive(int city, int order) =>
        Post<APIMissionReceiveData.ResponseData>("mission/receive", new APIMissionReceiveData.RequestData { city_id = city, mission_order = order });

    private APIGameEndData.ResponseData Battle(int score = 0, int chain = 0, int fever = 0, int raidId = 0, int buildId = 0, APIGameEndData.UnitExpList[]? units = null)
    {
        // Put back before each battle, so a test may fight any number of them without running out.
        User.user_info.stamina = 5;
        var start = Post<APIGameStartData.ResponseData>("game/start", new APIGameStartData.RequestData());
        // The report has to carry the play_id that the start has just issued. Values left out stay
        // at zero or empty, which makes Battle() a battle that scores nothing yet still counts as
        // fought.
        var reply = Post<APIGameEndData.ResponseData>("game/end", new APIGameEndData.RequestData
        {
            play_id = start.play_id,
            game_score = score,
            chain_count = chain,
            fever_count = fever,
            attack_country = 1,
            boss_attack_raid_id = raidId,
            boss_attack_build_id = buildId,
            unit_exp_list = units ?? [],
        });
        // Checked here so that a refused battle shows up at once and not as a missing count later
        // on.
        Assert.Equal(0, reply.error.code);
        return reply;
    }

    /// <summary>
    /// Gives null when the player has no row for the building, in which case the caller's access to
    /// it throws.
    /// </summary>
    private APILoginData.CityList Row(int buildId) => Array.Find(User.city_list, c => c.build_id == buildId)!;

    [Fact]
    public void ANewPlayerHasTheFirstCityAndTheEventCitiesWithRowsForTheirBuildings()
    {
        Assert.Equal([1, 101, 201], User.release_city_info);
        // The pair is level 1 and not cleared.
        Assert.All(new[] { 100, 101, 105, 1011, 2011, 2012 }, id => Assert.Equal((1, 0), (Row(id).building_level, Row(id).building_clear)));
        // City ids and building ids are separate: city 201 is released and holds building 2011,
        // whereas building 201 belongs to city 2, which is still closed.
        Assert.DoesNotContain(User.city_list, c => c.build_id == 201);
    }

    [Fact]
    public void AnOrderMakesTheBuildingsMissionsOpenAndKeepsAnotherBuildingsRecords()
    {
        var first = Order(101);
        Assert.Equal(0, first.error.code);
        Assert.Equal([1, 2], first.mission_list.Select(m => m.mission_id));
        Assert.All(first.mission_list, m => Assert.Equal((1, 101, 0, 0), (m.city_id, m.build_id, m.achieved, m.progress)));
        Assert.Equal(101, User.order_mission);

        // A single battle of 3000 points is just enough for mission 1 of building 101, which gives
        // the record something to lose.
        Battle(score: 3000);
        Order(102);
        Assert.Equal(102, User.order_mission);
        Assert.Equal(1, Array.Find(User.mission_list, m => m.build_id == 101 && m.mission_id == 1)!.achieved);
        // Two records of building 101 and two of 102: the second order added to the list and did
        // not replace it.
        Assert.Equal(4, User.mission_list.Length);

        // Ordering the first again keeps its cleared record.
        Assert.Equal(1, Order(101).mission_list[0].achieved);
    }

    /// <summary>
    /// In order: an id no building has, a building of a city not yet released, and the castle of
    /// the first city while its other buildings are not cleared.
    /// </summary>
    [Theory]
    [InlineData(999, "建物が見つかりません")]
    [InlineData(201, "この街はまだ開放されていません")]
    [InlineData(100, "城はまだ開放されていません")]
    public void AnOrderOfABuildingThePlayerCannotOrderIsRefused(int id, string message)
    {
        var reply = Order(id);
        Assert.Equal(ServerErrors.Refused, reply.error.code);
        Assert.Equal(message, reply.error.message);
        // A refusal leaves the state untouched: no order in force and no records opened.
        Assert.Equal(0, User.order_mission);
        Assert.Empty(User.mission_list);
    }

    [Fact]
    public void BattlesCountTheOrderedMissionsAndClearThemAtTheirTarget()
    {
        Order(101); // 1: a score of 3000 in one battle; 2: five battles
        var low = Battle(score: 2500);
        // 2500 stays short of 3000 and is kept as progress, while the count of battles stands at 1
        // of 5.
        Assert.Equal([(2500, 0), (1, 0)], low.mission_list.Select(m => (m.progress, m.achieved)));

        for (var i = 0; i < 3; i++)
        {
            Battle(score: 100);
        }

        // The fifth battle: one before the loop, three in it and this one. Its 9000 points are
        // recorded as 3000, since progress stops at the target.
        var reply = Battle(score: 9000);
        Assert.Equal([(3000, 1), (5, 1)], reply.mission_list.Select(m => (m.progress, m.achieved)));
        // The time is the server clock's, which has not moved since the constructor set it.
        Assert.Equal("2026-12-18 12:00:00", reply.mission_list[0].achieved_at);

        // A cleared mission counts no further.
        Assert.Equal(5, Battle().mission_list[1].progress);
    }

    [Theory]
    [InlineData(102, 50)]   // icons erased in total (the units' experience), up to the target
    [InlineData(104, 10)]   // chains in one battle
    [InlineData(105, 1)]    // fevers in one battle
    public void EachKindOfMissionCountsItsPartOfTheReport(int building, int expected)
    {
        Order(building);
        // One report serves the three cases. The units' 30 + 25 = 55 is cut to the target of 50,
        // the chain of 12 to 10, and the one fever meets its target exactly.
        var reply = Battle(chain: 12, fever: 1, units: [new() { unit_id = 10000160, exp = 30 }, new() { unit_id = 20000020, exp = 25 }]);
        Assert.Equal((expected, 1), (reply.mission_list[0].progress, reply.mission_list[0].achieved));
    }

    // The city sent is the one the client shows, which need not be the building's.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ReceivingHandsOutTheRewardsAndClearsTheBuildingOnceAllItsMissionsAreDone(int city)
    {
        Order(101);
        Battle(score: 3000);
        var partial = Receive(city, 101);
        Assert.Equal(0, partial.error.code);
        // Mission 1 is cleared and mission 2 is not, so one reward is handed out and the
        // building's row is not yet part of the reply.
        Assert.Equal(1001, Assert.Single(partial.present_list).present_id);
        Assert.Empty(partial.city_list);
        // The value 2 marks the reward as received, which keeps a second receipt from giving it
        // out again.
        Assert.Equal(2, Array.Find(User.mission_list, m => m.mission_id == 1)!.achieved);

        // With the battle above these make five, the target of mission 2.
        for (var i = 0; i < 4; i++)
        {
            Battle();
        }

        var done = Receive(city, 101);
        Assert.Equal(1002, Assert.Single(done.present_list).present_id);
        var row = Assert.Single(done.city_list);
        // Clearing the building raises its level from 1 to 2 in the same step.
        Assert.Equal((101, 2, 1), (row.build_id, row.building_level, row.building_clear));
        Assert.Contains(User.present_list, p => p.present_id == 1002 && p.description == MissionEndpoints.PresentText);

        // Nothing is left to hand out.
        Assert.Empty(Receive(city, 101).present_list);
        // A cleared building takes no further order.
        Assert.Equal(ServerErrors.Refused, Order(101).error.code);
    }

    /// <summary>
    /// Building 101 is ordered in both cases. A receipt for order 0 or for building 102 therefore
    /// does not name the order in force.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "受諾中の任務ではありません")]
    [InlineData(1, 102, "受諾中の任務ではありません")]
    public void AReceiptOfMissionsNotOrderedIsRefused(int city, int order, string message)
    {
        Order(101);
        Battle(score: 3000);
        var reply = Receive(city, order);
        Assert.Equal((ServerErrors.Refused, message), (reply.error.code, reply.error.message));
        // The cleared mission stays at 1, so its reward can still be fetched with a proper
        // receipt.
        Assert.Equal(1, Array.Find(User.mission_list, m => m.mission_id == 1)!.achieved);
    }

    [Fact]
    public void ADailyBuildingClearedOneDayOpensAgainOnALaterDay()
    {
        Order(1011);
        // The record is set to cleared by hand, an hour before the server's noon, in place of the
        // battles it would take.
        var record = Array.Find(User.mission_list, m => m.build_id == 1011)!;
        (record.achieved, record.progress, record.achieved_at) = (1, 10, "2026-12-18 11:00:00");
        Assert.Equal(1, Assert.Single(Receive(101, 1011).city_list).building_clear);
        // Puts another order in force, so the refusal of 1011 comes while a different building is
        // the current one.
        Order(1012);
        Assert.Equal(ServerErrors.Refused, Order(1011).error.code);

        // The next day's login shows it open, and it can be ordered and played for again.
        _server.Clock.Set(Noon.AddDays(1));
        // This login falls on the next day. Both the building's row and its mission's achieved and
        // progress must be back at zero in its reply.
        var login = _client.Login();
        Assert.Equal(0, Array.Find(login.user_data.city_list, c => c.build_id == 1011)!.building_clear);
        Assert.Equal((0, 0), (login.user_data.mission_list.Single(m => m.build_id == 1011).achieved, login.user_data.mission_list.Single(m => m.build_id == 1011).progress));
        var again = Order(1011);
        Assert.Equal(0, again.error.code);
        Assert.Equal((11, 0), (Assert.Single(again.mission_list).mission_id, again.mission_list[0].achieved));
        Assert.Equal(1011, User.order_mission);
    }

    [Fact]
    public void ClearingTheCastleClearsTheCityAndReleasesTheNextOne()
    {
        // The castle can be ordered once the city's other five buildings are cleared. Setting
        // their rows directly saves the battles.
        foreach (var id in new[] { 101, 102, 103, 104, 105 })
        {
            Row(id).building_clear = 1;
        }

        Assert.Equal(0, Order(100).error.code); // three battles won
        for (var i = 0; i < 3; i++)
        {
            Battle();
        }

        var reply = Receive(1, 100);
        Assert.Equal(1003, Assert.Single(reply.present_list).present_id);
        // The next city is added at the end, behind the event cities.
        Assert.Equal([1, 101, 201, 2], User.release_city_info);
        Assert.Equal([1], User.clear_city_info);
        // Every row of the first city in the reply moves from 1 to 2 with the castle, while the
        // rows of the newly opened city come along at 0.
        Assert.All(reply.city_list.Where(c => c.build_id < 200), c => Assert.Equal(2, c.building_clear));
        Assert.Contains(reply.city_list, c => c.build_id == 209 && c.building_clear == 0);
        // The same building is refused as long as its city is closed, so this shows the release
        // taking effect.
        Assert.Equal(0, Order(201).error.code);
    }

    [Fact]
    public void TheRaidListHoldsTheCitysBossesWithTheirHitPoints()
    {
        // Only the second boss gets a stored state, beaten at 0 hit points. The first has none and
        // must be listed with its full 50000.
        Player.rewards.raid_bosses.Add(new RaidBossState { build_id = 2012, hp = 0 });
        var reply = Post<APIRaidData.ResponseData>("raid", new APIRaidData.RequestData { city_id = 201 });
        Assert.Equal([(2011, 1, 50000, 40000060), (2012, 2, 0, 30000500)], reply.raid_list.Select(r => (r.build_id, r.raid_id, r.hp, r.unit_id)));

        // City 1 is released, yet it is refused here just as the id 999 is.
        Assert.Equal(ServerErrors.Refused, Post<APIRaidData.ResponseData>("raid", new APIRaidData.RequestData { city_id = 1 }).error.code);
        Assert.Equal(ServerErrors.Refused, Post<APIRaidData.ResponseData>("raid", new APIRaidData.RequestData { city_id = 999 }).error.code);
    }

    [Fact]
    public void BeatingARaidBossCountsTheRaidMissionAndTheDamageShowsInTheRaidList()
    {
        Order(2012); // 28: two battles
        // Leaves this boss with 400 hit points, exactly what the next battle deals: a score of
        // 400000 gives 400 damage, a thousandth.
        Player.rewards.raid_bosses.Add(new RaidBossState { build_id = 2011, hp = 400 });
        Order(2011); // 12: beat a raid boss once
        Battle(score: 400000, raidId: 1, buildId: 2011);
        Assert.Equal(1, Array.Find(User.mission_list, m => m.mission_id == 12)!.achieved);

        Order(2012);
        var hit = Battle(score: 320000, raidId: 2, buildId: 2012);
        // 320000 points divided by 1000.
        Assert.Equal(320, hit.contribute_damage);
        var raid = Post<APIRaidData.ResponseData>("raid", new APIRaidData.RequestData { city_id = 201 });
        Assert.Equal(30000 - 320, raid.raid_list[1].hp);
        // Mission 28 stands at 1 although two battles were fought since it was first ordered: the
        // first of them came while building 2011 was the order in force and did not count here.
        Assert.Equal(1, hit.mission_list[0].progress);
    }
}
