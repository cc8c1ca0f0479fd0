/*
 * Reads string values for both readers: only a string token is accepted, so a number or a boolean
 * is refused rather than converted to text. On refusal the out value is an empty string, so it is
 * never null.
 */
using Newtonsoft.Json;
using StrictToken = System.Text.Json.JsonTokenType;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

internal sealed class StringKind : ValueKind<string>
{
    public override bool HasEmpty => true;

    public override bool TryRead(JsonReader reader, out string value)
    {
        var text = reader.TokenType == JsonToken.String;
        value = text ? reader.Value as string ?? string.Empty : string.Empty;
        return text;
    }

    public override bool TryReadStrict(ref Utf8JsonReader reader, out string value)
    {
        var text = reader.TokenType == StrictToken.String;
        value = text ? reader.GetString() ?? string.Empty : string.Empty;
        return text;
    }

    public override string Empty() => string.Empty;
}
