/*
 * Sends real gacha and item requests from a registered player to the test server and compares the
 * replies with the server's own record of that player. The constructor registers, stores the
 * account's values in the preferences and logs in; after that a test changes _player directly to
 * set up balances and levels. Refusals are checked by writing the whole user data as JSON before
 * and after the call, so a change anywhere in it shows.
 */
using System.Globalization;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.units;

public sealed class GachaEndpointTests : IDisposable
{
    private readonly RequestHarness _h = new(TestCipherKeys.Settings);
    private readonly MasterFixture _master = new MasterFixture(withHost: false).WithSample().Initialized();
    /// <summary>
    /// The record held in the server's state, not a reply: what a test writes here is what the next
    /// request is judged by.
    /// </summary>
    private readonly PlayerState _player;

    public GachaEndpointTests()
    {
        // Registration comes first because its reply supplies the user id and table value stored
        // below. The login request carries neither in its data, so it is sent once the preferences
        // hold them.
        var registered = _h.SendAndWait(new APIRegister(new APIRegisterData.RequestData { nickname = "孔明" })).Successes.Single();
        PlayerPrefsData.UserId = registered.user_id.ToString(CultureInfo.InvariantCulture);
        PlayerPrefsData.TableAllocate = registered.table_allocate_value.ToString(CultureInfo.InvariantCulture);
        UserDataManager.Instance.loginResponse = _h.SendAndWait(new APILogin(new APILoginData.RequestData())).Successes.Single();
        _player = _h.Server.State.Find(registered.user_id)!;
    }

    public void Dispose()
    {
        _master.Dispose();
        _h.Dispose();
    }

    private RequestHarness.Outcome<APIGachaRollData.ResponseData> Roll(int gachaId, int count) =>
        _h.SendAndWait(new APIGachaRoll(new APIGachaRollData.RequestData { gacha_id = gachaId, count = count }));

    /// <summary>
    /// Array.Find gives null for a unit the player does not own, so callers pass ids of owned
    /// units.
    /// </summary>
    private APILoginData.UnitList Unit(int unitId) => Array.Find(_player.user_data.unit_list, u => u.unit_id == unitId)!;

    [Theory]
    [InlineData(9, 1)]
    [InlineData(1, 5)]
    [InlineData(0, 0)]
    public void AGachaOrCountTheCatalogueLacksIsRefused(int gachaId, int count)
    {
        var before = JsonRecord.Write(_player.user_data);
        Assert.Single(Roll(gachaId, count).Failures);
        Assert.Equal(before, JsonRecord.Write(_player.user_data));
    }

    [Fact]
    public void AFreeBalanceBelowZeroPaysNothingAndTheChargedCrystalsPayTheDraw()
    {
        (_player.user_data.user_info.free_num, _player.user_data.user_info.charge_num) = (-5, 400);
        var reply = Roll(3, 10).Successes.Single();
        // Ten draws cost 300 here: 400 charged crystals become 100, and the free balance stays at
        // -5 instead of adding to the price.
        Assert.Equal((-5, 100), (reply.crystal.free_num, reply.crystal.charge_num));
    }

    [Fact]
    public void AnOwnedUnitAtTheTopSkillLevelBecomesATicketPresent()
    {
        Unit(10000160).skill_level = 9;
        _player.user_data.user_info.silver_num = 1000;
        // Pinning fixes the next draw, so the owned unit at level 9 is certain to come up.
        _h.Server.GachaDraws.Pin(10000160);
        var reply = Roll(2, 1).Successes.Single();

        var drawn = reply.get_unit_list.Single();
        Assert.Equal((10000160, 1, 9), (drawn.unit_id, drawn.skill_level_max_flag, drawn.skill_level));
        var present = reply.present_list.Single();
        Assert.Equal((1, 1003, 1), (present.present_type, present.present_id, present.num));
        Assert.Equal(present.present_no, _player.user_data.present_list[0].present_no);
        // One draw of this gacha costs 1000 coins, the whole balance set above.
        Assert.Equal(0, reply.crystal.silver_num);
    }

    [Fact]
    public void TheSeededSourceDrawsOnlyUnitsOfThePoolAndTheListIsThePool()
    {
        // Far more than the five rolls cost, at 300 crystals for ten draws, so none of them fails
        // for lack of payment.
        _player.user_data.user_info.free_num = 100000;
        var pool = GachaEndpoints.PoolOf(3)!;
        for (var i = 0; i < 5; i++)
        {
            Assert.All(Roll(3, 10).Successes.Single().get_unit_list, u => Assert.Contains(pool.units, p => p.unit_id == u.unit_id));
        }

        var list = _h.SendAndWait(new APIGachaProbability(new APIGachaProbabilityData.RequestData { gacha_id = 3 })).Successes.Single();
        Assert.Equal(pool.units.Select(u => (u.unit_id, u.probability)), list.probability_list.Select(p => (p.unit_id, p.probability)));
        Assert.Equal(100.0, list.probability_list.Sum(p => p.probability), 9);
        Assert.Single(_h.SendAndWait(new APIGachaProbability(new APIGachaProbabilityData.RequestData { gacha_id = 42 })).Failures);
    }

    [Theory]
    [InlineData(1002, 2, 10000160)]
    [InlineData(1003, 1, 10000160)]
    [InlineData(1001, 1, 10000160)]
    [InlineData(1002, 1, 40000060)]
    public void ATicketUseTheServerCannotHonourChangesNothing(int itemId, int num, int unitId)
    {
        var before = JsonRecord.Write(_player.user_data);
        var outcome = _h.SendAndWait(new APIUserItemConsumption(new APIUserItemConsumptionData.RequestData { item_id = itemId, num = num, unit_id = unitId }));
        // This case needs two requests: the first succeeds and changes the player. The unit is
        // then put at level 88 and the snapshot taken again, so the final comparison covers the
        // refused second request alone.
        if (itemId == 1003 && num == 1)
        {
            // A good request that a unit at its top level refuses.
            Assert.Single(outcome.Successes);
            Unit(unitId).unit_level = 88;
            before = JsonRecord.Write(_player.user_data);
            outcome = _h.SendAndWait(new APIUserItemConsumption(new APIUserItemConsumptionData.RequestData { item_id = itemId, num = num, unit_id = unitId }));
        }

        Assert.Single(outcome.Failures);
        Assert.Equal(before, JsonRecord.Write(_player.user_data));
    }
}
