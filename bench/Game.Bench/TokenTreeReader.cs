/*
 * Turns a JSON text into objects in two passes: Json.NET first builds the whole token tree, then
 * reflection goes through the fields that RecordFields lists and copies in the tokens whose kind
 * fits. ReadRecord drives the copying and TryConvert picks each conversion, calling ReadRecord
 * again for nested objects and itself for list elements. What is still null afterwards is filled
 * by Complete through EmptyValue. A value that does not fit costs just its own field or element,
 * while a text that is not one JSON object fails as a whole.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace PuzzleBattle.Game.Bench;

/// <summary>
/// The earlier reader of records, kept as the benchmarks' reference: the whole text parsed into a token tree,
/// then copied into records field by field through reflection.
/// </summary>
internal static class TokenTreeReader
{
    /// <summary>Reads <paramref name="json"/> into a new T; false when the text is not one JSON object.</summary>
    public static bool TryRead<T>(string? json, out T record) where T : class, new()
    {
        if (TryRead(typeof(T), json, out var value))
        {
            record = (T)value;
            return true;
        }

        // On failure the caller still gets a usable record, a new T with its nulls filled, where
        // the overload taking a Type hands out null.
        record = new T();
        Complete(record);
        return false;
    }

    /// <summary>Reads <paramref name="json"/> into a new T, or nothing when the text is not one JSON object.</summary>
    public static T? Read<T>(string? json) where T : class, new() => TryRead<T>(json, out var record) ? record : null;

    public static bool TryRead(Type type, string? json, out object record)
    {
        record = null!;
        var token = ParseToken(json);
        // An array, a bare number or a JSON null parses well but is refused here, together with
        // text that did not parse.
        if (token is not JObject obj)
        {
            return false;
        }

        record = ReadRecord(type, obj);
        return true;
    }

    /// <summary>Parses a JSON text, leaving date-like strings as strings; nothing when it is not JSON.</summary>
    public static JToken? ParseToken(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            // Without DateParseHandling.None a date-like string would arrive as a Date token,
            // which TryConvert has no case for, and its string field would stay unset.
            using var reader = new JsonTextReader(new StringReader(json))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            var token = JToken.ReadFrom(reader);
            // ReadFrom stops at the end of the first value, so the rest is read too: a trailing
            // comment is accepted, while a second object after the first gives null.
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                {
                    return null;
                }
            }

            return token;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Converts one parsed object into a new record of <paramref name="type"/>.</summary>
    public static object ReadRecord(Type type, JObject obj)
    {
        var record = CreateRecord(type);
        foreach (var field in Fields(type))
        {
            // Names must match exactly, case included. A missing or null member keeps what the
            // constructor put in the field.
            if (!obj.TryGetValue(field.Name, StringComparison.Ordinal, out var token) || token.Type is JTokenType.Null or JTokenType.Undefined)
            {
                continue;
            }

            // A token of the wrong kind, such as the string "5" for an int field, is skipped
            // without failing the record.
            if (TryConvert(field.FieldType, token, out var value))
            {
                field.SetValue(record, value);
            }
        }

        // Runs after the copying, so that empty values are made just for the fields the JSON and
        // the constructor both left null.
        Complete(record);
        return record;
    }

    /// <summary>Fills null texts, records and lists of a record (and of its nested records) with empty values.</summary>
    public static void Complete(object record)
    {
        foreach (var field in Fields(record.GetType()))
        {
            var value = field.GetValue(record);
            // A value already set is neither replaced nor looked into. Records created to fill a
            // null are completed in EmptyValue.
            if (value is null)
            {
                var empty = EmptyValue(field.FieldType);
                if (empty is not null)
                {
                    field.SetValue(record, empty);
                }
            }
        }
    }

    private static FieldInfo[] Fields(Type type) => RecordFields.Fields(type);

    private static object CreateRecord(Type type) =>
        Activator.CreateInstance(type, nonPublic: true) ?? throw new InvalidOperationException($"cannot create {type.Name}");

    /// <summary>
    /// Strings, collections and delegates are classes too, so they are ruled out one by one. The
    /// constructor may be non-public, which matches what CreateRecord can call.
    /// </summary>
    private static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null;

    private static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }

        // The generic List itself is the one collection accepted besides arrays; a dictionary or a
        // field declared as an interface gives null, so it is neither converted nor filled.
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    private static object? EmptyValue(Type type)
    {
        if (type == typeof(string))
        {
            return string.Empty;
        }

        if (type == typeof(byte[]))
        {
            return Array.Empty<byte>();
        }

        if (type.IsArray)
        {
            return Array.CreateInstance(type.GetElementType()!, 0);
        }

        if (ElementType(type) is not null)
        {
            return Activator.CreateInstance(type);
        }

        if (IsRecord(type))
        {
            // Complete and EmptyValue call each other here, so a null record inside a null record
            // is filled as well, down to records with no null record field left.
            var record = CreateRecord(type);
            Complete(record);
            return record;
        }

        // Numbers, enums and nullable values end here: null tells Complete to leave the field
        // alone.
        return null;
    }

    private static bool TryConvert(Type type, JToken token, out object? value)
    {
        value = null;
        // An int? field is handled as int; reflection accepts the boxed int for either.
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        switch (token.Type)
        {
            case JTokenType.Integer when underlying == typeof(int):
                // Compared as a BigInteger before the cast, so 3000000000 is refused for an int
                // instead of wrapping round.
                var big = Integer(token);
                if (big < int.MinValue || big > int.MaxValue)
                {
                    return false;
                }

                value = (int)big;
                return true;
            case JTokenType.Integer when underlying == typeof(long):
                var wide = Integer(token);
                if (wide < long.MinValue || wide > long.MaxValue)
                {
                    return false;
                }

                value = (long)wide;
                return true;
            case JTokenType.Integer or JTokenType.Float when underlying == typeof(double):
                value = token.Value<double>();
                return true;
            case JTokenType.Integer or JTokenType.Float when underlying == typeof(float):
                value = token.Value<float>();
                return true;
            case JTokenType.Float when underlying == typeof(int) || underlying == typeof(long):
                var real = token.Value<double>();
                // Takes whole numbers written as floats: 5.0 becomes 5 and 1e3 becomes 1000, while
                // 5.5 is refused. NaN fails the first test, since it equals nothing, and the
                // infinities fail the range tests.
                if (real != Math.Floor(real) || real < (underlying == typeof(int) ? int.MinValue : long.MinValue) || real > (underlying == typeof(int) ? int.MaxValue : long.MaxValue))
                {
                    return false;
                }

                // The cast to object keeps the two branches apart. Without it the int would widen
                // to long, and a boxed long cannot be set into an int field.
                value = underlying == typeof(int) ? (object)(int)real : (long)real;
                return true;
            case JTokenType.Integer when underlying.IsEnum:
                var number = Integer(token);
                if (number < long.MinValue || number > long.MaxValue)
                {
                    return false;
                }

                // A number that names no member of the enum is kept as it is, not refused.
                value = Enum.ToObject(underlying, (long)number);
                return true;
            case JTokenType.Boolean when underlying == typeof(bool):
                value = token.Value<bool>();
                return true;
            case JTokenType.String when underlying == typeof(string):
                value = token.Value<string>() ?? string.Empty;
                return true;
            // A byte[] is left out on purpose of the condition, so no token converts to one; a
            // null byte[] field gets its empty array from Complete.
            case JTokenType.Array when ElementType(underlying) is { } elementType && underlying != typeof(byte[]):
                var items = new List<object?>();
                foreach (var element in (JArray)token)
                {
                    if (element.Type is not (JTokenType.Null or JTokenType.Undefined) && TryConvert(elementType, element, out var item))
                    {
                        items.Add(item);
                    }
                    else
                    {
                        // A bad element is replaced, not dropped, so the others keep their
                        // positions: [1, null, "x", 4] read as ints gives 1, 0, 0, 4.
                        items.Add(EmptyValue(elementType) ?? (elementType.IsValueType ? Activator.CreateInstance(elementType) : null));
                    }
                }

                value = BuildList(underlying, elementType, items);
                return true;
            case JTokenType.Object when IsRecord(underlying):
                value = ReadRecord(underlying, (JObject)token);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Json.NET holds an integer as a long, or as a BigInteger when it is too big for one; widening
    /// both to BigInteger lets the callers do one kind of range check.
    /// </summary>
    private static System.Numerics.BigInteger Integer(JToken token) => ((JValue)token).Value switch
    {
        System.Numerics.BigInteger big => big,
        var other => Convert.ToInt64(other, CultureInfo.InvariantCulture),
    };

    private static object BuildList(Type listType, Type elementType, List<object?> items)
    {
        if (listType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        // The element type is known just at run time, so items are added through the non-generic
        // IList, which unboxes them.
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
        {
            list.Add(item);
        }

        return list;
    }
}
