/*
 * Reads a reply's error record from either reader through one ValueKind, held in a static field so
 * that it is looked up once.
 */
using Newtonsoft.Json;
using PuzzleBattle.Protocol.Records;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

internal static class ErrorRecords
{
    private static readonly ValueKind<ResponseErrorData.Error> Kind = ValueKind.For<ResponseErrorData.Error>();

    public static bool TryRead(JsonReader reader, out ResponseErrorData.Error error) => Kind.TryRead(reader, out error);

    public static bool TryReadStrict(ref Utf8JsonReader reader, out ResponseErrorData.Error error) => Kind.TryReadStrict(ref reader, out error);
}
