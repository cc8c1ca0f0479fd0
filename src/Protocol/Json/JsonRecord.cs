using Newtonsoft.Json.Linq;
using PuzzleBattle.Protocol.Records;

namespace PuzzleBattle.Protocol.Json;

/// <summary>
/// The one JSON reader and writer of server records. Reading is tolerant by design: fields are matched by
/// name, a missing key, an explicit null or a value of the wrong kind leaves the field's default, unknown keys
/// are ignored, and nested records, lists and texts are never left null. Writing emits the public instance
/// fields by name (base class fields first), compact.
/// </summary>
public static class JsonRecord
{
    /// <summary>Reads <paramref name="json"/> into a new T; false when the text is not one JSON object.</summary>
    public static bool TryRead<T>(string? json, out T record) where T : class, new()
    {
        if (TryRead(typeof(T), json, out var value))
        {
            record = (T)value;
            return true;
        }

        record = new T();
        Complete(record);
        return false;
    }

    /// <summary>Reads <paramref name="json"/> into a new T, or nothing when the text is not one JSON object.</summary>
    public static T? Read<T>(string? json) where T : class, new() => TryRead<T>(json, out T record) ? record : null;

    internal static bool TryRead(Type type, string? json, out object record)
    {
        var source = new Source(json);
        return RecordReader.Read(RecordPlan.For(type), ref source, Readers.Both, out record) == Outcome.Read;
    }

    /// <summary>
    /// Reads a reply into a new T and, in the same pass, its error record (the "error" object every reply
    /// carries); both are what <see cref="TryRead{T}(string?, out T)"/> of T and of <see cref="ResponseErrorData"/> would give.
    /// </summary>
    public static bool TryReadReply<T>(string? json, out T record, out ResponseErrorData error) where T : class, new() =>
        TryReadReply(json, Readers.Both, out record, out error) == Outcome.Read;

    /// <summary>
    /// Reads a reply given as its UTF-8 bytes into a new T and, in the same pass, its error record: the same as
    /// <see cref="TryReadReply{T}(string?, out T, out ResponseErrorData)"/> of the bytes' text, without building it
    /// unless the tolerant reader has to read it.
    /// </summary>
    public static bool TryReadReply<T>(ReadOnlySpan<byte> utf8, out T record, out ResponseErrorData error) where T : class, new()
    {
        var source = new Source(utf8);
        return RecordReader.ReadReply(ref source, Readers.Both, out record, out error) == Outcome.Read;
    }

    internal static Outcome TryReadReply<T>(string? json, Readers readers, out T record, out ResponseErrorData error) where T : class, new()
    {
        var source = new Source(json);
        return RecordReader.ReadReply(ref source, readers, out record, out error);
    }

    internal static Outcome TryRead<T>(string? json, Readers readers, out T record) where T : class, new()
    {
        var source = new Source(json);
        return RecordReader.Finish(RecordReader.Read(RecordPlan.For(typeof(T)), ref source, readers, out var value), value, out record);
    }

    /// <summary>Parses a JSON text, leaving date-like strings as strings; nothing when it is not JSON.</summary>
    public static JToken? ParseToken(string? json) => TolerantReader.ParseToken(json);

    /// <summary>Converts one parsed object into a new record of <paramref name="type"/>.</summary>
    public static object ReadRecord(Type type, JObject obj) => TolerantReader.ReadRecord(RecordPlan.For(type), obj);

    /// <summary>Writes the record's public fields by name, compact.</summary>
    public static string Write(object? record) => RecordWriter.Write(record);

    /// <summary>Fills null texts, records and lists of a record (and of its nested records) with empty values.</summary>
    public static void Complete(object record) => RecordPlan.For(record.GetType()).Complete(record);

    /// <summary>Which readers a read may use; both, strict first, unless a test or a benchmark sets one alone.</summary>
    [Flags]
    internal enum Readers
    {
        Strict = 1,
        Tolerant = 2,
        Both = Strict | Tolerant,
    }

    internal enum Outcome
    {
        /// <summary>The text is not one JSON object.</summary>
        NotOne,
        Read,

        /// <summary>The strict reader does not accept the text.</summary>
        Refused,
    }
}
