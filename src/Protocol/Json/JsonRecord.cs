using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using PuzzleBattle.Protocol.Records;

namespace PuzzleBattle.Protocol.Json;

/// <summary>
/// The one JSON reader and writer of server records. Reading is tolerant by design: fields are matched by
/// name, a missing key, an explicit null or a value of the wrong kind leaves the field's default, unknown keys
/// are ignored, and nested records, lists and texts are never left null. Writing emits the public instance
/// fields by name (base class fields first), compact.
/// </summary>
public static partial class JsonRecord
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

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

    public static bool TryRead(Type type, string? json, out object record)
    {
        var source = new Source(json);
        return Read(RecordPlan.For(type), ref source, Readers.Both, out record) == Outcome.Read;
    }

    /// <summary>
    /// Reads a reply into a new T and, in the same pass, its error record (the "error" object every reply
    /// carries); both are what <see cref="TryRead{T}(string?, out T)"/> of T and of <see cref="ResponseErrorData"/> would give.
    /// </summary>
    public static bool TryReadReply<T>(string? json, out T record, out ResponseErrorData error) where T : class, new() =>
        TryReadReply(json, Readers.Both, out record, out error) == Outcome.Read;

    /// <summary>Parses a JSON text, leaving date-like strings as strings; nothing when it is not JSON.</summary>
    public static JToken? ParseToken(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            using var reader = CreateReader(json);
            var token = JToken.ReadFrom(reader);
            return AtEnd(reader) ? token : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Converts one parsed object into a new record of <paramref name="type"/>.</summary>
    public static object ReadRecord(Type type, JObject obj)
    {
        ResponseErrorData.Error? unused = null;
        using var reader = obj.CreateReader();
        reader.Read();
        return RecordPlan.For(type).ReadObject(reader, capture: false, ref unused);
    }

    /// <summary>Writes the record's public fields by name, compact.</summary>
    public static string Write(object? record)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            WriteValue(writer, record);
        }

        return text.ToString();
    }

    /// <summary>Fills null texts, records and lists of a record (and of its nested records) with empty values.</summary>
    public static void Complete(object record) => RecordPlan.For(record.GetType()).Complete(record);

    internal static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var chain = new Stack<Type>();
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            chain.Push(current);
        }

        var fields = new List<FieldInfo>();
        foreach (var level in chain)
        {
            foreach (var field in level.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly && !field.IsDefined(typeof(JsonIgnoreAttribute)))
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    });

    private static JsonTextReader CreateReader(string json) => new(new StringReader(json))
    {
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        PropertyNameTable = RecordNames.Shared,
        ArrayPool = PooledChars.Shared,
    };

    private static bool TryReadText(RecordPlan plan, string? json, bool capture, ref ResponseErrorData.Error? captured, out object record)
    {
        record = null!;
        if (string.IsNullOrWhiteSpace(json))
        {
            return false;
        }

        try
        {
            using var reader = CreateReader(json);
            if (!reader.Read() || reader.TokenType != JsonToken.StartObject)
            {
                return false;
            }

            var value = plan.ReadObject(reader, capture, ref captured);
            if (!AtEnd(reader))
            {
                return false;
            }

            record = value;
            return true;
        }
        catch (JsonException)
        {
            captured = null;
            return false;
        }
    }

    /// <summary>True when nothing but comments follows the value just read.</summary>
    private static bool AtEnd(JsonReader reader)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
            {
                return false;
            }
        }

        return true;
    }

    private static void WriteValue(JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNull();
                return;
            case string text:
                writer.WriteValue(text);
                return;
            case bool flag:
                writer.WriteValue(flag);
                return;
            case int or long or short or byte or uint or ulong:
                writer.WriteValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case double or float or decimal:
                writer.WriteValue(Convert.ToDouble(value, CultureInfo.InvariantCulture));
                return;
            case Enum:
                writer.WriteValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case byte[] bytes:
                writer.WriteValue(Convert.ToBase64String(bytes));
                return;
            case IEnumerable sequence:
                writer.WriteStartArray();
                foreach (var item in sequence)
                {
                    WriteValue(writer, item);
                }

                writer.WriteEndArray();
                return;
        }

        writer.WriteStartObject();
        foreach (var field in Fields(value.GetType()))
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.GetValue(value));
        }

        writer.WriteEndObject();
    }
}
