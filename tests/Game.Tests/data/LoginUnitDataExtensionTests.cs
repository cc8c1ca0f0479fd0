/*
 * Checks how a unit's level, skill level, progress and thresholds come from its record and the
 * experience tables. The fixture holds small tables, with the unit level rows split over two
 * files, and the extension methods read them through the initialized master manager. Some methods
 * compute the level from the experience and others trust the stored level, so each group of cases
 * sets the field its method reads.
 */
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.Tests.data;

public sealed class LoginUnitDataExtensionTests : IDisposable
{
    // Level 3 and 4 begin at the same experience, as do skill levels 2 and 3.
    private readonly MasterFixture master = new MasterFixture()
        .WithFile("mst_unit", 0, """{"id":1,"max_level":5}""")
        .WithFile("mst_unit_level_exp", 0, Row(1, 0), Row(2, 100), Row(3, 300), Row(4, 300))
        .WithFile("mst_unit_level_exp", 1, Row(5, 600))
        .WithFile("mst_unit_skill_level_exp", 0, Row(1, 0), Row(2, 10), Row(3, 10), Row(4, 40))
        .Initialized();

    public void Dispose() => master.Dispose();

    /// <summary>
    /// The level is the highest row whose experience is not above the unit's: 299 stays at 2, and
    /// 300 passes both 3 and 4 and gives 4. Level 5 comes from the second file, so the files must
    /// be read as one table.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(299, 2)]
    [InlineData(300, 4)]
    [InlineData(600, 5)]
    [InlineData(int.MaxValue, 5)]
    public void LevelIsTheLastRowReached(int exp, int level)
    {
        Assert.Equal(level, new APILoginData.UnitList { exp = exp }.GetUnitLevel());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(10, 3)]
    [InlineData(39, 3)]
    [InlineData(40, 4)]
    public void SkillLevelIsTheLastRowReached(int skillExp, int level)
    {
        Assert.Equal(level, new APILoginData.UnitList { skill_exp = skillExp }.GetSkillLevel());
    }

    /// <summary>
    /// The first row begins at 0, so a negative value reaches none. Zero is returned and the bad
    /// value is logged, without an exception.
    /// </summary>
    [Fact]
    public void ExperienceBelowEveryRowIsLevelZeroAndLogged()
    {
        using var log = EngineLog.Capture();

        Assert.Equal(0, new APILoginData.UnitList { exp = -5 }.GetUnitLevel());
        Assert.Equal(0, new APILoginData.UnitList { skill_exp = -1 }.GetSkillLevel());

        Assert.True(log.Contains("不正な経験値データ: -5", LogType.Error));
        Assert.True(log.Contains("不正な経験値データ: -1", LogType.Error));
    }

    /// <summary>
    /// Progress is (exp - own start) / (next start - own start), from the stored level. Level 2
    /// with 250 gives (250 - 100) / (300 - 100) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f)]
    [InlineData(1, 50, 0.5f)]
    [InlineData(2, 250, 0.75f)]
    [InlineData(3, 300, 1f)] // the next level begins at the same experience: no division by zero
    [InlineData(4, 450, 0.5f)]
    [InlineData(5, 0, 1f)] // the unit's top level, whatever its experience
    [InlineData(1, 5000, 50f)] // past the next level: not capped, so no full mark shows
    [InlineData(2, 50, -0.25f)] // below its own level: below 0
    [InlineData(9, 0, 1f)] // a level the table lacks
    public void LevelProgressRunsFromTheStoredLevelToTheNext(int level, int exp, float progress)
    {
        var unit = new APILoginData.UnitList { unit_id = 1, unit_level = level, exp = exp };

        Assert.Equal(progress, unit.GetLevelExpProgress(), precision: 4);
    }

    /// <summary>
    /// The stored skill level is 1 throughout and is ignored. Experience 25 computes to skill level
    /// 3, so progress is (25 - 10) / (40 - 10) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(5, 0.5f)]
    [InlineData(10, 0f)] // skill level 3, computed from the experience
    [InlineData(25, 0.5f)]
    [InlineData(40, 1f)] // the table's top
    public void SkillProgressRunsFromTheComputedSkillLevel(int skillExp, float progress)
    {
        var unit = new APILoginData.UnitList { unit_id = 1, skill_level = 1, skill_exp = skillExp };

        Assert.Equal(progress, unit.GetSkillLevelExpProgress(), precision: 4);
    }

    /// <summary>
    /// Level 7 has no row, so both thresholds are 0, and it does not count as the maximum although
    /// it lies above the unit's max_level of 5.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 100, false)]
    [InlineData(4, 300, 600, false)]
    [InlineData(5, 600, 600, true)] // nothing above the top: the next threshold is the level's own
    [InlineData(7, 0, 0, false)]
    public void ThresholdsOfTheStoredLevel(int level, int baseExp, int upExp, bool max)
    {
        var unit = new APILoginData.UnitList { unit_id = 1, unit_level = level };

        Assert.Equal((baseExp, upExp, max), (unit.GetLevelBaseExp(), unit.GetLevelUpExp(), unit.IsLevelMax()));
    }

    /// <summary>
    /// Here the stored skill level counts. Levels 2 and 3 start together, so level 2 has equal
    /// thresholds; level 4 is the top and repeats its own.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 10)]
    [InlineData(2, 10, 10)]
    [InlineData(4, 40, 40)]
    public void SkillThresholdsOfTheStoredSkillLevel(int skillLevel, int baseExp, int upExp)
    {
        var unit = new APILoginData.UnitList { unit_id = 1, skill_level = skillLevel };

        Assert.Equal((baseExp, upExp), (unit.GetSkillLevelBaseExp(), unit.GetSkillLevelUpExp()));
    }

    [Fact]
    public void SetCopiesAllSevenFieldsIntoTheSameRecord()
    {
        var unit = new APILoginData.UnitList { unit_id = 1 };
        // The values all differ, so a field copied into the wrong place would show in the
        // comparison.
        var data = new APILoginData.UnitList { unit_id = 2, unit_level = 3, skill_level = 4, exp = 5, skill_exp = 6, score = 7, is_new = 1 };

        unit.Set(data);

        Assert.Equal(JsonRecord.Write(data), JsonRecord.Write(unit));
        // The lookup returns the manager's own row and not a copy, so a change to it would be seen
        // by other readers.
        Assert.Same(master.Manager.GetMasterUnitData(1), new APILoginData.UnitList { unit_id = 1 }.GetMasterUnitData());
    }

    /// <summary>
    /// With two dollar signs a single brace is literal JSON and a double brace inserts a value.
    /// </summary>
    private static string Row(int id, int exp) => $$"""{"id":{{id}},"exp":{{exp}}}""";
}
