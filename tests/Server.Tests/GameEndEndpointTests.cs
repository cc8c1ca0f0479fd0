/*
 * Plays battles through game/start and game/end on a local server and checks what the player is
 * charged and credited. A start spends a point of stamina and hands out a play id, and an end must
 * name that id to have its report applied. The base class supplies the logged-in client and a
 * server whose clock begins at Noon, so recovery times can be compared as exact strings. Some
 * tests change the player's units and deck directly in the server's state before they play,
 * because the credited amounts depend on the deck's skills.
 */
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

public sealed class GameEndEndpointTests : LoggedInServerTest
{
    private static readonly DateTime Noon = new(2026, 12, 18, 12, 0, 0);

    public GameEndEndpointTests()
        : base(Noon)
    {
    }

    private APIGameStartData.ResponseData Start() => _client.Post("game/start", new APIGameStartData.RequestData()).Read<APIGameStartData.ResponseData>();

    private APIGameEndData.ResponseData End(APIGameEndData.RequestData request) => _client.Post("game/end", request).Read<APIGameEndData.ResponseData>();

    /// <summary>
    /// Fills in the same 120 coins for each report, so the expected balances below start from 1000
    /// + 120. Units are optional, and without them the experience list is empty.
    /// </summary>
    private static APIGameEndData.RequestData Report(string playId, int score, params (int Unit, int Exp)[] units) => new()
    {
        play_id = playId,
        game_score = score,
        coin_count = 120,
        chain_count = 7,
        fever_count = 1,
        unit_exp_list = units.Select(u => new APIGameEndData.UnitExpList { unit_id = u.Unit, exp = u.Exp, skill_count = 1 }).ToArray(),
    };

    [Fact]
    public void StartSpendsStaminaUntilNoneIsLeftAndTimeBringsItBack()
    {
        var first = Start();
        var starts = new List<APIGameStartData.ResponseData> { first };
        for (var i = 0; i < 4; i++)
        {
            starts.Add(Start());
        }

        // The sixth start finds no stamina: five points were there and each start took one.
        var refused = _client.Post("game/start", new APIGameStartData.RequestData()).Read<ResponseBase>();
        // Waits just long enough for one point, which the next start spends at once, so that reply
        // shows 0 again.
        _server.Clock.Advance(TimeSpan.FromSeconds(GameEndpoints.StaminaRecoverSeconds));
        var afterWait = Start();

        Assert.Equal([4, 3, 2, 1, 0], starts.Select(s => s.stamina));
        // One missing point is back after five minutes; with five missing it takes twenty-five,
        // hence 12:25 after the last start.
        Assert.Equal("2026-12-18 12:05:00", first.stamina_max_recover_time);
        Assert.Equal("2026-12-18 12:25:00", starts[^1].stamina_max_recover_time);
        Assert.Equal(5, starts.Select(s => s.play_id).Distinct().Count());
        Assert.All(starts, s => Assert.Equal(32, s.play_id.Length));
        Assert.Equal(ServerErrors.Refused, refused.error.code);
        Assert.Equal(0, afterWait.stamina);
        // Five points are missing again, counted from 12:05, so the full time moves to 12:30.
        Assert.Equal("2026-12-18 12:30:00", afterWait.stamina_max_recover_time);
    }

