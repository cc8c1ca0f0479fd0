namespace PuzzleBattle.Game;

/// <summary>The <c>treasure/open</c> reply's records as user-model records.</summary>
public static class TreasureOpenDataExtension
{
    public static APILoginData.PresentList ToLoginPresentList(this APITreasureOpenData.PresentList present) => new()
    {
        present_no = present.present_no,
        present_id = present.present_id,
        present_type = present.present_type,
        num = present.num,
        description = present.description,
        present_at = present.present_at,
        present_end_at = present.present_end_at,
    };

    /// <summary>The short unit row carries no skill experience: the record's stays 0.</summary>
    public static APILoginData.UnitList ToLoginUnitList(this APITreasureOpenData.UnitList unit) => new()
    {
        unit_id = unit.unit_id,
        unit_level = unit.unit_level,
        skill_level = unit.skill_level,
        exp = unit.exp,
        score = unit.score,
        is_new = unit.is_new,
    };
}
