namespace PuzzleBattle.Game.data.master;

public static class MasterUnitDataExtension
{
    /// <summary>The description text of the unit's skill; empty when the skill row is missing.</summary>
    public static string GetSkillDescription(this MasterUnitData.Param unit) =>
        MasterDataManager.Instance.GetMasterSkillData(unit.master_skill_id)?.GetDescriptionText() ?? string.Empty;
}
