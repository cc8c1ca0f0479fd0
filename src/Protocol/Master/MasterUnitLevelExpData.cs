namespace PuzzleBattle.Protocol.Master;

/// <summary>Unit levels: <c>id</c> is the level, <c>exp</c> the cumulative experience at which it begins.</summary>
public sealed class MasterUnitLevelExpData : MasterTable<MasterUnitLevelExpData.Param>
{
    public override string FileNameFormat => "mst_unit_level_exp_{0}.txt";

    public sealed class Param : MasterRow
    {
        public int exp;
    }
}
