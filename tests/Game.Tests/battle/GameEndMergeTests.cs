/*
 * Checks what GameEndMerge.Apply does to the signed-in player's model when a battle's end reply
 * arrives. One test plays a start and an end against a running local server and adds records to
 * the real reply; the others build their replies by hand. The user model and the mission store are
 * shared singletons, so the constructor logs in a newly registered player, empties the collected
 * lists and initializes both before the test body runs.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Determinism;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.battle;

public sealed class GameEndMergeTests : IDisposable
{
    private readonly MasterFixture _master = new MasterFixture().WithSample().Initialized();
    private readonly LocalGameServer _server = new();
    private readonly WireClient _client;
    private readonly UserDataManager _model = UserDataManager.Instance;

    public GameEndMergeTests()
    {
        _server.Start();
        _client = new WireClient(_server);
        // The login response has to be stored before Initialize, since the deck and the response's
        // unit list refer to the same unit records.
        _model.loginResponse = _client.RegisterAndLogin();
        // Apply adds to these four lists, and the model outlives a test; leftovers would break the
        // checks for a single entry.
        _model.getPresentList.Clear();
        _model.getContributePresentList.Clear();
        _model.getRaidBossPresentList.Clear();
        _model.getTreasureList.Clear();
        _model.Initialize();
        MissionManager.Instance.Initialize();
    }

    private APILoginData.UserData User => _model.loginResponse!.user_data;

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _master.Dispose();
    }

    /// <summary>
    /// Plays one battle on the server and returns its reply without merging it. The start call
    /// comes first because the end report must name the play_id it hands out.
    /// </summary>
    private APIGameEndData.ResponseData PlayOnServer(int score, params (int Unit, int Exp)[] units)
    {
        var start = _client.Post("game/start", new APIGameStartData.RequestData()).Read<APIGameStartData.ResponseData>();
        return _client.Post("game/end", new APIGameEndData.RequestData
        {
            play_id = start.play_id,
            game_score = score,
            coin_count = 101,
            unit_exp_list = units.Select(u => new APIGameEndData.UnitExpList { unit_id = u.Unit, exp = u.Exp }).ToArray(),
        }).Read<APIGameEndData.ResponseData>();
    }

    /// <summary>
    /// Builds a present whose num equals its number, so the presents added by a test can be told
    /// from the server's own by either field.
    /// </summary>
    private static APIGameEndData.PresentList Present(int no, int rewardType) => new()
    {
        present_no = no,
        present_type = 1,
        present_id = 1001,
        num = no,
        description = "報酬" + no,
        reward_type = rewardType,
        present_at = "2026-12-18 12:00:00",
        present_end_at = "2027-01-18 12:00:00",
    };

    [Fact]
    public void ReplyReachesTheModelTheDeckAndThePresentListsByRewardType()
    {
        var deckUnit = _model.deck[0].deckUnitData[0];
        // Kept to prove later that the merge writes into this very object.
        var record = deckUnit.unitData;
        var reply = PlayOnServer(3_000_000, (record.unit_id, 25));
        // One added present per reward type: 2 goes to the contribution list and 3 to the raid
        // boss list, while 0 and 4 reach none of the three present lists.
        reply.present_list = [.. reply.present_list, Present(50, 2), Present(51, 3), Present(52, 0), Present(53, 4)];
        reply.treasure_list = [new() { id = 9, number = 2, open_date_time = "2026-12-18 15:00:00" }];
        reply.city_list = [new() { build_id = 101, building_level = 2, building_clear = 1 }];
        var gain = new Dictionary<int, int>();

        // The second argument is the coins to credit, the same 101 that PlayOnServer reported. The
        // dictionary goes in empty and Apply fills it with the experience credited per unit.
        GameEndMerge.Apply(reply, 101, gain);

        Assert.Equal((5, 310, 1000 + 101, 4), (User.user_info.level, User.user_info.exp, User.user_info.silver_num, User.user_info.stamina));
        // 25 erased icons, credited at the deck's experience rate of 11000.
        Assert.Equal(new Dictionary<int, int> { [record.unit_id] = 27 }, gain);
        // The deck must keep its record: a replaced object would leave the deck and the unit list
        // showing different experience.
        Assert.Same(record, deckUnit.unitData);
        Assert.Equal((27, 2), (record.exp, record.unit_level));
        Assert.Same(record, Array.Find(User.unit_list, u => u.unit_id == record.unit_id));
        // This is the server's own present for the level gained; its num of 1 rules out the added
        // 52 and 53.
        var levelUp = Assert.Single(_model.getPresentList);
        Assert.Equal((1001, 1, GameEndpoints.LevelUpPresentText), (levelUp.present_id, levelUp.num, levelUp.description));
        // Compared with a filter over the whole reply rather than with 50 alone, so presents of
        // type 2 from the server count too, in the reply's order.
        Assert.Equal(reply.present_list.Where(p => p.reward_type == 2).Select(p => p.present_no), _model.getContributePresentList.Select(p => p.present_no));
        Assert.Equal(50, _model.getContributePresentList[^1].present_no);
        var raid = Assert.Single(_model.getRaidBossPresentList);
        Assert.Equal((51, 1, 1001, 51, "報酬51", "2026-12-18 12:00:00", "2027-01-18 12:00:00"),
            (raid.present_no, raid.present_type, raid.present_id, raid.num, raid.description, raid.present_at, raid.present_end_at));
        var box = Assert.Single(_model.getTreasureList);
        Assert.Equal((9, 2, "2026-12-18 15:00:00", false), (box.id, box.number, box.open_date_time, box.set_flag));
        Assert.Contains(User.city_list, c => (c.build_id, c.building_level, c.building_clear) == (101, 2, 1));
    }

    [Fact]
    public void FullStaminaRestartsItsClockAndAClearedOrderIsDropped()
    {
        var host = Host.Current!;
        // A clock that stands still lets the written time be compared to the second.
        var clock = new ManualLocalClock(new DateTime(2026, 12, 18, 9, 30, 15), followsFrames: false);
        host.LocalClock = clock;
        User.order_mission = 1003;
        User.user_info.stamina_max_recover_time = "2026-12-18 10:00:00";
        // Stamina 5 is the full value here, and a mission_order of 0 means that no order is left.
        var reply = new APIGameEndData.ResponseData { level = 2, exp = 40, stamina = 5, mission_order = 0, raid_boss_drop_probability = 30 };

        GameEndMerge.Apply(reply, 0, new Dictionary<int, int>());

        // The current local time replaces the stored 10:00:00.
        Assert.Equal("2026-12-18 09:30:15", User.user_info.stamina_max_recover_time);
        Assert.Equal(0, User.order_mission);
        // Apply also posts the reply itself, not a copy, for later readers.
        Assert.Same(reply, DataMessenger.GetMessage<APIGameEndData.ResponseData>());
    }

    [Fact]
    public void OnlyOrderedMissionsTakeTheReplyRecords()
    {
        var ordered = new APILoginData.MissionList { city_id = 1, build_id = 101, mission_id = 7, progress = 1 };
        var other = new APILoginData.MissionList { city_id = 1, build_id = 102, mission_id = 8, progress = 1 };
        User.mission_list = [ordered, other];
        User.order_mission = 101;
        var store = MissionManager.Instance;
        // The store and the model share one list, and the ordered mission is one object in both,
        // so a merge has to show through either.
        store.missions = User.mission_list;
        store.currentMissions = [ordered];
        // The reply carries progress for both missions, but the order 101 matches the build_id of
        // the first alone.
        var reply = new APIGameEndData.ResponseData
        {
            mission_order = 101,
            mission_list =
            [
                new() { city_id = 1, build_id = 101, mission_id = 7, achieved = 1, progress = 5, event_progress = 2, achieved_at = "2026-12-18 12:00:00" },
                new() { city_id = 1, build_id = 102, mission_id = 8, progress = 9 },
            ],
        };

        GameEndMerge.Apply(reply, 0, new Dictionary<int, int>());

        var merged = store.currentMissions![0];
        Assert.Equal((1, 5, 2, "2026-12-18 12:00:00"), (merged.achieved, merged.progress, merged.event_progress, merged.achieved_at));
        // Still one object, so the mission store and the user data cannot drift apart.
        Assert.Same(merged, User.mission_list[0]);
        // The mission that was not ordered keeps its 1; the reply's 9 is ignored.
        Assert.Equal(1, User.mission_list[1].progress);
        Assert.Equal(101, User.order_mission);
    }
}
