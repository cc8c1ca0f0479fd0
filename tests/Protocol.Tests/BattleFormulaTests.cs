/*
 * Pins the arithmetic of BattleFormula: scores kept between 0 and int.MaxValue, products cut to
 * whole numbers, and coins paid in steps. Each theory hands its row straight to a static method
 * and compares the result, so the tests share no state and can run in any order.
 */
namespace PuzzleBattle.Protocol.Tests;

public sealed class BattleFormulaTests
{
    /// <summary>
    /// The sum is clamped at both ends: 10 - 30 gives 0, and 2147483646 + 5 stops at 2147483647.
    /// </summary>
    [Theory]
    [InlineData(0, 5L, 5)]
    [InlineData(2147483646, 5L, int.MaxValue)]
    [InlineData(int.MaxValue, 1L, int.MaxValue)]
    [InlineData(100, -30L, 70)]
    [InlineData(10, -30L, 0)]
    [InlineData(0, 5_000_000_000L, int.MaxValue)]
    public void ScoreAdditionsSaturateInsteadOfWrapping(int score, long add, int expected) =>
        Assert.Equal(expected, BattleFormula.AddScore(score, add));

    /// <summary>
    /// The rows fit 1000 × connect² × (1 + unitScore / 100), with whole division and connect capped
    /// at 5: 250 and 4 give 1000 × 16 × 3 = 48000, while 99 adds nothing yet.
    /// </summary>
    [Theory]
    [InlineData(250, 4, 48000)]
    [InlineData(250, 6, 75000)]
    [InlineData(250, 3, 27000)]
    [InlineData(0, 3, 9000)]
    [InlineData(99, 5, 25000)]
    [InlineData(100, 5, 50000)]
    [InlineData(int.MaxValue, 5, int.MaxValue)]
    public void SwapBonusCountsFiveAtMostAndNeverWraps(int unitScore, int connect, long expected) =>
        Assert.Equal(expected, BattleFormula.SwapScore(unitScore, connect));

    /// <summary>
    /// The fraction is dropped, not rounded: 225 × 1.5 = 337.5 gives 337.
    /// </summary>
    [Theory]
    [InlineData(250, 1f, 250)]
    [InlineData(225, 1.5f, 337)]
    [InlineData(333, 1.1f, 366)]
    [InlineData(0, 2f, 0)]
    public void IconScoreIsTheFlooredProductWithTheRate(int unitScore, float rate, long expected) =>
        Assert.Equal(expected, BattleFormula.IconScore(unitScore, rate));

    [Theory]
    [InlineData(1, 1L, 0)]
    [InlineData(12, 144L, 1)]
    [InlineData(9, 81L, 0)]
    [InlineData(25, 625L, 2)]
    public void ChainsBringTheirSquareAndACoinPerTen(int chain, long bonus, int coins)
    {
        Assert.Equal(bonus, BattleFormula.ComboBonus(chain));
        Assert.Equal(coins, BattleFormula.ChainCoins(chain));
    }

    /// <summary>
    /// Below three there is no match to pay; five and above share the last price.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 10)]
    [InlineData(4, 20)]
    [InlineData(5, 50)]
    [InlineData(9, 50)]
    public void MatchCoinsGoByGroupSize(int num, int expected) => Assert.Equal(expected, BattleFormula.MatchCoins(num, 10, 20, 50));

    /// <summary>
    /// A rate of 10000 means 1.0, so 7 at 12345 is 8.64 and gives 8.
    /// </summary>
    [Theory]
    [InlineData(225, 10400, 233)] // single precision: 1.04f is a hair below 1.04
    [InlineData(101, 15000, 151)]
    [InlineData(100, 10000, 100)]
    [InlineData(7, 12345, 8)]
    [InlineData(-50, 15000, -75)]
    [InlineData(int.MaxValue, 20000, int.MaxValue)]
    public void RatesApplyInSinglePrecisionTruncatedTowardsZero(int value, int rate, int expected)
    {
        Assert.Equal(expected, BattleFormula.ApplyRate(value, rate));
        Assert.Equal(rate / 10000f, BattleFormula.RateFactor(rate));
    }
}
