/*
 * Gives the unit score level experience table its file name pattern and its row shape.
 */
namespace PuzzleBattle.Protocol.Master;

public sealed class MasterUnitScoreLevelExpDataData : MasterTable<MasterUnitScoreLevelExpDataData.Param>
{
    public override string FileNameFormat => "mst_unit_score_level_exp_{0}.txt";

    public sealed class Param : MasterRow
    {
        public int exp;
    }
}
