/*
 * Ties a boss unit to its hp, two probabilities and an opening and closing date, which stay as
 * text and are not parsed here.
 */
namespace PuzzleBattle.Protocol.Master;

public sealed class MasterRaidData : MasterTable<MasterRaidData.Param>
{
    public override string FileNameFormat => "mst_raid_{0}.txt";

    public sealed class Param : MasterRow
    {
        /// <summary>The boss unit.</summary>
        public int unit_id;
        public int hp;
        public int encount_probability;
        public int drop_probability;
        public string open_date_time = string.Empty;
        public string close_date_time = string.Empty;
    }
}