    [Fact]
    public void EndAppliesTheReportOnceAndAnswersEveryField()
    {
        var start = Start();
        var report = Report(start.play_id, 123456, (10000160, 25), (20000020, 3));

        var reply = End(report);
        // The very same request object goes out again and must get the same answer, while a new
        // report for the finished play id is refused. The login then shows whether anything was
        // credited twice.
        var resent = _client.Post("game/end", report).Read<APIGameEndData.ResponseData>();
        var replayed = _client.Post("game/end", Report(start.play_id, 999999, (10000160, 25))).Read<ResponseBase>();
        var login = _client.Login().user_data;

        Assert.Equal(0, reply.error.code);
        Assert.True(reply.new_record_flag);
        Assert.False(reply.right_away_open_flag);
        Assert.Equal((1, 10 + 12), (reply.level, reply.exp));
        // A thousandth of the score, rounded down: 123,456 gives 123.
        Assert.Equal((123, 0, 0), (reply.contribute, reply.contribute_bonus, reply.contribute_damage));
        Assert.Equal(4, reply.stamina);
        // A rate of 11000 stands for 1.1 times: 25 becomes 27.5 and is cut to 27, and 3 becomes
        // 3.3 and is cut to 3.
        Assert.Equal([(10000160, 27, 2), (20000020, 3, 1)], reply.unit_list.Select(u => (u.unit_id, u.exp, u.unit_level))); // the deck's 11000
        // A contribution of 123 passes all three steps in one battle, so three presents come
        // together.
        Assert.Equal([(2, 2002), (2, 1001), (2, 2001)], reply.present_list.Select(p => (p.reward_type, p.present_id))); // contribution steps 10, 30, 100
        Assert.Equal(JsonRecord.Write(reply), JsonRecord.Write(resent));
        Assert.Equal(ServerErrors.Refused, replayed.error.code);
        // Coins, player experience and unit experience each show one credit, although three
        // reports were sent.
        Assert.Equal(1000 + 120, login.user_info.silver_num);
        Assert.Equal(22, login.user_info.exp);
        Assert.Equal(27, Array.Find(login.unit_list, u => u.unit_id == 10000160)!.exp);
    }

    /// <summary>
    /// Each 1000 adds a tenth, rounded down: 120 coins become 132 or, at 3000, 156, and 25
    /// experience becomes 27 or 32. Deck 2 is empty, so the last row gives the plain 120 and 25.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 132, 27)]  // the starting deck's third unit raises experience by 1000, a coin skill coins by 1000
    [InlineData(1, 9, 1, 132, 32)]  // at skill level 9 by 3000
    [InlineData(1, 1, 9, 156, 27)]
    [InlineData(2, 9, 9, 120, 25)]  // units outside the current deck raise nothing
    public void TheDecksSkillsRaiseTheCoinsAndExperienceCredited(int deckNo, int expSkill, int coinSkill, int coins, int exp)
    {
        // Looks the player up anew on each call, so the balance read after the battle is the
        // current one.
        PlayerState Player() => _server.State.Find(int.Parse(_client.UserId, System.Globalization.CultureInfo.InvariantCulture))!;
        var user = Player().user_data;
        user.unit_list = [.. user.unit_list, new APILoginData.UnitList { unit_id = 20000010, unit_level = 1, skill_level = coinSkill }];
        // Index 3 is the first free slot behind the three starting units.
        user.unit_deck.deck_list[0].deck_set_list[3] = 20000010;
        Array.Find(user.unit_list, u => u.unit_id == 30000030)!.skill_level = expSkill;
        user.user_info.deck_no = deckNo;

        var reply = End(Report(Start().play_id, 1000, (10000160, 25)));
        Assert.Equal(0, reply.error.code);
        Assert.Equal(1000 + coins, Player().user_data.user_info.silver_num);
        Assert.Equal(exp, Assert.Single(reply.unit_list).exp);
    }

    [Fact]
    public void RecordsLevelUpsAndContributionFollowTheScore()
    {
        // One high score lifts the player to level 5, and the low one after it must not count as a
        // record.
        var first = End(Report(Start().play_id, 3_000_000));
        var lower = End(Report(Start().play_id, 1000));
        var presents = _client.Login().user_data.present_list;

        Assert.True(first.new_record_flag);
        Assert.False(lower.new_record_flag);
        Assert.Equal(5, first.level);
        // Exactly one level-up present is expected, even though the player climbs several levels
        // in this one battle.
        var present = Assert.Single(first.present_list, p => p.reward_type == GameEndExtension.LevelUpRewardType);
        Assert.Equal((1, 1, 1001, 1, GameEndpoints.LevelUpPresentText), (present.reward_type, present.present_type, present.present_id, present.num, present.description));
        // Matching by present_no shows that the present in the reply is the one stored for the
        // player.
        Assert.Contains(presents, p => p.present_no == present.present_no && p.present_id == 1001);
    }

