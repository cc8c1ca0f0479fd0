/*
 * Describes units as plain rows: three forms of the name, a maximum level, ids for country and
 * skill, and image paths with the icon in a 128 and a 512 variant. Strings start empty, not null.
 */
namespace PuzzleBattle.Protocol.Master;

public sealed class MasterUnitData : MasterTable<MasterUnitData.Param>
{
    public override string FileNameFormat => "mst_unit_{0}.txt";

    public sealed class Param : MasterRow
    {
        public string name = string.Empty;
        public string name_kana = string.Empty;
        public string name_en = string.Empty;
        public int max_level;
        public int sex;
        public int master_country_id;
        public int master_skill_id;
        public string asset_bundle_name = string.Empty;
        public string battle_image_path = string.Empty;
        public string icon_image_128_path = string.Empty;
        public string icon_image_512_path = string.Empty;
    }
}
