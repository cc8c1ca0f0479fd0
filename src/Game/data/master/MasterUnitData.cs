/*
 * Declares the row types of the country, unit and experience tables, each table being a
 * MasterTable over its own nested Param. Rows hold ids rather than objects: a unit row finds its
 * country and skill through MasterDataManager on each call. A country row turns a frame id into a
 * path through the sprite text table, then hands that path to ResourceManager, either at once or
 * with a callback.
 */
using BraskoSkeleton.Resource;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

public sealed class MasterUnitCountryData : MasterTable<MasterUnitCountryData.Param>
{
    public override string FileNameFormat => "mst_unit_country_{0}.txt";

    public sealed class Param : MasterRow
    {
        /// <summary>
        /// Starts empty rather than null, so a row whose name was never set still reads as text.
        /// </summary>
        public string name = string.Empty;
        /// <summary>The three frame ids are ids in the sprite-name text table.</summary>
        public int frame_sprite_id;
        public int status_frame_sprite_id;
        public int reward_frame_sprite_id;

        /// <summary>The sprite path of the country's frame.</summary>
        public string GetFrameSprite() => MasterTexts.Get(MasterTexts.Sprite, frame_sprite_id);

        public string GetStatusFrameSprite() => MasterTexts.Get(MasterTexts.Sprite, status_frame_sprite_id);

        public string GetRewardFrameSprite() => MasterTexts.Get(MasterTexts.Sprite, reward_frame_sprite_id);

        /// <summary>
        /// Takes two steps, id to path and path to asset; an id without text passes the empty path
        /// on to ResourceManager. The result may be null.
        /// </summary>
        public Sprite? GetFrameSpriteLoad() => ResourceManager.LoadAsset<Sprite>(GetFrameSprite());

        public Sprite? GetStatusFrameSpriteLoad() => ResourceManager.LoadAsset<Sprite>(GetStatusFrameSprite());

        public Sprite? GetRewardFrameSpriteLoad() => ResourceManager.LoadAsset<Sprite>(GetRewardFrameSprite());

        /// <summary>
        /// The path is looked up during this call, so changing the id or the text table afterwards
        /// does not affect a load already requested.
        /// </summary>
        public EngineOperation? GetFrameSpriteLoadAsync(Action<Sprite?> callback) => LoadAsync(GetFrameSprite(), callback);

        public EngineOperation? GetStatusFrameSpriteLoadAsync(Action<Sprite?> callback) => LoadAsync(GetStatusFrameSprite(), callback);

        public EngineOperation? GetRewardFrameSpriteLoadAsync(Action<Sprite?> callback) => LoadAsync(GetRewardFrameSprite(), callback);

        private static EngineOperation? LoadAsync(string path, Action<Sprite?> callback)
        {
            // Fails in the caller before any load is requested, instead of later when the finished
            // load would invoke a null callback.
            ArgumentNullException.ThrowIfNull(callback);
            // The cast yields null when the asset is missing or is not a Sprite, so callbacks must
            // accept null.
            return ResourceManager.LoadAssetAsync<Sprite>(path, (_, _, asset) => callback(asset as Sprite));
        }
    }
}

public sealed class MasterUnitData : MasterTable<MasterUnitData.Param>
{
    public override string FileNameFormat => "mst_unit_{0}.txt";

    public sealed class Param : MasterRow
    {
        public string name = string.Empty;
        public string name_kana = string.Empty;
        public string name_en = string.Empty;
        public int max_level;
        public int sex;
        public int master_country_id;
        public int master_skill_id;
        public string asset_bundle_name = string.Empty;
        public string battle_image_path = string.Empty;
        public string icon_image_128_path = string.Empty;
        public string icon_image_512_path = string.Empty;

        /// <summary>
        /// Looked up anew on each call and not kept in the row; callers must handle null.
        /// </summary>
        public MasterUnitCountryData.Param? GetMasterCountry() => MasterDataManager.Instance.GetMasterUnitCountryData(master_country_id);

        public MasterSkillData.Param? GetMasterSkill() => MasterDataManager.Instance.GetMasterSkillData(master_skill_id);
    }
}

/// <summary>Unit levels: <c>id</c> is the level, <c>exp</c> the cumulative experience at which it begins.</summary>
public sealed class MasterUnitLevelExpData : MasterTable<MasterUnitLevelExpData.Param>
{
    public override string FileNameFormat => "mst_unit_level_exp_{0}.txt";

    public sealed class Param : MasterRow
    {
        public int exp;
    }
}

/// <summary>Skill levels: <c>id</c> is the skill level, <c>exp</c> the cumulative skill experience at which it begins.</summary>
public sealed class MasterUnitSkillLevelExpData : MasterTable<MasterUnitSkillLevelExpData.Param>
{
    public override string FileNameFormat => "mst_unit_skill_level_exp_{0}.txt";

    public sealed class Param : MasterRow
    {
        public int exp;
    }
}

public sealed class MasterUnitScoreLevelExpDataData : MasterTable<MasterUnitScoreLevelExpDataData.Param>
{
    public override string FileNameFormat => "mst_unit_score_level_exp_{0}.txt";

    public sealed class Param : MasterRow
    {
        public int exp;
    }
}
