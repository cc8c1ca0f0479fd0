using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.data;

/// <summary>
/// A unit's levels and progress from the master experience tables. The tables list levels in ascending
/// order of cumulative experience; a level begins at its row's <c>exp</c>.
/// </summary>
public static class LoginUnitDataExtension
{
    private const string InvalidExp = "不正な経験値データ: ";

    public static MasterUnitData.Param? GetMasterUnitData(this APILoginData.UnitList unit) =>
        MasterDataManager.Instance.GetMasterUnitData(unit.unit_id);

    /// <summary>Copies the seven fields of <paramref name="data"/> into <paramref name="unit"/>, keeping the record itself.</summary>
    public static void Set(this APILoginData.UnitList unit, APILoginData.UnitList data) => RecordCopy.Into(data, unit);

    /// <summary>The level that <c>exp</c> reaches; 0 (and an error log) below every row.</summary>
    public static int GetUnitLevel(this APILoginData.UnitList unit) => LevelOf(UnitLevels, unit.exp);

    /// <summary>The skill level that <c>skill_exp</c> reaches; 0 (and an error log) below every row.</summary>
    public static int GetSkillLevel(this APILoginData.UnitList unit) => LevelOf(SkillLevels, unit.skill_exp);

    /// <summary>Progress from the stored level towards the next (0 at its start, 1 at the next's); 1 at the
    /// master's top level and where the table lacks either level.</summary>
    public static float GetLevelExpProgress(this APILoginData.UnitList unit)
    {
        var master = unit.GetMasterUnitData();
        if (master is not null && master.max_level == unit.unit_level)
        {
            return 1f;
        }

        return Progress(UnitLevels, unit.unit_level, unit.exp);
    }

    /// <summary>Progress from the skill level that <c>skill_exp</c> reaches towards the next, as the level progress.</summary>
    public static float GetSkillLevelExpProgress(this APILoginData.UnitList unit) =>
        Progress(SkillLevels, unit.GetSkillLevel(), unit.skill_exp);

    /// <summary>The experience at which the stored level begins; 0 when the table lacks it.</summary>
    public static int GetLevelBaseExp(this APILoginData.UnitList unit) => ExpOf(UnitLevels, unit.unit_level) ?? 0;

    /// <summary>The experience at which the next level begins; at the top of the table, that of the stored level.</summary>
    public static int GetLevelUpExp(this APILoginData.UnitList unit) =>
        ExpOf(UnitLevels, unit.unit_level + 1) ?? unit.GetLevelBaseExp();

    public static int GetSkillLevelBaseExp(this APILoginData.UnitList unit) => ExpOf(SkillLevels, unit.skill_level) ?? 0;

    public static int GetSkillLevelUpExp(this APILoginData.UnitList unit) =>
        ExpOf(SkillLevels, unit.skill_level + 1) ?? unit.GetSkillLevelBaseExp();

    public static bool IsLevelMax(this APILoginData.UnitList unit) => unit.GetMasterUnitData()?.max_level == unit.unit_level;

    private static IEnumerable<(int Level, int Exp)> UnitLevels =>
        MasterDataManager.Instance.MasterUnitLevelExpDataObject.list.Select(r => (r.id, r.exp));

    private static IEnumerable<(int Level, int Exp)> SkillLevels =>
        MasterDataManager.Instance.MasterUnitSkillLevelExpDataObject.list.Select(r => (r.id, r.exp));

    private static int LevelOf(IEnumerable<(int Level, int Exp)> table, int exp)
    {
        foreach (var row in table.Reverse())
        {
            if (row.Exp <= exp)
            {
                return row.Level;
            }
        }

        EngineLog.Error(InvalidExp + exp);
        return 0;
    }

    /// <summary>The first row of that level, in table order.</summary>
    private static int? ExpOf(IEnumerable<(int Level, int Exp)> table, int level)
    {
        foreach (var row in table)
        {
            if (row.Level == level)
            {
                return row.Exp;
            }
        }

        return null;
    }

    private static float Progress(IEnumerable<(int Level, int Exp)> table, int level, int exp)
    {
        (int Level, int Exp)? baseRow = null, nextRow = null;
        foreach (var row in table)
        {
            if (row.Level == level)
            {
                baseRow = row;
            }
            else if (row.Level == level + 1)
            {
                nextRow = row;
                break;
            }
        }

        if (baseRow is null || nextRow is null)
        {
            return 1f;
        }

        // Two rows at one experience leave no span to cross: that level counts as complete rather than
        // dividing by zero.
        var span = nextRow.Value.Exp - baseRow.Value.Exp;
        if (span == 0)
        {
            return 1f;
        }

        // Not clamped: a stored level out of step with the experience shows as below 0 or above 1, and the
        // full marks of the screens test for exactly 1.
        return (float)(exp - baseRow.Value.Exp) / span;
    }
}
