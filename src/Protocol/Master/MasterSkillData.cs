namespace PuzzleBattle.Protocol.Master;

/// <summary>When a skill's condition is checked.</summary>
public enum MasterSkillTiming
{
    None = -1,
    Passive = 0,
    CycleDelete = 1,
    Delete = 2,
    Active = 3,
}

public sealed class MasterSkillConditionData : MasterTable<MasterSkillConditionData.Param>
{
    public override string FileNameFormat => "mst_skill_condition_{0}.txt";

    public sealed class Param : MasterRow
    {
        /// <summary>A <see cref="MasterSkillTiming"/> value.</summary>
        public int skill_timing;
        /// <summary>The condition's count by skill level.</summary>
        public int[] count_lv = [];
    }
}

public sealed class MasterSkillData : MasterTable<MasterSkillData.Param>
{
    public override string FileNameFormat => "mst_skill_{0}.txt";

    public sealed class Param : MasterRow
    {
        public int condition_id;
        /// <summary>Effect row ids; the first 0 ends the list.</summary>
        public int[] effect_id = [];
        public int description_text_id;
        public int skill_icon_id;
    }
}

public sealed class MasterSkillEffectData : MasterTable<MasterSkillEffectData.Param>
{
    public override string FileNameFormat => "mst_skill_effect_{0}.txt";

    public sealed class Param : MasterRow
    {
        /// <summary>The effect kind.</summary>
        public int effect_id;
        /// <summary>The effect's value by skill level.</summary>
        public int[] level = [];
        public int direction_up;
        public int direction_right;
        public int direction_down;
        public int direction_left;
        public int direction_up_right;
        public int direction_down_right;
        public int direction_down_left;
        public int direction_up_left;
    }
}

public sealed class MasterSkillIconData : MasterTable<MasterSkillIconData.Param>
{
    public override string FileNameFormat => "mst_skill_icon_{0}.txt";

    public sealed class Param : MasterRow
    {
        public string asset_bundle_name = string.Empty;
        public string icon_path = string.Empty;
        public string special_icon_path = string.Empty;
    }
}
