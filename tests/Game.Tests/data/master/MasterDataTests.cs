/*
 * Checks how master tables are read from their stored files, keyed by id and looked up, and what
 * happens to files that are missing or broken. A MasterFixture collects rows per table name and
 * file index, and Initialized loads them into the manager; tests that expect a failure call
 * MasterDataInitialize themselves. A table may be split over files such as mst_item_0.txt and
 * mst_item_1.txt, which are read in index order. The remaining tests cover the helpers on single
 * rows, some of which need loaded tables to follow an id to another row.
 */
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.Tests.data.master;

public class MasterDataTests
{
    [Fact]
    public void SampleTablesLoadAndLookUpById()
    {
        using var fixture = new MasterFixture().WithSample().Initialized();
        var manager = fixture.Manager;

        var unit = manager.GetMasterUnitData(10000010);
        Assert.NotNull(unit);
        Assert.Equal("ハヤテ", unit.name);
        // Lookups return the loaded row itself, so the row's helper and the manager must give the
        // same object.
        Assert.Same(manager.GetMasterSkillData(unit.master_skill_id), unit.GetMasterSkill());
        Assert.Same(manager.GetMasterUnitCountryData(1), unit.GetMasterCountry());
        Assert.Null(manager.GetMasterUnitData(12345678));
        // Id 0 has no row, so a reference of 0 gives null like an unknown id.
        Assert.Null(manager.GetMasterItemData(0));

        // Every table the manager loads is filled and keyed.
        Assert.All(
            new[]
            {
                manager.MasterCityBuildingDataDictionary!.Count, manager.MasterCityBuildingSpriteDataDictionary!.Count,
                manager.MasterMissionDataDictionary!.Count, manager.MasterSkillConditionDataDictionary!.Count,
                manager.MasterSkillDataDictionary!.Count, manager.MasterSkillEffectDataDictionary!.Count,
                manager.MasterSkillIconDataDictionary!.Count, manager.MasterUnitCountryDataDictionary!.Count,
                manager.MasterUnitDataDictionary!.Count, manager.MasterUnitLevelExpDataDictionary!.Count,
                manager.MasterUnitSkillLevelExpDataDictionary!.Count, manager.MasterShopMaxAmountDataDictionary!.Count,
                manager.MasterShopPurchaseDataDictionary!.Count, manager.MasterItemDataDictionary!.Count,
                manager.MasterPlayerLevelExpDataDataDictionary!.Count, manager.MasterMissionTextDataDataDictionary!.Count,
                manager.MasterUnitScoreLevelExpDataDataDictionary!.Count, manager.MasterRaidDataDictionary!.Count,
            },
            count => Assert.True(count > 0));
    }

    [Fact]
    public void SplitFilesLoadInFileOrderAndTheDictionaryKeepsIt()
    {
        using var fixture = new MasterFixture()
            .WithFile("mst_item", 0, Item(5), Item(3), Item(9))
            .WithFile("mst_item", 1, Item(1), Item(7))
            .Initialized();

        Assert.Equal([5, 3, 9, 1, 7], fixture.Manager.MasterItemDataObject.list.Select(r => r.id));
        // The keys are deliberately unsorted: the dictionary has to keep the order of reading and
        // not order by id.
        Assert.Equal([5, 3, 9, 1, 7], fixture.Manager.MasterItemDataDictionary!.Keys);
        // File 0 holds three rows, so index 3 is the first row of file 1, which has id 1.
        Assert.Same(fixture.Manager.MasterItemDataObject.list[3], fixture.Manager.GetMasterItemData(1));

        // The sample's longer tables come in several files and still read in order.
        using var sample = new MasterFixture().WithSample(rowsPerFile: 40).Initialized();
        // The table has 99 rows; at 40 per file that makes files of 40, 40 and 19.
        Assert.Equal(3, sample.Listed["mst_unit_level_exp"]);
        Assert.Equal(Enumerable.Range(1, 99), sample.Manager.MasterUnitLevelExpDataDictionary!.Keys);
    }

    [Fact]
    public void ReloadReplacesTablesWhileHeldRowsStayAlive()
    {
        using var fixture = new MasterFixture().WithFile("mst_item", 0, Item(1001, "old")).Initialized();
        var held = fixture.Manager.GetMasterItemData(1001)!;

        // The second load builds new row objects instead of overwriting the old ones, so a row
        // held by a caller keeps its name.
        fixture.WithFile("mst_item", 0, Item(1001, "new")).Initialized();

        Assert.Equal("new", fixture.Manager.GetMasterItemData(1001)!.name);
        Assert.Equal("old", held.name);
    }

    [Fact]
    public void LookupsBeforeLoadingAndUnlistedTablesGiveNothing()
    {
        using var fixture = new MasterFixture();
        // A table that was never loaded is null, and its lookup must answer null instead of
        // throwing.
        fixture.Manager.master_raid_data = null;
        Assert.Null(fixture.Manager.GetMasterRaidData(1));

        fixture.WithFile("mst_item", 0, Item(1001)).Initialized();
        // After a load, a table the login reply does not list is empty but not null, so callers
        // can go through it.
        Assert.Empty(fixture.Manager.MasterRaidDataDictionary!);
        Assert.Empty(fixture.Manager.MasterRaidDataObject.list);
    }

