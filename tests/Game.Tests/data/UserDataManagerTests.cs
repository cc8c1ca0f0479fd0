/*
 * Checks how UserDataManager turns a login reply into the player's state and how later server
 * results are merged into it. The constructor loads the sample master tables, then parses
 * LoginJson afresh into the shared UserDataManager instance, so changes to the reply do not carry
 * over between tests. Tests about decks, the treasure box or the tutorial flag call Initialize
 * first; the setter tests work straight on the login records. A second class covers the helpers
 * that name and classify present and item rows.
 */
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.Tests.data;

public sealed class UserDataManagerTests : IDisposable
{
    /// <summary>
    /// Several entries are odd on purpose: city 1 occurs twice, deck 2 has a zero in its third
    /// slot, deck 3 is empty, and two treasures carry set_flag. The tests below depend on these and
    /// on the order of the lists.
    /// </summary>
    private const string LoginJson = """
        {
          "master_data": {"db_data": {"version": 7, "mst_city_list": [{"id": 1, "city_name_id": 11}, {"id": 2}, {"id": 1, "city_name_id": 99}]}},
          "user_data": {
            "user_info": {"tutorial_flg": 0, "deck_no": 1, "silver_num": 100, "free_num": 5},
            "login_info": {"access_token": "token-1"},
            "item_list": [{"item_id": 1001, "num": 10}],
            "unit_list": [
              {"unit_id": 10000010, "unit_level": 1, "exp": 0},
              {"unit_id": 10000020, "unit_level": 3, "exp": 70},
              {"unit_id": 20000010}, {"unit_id": 30000010}, {"unit_id": 30000020}, {"unit_id": 20000030}
            ],
            "unit_deck": {"deck_list": [
              {"deck_no": 1, "deck_set_list": [10000010, 10000020, 20000010, 30000010, 30000020, 20000030]},
              {"deck_no": 2, "deck_set_list": [10000020, 10000010, 0, 30000010, 0, 0]},
              {"deck_no": 3, "deck_set_list": [0, 0, 0, 0, 0, 0]}
            ]},
            "present_list": [{"present_no": 3}],
            "mission_list": [{"build_id": 101, "mission_id": 1, "progress": 1}, {"build_id": 101, "mission_id": 2}],
            "city_list": [{"build_id": 101, "building_level": 1}],
            "treasure_list": [{"id": 5, "set_flag": true}, {"id": 6}, {"id": 7, "set_flag": true}]
          }
        }
        """;

    private readonly MasterFixture master = new MasterFixture().WithSample().Initialized();
    private readonly UserDataManager model;

    public UserDataManagerTests()
    {
        model = UserDataManager.Instance;
        model.loginResponse = JsonRecord.Read<APILoginData.ResponseData>(LoginJson)!;
    }

    /// <summary>
    /// Goes through the manager on each use, so it shows arrays that a setter has replaced
    /// meanwhile.
    /// </summary>
    private APILoginData.UserData User => model.loginResponse!.user_data;

    public void Dispose() => master.Dispose();

    [Fact]
    public void DecksHoldTheVeryUnitRecordsAndEndAtTheFirstGap()
    {
        model.Initialize();

        Assert.Equal(3, model.deck.Length);
        Assert.Equal(User.unit_deck.deck_list[0].deck_set_list, model.deck[0].deckUnitData.Select(d => d.UnitData.unit_id));
        Assert.All(model.deck[0].deckUnitData, d => Assert.Same(Array.Find(User.unit_list, u => u.unit_id == d.unitData.unit_id), d.unitData));
        // Slot 3 is 0 and ends the deck, so 30000010 in slot 4 is left out.
        Assert.Equal([10000020, 10000010], model.deck[1].deckUnitData.Select(d => d.unitData.unit_id));
        Assert.Empty(model.deck[2].deckUnitData);
        // The units of deck 2 also stand in deck 1, yet a picture is queued once per unit.
        Assert.Equal(
            User.unit_list.Select(u => master.Manager.GetMasterUnitData(u.unit_id)!.asset_bundle_name),
            ResourcesManager.Instance.Loder.LoderDataList.Select(d => d.AssetBundleName)); // deck pictures start loading

        // A merge in place reaches every deck that holds the unit.
        model.SetUnitInfo(new APILoginData.UnitList { unit_id = 10000010, unit_level = 9, exp = 720 });
        Assert.Equal(9, model.deck[0].deckUnitData[0].unitData.unit_level);
        // Unit 10000010 is first in deck 1 and second in deck 2; both slots must point to one
        // record, or a level-up would show in only one deck.
        Assert.Same(model.deck[0].deckUnitData[0].unitData, model.deck[1].deckUnitData[1].unitData);
    }

