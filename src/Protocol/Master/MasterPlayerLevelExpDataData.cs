namespace PuzzleBattle.Protocol.Master;

/// <summary>Player levels: <c>id</c> is the level, <c>exp</c> the cumulative experience at which it begins.</summary>
public sealed class MasterPlayerLevelExpDataData : MasterTable<MasterPlayerLevelExpDataData.Param>
{
    public override string FileNameFormat => "mst_player_level_exp_{0}.txt";

    public sealed class Param : MasterRow
    {
        public int exp;
    }
}
