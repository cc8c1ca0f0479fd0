/*
 * Turns a whole JSON number into an enum value; strings, fractions and numbers outside the long
 * range are refused.
 */
using Newtonsoft.Json;
using StrictToken = System.Text.Json.JsonTokenType;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

internal sealed class EnumKind<TEnum> : ValueKind<TEnum>
    where TEnum : struct, Enum
{
    public override bool TryRead(JsonReader reader, out TEnum value)
    {
        value = default;
        if (reader.TokenType != JsonToken.Integer)
        {
            return false;
        }

        var number = ValueKind.Big(reader.Value);
        if (number < long.MinValue || number > long.MaxValue)
        {
            return false;
        }

        // Enum.ToObject does not check for a defined member and keeps only the low bits for a
        // narrow enum: 257 into a byte-based one gives 1.
        value = (TEnum)Enum.ToObject(typeof(TEnum), (long)number);
        return true;
    }

    public override bool TryReadStrict(ref Utf8JsonReader reader, out TEnum value)
    {
        value = default;
        if (reader.TokenType != StrictToken.Number || !reader.TryGetInt64(out var number))
        {
            return false;
        }

        value = (TEnum)Enum.ToObject(typeof(TEnum), number);
        return true;
    }
}