    [Fact]
    public void DeckUnitsShareTheSkillRowsOfTheTables()
    {
        var unit = new APILoginData.UnitList { unit_id = 20000030 };
        var deckUnit = new DeckUnitData();
        deckUnit.Initialize(unit);

        var skill = master.Manager.GetMasterSkillData(master.Manager.GetMasterUnitData(20000030)!.master_skill_id)!;
        // The 0 in the middle ends the effects as it does a deck, so of 5, 0, 4 only effect 5
        // reaches the deck unit.
        Assert.Equal([5, 0, 4], skill.effect_id);
        Assert.Same(skill, deckUnit.masterSkillData);
        Assert.Same(master.Manager.GetMasterSkillConditionData(skill.condition_id), deckUnit.masterSkillConditionData);
        Assert.Same(master.Manager.GetMasterSkillEffectData(5), Assert.Single(deckUnit.masterSkillEffectdata));
    }

    [Fact]
    public void ADeckNamingAnUnknownUnitLosesOnlyThatSlot()
    {
        // Unlike a 0, an id the player does not own drops its own slot only, and 10000020 moves up
        // to second place.
        User.unit_deck.deck_list[0].deck_set_list = [10000010, 99999999, 10000020, 0, 0, 0];
        // This unit is owned, so it passes the first lookup and is dropped because the master
        // tables have no row for it.
        User.unit_list = [.. User.unit_list, new APILoginData.UnitList { unit_id = 88888888 }];
        User.unit_deck.deck_list[1].deck_set_list = [88888888, 10000010, 0, 0, 0, 0];
        using var log = EngineLog.Capture();

        model.Initialize();

        Assert.Equal([10000010, 10000020], model.deck[0].deckUnitData.Select(d => d.unitData.unit_id));
        Assert.Equal([10000010], model.deck[1].deckUnitData.Select(d => d.unitData.unit_id));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("99999999"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("88888888"));
    }

    [Fact]
    public void InitializeResetsTheTreasureBoxStateAndTheTutorialFlag()
    {
        var heard = new List<int>();
        model.OnChangeTreasureBoxId.Add(heard.Add);

        model.Initialize();

        // Treasures 5 and 7 are both flagged; the last one in the list wins.
        Assert.Equal(7, model.OpenTreasureBoxId);
        // Initialize sets the id without telling the handlers, and keeps them registered.
        Assert.Empty(heard);
        Assert.Single(model.OnChangeTreasureBoxId);
        // The flag is inverted: tutorial_flg 0 means the tutorial is still running.
        Assert.True(model.isTutorial);

        User.user_info.tutorial_flg = 1;
        User.treasure_list = [];
        model.Initialize();
        // With no treasure left the id must fall back to 0 and not keep the 7 of the first call.
        Assert.Equal(0, model.OpenTreasureBoxId);
        Assert.False(model.isTutorial);
    }

    [Fact]
    public void TreasureBoxHandlersHearTheNewValueBeforeItIsStored()
    {
        var seen = new List<(int Given, int Stored)>();
        model.OnChangeTreasureBoxId.Add(id => seen.Add((id, model.OpenTreasureBoxId)));

        model.OpenTreasureBoxId = 4;
        model.OpenTreasureBoxId = 9;

        // A handler can still read the old value from the manager: on the change to 9 it is given
        // 9 and finds 4 stored.
        Assert.Equal([(4, 0), (9, 4)], seen);
    }

    [Fact]
    public void ItemsAreSetNotAdded()
    {
        var owned = User.item_list[0];
        var before = User.item_list;

        // The number is the new balance, so 10 becomes 3 and not 13. A known item changes in its
        // record, and the array stays the same.
        model.SetItemInfo(1001, 3);
        Assert.Same(before, User.item_list);
        Assert.Equal(3, owned.num);

        model.SetItemInfo(1003, 2);
        // A new item needs a longer array, so code that held on to item_list from before no longer
        // sees the full list.
        Assert.NotSame(before, User.item_list);
        Assert.Equal([(1001, 3), (1003, 2)], User.item_list.Select(i => (i.item_id, i.num)));
    }

    [Fact]
    public void UnitsMergeInPlaceOrJoinTheList()
    {
        var owned = User.unit_list[1];
        // Owned units are updated field by field in the existing record, because decks hold
        // references to it.
        model.SetUnitInfo(new APILoginData.UnitList { unit_id = 10000020, unit_level = 4, skill_level = 2, exp = 120, skill_exp = 10, score = 50, is_new = 1 });
        Assert.Same(owned, User.unit_list[1]);
        Assert.Equal((4, 2, 120, 10, 50, 1), (owned.unit_level, owned.skill_level, owned.exp, owned.skill_exp, owned.score, owned.is_new));

        var drawn = new APILoginData.UnitList { unit_id = 40000060 };
        model.SetUnitInfo(drawn);
        // An unknown unit joins as the very object passed in, not as a copy, so the caller shares
        // it from then on.
        Assert.Same(drawn, User.unit_list[^1]);
        Assert.Equal(7, User.unit_list.Length);
    }

