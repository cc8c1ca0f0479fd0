/*
 * Follows the ids held in master rows to what they point at: another row through the shared
 * manager, a text through MasterTexts, or a sprite through ResourceManager. Nothing is cached
 * here, so each call looks its target up again. A country's frame takes two steps, from id to
 * sprite path and from path to sprite, the second either directly or by callback. ToDictionary
 * works the other way round, filling a table from the stored files.
 */
using BraskoSkeleton.Resource;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.data.master;

/// <summary>The lookups of master rows that reach the loaded tables, the text tables or the resources.</summary>
public static class MasterRowLookups
{
    /// <summary>Reloads <see cref="MasterTable{TParam}.list"/> from the stored files and keys it by id in file order.</summary>
    public static OrderedDictionary<int, TParam> ToDictionary<TParam>(this MasterTable<TParam> table, MasterDataManager manager)
        where TParam : MasterRow
    {
        // If a damaged file makes this throw, the assignment never happens and the table keeps its
        // former list.
        table.list = manager.FileToMasterData<TParam>(table.FileNameFormat);
        // Runs after the list is replaced: with ids 3, 1, 3 it throws on the second 3, and the new
        // list stays in place without a dictionary.
        return MasterDataManagerExtension.KeyById(table.list, table.FileNameFormat);
    }

    public static string GetName(this MasterCityBuildingData.Param building) => MasterTexts.Get(MasterTexts.BuildingName, building.name_id);

    public static MasterCityBuildingSpriteData.Param? GetSprite(this MasterCityBuildingData.Param building) =>
        MasterDataManager.Instance.GetMasterCityBuildingSpriteData(building.sprite_id);

    /// <summary>
    /// Gives the mission row, not its id. The index is a zero-based place in mission_id: for [10,
    /// 20], index 1 looks up mission 20, and an index outside the list fails before any lookup.
    /// </summary>
    public static MasterMissionData.Param? GetMissionId(this MasterCityBuildingData.Param building, int index) =>
        MasterDataManager.Instance.GetMasterMissionData(building.mission_id[index]);

    public static MasterSkillConditionData.Param? GetCondition(this MasterSkillData.Param skill) =>
        MasterDataManager.Instance.GetMasterSkillConditionData(skill.condition_id);

    /// <summary>
    /// As with GetMissionId, the index picks an entry of effect_id and the result is the effect's
    /// row.
    /// </summary>
    public static MasterSkillEffectData.Param? GetEffectId(this MasterSkillData.Param skill, int index) =>
        MasterDataManager.Instance.GetMasterSkillEffectData(skill.effect_id[index]);

    public static string GetDescriptionText(this MasterSkillData.Param skill) => MasterTexts.Get(MasterTexts.Skill, skill.description_text_id);

    public static MasterSkillIconData.Param? GetSkillIcon(this MasterSkillData.Param skill) =>
        MasterDataManager.Instance.GetMasterSkillIconData(skill.skill_icon_id);

    public static MasterUnitCountryData.Param? GetMasterCountry(this MasterUnitData.Param unit) =>
        MasterDataManager.Instance.GetMasterUnitCountryData(unit.master_country_id);

    public static MasterSkillData.Param? GetMasterSkill(this MasterUnitData.Param unit) =>
        MasterDataManager.Instance.GetMasterSkillData(unit.master_skill_id);

    /// <summary>The sprite path of the country's frame.</summary>
    public static string GetFrameSprite(this MasterUnitCountryData.Param country) => MasterTexts.Get(MasterTexts.Sprite, country.frame_sprite_id);

    public static string GetStatusFrameSprite(this MasterUnitCountryData.Param country) => MasterTexts.Get(MasterTexts.Sprite, country.status_frame_sprite_id);

    public static string GetRewardFrameSprite(this MasterUnitCountryData.Param country) => MasterTexts.Get(MasterTexts.Sprite, country.reward_frame_sprite_id);

    public static Sprite? GetFrameSpriteLoad(this MasterUnitCountryData.Param country) => ResourceManager.LoadAsset<Sprite>(country.GetFrameSprite());

    public static Sprite? GetStatusFrameSpriteLoad(this MasterUnitCountryData.Param country) => ResourceManager.LoadAsset<Sprite>(country.GetStatusFrameSprite());

    public static Sprite? GetRewardFrameSpriteLoad(this MasterUnitCountryData.Param country) => ResourceManager.LoadAsset<Sprite>(country.GetRewardFrameSprite());

    public static EngineOperation? GetFrameSpriteLoadAsync(this MasterUnitCountryData.Param country, Action<Sprite?> callback) =>
        LoadAsync(country.GetFrameSprite(), callback);

    public static EngineOperation? GetStatusFrameSpriteLoadAsync(this MasterUnitCountryData.Param country, Action<Sprite?> callback) =>
        LoadAsync(country.GetStatusFrameSprite(), callback);

    public static EngineOperation? GetRewardFrameSpriteLoadAsync(this MasterUnitCountryData.Param country, Action<Sprite?> callback) =>
        LoadAsync(country.GetRewardFrameSprite(), callback);

    /// <summary>
    /// Shared end of the three asynchronous frame loads; the sprite path is already resolved when
    /// it is called.
    /// </summary>
    private static EngineOperation? LoadAsync(string path, Action<Sprite?> callback)
    {
        // Refuses a null callback before loading starts; otherwise it would fail only once the
        // load reports back.
        ArgumentNullException.ThrowIfNull(callback);
        // An asset that is not a Sprite reaches the callback as null instead of raising a cast
        // error, so callbacks must accept null.
        return ResourceManager.LoadAssetAsync<Sprite>(path, (_, _, asset) => callback(asset as Sprite));
    }
}
