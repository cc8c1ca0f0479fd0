/*
 * Reads a JSON number into a float from either reader; another token gives 0 and false.
 */
using Newtonsoft.Json;
using StrictToken = System.Text.Json.JsonTokenType;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

internal sealed class FloatKind : ValueKind<float>
{
    public override bool TryRead(JsonReader reader, out float value)
    {
        var number = reader.TokenType is JsonToken.Integer or JsonToken.Float;
        // A long converts straight to float and so is rounded once; going through double first
        // could round it twice.
        value = number ? reader.Value is long whole ? whole : (float)ValueKind.Real(reader.Value) : 0;
        return number;
    }

    public override bool TryReadStrict(ref Utf8JsonReader reader, out float value)
    {
        var number = reader.TokenType == StrictToken.Number;
        value = !number ? 0 : reader.TryGetInt64(out var whole) ? whole : (float)StrictNumbers.Real(ref reader);
        return number;
    }
}