    [Fact]
    public void MissionsAreReplacedInPlaceAndNewOnesAppended()
    {
        var holder = User.mission_list;
        var old = holder[0];
        var known = new APILoginData.MissionList { build_id = 101, mission_id = 1, progress = 5 };
        var fresh = new APILoginData.MissionList { build_id = 102, mission_id = 3 };

        // The new mission is passed first to show that the input order does not matter: the known
        // one takes its old place and the new one goes to the end.
        model.SetMissionInfo([fresh, known]);

        Assert.Equal([known, User.mission_list[1], fresh], User.mission_list);
        Assert.Same(known, holder[0]); // the replacement shows in the old array; the appended one does not
        Assert.Equal(2, holder.Length);
        // Missions are swapped as whole records, unlike units, so a reference held from before
        // keeps its old progress.
        Assert.Equal(1, old.progress);

        var single = new APILoginData.MissionList { build_id = 101, mission_id = 2, achieved = 1 };
        // Both build_id and mission_id have to match; build 101 has two missions, and only the
        // second is replaced.
        model.SetMissionInfo(single);
        Assert.Same(single, User.mission_list[1]);
    }

    [Fact]
    public void NewPresentsComeFirst()
    {
        var a = new APILoginData.PresentList { present_no = 1 };
        var b = new APILoginData.PresentList { present_no = 2 };

        model.AddPresentList([a, b]);

        // The added presents keep their own order in front of the old one.
        Assert.Equal([1, 2, 3], User.present_list.Select(p => p.present_no));
        Assert.Same(a, User.present_list[0]);
    }

    [Fact]
    public void BuildingsAreReplacedOrAppended()
    {
        var known = new APILoginData.CityList { build_id = 101, building_level = 2 };
        var fresh = new APILoginData.CityList { build_id = 201, building_level = 1 };

        model.SetCityList([fresh, known]);

        // Matched by build_id, known buildings keep their place whatever the input order.
        Assert.Equal([known, fresh], User.city_list);
    }

    /// <summary>
    /// Type 1 sets an item, 2 the free crystals, 3 the coins, and 4 changes none of these. The 8 is
    /// the final balance, so the 10 items become 8 and not 18.
    /// </summary>
    [Theory]
    [InlineData(1, 1001, 8, 100, 5)]
    [InlineData(2, 0, 10, 100, 8)]
    [InlineData(3, 0, 10, 8, 5)]
    [InlineData(4, 0, 10, 100, 5)]
    public void RewardsSetTheirBalance(int type, int item, int itemCount, int coins, int crystals)
    {
        model.SetRewardInfo(item, type, 8);

        Assert.Equal(itemCount, User.item_list[0].num);
        Assert.Equal((coins, crystals), (User.user_info.silver_num, User.user_info.free_num));
    }

    [Fact]
    public void CitiesAndTheTokenComeFromTheLoginReply()
    {
        // City 1 is in the reply twice, and the first entry counts.
        Assert.Equal(11, model.GetMasterCityData(1)!.city_name_id);
        Assert.Null(model.GetMasterCityData(3));
        Assert.Equal("token-1", model.GetAccessToken());
        model.loginResponse = null;
        // Without a login reply the token is an empty string and not null.
        Assert.Equal(string.Empty, model.GetAccessToken());
    }
}

public sealed class LoginRecordExtensionTests : IDisposable
{
    private readonly MasterFixture master = new MasterFixture().WithSample().Initialized();

    public void Dispose() => master.Dispose();

    /// <summary>
    /// The type alone decides between item and unit; the id is used for the name. Unit 12345678 has
    /// no master row, so its name is empty while IsUnit stays true.
    /// </summary>
    [Theory]
    [InlineData(2, 10000010, "ハヤテ", false, true)]
    [InlineData(1, 1002, "スキルチケット", true, false)]
    [InlineData(3, 1002, "", false, false)]
    [InlineData(2, 12345678, "", false, true)]
    public void PresentsNameTheirUnitOrItem(int type, int id, string name, bool isItem, bool isUnit)
    {
        var present = new APILoginData.PresentList { present_type = type, present_id = id };

        Assert.Equal((name, isItem, isUnit), (present.GetItemName(), present.IsItem(), present.IsUnit()));
    }

    /// <summary>
    /// Ids 1001, 1002 and 1003 are the three ticket kinds; another id is none of them.
    /// </summary>
    [Theory]
    [InlineData(1001, true, false, false)]
    [InlineData(1002, false, true, false)]
    [InlineData(1003, false, false, true)]
    [InlineData(2001, false, false, false)]
    public void OwnedItemsByTheirFixedIds(int id, bool gacha, bool skill, bool level)
    {
        var item = new APILoginData.ItemList { item_id = id };

        Assert.Equal((gacha, skill, level), (item.IsGachaTicket(), item.IsSkillTicket(), item.IsLvUpTicket()));
        Assert.Equal((id, 4), (new APIUserResultData.ItemList { item_id = id, num = 4 }.ToLoginItem().item_id, 4));
    }
}
