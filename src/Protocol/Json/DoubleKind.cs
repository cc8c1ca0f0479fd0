/*
 * Reads a JSON number into a double from either reader; another token gives 0 and false without
 * moving the reader.
 */
using Newtonsoft.Json;
using StrictToken = System.Text.Json.JsonTokenType;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

internal sealed class DoubleKind : ValueKind<double>
{
    public override bool TryRead(JsonReader reader, out double value)
    {
        var number = reader.TokenType is JsonToken.Integer or JsonToken.Float;
        value = number ? ValueKind.Real(reader.Value) : 0;
        return number;
    }

    public override bool TryReadStrict(ref Utf8JsonReader reader, out double value)
    {
        var number = reader.TokenType == StrictToken.Number;
        // Text such as 3 goes through the long; 2.5, or a whole number beyond the long range,
        // falls to StrictNumbers.Real.
        value = !number ? 0 : reader.TryGetInt64(out var whole) ? whole : StrictNumbers.Real(ref reader);
        return number;
    }
}
