/*
 * Checks the sample master data against the skill effect factory: between them the sample units
 * must use all effect kinds, and three starting units at least six.
 */
namespace PuzzleBattle.Game.Tests.battle;

public sealed class SampleSkillTests
{
    [Fact]
    public void EveryEffectKindIsCarriedBySomeSampleUnitAndTheStartingDeckMixesThem()
    {
        using var fixture = new MasterFixture().WithSample().Initialized();
        var m = fixture.Manager;
        // The effect list of a skill ends at its first 0, so entries behind it are not read.
        IEnumerable<int> KindsOf(int unitId) => m.GetMasterUnitData(unitId)!.GetMasterSkill()!.effect_id
            .TakeWhile(e => e != 0).Select(e => m.GetMasterSkillEffectData(e)!.effect_id);

        var carried = m.MasterUnitDataDictionary!.Keys.SelectMany(KindsOf).Distinct().Order();

        // Comparing with the full range finds both a kind no unit carries and a number beyond the
        // known kinds.
        Assert.Equal(Enumerable.Range(1, SkillEffectFactory.KindCount), carried);
        Assert.All(carried, k => Assert.True(SkillEffectFactory.IsRegistered(k)));
        var starting = new[] { 10000160, 20000020, 30000030 }.SelectMany(KindsOf).Distinct().ToArray();
        Assert.True(starting.Length >= 6, string.Join(", ", starting));
    }
}
