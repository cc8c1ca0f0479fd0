/*
 * Checks when a unit's skill condition counts an erased icon, when it reports the skill as due,
 * and how the unit's gauge follows. A battle is started for each test and run until its units are
 * built; the tests then feed erased icons straight into PuzzleDeleted instead of playing matches.
 * The return value, the unit's appointment count and the soul flag on the icon are the visible
 * results. The last test covers the factory that turns a timing number into a condition.
 */
using PuzzleBattle.Game.Tests.battle;
using static PuzzleBattle.Game.battle.PuzzleController;

namespace PuzzleBattle.Game.Tests.battle;

public sealed class SkillConditionTests : IDisposable
{
    private readonly BattleFixture _battle = new();

    /// <summary>
    /// Units are built over the first frames, and Unit reads the first of them, so no test may
    /// start earlier.
    /// </summary>
    public SkillConditionTests() => _battle.Host.RunUntil(() => _battle.Manager.UnitController.IsBuilt, 10);

    public void Dispose() => _battle.Dispose();

    private GameUnit Unit => _battle.Manager.UnitController.GameUnits[0];

    private PuzzleIcon IconOf(bool own)
    {
        for (var x = 0; x < 6; x++)
        {
            for (var y = 0; y < 7; y++)
            {
                var icon = _battle.Grid.GetPuzzleIcon(x, y)!;
                // Returns the first fitting icon, columns from the left and each from the bottom
                // up. The same icon therefore comes back for repeated notices while the board
                // stands still.
                if ((icon.IconId == Unit.UnitId) == own)
                {
                    return icon;
                }
            }
        }

        throw new InvalidOperationException("no such icon on the board");
    }

    // Notices: upper case the unit's own icon, lower case another unit's; M match, V move, S skill, N no match.
    [Theory]
    [InlineData(MasterSkillTiming.CycleDelete, 3, "MMM", "FFT", 0, 3)]
    [InlineData(MasterSkillTiming.CycleDelete, 3, "MmVsM", "FFFFT", 0, 3)]
    [InlineData(MasterSkillTiming.CycleDelete, 2, "MMMM", "FTFF", 0, 2)] // the charged animation plays on: no count
    [InlineData(MasterSkillTiming.CycleDelete, 0, "M", "T", 0, 1)] // a count below 1 counts as 1
    [InlineData(MasterSkillTiming.CycleDelete, -4, "mS", "FT", 0, 1)]
    [InlineData(MasterSkillTiming.Delete, 5, "MVSNm", "TTFFF", 0, 0)]
    [InlineData(MasterSkillTiming.Active, 3, "MSVNMm", "FFFFFF", 1, 3)]
    [InlineData(MasterSkillTiming.Active, 2, "MMMM", "FFFF", 2, 4)] // keeps counting while the charged animation plays
    [InlineData(MasterSkillTiming.Active, 0, "mMmM", "FFFF", 2, 2)] // a count below 1 counts as 1
    [InlineData(MasterSkillTiming.Active, 1, "mMmM", "FFFF", 2, 2)]
    [InlineData(MasterSkillTiming.Active, -2, "mVn", "FFF", 0, 0)]
    [InlineData(MasterSkillTiming.Passive, 1, "MVS", "FFF", 0, 0)]
    [InlineData(MasterSkillTiming.None, 1, "MVS", "FFF", 0, 0)]
    public void ConditionsCountTheUnitsOwnIcons(MasterSkillTiming timing, int count, string notices, string answers, int appointments, int charges)
    {
        var condition = SkillConditionFactory.Create((int)timing)!;
        // With CycleDelete, a count of 3 and "MmVsM", the unit's own icons are the first, third
        // and fifth. The fifth fills the count and alone answers true. The same V adds nothing for
        // Active, as the "mVn" row shows.
        condition.Initialize(Unit, count);
        var chargeSteps = 0;

        var got = "";
        foreach (var notice in notices)
        {
            var icon = IconOf(char.IsUpper(notice));
            // Cleared before each notice, because the same icon is used again and a flag left from
            // the last count would be taken for a new one.
            icon.IsSoulParticleEnabled = false;
            var reason = char.ToUpperInvariant(notice) switch
            {
                'M' => EraseReason.Match,
                'V' => EraseReason.Move,
                'S' => EraseReason.Skill,
                _ => EraseReason.NoMatch,
            };
            // One letter is added for each notice, so a wrong answer shows its place in the
            // sequence.
            got += condition.PuzzleDeleted(icon, reason) ? "T" : "F";

            // Every count marks the icon to send its soul to the portrait.
            if (icon.IsSoulParticleEnabled)
            {
                chargeSteps++;
            }
        }

        Assert.Equal(answers, got);
        Assert.Equal(appointments, Unit.ActiveSkillAppointment);
        Assert.Equal(charges, chargeSteps);
    }

    [Fact]
    public void AFullGaugePlaysTheChargedAnimationWhoseEndEmptiesIt()
    {
        var condition = new SkillConditionCycleDelete();
        condition.Initialize(Unit, 2);
        var own = IconOf(true);

        condition.PuzzleDeleted(own, EraseReason.Match);
        // One of two needed erasures fills the gauge to half, and the second fills it and starts
        // the animation.
        Assert.Equal((0.5f, false), (Unit.RedImage!.FillAmount, Unit.AnimePlay));
        condition.PuzzleDeleted(own, EraseReason.Match);
        Assert.Equal((1f, true), (Unit.RedImage.FillAmount, Unit.AnimePlay));
        Assert.True(Unit.chargedAnimator!.IsPlaying(GameUnit.ChargedState));
        Assert.True(Unit.particle!.IsPlaying);

        // The gauge is emptied by the end of the animation and not by the erasure that filled it,
        // so frames have to run before the checks below.
        _battle.Host.RunUntil(() => !Unit.AnimePlay, 120);

        Assert.Equal(0f, Unit.RedImage.FillAmount);
        Assert.Equal(GameUnit.RedTint, Unit.RedImage.Color);
        Assert.Equal(0f, Unit.chargeTextImage!.Color.A);
        Assert.False(condition.PuzzleDeleted(own, EraseReason.Match));
        Assert.Equal(0.5f, Unit.RedImage.FillAmount); // counting again
    }

    [Theory]
    [InlineData(-1, typeof(SkillNone))]
    [InlineData(0, typeof(SkillConditionPassive))]
    [InlineData(1, typeof(SkillConditionCycleDelete))]
    [InlineData(2, typeof(SkillConditionDelete))]
    [InlineData(3, typeof(SkillConditionTap))]
    [InlineData(4, null)]
    [InlineData(-2, null)]
    public void TheFactoryKnowsTheFiveTimings(int timing, Type? expected)
    {
        var condition = SkillConditionFactory.Create(timing);

        // An unknown number gives null and a log entry, while -1 is a known timing with a
        // condition object of its own and must log nothing.
        Assert.Equal(expected, condition?.GetType());
        Assert.Equal(expected is null, _battle.Log.Contains(SkillConditionFactory.UnknownCondition));
    }
}
