using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Unicode;

namespace PuzzleBattle.Game.data.master;

/// <summary>
/// Master files as the server writes them (strict JSON, field names as declared, whole numbers and texts each in
/// their own fields) read straight from their UTF-8 bytes by the framework's reader. It answers only where it is
/// sure to give what the serializer gives; anything else (another kind of value, a name in other letter case,
/// loose syntax, a row type with more than plain fields) it leaves to the serializer, which converts or refuses.
/// </summary>
internal static class MasterRowReader
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,

        // Well inside the serializer's own limit: deeper files are its to judge.
        MaxDepth = 32,
    };

    private static readonly object[] SmallInts = [.. Enumerable.Range(-1, 1025).Select(static i => (object)i)];

    /// <summary>The rows of a plain master file of <typeparamref name="T"/> rows; null when the serializer must judge it.</summary>
    public static T[]? TryRead<T>(string json)
        where T : MasterRow
    {
        if (RowPlan.For(typeof(T)) is not { } plan)
        {
            return null;
        }

        var rows = new List<T>();
        return Read(json, plan, row => rows.Add((T)row)) ? [.. rows] : null;
    }

    /// <summary>True when the text is a plain master file of <paramref name="rowType"/> rows (any row objects when
    /// none is given); false when the serializer must judge it.</summary>
    public static bool IsPlainTable(Type? rowType, string json)
    {
        RowPlan? plan = null;
        if (rowType is not null && (plan = RowPlan.For(rowType)) is null)
        {
            return false;
        }

        return Read(json, plan, static _ => { });
    }

    private static bool Read(string json, RowPlan? plan, Action<object> add)
    {
        if (json.Length == 0 || json.Length > Array.MaxLength / 3 || json[0] == '\uFEFF')
        {
            return false;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(json.Length * 3);
        var written = 0;
        try
        {
            // A lone surrogate has no UTF-8 form: the serializer keeps it as it stands.
            if (Utf8.FromUtf16(json, buffer, out _, out written, replaceInvalidSequences: false) != OperationStatus.Done)
            {
                return false;
            }

            var reader = new Utf8JsonReader(buffer.AsSpan(0, written), Options);
            return ReadTable(ref reader, plan, add) && !reader.Read();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
        finally
        {
            buffer.AsSpan(0, written).Clear();
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // {"json":[{...},...]} with any other keys beside the row list, which is given once.
    private static bool ReadTable(ref Utf8JsonReader reader, RowPlan? plan, Action<object> add)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return false;
        }

        var listed = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isRowList = reader.ValueTextEquals("json"u8);
            if (!reader.Read())
            {
                return false;
            }

            if (!isRowList)
            {
                reader.Skip();
                continue;
            }

            if (listed || reader.TokenType != JsonTokenType.StartArray)
            {
                return false;
            }

            listed = true;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    return false;
                }

                if (plan is null)
                {
                    reader.Skip();
                }
                else if (ReadRow(ref reader, plan) is { } row)
                {
                    add(row);
                }
                else
                {
                    return false;
                }
            }
        }

        return listed && reader.TokenType == JsonTokenType.EndObject;
    }

    private static object? ReadRow(ref Utf8JsonReader reader, RowPlan plan)
    {
        var row = plan.Create();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // Escaped names, and the serializer's own metadata keys ("$id", "$type", ...), are its to judge.
            if (reader.ValueIsEscaped || reader.ValueSpan is [(byte)'$', ..])
            {
                return null;
            }

            var field = plan.Find(reader.ValueSpan, out var otherCase);
            if (!reader.Read() || otherCase)
            {
                return null;
            }

            if (field is null)
            {
                reader.Skip();
                continue;
            }

            // A null leaves the field as it is; a key given again is set again.
            if (reader.TokenType == JsonTokenType.Null)
            {
                continue;
            }

            if (ReadValue(ref reader, field.Kind) is not { } value)
            {
                return null;
            }

            field.Info.SetValue(row, value);
        }

        return reader.TokenType == JsonTokenType.EndObject ? row : null;
    }

    private static object? ReadValue(ref Utf8JsonReader reader, Kind kind)
    {
        switch (kind)
        {
            case Kind.Int:
                return Whole(ref reader) is { } number ? Box(number) : null;
            case Kind.Text:
                return reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            case Kind.Ints:
            {
                if (reader.TokenType != JsonTokenType.StartArray)
                {
                    return null;
                }

                var items = new List<int>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (Whole(ref reader) is not { } item)
                    {
                        return null;
                    }

                    items.Add(item);
                }

                return items.ToArray();
            }

            case Kind.Texts:
            {
                if (reader.TokenType != JsonTokenType.StartArray)
                {
                    return null;
                }

                var items = new List<string>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType != JsonTokenType.String)
                    {
                        return null;
                    }

                    items.Add(reader.GetString()!);
                }

                return items.ToArray();
            }

            default:
                return null;
        }
    }

    // Only a number written whole that fits: the serializer rounds fractions and reads texts of digits.
    private static int? Whole(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value) ? value : null;

    private static object Box(int value) => value is >= -1 and < 1024 ? SmallInts[value + 1] : value;

    private enum Kind
    {
        Int,
        Text,
        Ints,
        Texts,
    }

    private sealed record Field(FieldInfo Info, byte[] Name, Kind Kind);

    /// <summary>A row type whose every member the serializer sets is a plain public field: a whole number, a text,
    /// or an array of either.</summary>
    private sealed class RowPlan
    {
        private static readonly ConcurrentDictionary<Type, RowPlan?> Plans = new();

        private readonly Type type;
        private readonly Field[] fields;

        private RowPlan(Type type, Field[] fields)
        {
            this.type = type;
            this.fields = fields;
        }

        public static RowPlan? For(Type type) => Plans.GetOrAdd(type, static t => Make(t));

        public object Create() => Activator.CreateInstance(type)!;

        /// <summary>The field of exactly this name, or none; <paramref name="otherCase"/> when a field has the name
        /// in other letters' case (the serializer would set it).</summary>
        public Field? Find(ReadOnlySpan<byte> name, out bool otherCase)
        {
            otherCase = false;
            foreach (var field in fields)
            {
                if (name.SequenceEqual(field.Name))
                {
                    return field;
                }
            }

            foreach (var field in fields)
            {
                if (System.Text.Ascii.EqualsIgnoreCase(name, field.Name))
                {
                    otherCase = true;
                    return null;
                }
            }

            // A name beyond ASCII might still fold onto a field's: the serializer's to judge.
            otherCase = System.Text.Ascii.IsValid(name) is false;
            return null;
        }

        private static RowPlan? Make(Type type)
        {
            if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null || HasSerializerAttributes(type)
                || type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Length > 0)
            {
                return null;
            }

            var fields = new List<Field>();
            foreach (var info in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                Kind? kind = info.FieldType == typeof(int) ? Kind.Int
                    : info.FieldType == typeof(string) ? Kind.Text
                    : info.FieldType == typeof(int[]) ? Kind.Ints
                    : info.FieldType == typeof(string[]) ? Kind.Texts
                    : null;
                if (kind is null || info.IsInitOnly || HasSerializerAttributes(info) || !System.Text.Ascii.IsValid(info.Name))
                {
                    return null;
                }

                fields.Add(new Field(info, System.Text.Encoding.UTF8.GetBytes(info.Name), kind.Value));
            }

            return new RowPlan(type, [.. fields]);
        }

        private static bool HasSerializerAttributes(MemberInfo member) =>
            member.GetCustomAttributes(inherit: true).Any(static a =>
                a.GetType().Namespace is "Newtonsoft.Json" or "System.Runtime.Serialization");
    }
}
