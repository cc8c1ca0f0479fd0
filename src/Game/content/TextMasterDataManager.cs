using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.content;

/// <summary>
/// Localized texts by table and id from the text bundle "Text/Data.dat", in the device's system language (read
/// once, at creation) with Japanese as the fallback. The tables are read from the asset loader's cache.
/// </summary>
[ManagerTemplate(TemplatePath, true)]
public class TextMasterDataManager : SingletonManager<TextMasterDataManager>
{
    public const string TemplatePath = "Manager/MasterData/TextMasterDataManager";

    public const string AssetBundleName = "Text/Data.dat";

    public const string SpriteData = "master_text_sprite_data";
    public const string SkillData = "master_text_skill_data";
    public const string UnitSexData = "master_text_unit_sex_data";
    public const string GachaName = "master_text_gacha_name";
    public const string TemplateData = "master_text_prefab_data";
    public const string ConfirmPopupData = "master_text_confirm_popup_data";
    public const string UiData = "master_text_ui_data";
    public const string MissionName = "master_text_mission_name";
    public const string BuildingNameData = "master_text_building_name_data";
    public const string MissionDescription = "master_text_mission_description";
    public const string CityNameData = "master_text_city_name_data";
    public const string AgeConfirmLimitData = "master_text_age_confirm_limit_data";
    public const string AgeConfirmData = "master_text_age_confirm_data";
    public const string CityEventNameData = "master_text_city_event_name_data";

    /// <summary>The fourteen tables of the text bundle.</summary>
    public static readonly IReadOnlyList<string> TableNames =
    [
        SpriteData, SkillData, UnitSexData, GachaName, TemplateData, ConfirmPopupData, UiData, MissionName,
        BuildingNameData, MissionDescription, CityNameData, AgeConfirmLimitData, AgeConfirmData, CityEventNameData,
    ];

    private SystemLanguage lang;

    public SystemLanguage Language => lang;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed)
        {
            return;
        }

        lang = Host.Device.SystemLanguage;

        // Master rows name their texts by id; they read them through here from now on.
        MasterTexts.Lookup = static (table, id) => IsExistInstance ? Instance.GetMasterTextString(table, id) : string.Empty;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!IsExistInstance)
        {
            MasterTexts.Lookup = static (_, _) => string.Empty;
        }
    }

    /// <summary>Starts loading the text bundle and returns at once.</summary>
    public void Initialize() => ResourcesManager.Instance.LoadAsset(AssetBundleName);

    /// <summary>Whether the named table has arrived from the text bundle.</summary>
    public bool IsLoaded(string assetName) => ResourcesManager.Instance.GetResources<MasterTextData>(AssetBundleName, assetName) is not null;

    /// <summary>The text of <paramref name="id"/> in the named table; "" (and a warning) while the table is not loaded.</summary>
    public string GetMasterTextString(string assetName, int id)
    {
        var table = ResourcesManager.Instance.GetResources<MasterTextData>(AssetBundleName, assetName);
        if (table is null)
        {
            EngineLog.Warning("text table is not loaded: " + assetName);
            return string.Empty;
        }

        return GetMasterTextString(table, id);
    }

    /// <summary>The text of <paramref name="id"/> in the table; "" for an unknown id (the first listing wins).</summary>
    public string GetMasterTextString(MasterTextData masterText, int id)
    {
        ArgumentNullException.ThrowIfNull(masterText);
        var index = Array.IndexOf(masterText.id ?? [], id);
        if (index < 0)
        {
            EngineLog.Error("invalid key: " + id);
            return string.Empty;
        }

        return masterText.GetString(lang, index);
    }

    public string GetMasterTextSpriteDataText(int id) => GetMasterTextString(SpriteData, id);

    public string GetMasterTextSkillDataText(int id) => GetMasterTextString(SkillData, id);

    public string GetMasterTextUnitSexDataText(int id) => GetMasterTextString(UnitSexData, id);

    public string GetMasterTextGachaNameText(int id) => GetMasterTextString(GachaName, id);

    public string GetMasterTextTemplateDataText(int id) => GetMasterTextString(TemplateData, id);

    public string GetMasterTextConfirmPopupDataText(int id) => GetMasterTextString(ConfirmPopupData, id);

    public string GetMasterTextUiDataText(int id) => GetMasterTextString(UiData, id);

    public string GetMasterTextMissionNameText(int id) => GetMasterTextString(MissionName, id);

    public string GetMasterTextBuildingNameDataText(int id) => GetMasterTextString(BuildingNameData, id);

    public string GetMasterTextMissionDescriptionText(int id) => GetMasterTextString(MissionDescription, id);

    public string GetMasterTextCityNameDataText(int id) => GetMasterTextString(CityNameData, id);

    public string GetMasterTextAgeConfirmLimitDataText(int id) => GetMasterTextString(AgeConfirmLimitData, id);

    public string GetMasterTextAgeConfirmDataText(int id) => GetMasterTextString(AgeConfirmData, id);

    public string GetMasterTextCityEventNameDataText(int id) => GetMasterTextString(CityEventNameData, id);
}
