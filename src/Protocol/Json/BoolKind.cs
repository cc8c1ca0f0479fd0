/*
 * Accepts only real JSON booleans from either reader; the result tells a valid false from a
 * rejected token.
 */
using Newtonsoft.Json;
using StrictToken = System.Text.Json.JsonTokenType;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

internal sealed class BoolKind : ValueKind<bool>
{
    public override bool TryRead(JsonReader reader, out bool value)
    {
        var flag = reader.TokenType == JsonToken.Boolean;
        // Short-circuiting keeps the cast from running on a null or non-boolean Value.
        value = flag && (bool)reader.Value!;
        return flag;
    }

    public override bool TryReadStrict(ref Utf8JsonReader reader, out bool value)
    {
        value = reader.TokenType == StrictToken.True;
        return value || reader.TokenType == StrictToken.False;
    }
}
