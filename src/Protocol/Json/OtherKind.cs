using Newtonsoft.Json;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

/// <summary>Types a record field cannot be read into (maps, sets, structs, dates): they keep their default.</summary>
internal sealed class OtherKind<TOther> : ValueKind<TOther>
{
    public override bool TryRead(JsonReader reader, out TOther value)
    {
        value = default!;
        return false;
    }

    public override bool TryReadStrict(ref Utf8JsonReader reader, out TOther value)
    {
        value = default!;
        return false;
    }
}
