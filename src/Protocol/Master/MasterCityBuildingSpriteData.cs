/*
 * Defines rows that pair an asset bundle name with sprite levels, both empty rather than null by
 * default.
 */
namespace PuzzleBattle.Protocol.Master;

public sealed class MasterCityBuildingSpriteData : MasterTable<MasterCityBuildingSpriteData.Param>
{
    public override string FileNameFormat => "mst_city_building_sprite_{0}.txt";

    public sealed class Param : MasterRow
    {
        public string asset_bundle_name = string.Empty;
        public string[] sprite_level = [];
    }
}
