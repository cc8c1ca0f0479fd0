/*
 * Lets a record class be the value of a field or element by passing the nested object to that
 * class's RecordPlan. Both read methods accept just a start-of-object token; on any other they
 * return false without moving the reader, which leaves the skipping to the caller.
 */
using Newtonsoft.Json;
using PuzzleBattle.Protocol.Records;
using StrictToken = System.Text.Json.JsonTokenType;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

internal sealed class RecordKind<TRecord> : ValueKind<TRecord>
    where TRecord : class
{
    private RecordPlan? _plan;

    public override bool HasEmpty => true;

    /// <summary>
    /// Fetched on first use, so constructing the kind builds no plan; threads that race here get
    /// the same cached plan.
    /// </summary>
    private RecordPlan Plan => _plan ??= RecordPlan.For(typeof(TRecord));

    public override bool TryRead(JsonReader reader, out TRecord value)
    {
        if (reader.TokenType != JsonToken.StartObject)
        {
            value = null!;
            return false;
        }

        // With capture off, an "error" key in a nested object is read like any other field.
        ResponseErrorData.Error? unused = null;
        value = (TRecord)Plan.ReadObject(reader, capture: false, ref unused);
        return true;
    }

    public override bool TryReadStrict(ref Utf8JsonReader reader, out TRecord value)
    {
        if (reader.TokenType != StrictToken.StartObject)
        {
            value = null!;
            return false;
        }

        ResponseErrorData.Error? unused = null;
        value = (TRecord)Plan.ReadObjectStrict(ref reader, capture: false, ref unused);
        return true;
    }

    public override TRecord Empty()
    {
        var record = (TRecord)Plan.Create();
        Plan.Complete(record);
        return record;
    }
}
