namespace PuzzleBattle.Protocol.Master;

/// <summary>Rewards by player level. Downloaded like every listed table, but the manager does not load it.</summary>
public sealed class MasterPlayerLevelRewardDataData : MasterTable<MasterPlayerLevelRewardDataData.Param>
{
    public override string FileNameFormat => "mst_player_level_reward_{0}.txt";

    public sealed class Param : MasterRow
    {
        public int item_id;
        public int reward_type;
        public int num;
    }
}
