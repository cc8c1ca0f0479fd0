using PuzzleBattle.ContentTool;

namespace PuzzleBattle.Game.Tests.data.master;

/// <summary>The sample content is what the local server serves: its tables must agree with one another.</summary>
public class SampleMasterDataTests
{
    [Fact]
    public void UnitsSkillsAndCountriesAgree()
    {
        using var fixture = new MasterFixture().WithSample().Initialized();
        var m = fixture.Manager;

        Assert.Equal([1, 2, 3, 4], m.MasterUnitCountryDataDictionary!.Keys);
        Assert.All(GameSettings.RandomUnitList, id => Assert.NotNull(m.GetMasterUnitData(id)));
        Assert.All(m.MasterUnitDataDictionary!.Values, unit =>
        {
            Assert.NotNull(unit.GetMasterCountry());
            Assert.Equal(unit.id / 10000000, unit.master_country_id);
            Assert.Contains(unit.max_level, new[] { 88, 99 });
            var skill = unit.GetMasterSkill();
            Assert.NotNull(skill);
            Assert.NotEmpty(skill.GetCondition()!.count_lv); // a condition's count is its first element
            Assert.NotNull(skill.GetSkillIcon());
            Assert.All(skill.effect_id.TakeWhile(e => e != 0), e => Assert.Equal(9, m.GetMasterSkillEffectData(e)!.level.Length));
        });

        // Skills of several kinds: every timing and more than one effect kind.
        Assert.Equal(
            [MasterSkillTiming.Passive, MasterSkillTiming.CycleDelete, MasterSkillTiming.Delete, MasterSkillTiming.Active],
            m.MasterSkillConditionDataDictionary!.Values.Select(c => (MasterSkillTiming)c.skill_timing).Distinct().Order());
        Assert.True(m.MasterSkillEffectDataDictionary!.Values.Select(e => e.effect_id).Distinct().Count() >= 8);
    }

    [Fact]
    public void LevelTablesStartAtZeroAndRise()
    {
        using var fixture = new MasterFixture().WithSample().Initialized();
        var m = fixture.Manager;

        AssertCurve(m.MasterUnitLevelExpDataDictionary!.Values.Select(r => (r.id, r.exp)), top: 99);
        AssertCurve(m.MasterUnitSkillLevelExpDataDictionary!.Values.Select(r => (r.id, r.exp)), top: 9);
        AssertCurve(m.MasterPlayerLevelExpDataDataDictionary!.Values.Select(r => (r.id, r.exp)), top: null);
        AssertCurve(m.MasterUnitScoreLevelExpDataDataDictionary!.Values.Select(r => (r.id, r.exp)), top: null);

        static void AssertCurve(IEnumerable<(int Id, int Exp)> rows, int? top)
        {
            var list = rows.ToList();
            Assert.Equal((1, 0), list[0]);
            Assert.Equal(Enumerable.Range(1, list.Count), list.Select(r => r.Id));
            Assert.All(list.Zip(list.Skip(1)), pair => Assert.True(pair.Second.Exp > pair.First.Exp));
            if (top is not null)
            {
                Assert.Equal(top, list[^1].Id);
            }
        }
    }

    [Fact]
    public void ItemsCitiesMissionsAndRaidsAgree()
    {
        using var fixture = new MasterFixture().WithSample().Initialized();
        var m = fixture.Manager;

        Assert.Equal([1, 2, 6], new[] { 1001, 1002, 1003 }.Select(id => m.GetMasterItemData(id)!.type));
        Assert.True(m.GetMasterItemData(2001)!.IsCrystal());

        var catalogue = new PuzzleBattle.Server.MasterFiles().LoginMasterData("").db_data;
        var cities = catalogue.mst_city_list.ToDictionary(c => c.id);
        Assert.All(cities.Values, city => Assert.True(city.next_city_id == 0 || cities.ContainsKey(city.next_city_id)));
        Assert.All(m.MasterCityBuildingDataDictionary!.Values, building =>
        {
            Assert.True(cities.ContainsKey(building.city_id));
            Assert.True(building.raid_boss_id == 0 || cities[building.city_id].event_flg == 2, $"raid building {building.id} outside a raid city");
            Assert.NotNull(building.GetSprite());
            Assert.NotEmpty(building.mission_id);
            Assert.All(Enumerable.Range(0, building.mission_id.Length), i => Assert.NotNull(building.GetMissionId(i)));
            Assert.True(building.raid_boss_id == 0 || m.GetMasterRaidData(building.raid_boss_id) is not null);
        });
        Assert.All(m.MasterMissionDataDictionary!.Values, mission =>
        {
            Assert.NotNull(m.GetMasterMissionTextDataData(mission.condition_id));
            Assert.True(mission.reward_type == 1 ? m.GetMasterItemData(mission.reward_id) is not null : m.GetMasterUnitData(mission.reward_id) is not null);

            // The conditions that name a country or a sex in their description name one that exists.
            if (mission.condition_id is 5 or 6 or 9 or 10)
            {
                Assert.NotNull(m.GetMasterUnitCountryData(mission.secondary_value));
            }
            else if (mission.condition_id is 7 or 8 or 11 or 12)
            {
                Assert.Contains(m.MasterUnitDataDictionary!.Values, unit => unit.sex == mission.secondary_value);
            }
        });

        // Every gacha offers one draw and ten draws under its one id.
        Assert.All(catalogue.mst_gacha_list.GroupBy(g => g.id), gacha => Assert.Equal([1, 10], gacha.Select(g => g.count).Order()));
        Assert.All(m.MasterRaidDataDictionary!.Values, raid => Assert.NotNull(m.GetMasterUnitData(raid.unit_id)));
        Assert.Equal(Enumerable.Range(1, 18), m.MasterMissionTextDataDataDictionary!.Keys);
    }

