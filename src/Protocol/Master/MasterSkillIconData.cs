/*
 * Maps an id to an asset bundle name and two icon paths, plain and special, empty when not set.
 */
namespace PuzzleBattle.Protocol.Master;

public sealed class MasterSkillIconData : MasterTable<MasterSkillIconData.Param>
{
    public override string FileNameFormat => "mst_skill_icon_{0}.txt";

    public sealed class Param : MasterRow
    {
        public string asset_bundle_name = string.Empty;
        public string icon_path = string.Empty;
        public string special_icon_path = string.Empty;
    }
}