    [Fact]
    public void ATableListedWithoutFilesIsNeitherFetchedNorFilled()
    {
        using var fixture = new MasterFixture().WithFile("mst_item", 0, Item(1001));
        // The added entry has a name and no files. It must not lead to a download, nor make the
        // load fail.
        fixture.Login.master_data.db_data.file_list = [.. fixture.Login.master_data.db_data.file_list, new APILoginData.FileList { mst_name = "mst_raid" }];

        Assert.DoesNotContain(MasterDownloadPlan.Choose(fixture.Login.master_data.db_data), r => r.MstName == "mst_raid");
        fixture.Initialized();
        Assert.Empty(fixture.Manager.MasterRaidDataDictionary!);
    }

    [Fact]
    public void BuildingByCityAndPlaceIsTheFirstInFileOrder()
    {
        using var fixture = new MasterFixture()
            .WithFile(
                "mst_city_building",
                0,
                """{"id":30,"city_id":2,"position_type":1}""",
                """{"id":20,"city_id":1,"position_type":2}""",
                """{"id":10,"city_id":1,"position_type":2}""")
            .Initialized();

        // Two rows match city 1 and place 2. Row 20 stands before row 10 in the file and wins, so
        // neither the smallest id nor the last row decides.
        Assert.Equal(20, fixture.Manager.GetMasterCityBuildingData(1, 2)!.id);
        // City 2 exists, but only with place 1; both values have to match.
        Assert.Null(fixture.Manager.GetMasterCityBuildingData(2, 2));
    }

    [Fact]
    public void TwoRowsWithOneIdAreRefused()
    {
        // The two rows sit in different files, so ids must be unique over the whole table and not
        // just within a file.
        using var fixture = new MasterFixture().WithFile("mst_item", 0, Item(1001)).WithFile("mst_item", 1, Item(1001));

        var error = Assert.Throws<MasterDataException>(fixture.Manager.MasterDataInitialize);
        Assert.Contains("mst_item", error.Message);
        Assert.Contains("1001", error.Message);
    }

    [Fact]
    public void AMissingSplitFileLeavesTheTableWithTheRowsBeforeItAndIsFetchedAgain()
    {
        using var fixture = new MasterFixture()
            .WithFile("mst_item", 0, Item(1001))
            .WithFile("mst_item", 1, Item(1002))
            .WithFile("mst_item", 2, Item(1003));
        // The middle one of three files is removed, after the fixture has listed it.
        File.Delete(Path.Combine(fixture.Folder, "mst_item_1.txt"));
        // With this hash stored the file would count as up to date and would not be fetched.
        PlayerPrefsData.SetMasterTableHash("mst_item_1", "h1");
        using var log = EngineLog.Capture();

        fixture.Manager.MasterDataInitialize();

        // Reading stops at the gap: row 1003 is left out although its file is there, so the table
        // never has a hole in the middle.
        Assert.Equal(new[] { 1001 }, fixture.Manager.MasterItemDataDictionary!.Keys);
        Assert.True(log.Contains("mst_item_1.txt is missing", LogType.Error));
        // The same hash is asked for again, so true means that the stored one was dropped during
        // the load.
        Assert.True(PlayerPrefsData.IsMasterTableDownload("mst_item", "h1", 1));
    }

