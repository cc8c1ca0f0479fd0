namespace PuzzleBattle.Protocol.Master;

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