    [Theory]
    [InlineData(0, 5000, 0)]  // no unit of the deck raises it: the rate the report names is not credited
    [InlineData(1, 0, 5)]     // the other country's unit at skill level 1 raises it by 1000
    [InlineData(9, 5000, 15)] // at skill level 9 by 3000, whatever the report names
    public void TheContributionBonusComesFromTheDecksSkills(int skillLevel, int sentRate, int bonus)
    {
        // Level 0 means that the unit is not added at all, which leaves the starting deck without
        // a contribution skill.
        if (skillLevel > 0)
        {
            var user = _server.State.Find(int.Parse(_client.UserId, System.Globalization.CultureInfo.InvariantCulture))!.user_data;
            user.unit_list = [.. user.unit_list, new APILoginData.UnitList { unit_id = 40000010, unit_level = 1, skill_level = skillLevel }];
            user.unit_deck.deck_list[0].deck_set_list[3] = 40000010;
        }

        // A score of 50,000 gives 50 before the bonus; a tenth of it is 5 and three tenths are 15.
        // The rate sent along must make no difference.
        var reply = End(new APIGameEndData.RequestData { play_id = Start().play_id, game_score = 50_000, contribute_up = sentRate });

        Assert.Equal((50 + bonus, bonus), (reply.contribute, reply.contribute_bonus));
    }

    /// <summary>
    /// Each entry spoils one field of an otherwise good report, so the refusal can be laid to that
    /// field.
    /// </summary>
    public static TheoryData<string, Func<APIGameEndData.RequestData, APIGameEndData.RequestData>> Refusals => new()
    {
        { "wrong play id", r => { r.play_id = "not-this-one"; return r; } },
        { "negative score", r => { r.game_score = -1; return r; } },
        { "negative coins", r => { r.coin_count = -5; return r; } },
        { "unit not owned", r => { r.unit_exp_list = [new() { unit_id = 99999999, exp = 3 }]; return r; } },
        { "unit twice", r => { r.unit_exp_list = [new() { unit_id = 10000160, exp = 3 }, new() { unit_id = 10000160, exp = 3 }]; return r; } },
        { "negative unit exp", r => { r.unit_exp_list = [new() { unit_id = 10000160, exp = -3 }]; return r; } },
        { "no such country", r => { r.attack_country = 7; return r; } },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ImpossibleReportsAreRefusedAndChangeNothing(string why, Func<APIGameEndData.RequestData, APIGameEndData.RequestData> spoil)
    {
        var playId = Start().play_id;

        var refused = End(spoil(Report(playId, 5000, (10000160, 4))));
        // The same play id is still accepted, so a refused report does not use the battle up. The
        // 4 experience stay 4, as 4.4 is cut.
        var honest = End(Report(playId, 5000, (10000160, 4)));

        Assert.True(refused.error.code == ServerErrors.Refused, why);
        Assert.Equal(0, honest.error.code);
        Assert.Equal(4, Assert.Single(honest.unit_list).exp);
        Assert.Equal(1000 + 120, _client.Login().user_data.user_info.silver_num);
    }

    [Fact]
    public void EndWithoutStartOrWithoutLoginIsRefused()
    {
        // The player has started nothing, so an empty play id must not pass as a match for having
        // none.
        var withoutStart = End(Report("", 100));
        _client.AccessToken = "forged";
        var withoutLogin = End(Report("", 100));

        Assert.Equal(ServerErrors.Refused, withoutStart.error.code);
        Assert.Equal(ServerErrors.AuthFailed, withoutLogin.error.code);
    }
}
