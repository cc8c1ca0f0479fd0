/*
 * Keeps the game's master tables in memory and answers lookups by row id. MasterDataInitialize
 * asks each holder to read its table and stores the resulting dictionary in the matching field;
 * the properties expose those fields, and the Get methods search them through the one generic
 * Find. Files has to be given before loading, because RequireFiles throws without it. Loading has
 * to come before use: until then the properties and lookups give null instead of failing, and
 * Purchaser would register no products.
 */
namespace PuzzleBattle.Game.data.master;

/// <summary>
/// The 18 master tables, loaded from the stored master files. Each table has its holder
/// (<c>Master&lt;X&gt;DataObject</c>), its dictionary from id to row in file order (null until
/// <see cref="MasterDataInitialize"/>), and a lookup that gives null for an id the table lacks.
/// </summary>
[ManagerTemplate(TemplatePath, true)]
public partial class MasterDataManager : SingletonManager<MasterDataManager>
{
    /// <summary>
    /// A constant because the ManagerTemplate attribute above takes it, and attribute arguments
    /// must be known at compile time.
    /// </summary>
    public const string TemplatePath = "Manager/MasterData/MasterDataManager";

    /// <summary>
    /// Each table appears in five places: this holder, its dictionary field, its line in
    /// MasterDataInitialize, its property and its Get method. A new table needs all five; if the
    /// loading line is forgotten, the dictionary stays null and its lookup gives null for every id
    /// without any error.
    /// </summary>
    public MasterCityBuildingData MasterCityBuildingDataObject = new();
    public MasterCityBuildingSpriteData MasterCityBuildingSpriteDataObject = new();
    public MasterMissionData MasterMissionDataObject = new();
    public MasterSkillConditionData MasterSkillConditionDataObject = new();
    public MasterSkillData MasterSkillDataObject = new();
    public MasterSkillEffectData MasterSkillEffectDataObject = new();
    public MasterSkillIconData MasterSkillIconDataObject = new();
    public MasterUnitCountryData MasterUnitCountryDataObject = new();
    public MasterUnitData MasterUnitDataObject = new();
    public MasterUnitLevelExpData MasterUnitLevelExpDataObject = new();
    public MasterUnitSkillLevelExpData MasterUnitSkillLevelExpDataObject = new();
    public MasterShopMaxAmountData MasterShopMaxAmountDataObject = new();
    public MasterShopPurchaseData MasterShopPurchaseDataObject = new();
    public MasterItemData MasterItemDataObject = new();
    public MasterPlayerLevelExpDataData MasterPlayerLevelExpDataDataObject = new();
    public MasterMissionTextDataData MasterMissionTextDataDataObject = new();
    public MasterUnitScoreLevelExpDataData MasterUnitScoreLevelExpDataDataObject = new();
    public MasterRaidData MasterRaidDataObject = new();

    /// <summary>
    /// OrderedDictionary guarantees the order of enumeration, which Purchaser's product list
    /// follows. The key is the row id and not a position: table[3] is the row with id 3, wherever
    /// it stands in the file, and throws when there is none, unlike the Get methods.
    /// </summary>
    public OrderedDictionary<int, MasterCityBuildingData.Param>? master_city_building_data;
    public OrderedDictionary<int, MasterCityBuildingSpriteData.Param>? master_city_building_sprite_data;
    public OrderedDictionary<int, MasterMissionData.Param>? master_mission_data;
    public OrderedDictionary<int, MasterSkillConditionData.Param>? master_skill_condition_data;
    public OrderedDictionary<int, MasterSkillData.Param>? master_skill_data;
    public OrderedDictionary<int, MasterSkillEffectData.Param>? master_skill_effect_data;
    public OrderedDictionary<int, MasterSkillIconData.Param>? master_skill_icon_data;
    public OrderedDictionary<int, MasterUnitCountryData.Param>? master_unit_country_data;
    public OrderedDictionary<int, MasterUnitData.Param>? master_unit_data;
    public OrderedDictionary<int, MasterUnitLevelExpData.Param>? master_unit_level_exp_data;
    public OrderedDictionary<int, MasterUnitSkillLevelExpData.Param>? master_unit_skill_level_exp_data;
    public OrderedDictionary<int, MasterShopMaxAmountData.Param>? master_shop_max_amount_data;
    public OrderedDictionary<int, MasterShopPurchaseData.Param>? master_shop_purchase_data;
    public OrderedDictionary<int, MasterItemData.Param>? master_item_data;
    public OrderedDictionary<int, MasterPlayerLevelExpDataData.Param>? master_player_level_exp_data_data;
    public OrderedDictionary<int, MasterMissionTextDataData.Param>? master_mission_text_data_data;
    public OrderedDictionary<int, MasterUnitScoreLevelExpDataData.Param>? master_unit_score_level_exp_data_data;
    public OrderedDictionary<int, MasterRaidData.Param>? master_raid_data;

