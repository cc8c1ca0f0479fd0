using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using PuzzleBattle.Protocol.Records;

namespace PuzzleBattle.Protocol.Json;

/// <summary>The tolerant reader: Newtonsoft's reader, which also takes comments, single quotes and the like.</summary>
internal static class TolerantReader
{
    internal static JsonTextReader CreateReader(string json) => new(new StringReader(json))
    {
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        PropertyNameTable = RecordNames.Shared,
        ArrayPool = PooledChars.Shared,
    };

    internal static bool TryReadText(RecordPlan plan, string? json, bool capture, ref ResponseErrorData.Error? captured, out object record)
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
    internal static bool AtEnd(JsonReader reader)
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

    /// <summary>Steps to the next token that is not a comment; a text that ends inside a value does not read.</summary>
    internal static void Next(JsonReader reader)
    {
        do
        {
            if (!reader.Read())
            {
                throw new JsonReaderException("Unexpected end of the JSON text.");
            }
        }
        while (reader.TokenType == JsonToken.Comment);
    }

    /// <summary>Parses a JSON text, leaving date-like strings as strings; nothing when it is not JSON.</summary>
    internal static JToken? ParseToken(string? json)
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


    /// <summary>Converts one parsed object into a new record of the plan's type.</summary>
    internal static object ReadRecord(RecordPlan plan, JObject obj)
    {
        ResponseErrorData.Error? unused = null;
        using var reader = obj.CreateReader();
        reader.Read();
        return plan.ReadObject(reader, capture: false, ref unused);
    }
}
