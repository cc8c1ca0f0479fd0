/*
 * Refuses every token without examining it, from either reader: the result is false and value is
 * an empty array rather than null, the same content Empty gives.
 */
using Newtonsoft.Json;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

/// <summary>Byte fields are written as Base64 but never read back.</summary>
internal sealed class BytesKind : ValueKind<byte[]>
{
    public override bool HasEmpty => true;

    public override bool TryRead(JsonReader reader, out byte[] value)
    {
        value = [];
        return false;
    }

    public override bool TryReadStrict(ref Utf8JsonReader reader, out byte[] value)
    {
        value = [];
        return false;
    }

    public override byte[] Empty() => [];
}
