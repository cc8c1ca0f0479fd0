using System.Collections;
using System.Globalization;
using Newtonsoft.Json;

namespace PuzzleBattle.Protocol.Json;

/// <summary>The writer: a record's public fields by name, base class fields first, compact.</summary>
internal static class RecordWriter
{
    internal static string Write(object? record)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            WriteValue(writer, record);
        }

        return text.ToString();
    }


    internal static void WriteValue(JsonWriter writer, object? value)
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
        foreach (var field in RecordFields.Fields(value.GetType()))
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.GetValue(value));
        }

        writer.WriteEndObject();
    }
}
