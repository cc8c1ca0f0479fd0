namespace PuzzleBattle.Protocol.Master;

public sealed class MasterMissionData : MasterTable<MasterMissionData.Param>
{
    public override string FileNameFormat => "mst_mission_{0}.txt";

    public sealed class Param : MasterRow
    {
        public int reward_id;
        /// <summary>1 item, 2 unit.</summary>
        public int reward_type;
        public int reward_num;
        /// <summary>The kind of mission; also the key of its name and description texts.</summary>
        public int condition_id;
        /// <summary>The target, also the progress maximum.</summary>
        public int primary_value;
        public int secondary_value;
        public string open_date_time = string.Empty;
        public string close_date_time = string.Empty;
    }
}
