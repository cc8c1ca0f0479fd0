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
