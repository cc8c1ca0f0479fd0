/*
 * Reads a nullable value type by handing the token to the kind of its underlying type, in both the
 * tolerant and the strict form.
 */
using Newtonsoft.Json;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

internal sealed class NullableKind<TValue> : ValueKind<TValue?>
    where TValue : struct
{
    private readonly ValueKind<TValue> _value = ValueKind.For<TValue>();

    public override bool TryRead(JsonReader reader, out TValue? value)
    {
        var read = _value.TryRead(reader, out var inner);
        // A failed read gives null, not the default of TValue, so a bad number does not turn into
        // 0.
        value = read ? inner : null;
        return read;
    }

    public override bool TryReadStrict(ref Utf8JsonReader reader, out TValue? value)
    {
        var read = _value.TryReadStrict(ref reader, out var inner);
        value = read ? inner : null;
        return read;
    }
}
