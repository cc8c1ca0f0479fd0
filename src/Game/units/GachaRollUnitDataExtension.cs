/*
 * Turns a unit drawn from the gacha into the login data's unit record and finds its master row by
 * unit_id.
 */
namespace PuzzleBattle.Game.units;

public static class GachaRollUnitDataExtension
{
    /// <summary>
    /// Fields are copied by hand, so a field added to both records must be added here too.
    /// </summary>
    public static APILoginData.UnitList ToLoginUnitData(this APIGachaRollData.GetUnitList unit) => new()
    {
        unit_id = unit.unit_id,
        skill_level = unit.skill_level,
        unit_level = unit.unit_level,
        exp = unit.exp,
        skill_exp = unit.skill_exp,
        is_new = unit.is_new,
        score = unit.score,
    };

    public static MasterUnitData.Param? GetMasterUnitData(this APIGachaRollData.GetUnitList unit) =>
        MasterDataManager.Instance.GetMasterUnitData(unit.unit_id);
}
