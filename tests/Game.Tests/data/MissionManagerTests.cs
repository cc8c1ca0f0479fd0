/*
 * Checks how MissionManager derives the current city, building and missions from the user's login
 * data, and how mission records tie in with server replies and master rows. The constructor
 * installs a small hand-made user; a test then usually sets order_mission, calls Initialize and
 * inspects the result. Many checks compare references, because the store and the user model are
 * meant to share the same mission objects, so that a change made through one is seen through the
 * other. The remaining tests cover the texts and reward icons of master missions.
 */
namespace PuzzleBattle.Game.Tests.data;

public sealed class MissionManagerTests : IDisposable
{
    /// <summary>
    /// WithSample has to come first, as Initialized reads the files it writes.
    /// </summary>
    private readonly MasterFixture master = new MasterFixture().WithSample().Initialized();
    private readonly MissionManager store;

    public MissionManagerTests()
    {
        store = MissionManager.Instance;
        // Tests address these missions by position: building 101 owns entries 0 and 2, which are
        // not adjacent, and mission id 2 occurs at 2 and again at 4.
        master.Login.user_data = new APILoginData.UserData
        {
            clear_city_info = [1, 2, 3],
            mission_list =
            [
                Mission(101, 1), Mission(102, 3), Mission(101, 2), Mission(201, 6),
                Mission(202, 2), // the same mission id in another building
            ],
        };
    }

    private APILoginData.UserData User => master.Login.user_data;

    public void Dispose() => master.Dispose();

    [Fact]
    public void WithoutAnOrderTheCityFollowsTheClearedOnes()
    {
        store.Initialize();

        // Cities 1 to 3 are cleared and no order is set, so the current one is 4.
        Assert.Equal(4, store.currentCityId);
        Assert.Equal(0, store.currentBuildingId);
        // Without an order the missions and the cleared list are null, not empty; callers have to
        // tell the two apart.
        Assert.Null(store.currentMissions);
        Assert.Null(store.GetClearedMissionData());
        Assert.Null(store.GetMissionData(1));
        // The store holds the user's own list, not a copy.
        Assert.Same(User.mission_list, store.missions);
    }

    [Fact]
    public void AnOrderedBuildingHoldsExactlyItsMissionsInOrder()
    {
        User.order_mission = 201;
        // Achieved 1 marks a mission as cleared but not yet received, which is what
        // GetClearedMissionData selects.
        User.mission_list[3].achieved = 1;

        store.Initialize();

        // Building 201 lies in city 2, so the order takes precedence over the cleared cities,
        // which would give 4.
        Assert.Equal(2, store.currentCityId);
        Assert.Same(User.mission_list[3], Assert.Single(store.currentMissions!));
        Assert.Same(User.mission_list[3], Assert.Single(store.GetClearedMissionData()!));
        Assert.Same(User.mission_list[3], store.GetMissionData(6));
    }

    [Fact]
    public void AnOrderReplyMergedAndRecordedBecomesTheCurrentOrder()
    {
        store.Initialize();
        var reply = JsonRecord.Read<APIMissionOrderData.ResponseData>(
            """{"mission_list":[{"city_id":1,"build_id":101,"mission_id":1,"progress":0},{"city_id":1,"build_id":101,"mission_id":2}]}""")!;

        // The reply has its own mission type, so each entry is converted to the login type before
        // it enters the user model.
        UserDataManager.Instance.SetMissionInfo(reply.mission_list.Select(m => m.ToLoginMissionList()).ToArray());
        store.Initialize();
        // Makes 101 the order: it sets order_mission in the user data as well as the store's
        // building, city and missions.
        store.ReceiveMission(101);

        Assert.Equal(101, User.order_mission);
        Assert.Equal((101, 1), (store.currentBuildingId, store.currentCityId));
        Assert.Equal([1, 2], store.currentMissions!.Select(m => m.mission_id));
        Assert.All(store.currentMissions!, m => Assert.Contains(m, User.mission_list));
        // Empty rather than null now, since an order exists but none of its missions is cleared.
        Assert.Empty(store.GetClearedMissionData()!);
    }

