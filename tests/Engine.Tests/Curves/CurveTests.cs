/*
 * Checks curve evaluation between keys, beyond the end keys and on a curve without keys, comparing
 * most results to five decimals.
 */
using PuzzleBattle.Engine.Curves;

namespace PuzzleBattle.Engine.Tests.Curves;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void ALinearCurveIsAStraightLineHeldAtItsEnds(float t, float expected)
    {
        Assert.Equal(expected, Curve.Linear(0f, 0f, 1f, 1f).Evaluate(t), 5);
    }

    /// <summary>
    /// The values follow 3t² - 2t³: at 0.25 this is 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void AnEaseInOutCurveIsASmoothStep(float t, float expected)
    {
        Assert.Equal(expected, Curve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 5);
    }

    [Fact]
    public void KeysAreKeptInTimeOrder()
    {
        // The keys are given out of order on purpose; a curve without keys evaluates to 0.
        var curve = new Curve(new Keyframe(1f, 10f), new Keyframe(0f, 0f), new Keyframe(2f, 0f));

        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(10f, curve.Evaluate(1f), 5);
        Assert.Equal(0f, new Curve().Evaluate(3f));
    }
}
