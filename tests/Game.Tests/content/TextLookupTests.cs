/*
 * Checks how localized texts are found: by table and id through the text manager, in the column of
 * the device language, with Japanese as the fallback. Tests on the sample tables go through
 * Loaded, which installs the bundle, sets the language, initializes the manager and pumps the
 * loads to their end. The column rules are tested on a small hand-made table instead, which needs
 * no bundle.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.Tests.content;

public sealed class TextLookupTests : IDisposable
{
    private readonly BundleHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The language is set before the manager is reached, so the instance a test gets belongs to
    /// the language under test.
    /// </summary>
    private TextMasterDataManager Texts(SystemLanguage language)
    {
        AppDevice.Current.SystemLanguage = language;
        return TextMasterDataManager.Instance;
    }

    private TextMasterDataManager Loaded(SystemLanguage language)
    {
        _h.Install(TextMasterDataManager.AssetBundleName);
        var texts = Texts(language);
        texts.Initialize();
        // Initialize just starts the loads. Without this pump lookups would give empty text and a
        // warning, as a test below shows.
        _h.PumpLoads();
        return texts;
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, "プレミアムガチャ", "女性")]
    [InlineData(SystemLanguage.English, "Premium Gacha", "Female")]
    [InlineData(SystemLanguage.French, "プレミアムガチャ", "女性")]
    public void TheSampleTablesAnswerInTheDeviceLanguageOrJapanese(SystemLanguage language, string gacha, string sex)
    {
        var texts = Loaded(language);

        Assert.Equal(language, texts.Language);
        Assert.Equal(gacha, texts.GetMasterTextGachaNameText(1));
        Assert.Equal(sex, texts.GetMasterTextUnitSexDataText(2));
        // The sprite table holds a resource path, which is the same for the three languages tried.
        Assert.Equal("Image/Common/frame_country_1", texts.GetMasterTextSpriteDataText(11));
        Assert.All(TextMasterDataManager.TableNames, table => Assert.NotNull(_h.Manager.GetResources<MasterTextData>(TextMasterDataManager.AssetBundleName, table)));
    }

    [Fact]
    public void MasterRowsAndSelectorsReadThroughTheManager()
    {
        Loaded(SystemLanguage.English);
        // The row carries just the id of its name; GetName fetches the text through the shared
        // manager, so Loaded must have run.
        var building = new MasterCityBuildingData.Param { name_id = 101 };
        var selector = new PuzzleBattle.Engine.SceneObject("Label").AddComponent<MasterTextSelector>();
        selector.masterName = TextMasterDataManager.CityNameData;
        selector.id = 2;

        Assert.Equal("Castle", building.GetName());
        Assert.Equal("Crimson Fort", selector.GetString());
    }

    [Fact]
    public void CountryFramesAndItemIconsResolveThroughTheTablesAndBundles()
    {
        Loaded(SystemLanguage.Japanese);
        _h.Install(MasterItemDataExtensionIcons);
        // The ids point to rows of the sprite text table, which gives the path of the frame: 12
        // leads to frame_country_2 and 34 to frame_reward_country_4.
        var country = new MasterUnitCountryData.Param { frame_sprite_id = 12, reward_frame_sprite_id = 34 };
        Sprite? icon = null;

        new MasterItemData.Param { icon_image_name = "item_crystal" }.LoadIconImage(s => icon = s);
        // The icon comes through a callback some frames later, while the two frame sprites are
        // returned directly.
        _h.Pump(() => icon is not null);

        Assert.Equal("frame_country_2", country.GetFrameSpriteLoad()!.Name);
        Assert.Equal("frame_reward_country_4", country.GetRewardFrameSpriteLoad()!.Name);
        Assert.Equal("item_crystal", icon!.Name);
    }

    private const string MasterItemDataExtensionIcons = "Sprites/Item.dat";

    [Fact]
    public void ALookupBeforeTheTextBundleHasLoadedGivesEmptyTextAndLogs()
    {
        // Neither Install nor Initialize is called, so the table is absent and the lookup must
        // answer without throwing.
        var texts = Texts(SystemLanguage.Japanese);
        using var log = EngineLog.Capture();

        Assert.Equal("", texts.GetMasterTextGachaNameText(1));
        Assert.True(log.Contains("text table is not loaded: master_text_gacha_name", LogType.Warning));
    }

    /// <summary>
    /// Each column tests one rule. Id 2 occurs twice, and Japanese is one entry short of the ids.
    /// English and Unknown are empty, French has blanks, and the two Hungarian spellings differ so
    /// that the one read can be told.
    /// </summary>
    private static MasterTextData Table() => new()
    {
        id = [1, 2, 2, 3],
        Japanese = ["一", "二", "二の二"],
        English = [],
        Hugarian = ["egy", "kettő", "kettő b", "három"],
        Hungarian = ["wrong", "wrong", "wrong", "wrong"],
        Unknown = [],
        French = ["un", "", "", "trois"],
    };

    /// <summary>
    /// An empty column falls back to Japanese, but a blank inside a filled column stands: French 2
    /// gives "". The first of equal ids wins, so Japanese 2 gives "二". Id 3 is the fourth row,
    /// which Japanese lacks, so English 3 ends as "". Hungarian reads the column spelled Hugarian.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, 1, "一")]
    [InlineData(SystemLanguage.Hungarian, 1, "egy")]
    [InlineData(SystemLanguage.Hungarian, 3, "három")]
    [InlineData(SystemLanguage.Unknown, 2, "二")]
    [InlineData(SystemLanguage.Japanese, 2, "二")]
    [InlineData(SystemLanguage.French, 2, "")]
    [InlineData(SystemLanguage.English, 3, "")]
    [InlineData(SystemLanguage.Japanese, 9, "")]
    [InlineData((SystemLanguage)77, 1, "一")]
    public void ColumnsFallBackToJapaneseByTheTableRules(SystemLanguage language, int id, string expected)
    {
        var texts = Texts(language);
        using var log = EngineLog.Capture();

        Assert.Equal(expected, texts.GetMasterTextString(Table(), id));
        if (id == 9)
        {
            Assert.True(log.Contains("invalid key: 9", LogType.Error));
        }

        // 77 is no listed language: the lookup logs an error and still answers in Japanese.
        if ((int)language == 77)
        {
            Assert.True(log.Contains("未登録の国", LogType.Error));
        }
    }
}