    [Fact]
    public void BattleRecordsReplaceCurrentMissionsAndOnlyTheirOwnBuildingsEntry()
    {
        User.order_mission = 101;
        store.Initialize();
        // Same mission id as the record below but in building 202, so a match on the id alone
        // would overwrite it.
        var other = User.mission_list[4];
        var record = new APILoginData.MissionList { city_id = 1, build_id = 101, mission_id = 2, achieved = 1, progress = 5 };

        store.UpdateCurrentMissions([record]);

        // The record takes the old one's place in both lists: position 1 among the missions of
        // building 101, position 2 in the whole list.
        Assert.Same(record, store.currentMissions![1]);
        Assert.Same(record, User.mission_list[2]);
        Assert.Same(other, User.mission_list[4]);
        Assert.Same(record, Assert.Single(store.GetClearedMissionData()!));
    }

    [Fact]
    public void AReceivedMissionIsSeenByTheUserModel()
    {
        User.order_mission = 101;
        store.Initialize();
        var mission = store.currentMissions![1];
        mission.achieved = 1;

        // Changes the shared object itself: achieved goes from 1 to 2 and progress is set to 5,
        // although it was 0 before.
        mission.SetReceived();

        Assert.Equal((2, 5), (User.mission_list[2].achieved, User.mission_list[2].progress));
        Assert.True(User.mission_list[2].IsReceived());
        // A received mission has achieved 2 and so drops out of the cleared ones.
        Assert.Empty(store.GetClearedMissionData()!);
    }

    [Fact]
    public void AReceiveMergedIntoTheModelUpdatesTheMissionInPlaceAndReplacesTheBuilding()
    {
        User.order_mission = 101;
        var oldBuilding = new APILoginData.CityList { build_id = 101, building_level = 1 };
        User.city_list = [oldBuilding];
        User.present_list = [new APILoginData.PresentList { present_no = 1 }];
        store.Initialize();
        var mission = store.currentMissions![0];
        mission.achieved = 1;
        var reply = JsonRecord.Read<APIMissionReceiveData.ResponseData>(
            """{"present_list":[{"present_no":9,"present_type":1,"present_id":1001,"num":1}],"city_list":[{"build_id":101,"building_level":2}]}""")!;

        // Works on the record the store and the user share, so the mission needs no merging from
        // the reply, unlike the presents and the building.
        mission.SetReceived();
        UserDataManager.Instance.AddPresentList(reply.present_list.Select(p => p.ToLoginPresent()).ToArray());
        UserDataManager.Instance.SetCityList(reply.city_list.Select(c => c.ToCityList()).ToArray());

        Assert.Same(mission, User.mission_list[0]);
        // 3000 is what GetMaxProgress gives for mission 1, so receiving fills the progress up.
        Assert.Equal((2, 3000), (User.mission_list[0].achieved, User.mission_list[0].progress));
        Assert.Empty(store.GetClearedMissionData()!);
        // New presents go in front of the ones already held.
        Assert.Equal([9, 1], User.present_list.Select(p => p.present_no));
        Assert.Equal(2, Assert.Single(User.city_list).building_level);
        Assert.NotSame(oldBuilding, User.city_list[0]);
        Assert.Equal(1, oldBuilding.building_level); // a holder of the old building record does not see the new one
    }

    [Fact]
    public void ReceiveRepliesConvertIntoUserModelRecords()
    {
        var reply = JsonRecord.Read<APIMissionReceiveData.ResponseData>(
            """
            {"present_list":[{"present_no":4,"present_type":1,"present_id":1001,"num":2,"description":"d","present_at":"a","present_end_at":"e"}],
             "city_list":[{"build_id":101,"building_level":2,"building_clear":0}]}
            """)!;

        var present = reply.present_list[0].ToLoginPresent();
        var city = reply.city_list[0].ToCityList();
        // Called on the converted record to show that it is separate: the reply's building_clear
        // must still be 0 afterwards.
        city.SetAllCleared();

        Assert.IsNotType<APIMissionReceiveData.PresentList>(present);
        // Comparing the JSON of both checks all written fields at once, so a field lost in the
        // conversion shows up.
        Assert.Equal(JsonRecord.Write(reply.present_list[0]), JsonRecord.Write(present));
        Assert.Equal((101, 2, 1), (city.build_id, city.building_level, city.building_clear));
        Assert.Equal(0, reply.city_list[0].building_clear);
    }