    /// <summary>Loads all 18 tables from the stored files, each replacing its list and dictionary.</summary>
    public void MasterDataInitialize()
    {
        // Tables are replaced one after another, not as a set. If a holder throws, the earlier
        // fields already have their new dictionaries and the rest keep what they had: a failure at
        // master_skill_data, the fifth, leaves four new tables and fourteen untouched ones, which
        // are null on a first load.
        master_city_building_data = MasterCityBuildingDataObject.ToDictionary(this);
        master_city_building_sprite_data = MasterCityBuildingSpriteDataObject.ToDictionary(this);
        master_mission_data = MasterMissionDataObject.ToDictionary(this);
        master_skill_condition_data = MasterSkillConditionDataObject.ToDictionary(this);
        master_skill_data = MasterSkillDataObject.ToDictionary(this);
        master_skill_effect_data = MasterSkillEffectDataObject.ToDictionary(this);
        master_skill_icon_data = MasterSkillIconDataObject.ToDictionary(this);
        master_unit_country_data = MasterUnitCountryDataObject.ToDictionary(this);
        // Needed before UserDataManager builds its decks: BuildDeck looks up each unit here and
        // leaves out the slot when the row is missing, so decks built too early come out empty.
        master_unit_data = MasterUnitDataObject.ToDictionary(this);
        master_unit_level_exp_data = MasterUnitLevelExpDataObject.ToDictionary(this);
        master_unit_skill_level_exp_data = MasterUnitSkillLevelExpDataObject.ToDictionary(this);
        master_shop_max_amount_data = MasterShopMaxAmountDataObject.ToDictionary(this);
        // Purchaser reads this table once per store initialization, so a reload does not change
        // the products already registered.
        master_shop_purchase_data = MasterShopPurchaseDataObject.ToDictionary(this);
        master_item_data = MasterItemDataObject.ToDictionary(this);
        master_player_level_exp_data_data = MasterPlayerLevelExpDataDataObject.ToDictionary(this);
        master_mission_text_data_data = MasterMissionTextDataDataObject.ToDictionary(this);
        master_unit_score_level_exp_data_data = MasterUnitScoreLevelExpDataDataObject.ToDictionary(this);
        // On a first load this is the last field to be filled, so a table added after it should
        // not be needed by the ones before.
        master_raid_data = MasterRaidDataObject.ToDictionary(this);
    }

    /// <summary>
    /// These properties return the field's present value, the shared dictionary itself. A caller
    /// that keeps the reference goes on reading the old table after a reload, and a change made to
    /// the dictionary is seen by everyone using it.
    /// </summary>
    public OrderedDictionary<int, MasterCityBuildingData.Param>? MasterCityBuildingDataDictionary => master_city_building_data;
    public OrderedDictionary<int, MasterCityBuildingSpriteData.Param>? MasterCityBuildingSpriteDataDictionary => master_city_building_sprite_data;
    public OrderedDictionary<int, MasterMissionData.Param>? MasterMissionDataDictionary => master_mission_data;
    public OrderedDictionary<int, MasterSkillConditionData.Param>? MasterSkillConditionDataDictionary => master_skill_condition_data;
    public OrderedDictionary<int, MasterSkillData.Param>? MasterSkillDataDictionary => master_skill_data;
    public OrderedDictionary<int, MasterSkillEffectData.Param>? MasterSkillEffectDataDictionary => master_skill_effect_data;
    public OrderedDictionary<int, MasterSkillIconData.Param>? MasterSkillIconDataDictionary => master_skill_icon_data;
    public OrderedDictionary<int, MasterUnitCountryData.Param>? MasterUnitCountryDataDictionary => master_unit_country_data;
    public OrderedDictionary<int, MasterUnitData.Param>? MasterUnitDataDictionary => master_unit_data;
    public OrderedDictionary<int, MasterUnitLevelExpData.Param>? MasterUnitLevelExpDataDictionary => master_unit_level_exp_data;
    public OrderedDictionary<int, MasterUnitSkillLevelExpData.Param>? MasterUnitSkillLevelExpDataDictionary => master_unit_skill_level_exp_data;
    public OrderedDictionary<int, MasterShopMaxAmountData.Param>? MasterShopMaxAmountDataDictionary => master_shop_max_amount_data;
    /// <summary>
    /// May be null, which Purchaser handles by falling back to an empty sequence.
    /// </summary>
    public OrderedDictionary<int, MasterShopPurchaseData.Param>? MasterShopPurchaseDataDictionary => master_shop_purchase_data;
    public OrderedDictionary<int, MasterItemData.Param>? MasterItemDataDictionary => master_item_data;
    public OrderedDictionary<int, MasterPlayerLevelExpDataData.Param>? MasterPlayerLevelExpDataDataDictionary => master_player_level_exp_data_data;
    public OrderedDictionary<int, MasterMissionTextDataData.Param>? MasterMissionTextDataDataDictionary => master_mission_text_data_data;
    public OrderedDictionary<int, MasterUnitScoreLevelExpDataData.Param>? MasterUnitScoreLevelExpDataDataDictionary => master_unit_score_level_exp_data_data;
    public OrderedDictionary<int, MasterRaidData.Param>? MasterRaidDataDictionary => master_raid_data;

