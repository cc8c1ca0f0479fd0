namespace PuzzleBattle.Protocol.Master;

public sealed class MasterUnitCountryData : MasterTable<MasterUnitCountryData.Param>
{
    public override string FileNameFormat => "mst_unit_country_{0}.txt";

    public sealed class Param : MasterRow
    {
        public string name = string.Empty;
        /// <summary>The three frame ids are ids in the sprite-name text table.</summary>
        public int frame_sprite_id;
        public int status_frame_sprite_id;
        public int reward_frame_sprite_id;
    }
}