    /// <summary>
    /// Conditions 1 and 17 are labelled "previous result"; the others tried, including 0 and -1,
    /// fall back to "progress".
    /// </summary>
    [Theory]
    [InlineData(1, "前回の成績")]
    [InlineData(2, "進捗")]
    [InlineData(17, "前回の成績")]
    [InlineData(18, "進捗")]
    [InlineData(0, "進捗")]
    [InlineData(-1, "進捗")]
    public void ProgressLabelsByCondition(int condition, string label)
    {
        Assert.Equal(label, new MasterMissionData.Param { condition_id = condition }.GetProgressString());
    }

    [Fact]
    public void DescriptionsFillTheTargetAndTheConditionsSubject()
    {
        var previous = MasterTexts.Lookup;
        // The stub knows a single text, "male" for sex 1. The country name expected below
        // therefore cannot come from this lookup.
        MasterTexts.Lookup = (table, id) => table == MasterTexts.UnitSex && id == 1 ? "男性" : string.Empty;
        try
        {
            var byCountry = new MasterMissionData.Param { condition_id = 9, primary_value = 5, secondary_value = 2 };
            var bySex = new MasterMissionData.Param { condition_id = 7, primary_value = 3, secondary_value = 1 };
            var plain = new MasterMissionData.Param { condition_id = 13, primary_value = 10, secondary_value = 4 };

            // The primary value fills the number, 5, and for this condition the secondary value 2
            // picks the country.
            Assert.Equal("1回のバトルで紅国のアイコンを5個消す", byCountry.GetReplacedDescription());
            Assert.Equal("1回のバトルで男性の武将を3人編成する", bySex.GetReplacedDescription());
            // Condition 13 has no subject, so its secondary value 4 appears nowhere in the text.
            Assert.Equal("1回のバトルでスキルを10回使う", plain.GetReplacedDescription());
            // A condition without a description gives an empty text instead of failing.
            Assert.Equal(string.Empty, new MasterMissionData.Param { condition_id = 99 }.GetReplacedDescription());
        }
        finally
        {
            // Lookup is static, so it is put back even when an assertion fails; otherwise later
            // tests would read the stub's texts.
            MasterTexts.Lookup = previous;
        }
    }

    [Theory]
    [InlineData(5, "Unit/10000330.dat")] // a unit reward: the unit's own bundle
    [InlineData(1, "Sprites/Item.dat")] // an item reward: the item sprites
    public void RewardIconsLoadFromTheirBundle(int missionId, string bundle)
    {
        master.Manager.GetMasterMissionData(missionId)!.LoadRewardIconSprite(_ => { });

        // The request is listed as soon as the call returns, so no frame has to run and the icon
        // callback can be empty.
        Assert.Equal([bundle], ResourcesManager.Instance.Loder.LoderDataList.Select(d => d.AssetBundleName));
    }

    [Fact]
    public void OtherRewardsLoadNoIcon()
    {
        // Type 3 is neither item nor unit: nothing may be queued, and the callback fails the test
        // if it is called.
        new MasterMissionData.Param { reward_type = 3, reward_id = 1001 }.LoadRewardIconSprite(_ => Assert.Fail("no icon"));

        Assert.Empty(ResourcesManager.Instance.Loder.LoderDataList);
    }

    [Fact]
    public void RecordsReachTheirMasterRows()
    {
        var mission = Mission(101, 1);

        Assert.Same(master.Manager.GetMasterCityBuildingData(101), mission.GetMasterBuildingData());
        Assert.Same(master.Manager.GetMasterMissionData(1), mission.GetMasterMissionData());
        // A record from the helper has achieved 0, which counts as not cleared.
        Assert.True(mission.IsNotClear());
        Assert.Equal((true, false, 3000), (mission.GetMasterMissionData()!.RewardIsItem(), mission.GetMasterMissionData()!.RewardIsUnit(), mission.GetMasterMissionData()!.GetMaxProgress()));
    }

    /// <summary>
    /// The city comes from integer division, so 101 gives city 1 and 202 gives city 2. Achieved and
    /// progress stay 0 until a test sets them.
    /// </summary>
    private static APILoginData.MissionList Mission(int building, int mission) =>
        new() { city_id = building / 100, build_id = building, mission_id = mission };
}
