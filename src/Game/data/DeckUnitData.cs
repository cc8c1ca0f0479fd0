using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.data;

/// <summary>
/// One unit of a deck: the very unit record of the user model (not a copy, so in-place merges show here)
/// and the skill rows of the master tables.
/// </summary>
public class DeckUnitData
{
    public APILoginData.UnitList unitData = null!;
    public MasterSkillData.Param? masterSkillData;
    public MasterSkillConditionData.Param? masterSkillConditionData;
    public MasterSkillEffectData.Param[] masterSkillEffectdata = [];

    public APILoginData.UnitList UnitData => unitData;

    /// <summary>Binds the unit and looks up its skill, condition and effects (the first 0 ends the effect list).</summary>
    public void Initialize(APILoginData.UnitList unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        unitData = unit;
        var master = MasterDataManager.Instance;
        var unitRow = master.GetMasterUnitData(unit.unit_id);
        masterSkillData = unitRow is null ? null : master.GetMasterSkillData(unitRow.master_skill_id);
        masterSkillConditionData = masterSkillData is null ? null : master.GetMasterSkillConditionData(masterSkillData.condition_id);
        if (masterSkillData is null)
        {
            EngineLog.Error($"Unit {unit.unit_id} has no skill in the master tables.");
            masterSkillEffectdata = [];
            return;
        }

        var effects = new List<MasterSkillEffectData.Param>();
        foreach (var effectId in masterSkillData.effect_id.TakeWhile(id => id != 0))
        {
            // A missing effect row is left out rather than handed to the battle as a hole.
            var effect = master.GetMasterSkillEffectData(effectId);
            if (effect is null)
            {
                EngineLog.Error($"Skill {masterSkillData.id} names effect {effectId}, which the master tables lack.");
                continue;
            }

            effects.Add(effect);
        }

        masterSkillEffectdata = effects.ToArray();
    }
}
