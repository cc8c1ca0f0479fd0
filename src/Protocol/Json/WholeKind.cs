/*
 * Turns number tokens into T for both readers, comparing each with T's range before narrowing it,
 * so the narrowing casts cannot wrap. A refused value comes out as zero.
 */
using System.Numerics;
using Newtonsoft.Json;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

/// <summary>
/// A whole number of 64 bits or fewer: an integer token, or a real one without a fraction, within the type's
/// range; anything else is of another kind.
/// </summary>
internal sealed class WholeKind<T> : ValueKind<T>
    where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
{
    /// <summary>
    /// CreateChecked throws if a bound does not fit a long, so a T such as ulong fails when the
    /// type is initialized.
    /// </summary>
    private static readonly long Min = long.CreateChecked(T.MinValue);
    private static readonly long Max = long.CreateChecked(T.MaxValue);

    public override bool TryRead(JsonReader reader, out T value)
    {
        value = T.Zero;
        switch (reader.TokenType)
        {
            case JsonToken.Integer when reader.Value is long whole:
                if (whole < Min || whole > Max)
                {
                    return false;
                }

                value = T.CreateTruncating(whole);
                return true;
            // Integers not held as a long arrive here, such as a BigInteger; 9223372036854775808
            // is refused before the cast.
            case JsonToken.Integer:
                var big = ValueKind.Big(reader.Value);
                if (big < Min || big > Max)
                {
                    return false;
                }

                value = T.CreateTruncating((long)big);
                return true;
            case JsonToken.Float:
                var real = ValueKind.Real(reader.Value);
                if (real != Math.Floor(real) || real < Min || real > Max)
                {
                    return false;
                }

                // As a double, long's maximum rounds up to 2^63, so 9223372036854775808.0 passes
                // the check; saturating caps it at long.MaxValue.
                value = T.CreateSaturating(real);
                return true;
            default:
                return false;
        }
    }

    public override bool TryReadStrict(ref Utf8JsonReader reader, out T value)
    {
        var read = StrictNumbers.Whole(ref reader, out var whole) && whole >= Min && whole <= Max;
        value = read ? T.CreateTruncating(whole) : T.Zero;
        return read;
    }
}
