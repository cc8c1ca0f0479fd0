namespace PuzzleBattle.Protocol.Master;

public sealed class MasterItemData : MasterTable<MasterItemData.Param>
{
    public override string FileNameFormat => "mst_item_{0}.txt";

    public sealed class Param : MasterRow
    {
        /// <summary>1 gacha ticket, 2 skill ticket, 3 crystal, 4 coin, 5 unit, 6 level-up ticket.</summary>
        public int type;
        public string name = string.Empty;
        public string icon_image_name = string.Empty;
    }
}
