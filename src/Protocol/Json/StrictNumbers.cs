using System.Globalization;
using System.Text.Json;

namespace PuzzleBattle.Protocol.Json;

/// <summary>Numbers as the tolerant reader sees them: whole (no point, no exponent) or real.</summary>
internal static class StrictNumbers
{
    public static bool IsWhole(ref Utf8JsonReader reader) => reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;

    public static double Real(ref Utf8JsonReader reader) => double.Parse(reader.ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The 64-bit whole number a number token stands for: a whole one within 64 bits, or a real one without a fraction.</summary>
    public static bool Whole(ref Utf8JsonReader reader, out long value)
    {
        value = 0;
        if (reader.TokenType != JsonTokenType.Number)
        {
            return false;
        }

        // Only a whole number reads as 64 bits; one beyond them reads as nothing.
        if (reader.TryGetInt64(out value))
        {
            return true;
        }

        if (IsWhole(ref reader))
        {
            return false;
        }

        var real = Real(ref reader);
        if (real != Math.Floor(real) || real < long.MinValue || real > long.MaxValue)
        {
            return false;
        }

        value = (long)real;
        return true;
    }
}
