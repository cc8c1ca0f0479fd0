namespace PuzzleBattle.Protocol.Master;

/// <summary>Skill levels: <c>id</c> is the skill level, <c>exp</c> the cumulative skill experience at which it begins.</summary>
public sealed class MasterUnitSkillLevelExpData : MasterTable<MasterUnitSkillLevelExpData.Param>
{
    public override string FileNameFormat => "mst_unit_skill_level_exp_{0}.txt";

    public sealed class Param : MasterRow
    {
        public int exp;
    }
}
