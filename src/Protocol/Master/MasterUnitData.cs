namespace PuzzleBattle.Protocol.Master;

public sealed class MasterUnitCountryData : MasterTable<MasterUnitCountryData.Param>
{
    public override string FileNameFormat => "mst_unit_country_{0}.txt";

    public sealed class Param : MasterRow
    {
        public string name = string.Empty;
        /// <summary>The three frame ids are ids in the sprite-name text table.</summary>
        public int frame_sprite_id;
        public int status_frame_sprite_id;
        public int reward_frame_sprite_id;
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