    /// <summary>
    /// The lookups return the stored row, not a copy, so writing to its fields alters the table for
    /// all callers until the next load. Null has two meanings a caller cannot tell apart: the id is
    /// unknown, or the table has not been loaded.
    /// </summary>
    public MasterCityBuildingData.Param? GetMasterCityBuildingData(int id) => Find(master_city_building_data, id);
    public MasterCityBuildingSpriteData.Param? GetMasterCityBuildingSpriteData(int id) => Find(master_city_building_sprite_data, id);
    public MasterMissionData.Param? GetMasterMissionData(int id) => Find(master_mission_data, id);
    public MasterSkillConditionData.Param? GetMasterSkillConditionData(int id) => Find(master_skill_condition_data, id);
    public MasterSkillData.Param? GetMasterSkillData(int id) => Find(master_skill_data, id);
    public MasterSkillEffectData.Param? GetMasterSkillEffectData(int id) => Find(master_skill_effect_data, id);
    public MasterSkillIconData.Param? GetMasterSkillIconData(int id) => Find(master_skill_icon_data, id);
    public MasterUnitCountryData.Param? GetMasterUnitCountryData(int id) => Find(master_unit_country_data, id);
    /// <summary>
    /// BuildDeck relies on the null for an unknown unit to report the slot and skip it.
    /// </summary>
    public MasterUnitData.Param? GetMasterUnitData(int id) => Find(master_unit_data, id);
    /// <summary>
    /// The argument is a row id here too; nothing in this class translates a level into an id.
    /// </summary>
    public MasterUnitLevelExpData.Param? GetMasterUnitLevelExpData(int id) => Find(master_unit_level_exp_data, id);
    public MasterUnitSkillLevelExpData.Param? GetMasterUnitSkillLevelExpData(int id) => Find(master_unit_skill_level_exp_data, id);
    public MasterShopMaxAmountData.Param? GetMasterShopMaxAmountData(int id) => Find(master_shop_max_amount_data, id);
    public MasterShopPurchaseData.Param? GetMasterShopPurchaseData(int id) => Find(master_shop_purchase_data, id);
    public MasterItemData.Param? GetMasterItemData(int id) => Find(master_item_data, id);
    public MasterPlayerLevelExpDataData.Param? GetMasterPlayerLevelExpDataData(int id) => Find(master_player_level_exp_data_data, id);
    public MasterMissionTextDataData.Param? GetMasterMissionTextDataData(int id) => Find(master_mission_text_data_data, id);
    public MasterUnitScoreLevelExpDataData.Param? GetMasterUnitScoreLevelExpDataData(int id) => Find(master_unit_score_level_exp_data_data, id);
    public MasterRaidData.Param? GetMasterRaidData(int id) => Find(master_raid_data, id);

    /// <summary>
    /// Tests for an unloaded table first, then uses TryGetValue so that a missing key does not
    /// throw. With id 7, a null table and a table without 7 both give null, and only a table
    /// holding 7 gives its row. The MasterRow constraint ties the helper to table rows and lets
    /// null stand for no result.
    /// </summary>
    private static TParam? Find<TParam>(OrderedDictionary<int, TParam>? table, int id)
        where TParam : MasterRow
        => table is not null && table.TryGetValue(id, out var row) ? row : null;
}
