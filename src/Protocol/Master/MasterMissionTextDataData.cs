namespace PuzzleBattle.Protocol.Master;

/// <summary>Mission descriptions keyed by condition id; may hold "{primary}" and "{secondary}".</summary>
public sealed class MasterMissionTextDataData : MasterTable<MasterMissionTextDataData.Param>
{
    public override string FileNameFormat => "mst_mission_text_{0}.txt";

    public sealed class Param : MasterRow
    {
        public string description = string.Empty;
    }
}