    [Fact]
    public void EveryTextIdTheTablesNameIsInTheTextSources()
    {
        using var fixture = new MasterFixture().WithSample().Initialized();
        var m = fixture.Manager;
        var catalogue = new PuzzleBattle.Server.MasterFiles().LoginMasterData("").db_data;

        static HashSet<int> TextIds(string table) =>
            Newtonsoft.Json.Linq.JArray.Parse(File.ReadAllText(Path.Combine(ContentFolders.Bundles, "Text", table + ".json"))).Select(r => (int)r["id"]!).ToHashSet();

        var named = new (string Table, IEnumerable<int> Ids)[]
        {
            (TextMasterDataManager.BuildingNameData, m.MasterCityBuildingDataDictionary!.Values.Select(b => b.name_id)),
            (TextMasterDataManager.SkillData, m.MasterSkillDataDictionary!.Values.Select(s => s.description_text_id)),
            (TextMasterDataManager.SpriteData, m.MasterUnitCountryDataDictionary!.Values.SelectMany(c => new[] { c.frame_sprite_id, c.status_frame_sprite_id, c.reward_frame_sprite_id })),
            (TextMasterDataManager.MissionName, m.MasterMissionDataDictionary!.Values.Select(r => r.condition_id)),
            (TextMasterDataManager.UnitSexData, m.MasterUnitDataDictionary!.Values.Select(u => u.sex)),
            (TextMasterDataManager.CityNameData, catalogue.mst_city_list.Where(c => c.event_flg == 0).Select(c => c.city_name_id)),
            (TextMasterDataManager.CityEventNameData, catalogue.mst_city_list.Where(c => c.event_flg != 0).Select(c => c.city_name_id)),
            (TextMasterDataManager.GachaName, catalogue.mst_gacha_list.Select(g => g.id)),
        };

        Assert.All(named, n => Assert.Empty(n.Ids.Except(TextIds(n.Table))));
    }

    [Fact]
    public void TheServersNewPlayerOwnsKnownUnitsAndItsDecksNameThem()
    {
        using var fixture = new MasterFixture().WithSample().Initialized();
        var player = PuzzleBattle.Server.SampleContent.NewPlayer(1, new DateTime(2026, 1, 1));
        var owned = player.unit_list.Select(u => u.unit_id).ToHashSet();

        Assert.All(owned, id => Assert.NotNull(fixture.Manager.GetMasterUnitData(id)));
        Assert.All(player.item_list, item => Assert.NotNull(fixture.Manager.GetMasterItemData(item.item_id)));
        Assert.All(player.present_list, present => Assert.NotEqual(string.Empty, present.GetItemName()));
        Assert.All(player.unit_deck.deck_list, deck =>
        {
            Assert.Equal(GameSettings.DeckCapacity, deck.deck_set_list.Length);
            Assert.All(deck.deck_set_list.Where(id => id != 0), id => Assert.Contains(id, owned));
        });
    }

    [Fact]
    public void TheToolRefusesMisspeltFieldsAndRepeatedIds()
    {
        var source = Directory.CreateTempSubdirectory("master-source-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(source, "mst_item.json"), """[{"id":1,"typo":2}]""");
            Assert.Contains("typo", Assert.Throws<InvalidDataException>(() => MasterFileWriter.Build(source)).Message);

            File.WriteAllText(Path.Combine(source, "mst_item.json"), """[{"id":1},{"id":1}]""");
            Assert.Contains("two rows with id 1", Assert.Throws<InvalidDataException>(() => MasterFileWriter.Build(source)).Message);

            File.WriteAllText(Path.Combine(source, "mst_item.json"), "[]");
            File.WriteAllText(Path.Combine(source, "mst_nothing.json"), "[]");
            Assert.Contains("mst_nothing", Assert.Throws<InvalidDataException>(() => MasterFileWriter.Build(source)).Message);
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }

    [Fact]
    public void OnlyTheChangedFileGetsANewHash()
    {
        var source = Directory.CreateTempSubdirectory("master-source-").FullName;
        try
        {
            var rows = Enumerable.Range(1, 5).Select(i => $$"""{"id":{{i}},"name":"n{{i}}"}""").ToList();
            File.WriteAllText(Path.Combine(source, "mst_item.json"), "[" + string.Join(",", rows) + "]");
            var before = MasterFileWriter.Build(source, rowsPerFile: 2).Single();

            rows[2] = """{"id":3,"name":"changed"}""";
            File.WriteAllText(Path.Combine(source, "mst_item.json"), "[" + string.Join(",", rows) + "]");
            var after = MasterFileWriter.Build(source, rowsPerFile: 2).Single();

            Assert.Equal(["mst_item_0.txt", "mst_item_1.txt", "mst_item_2.txt"], after.Files.Select(f => f.FileName));
            Assert.Equal([true, false, true], before.Hashes.Zip(after.Hashes, (a, b) => a == b));
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }
}
