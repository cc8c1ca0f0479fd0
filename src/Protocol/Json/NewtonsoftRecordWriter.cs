/*
 * Turns an object graph into JSON text by pairing a runtime type switch with compiled field
 * writers. Write opens the text writer and hands the value to WriteValue, which deals with
 * scalars, bytes and sequences itself and treats whatever is left as an object with fields. For
 * such an object it runs the steps that Plan compiled for its runtime type, held in Members. A
 * step whose field has no direct form calls back into WriteValue, so nested objects and lists
 * recurse through the same switch.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using Newtonsoft.Json;

namespace PuzzleBattle.Protocol.Json;

/// <summary>
/// The writer through Newtonsoft's <see cref="JsonTextWriter"/>: a record's public fields by name, base class fields
/// first, compact. <see cref="RecordWriter"/> writes the same text faster; this one stays as the reference its
/// tests and benchmarks hold it to.
/// </summary>
internal static class NewtonsoftRecordWriter
{
    internal static string Write(object? record)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        // The inner block closes the JSON writer before the text is taken, so all it wrote has
        // reached the StringWriter, whose ToString still works once closed.
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            WriteValue(writer, record);
        }

        return text.ToString();
    }

    internal static void WriteValue(JsonWriter writer, object? value)
    {
        // The order of cases matters: string and byte[] are sequences too, so they must be matched
        // before IEnumerable or they would come out as arrays.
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
                // Integers share the long overload. A uint of 4294967295 fits, while a ulong above
                // long.MaxValue makes Convert throw OverflowException.
                writer.WriteValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case double or float or decimal:
                // Widening shows the binary value: a float 0.1 becomes the double
                // 0.10000000149011612, and a decimal with more digits than a double holds is
                // rounded.
                writer.WriteValue(Convert.ToDouble(value, CultureInfo.InvariantCulture));
                return;
            // A boxed enum does not match the integer patterns above, so it needs its own case to
            // be written as its number.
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
        // The runtime type picks the steps, so an object held in a base class field is written
        // with its derived fields as well.
        foreach (var member in Members.GetOrAdd(value.GetType(), Plan))
        {
            member(writer, value);
        }

        writer.WriteEndObject();
    }

    private static readonly ConcurrentDictionary<Type, Action<JsonWriter, object>[]> Members = new();

    /// <summary>
    /// Looked up by name and by these binding flags: making WriteValue public or overloading it
    /// would break the lookup.
    /// </summary>
    private static readonly MethodInfo WriteAny = typeof(NewtonsoftRecordWriter).GetMethod(nameof(WriteValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    // Each field written by a compiled step: its name, then its value as the switch above writes it; a number, flag
    // or text of its declared kind without boxing, anything else through the switch.
    private static Action<JsonWriter, object>[] Plan(Type type) =>
        [.. RecordFields.Fields(type).Select(field =>
        {
            var writer = Expression.Parameter(typeof(JsonWriter), "writer");
            var record = Expression.Parameter(typeof(object), "record");
            // The cast goes to the class that declares the field, which for an inherited field is
            // the base class.
            var value = Expression.Field(Expression.Convert(record, field.DeclaringType!), field);
            // The name and its escape flag are constants in the compiled step, so the scan for
            // special characters runs once per field, not on each write.
            var name = Expression.Call(writer, typeof(JsonWriter).GetMethod(nameof(JsonWriter.WritePropertyName), [typeof(string), typeof(bool)])!,
                Expression.Constant(field.Name), Expression.Constant(NeedsEscape(field.Name)));
            Expression write = field.FieldType switch
            {
                var t when t == typeof(int) || t == typeof(long) => Call(writer, typeof(long), Expression.Convert(value, typeof(long))),
                var t when t == typeof(bool) || t == typeof(double) => Call(writer, t, value),
                var t when t == typeof(string) => Expression.IfThenElse(
                    Expression.Equal(value, Expression.Constant(null, typeof(string))),
                    Expression.Call(writer, typeof(JsonWriter).GetMethod(nameof(JsonWriter.WriteNull))!),
                    Call(writer, typeof(string), value)),
                _ => Expression.Call(WriteAny, writer, Expression.Convert(value, typeof(object))),
            };
            return Expression.Lambda<Action<JsonWriter, object>>(Expression.Block(name, write), writer, record).Compile();
        })];

    private static MethodCallExpression Call(ParameterExpression writer, Type kind, Expression value) =>
        Expression.Call(writer, typeof(JsonWriter).GetMethod(nameof(JsonWriter.WriteValue), [kind])!, value);

    /// <summary>
    /// Printable ASCII other than the quote and the backslash passes as it is: "score" gives false,
    /// while a name with an accented letter lies above '~' and gives true.
    /// </summary>
    private static bool NeedsEscape(string name) => name.Any(c => c < ' ' || c is '"' or '\\' or > '~');
}
