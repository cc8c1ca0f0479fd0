namespace PuzzleBattle.Protocol;

/// <summary>
/// The battle's score, coin and experience arithmetic. Rates are in units of 1/10000 and are applied in single
/// precision, as the results the player has always seen were computed (225 at 10400 gives 233). Sums and
/// products are taken in 64 bits and clamped, so no large value ever wraps round.
/// </summary>
public static class BattleFormula
{
    /// <summary>The denominator of every rate.</summary>
    public const int RateUnit = 10000;

    /// <summary>The largest group size that the swap bonus counts.</summary>
    public const int SwapConnectMax = 5;

    /// <summary><paramref name="score"/> plus <paramref name="add"/>, kept within 0 and the 32-bit maximum.</summary>
    public static int AddScore(int score, long add) => (int)Math.Clamp(score + add, 0L, int.MaxValue);

    /// <summary>An erased icon: floor(unit score × rate).</summary>
    public static long IconScore(int unitScore, float scoreRate) => Truncate(MathF.Floor(unitScore * scoreRate));

    /// <summary>A group of <paramref name="connect"/> matched by a swap: min(n, 5)² × (int)(s × 0.01 + 1) × 1000.</summary>
    public static long SwapScore(int unitScore, int connect)
    {
        var a = (long)Math.Min(connect, SwapConnectMax);
        var squared = Truncate(a * a);
        var factor = Truncate((unitScore * 0.01f) + 1f);
        return Clamp64(Clamp64(squared * factor) * 1000);
    }

    /// <summary>A matched group at chain <paramref name="combo"/>: combo².</summary>
    public static long ComboBonus(int combo) => (long)combo * combo;

    /// <summary>Coins of one matched group of <paramref name="num"/> icons; none below three.</summary>
    public static int MatchCoins(int num, int delete3, int delete4, int delete5) => num switch
    {
        3 => delete3,
        4 => delete4,
        >= 5 => delete5,
        _ => 0,
    };

    /// <summary>Coins of one chain step: a coin per ten chains.</summary>
    public static int ChainCoins(int chain) => chain / 10;

    /// <summary>The rate as a factor: <paramref name="rate"/> / 10000 in single precision.</summary>
    public static float RateFactor(int rate) => rate / (float)RateUnit;

    /// <summary><paramref name="value"/> × rate / 10000 as a float product, truncated towards zero.</summary>
    public static int ApplyRate(int value, int rate) => (int)Math.Clamp(Truncate(value * RateFactor(rate)), int.MinValue, int.MaxValue);

    /// <summary>Two counts added without wrapping.</summary>
    public static int AddCount(int count, int add) => (int)Math.Clamp((long)count + add, int.MinValue, int.MaxValue);

    private static long Truncate(float value) =>
        float.IsNaN(value) ? 0 : (long)Math.Clamp(MathF.Truncate(value), (float)long.MinValue, (float)long.MaxValue);

    private static long Clamp64(long value) => Math.Clamp(value, int.MinValue, int.MaxValue);
}
