namespace PuzzleBattle.Protocol.Master;

public sealed class MasterCityBuildingData : MasterTable<MasterCityBuildingData.Param>
{
    public override string FileNameFormat => "mst_city_building_{0}.txt";

    public sealed class Param : MasterRow
    {
        public int city_id;
        /// <summary>Place of the building within its city.</summary>
        public int position_type;
        /// <summary>Id in the building-name text table.</summary>
        public int name_id;
        public int sprite_id;
        public int mission_type;
        public int difficulty;
        public int raid_boss_id;
        public int[] mission_id = [];
    }
}