    /// <summary>
    /// The first text labels the case, and the test compares it with "not base64" to decide how to
    /// store the content, so that label must stay the same in both places.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "not base64", "%%%" },
        { "not json", "{\"json\":[{\"id\":1" },
        { "no row list", "{\"rows\":[]}" },
        { "empty row", "{\"json\":[null]}" },
        { "wrong field type", "{\"json\":[{\"id\":\"one\"}]}" },
        { "number beyond 64 bits", "{\"json\":[{\"id\":99999999999999999999}]}" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenStoredFileIsForgottenSoItIsFetchedAgain(string what, string stored)
    {
        using var fixture = new MasterFixture().WithFile("mst_item", 0, Item(1001)).WithFile("mst_item", 1, Item(1002));
        var path = Path.Combine(fixture.Folder, "mst_item_1.txt");
        // Only the first case is written raw. The others are encoded properly, so that they get
        // past decoding and fail at the JSON or at the rows.
        File.WriteAllText(path, what == "not base64" ? stored : ConnectCode.Encode(stored));

        PlayerPrefsData.SetMasterTableHash("mst_item_1", "h1");

        // A broken file stops the load with an exception, whereas a missing one is only logged.
        var error = Assert.Throws<MasterDataException>(fixture.Manager.MasterDataInitialize);

        Assert.Contains("mst_item_1.txt", error.Message);
        // Both the file and its hash have to go; if the hash stayed, the download check would take
        // the table for current.
        Assert.False(File.Exists(path), what);
        Assert.True(PlayerPrefsData.IsMasterTableDownload("mst_item", "h1", 1));
    }

    /// <summary>
    /// Table names arrive in the login reply and become file names, so separators, parent folders,
    /// drive prefixes and empty names are refused.
    /// </summary>
    [Theory]
    [InlineData("../evil")]
    [InlineData("a/b")]
    [InlineData("C:x")]
    [InlineData("")]
    public void OnlyPlainTableNamesBecomeFileNames(string mstName)
    {
        Assert.False(MasterFileStore.IsPlainName(mstName));
        Assert.Throws<MasterDataException>(() => MasterFileStore.FileName(mstName, 0));
        Assert.Equal("mst_unit_2.txt", MasterFileStore.FileName("mst_unit", 2));
    }

    [Fact]
    public void RowHelpersFollowTheirIds()
    {
        using var fixture = new MasterFixture().WithSample().Initialized();
        var manager = fixture.Manager;

        var skill = manager.GetMasterSkillData(8)!;
        Assert.Same(manager.GetMasterSkillConditionData(skill.condition_id), skill.GetCondition());
        // The argument is a position in the row's effect_id list and not an effect id, so 1 means
        // the second entry. GetMissionId below works the same way.
        Assert.Same(manager.GetMasterSkillEffectData(skill.effect_id[1]), skill.GetEffectId(1));
        Assert.Same(manager.GetMasterSkillIconData(skill.skill_icon_id), skill.GetSkillIcon());

        var building = manager.GetMasterCityBuildingData(101)!;
        Assert.Same(manager.GetMasterMissionData(building.mission_id[1]), building.GetMissionId(1));
        Assert.Same(manager.GetMasterCityBuildingSpriteData(building.sprite_id), building.GetSprite());

        // Each of the four countries answers true to exactly one of the questions.
        Assert.Equal(
            [(1, true, false, false, false), (2, false, true, false, false), (3, false, false, true, false), (4, false, false, false, true)],
            manager.MasterUnitCountryDataDictionary!.Values.Select(c => (c.id, c.IsGiCountry(), c.IsGoCountry(), c.IsShokuCountry(), c.IsOtherCountry())));
    }

    [Fact]
    public void RowTextsComeFromTheirTextTables()
    {
        using var fixture = new MasterFixture().WithSample().Initialized();
        // The lookup is static and shared with other tests, so it is put back in the finally block
        // even when an assertion fails.
        var previous = MasterTexts.Lookup;
        // Returns the request itself as text, which lets the assertions see both the table and the
        // text id that a row asked for.
        MasterTexts.Lookup = (table, id) => $"{table}:{id}";
        try
        {
            var unit = fixture.Manager.GetMasterUnitData(10000020)!;
            var country = unit.GetMasterCountry()!;

            Assert.Equal("master_text_building_name_data:101", fixture.Manager.GetMasterCityBuildingData(101)!.GetName());
            Assert.Equal($"master_text_skill_data:{unit.GetMasterSkill()!.description_text_id}", unit.GetSkillDescription());
            // The three sprites come from one text table and differ only in the id, so a mix-up of
            // the getters would show here.
            Assert.Equal(
                ["master_text_sprite_data:11", "master_text_sprite_data:21", "master_text_sprite_data:31"],
                [country.GetFrameSprite(), country.GetStatusFrameSprite(), country.GetRewardFrameSprite()]);
        }
        finally
        {
            MasterTexts.Lookup = previous;
        }
    }

    /// <summary>
    /// Type 7 belongs to no kind and must leave all six questions false.
    /// </summary>
    [Theory]
    [InlineData(1, "GachaTicket")]
    [InlineData(2, "SkillTicket")]
    [InlineData(3, "Crystal")]
    [InlineData(4, "Coin")]
    [InlineData(5, "Unit")]
    [InlineData(6, "LvUpTicket")]
    [InlineData(7, "")]
    public void ItemKindsByType(int type, string kind)
    {
        var item = new MasterItemData.Param { type = type };
        var kinds = new (string Name, bool Is)[]
        {
            ("GachaTicket", item.IsGachaTicket()), ("SkillTicket", item.IsSkillTicket()), ("Crystal", item.IsCrystal()),
            ("Coin", item.IsCoin()), ("Unit", item.IsUnit()), ("LvUpTicket", item.IsLvUpTicket()),
        };
        // Compares the full list of matching kinds, so a type that answers to two kinds fails as
        // well.
        Assert.Equal(kind == string.Empty ? [] : [kind], kinds.Where(k => k.Is).Select(k => k.Name));
    }

    /// <summary>
    /// Type 2 is neither coins nor a beginner pack, so one answer cannot be derived from the other.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    [InlineData(4, false, true)]
    public void ShopKindsByType(int shopType, bool coin, bool beginnerPack)
    {
        var product = new MasterShopPurchaseData.Param { shop_type = shopType };
        Assert.Equal((coin, beginnerPack), (product.IsShopCoin(), product.IsShopBeginnerPack()));
    }

    /// <summary>
    /// With two dollar signs single braces are plain JSON and double braces insert a value. The
    /// name goes in unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static string Item(int id, string name = "item") => $$"""{"id":{{id}},"type":1,"name":"{{name}}","icon_image_name":"i"}""";
}
