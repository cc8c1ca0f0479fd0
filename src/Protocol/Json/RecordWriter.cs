using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.InteropServices;

namespace PuzzleBattle.Protocol.Json;

/// <summary>
/// The writer: a record's public fields by name, base class fields first, compact; the same text as
/// <see cref="NewtonsoftRecordWriter"/>, written straight into a pooled buffer by a compiled plan per type.
/// </summary>
internal static class RecordWriter
{
    internal static string Write(object? record)
    {
        using var text = new JsonText();
        WriteValue(text, record);
        return text.ToString();
    }

    /// <summary>Any value by what it is when written: a text, flag, number, enum (its number), bytes (Base64),
    /// sequence (an array), or else a record.</summary>
    internal static void WriteValue(JsonText text, object? value)
    {
        switch (value)
        {
            case null:
                text.Null();
                return;
            case string s:
                text.String(s);
                return;
            case bool flag:
                text.Bool(flag);
                return;
            case int or long or short or byte or uint or ulong:
                text.Int(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case double or float or decimal:
                text.Double(Convert.ToDouble(value, CultureInfo.InvariantCulture));
                return;
            case Enum:
                text.Int(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case byte[] bytes:
                text.Bytes(bytes);
                return;
            case IEnumerable sequence:
                text.Char('[');
                var first = true;
                foreach (var item in sequence)
                {
                    if (!first)
                    {
                        text.Char(',');
                    }

                    first = false;
                    WriteValue(text, item);
                }

                text.Char(']');
                return;
        }

        Plan.For(value.GetType()).Write(text, value);
    }

    /// <summary>An array whose elements are written by their declared kind.</summary>
    internal static void WriteItems<T>(JsonText text, T[]? items)
    {
        if (items is null)
        {
            text.Null();
            return;
        }

        WriteSpan<T>(text, items);
    }

    /// <summary>A list whose elements are written by their declared kind; a type derived from it by the switch.</summary>
    internal static void WriteItems<T>(JsonText text, List<T>? items)
    {
        if (items is null)
        {
            text.Null();
        }
        else if (items.GetType() != typeof(List<T>))
        {
            WriteValue(text, items);
        }
        else
        {
            WriteSpan<T>(text, CollectionsMarshal.AsSpan(items));
        }
    }

    internal static void WriteInts(JsonText text, int[]? items)
    {
        if (items is null)
        {
            text.Null();
            return;
        }

        text.Char('[');
        for (var i = 0; i < items.Length; i++)
        {
            if (i > 0)
            {
                text.Char(',');
            }

            text.Int(items[i]);
        }

        text.Char(']');
    }

    /// <summary>A record of a declared class: its plan when it is of exactly that class, else by the switch.</summary>
    internal static void WriteRecord(JsonText text, object? record, Type type, Plan plan)
    {
        if (record is null)
        {
            text.Null();
        }
        else if (record.GetType() == type)
        {
            plan.Write(text, record);
        }
        else
        {
            WriteValue(text, record);
        }
    }

    private static void WriteSpan<T>(JsonText text, ReadOnlySpan<T> items)
    {
        var element = Element<T>.Shared;
        text.Char('[');
        for (var i = 0; i < items.Length; i++)
        {
            if (i > 0)
            {
                text.Char(',');
            }

            element.Write(text, items[i]);
        }

        text.Char(']');
    }

    /// <summary>The compiled writer of one type's fields, compiled on its first write (a record may hold its own kind).</summary>
    internal sealed class Plan
    {
        private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

        private readonly Type _type;
        private Action<JsonText, object>? _write;

        private Plan(Type type) => _type = type;

        internal static Plan For(Type type) => Plans.GetOrAdd(type, static t => new Plan(t));

        // Two threads may both compile it the first time; either result is the same.
        internal void Write(JsonText text, object record) => (_write ??= Compile(_type))(text, record);
    }

    /// <summary>The compiled writer of one element kind, compiled on its first write.</summary>
    private sealed class Element<T>
    {
        internal static readonly Element<T> Shared = new();

        private Action<JsonText, T>? _write;

        // As with a plan, two threads may both compile it the first time.
        internal void Write(JsonText text, T item) => (_write ??= Compile())(text, item);

        private static Action<JsonText, T> Compile()
        {
            var item = Expression.Parameter(typeof(T), "item");
            return Expression.Lambda<Action<JsonText, T>>(Value(item, []), TextParameter, item).Compile();
        }
    }

    // Kinds written as they are, and kinds written as the wider kind the switch converts them to.
    private static readonly Dictionary<Type, string> Direct = new()
    {
        [typeof(int)] = nameof(JsonText.Int),
        [typeof(bool)] = nameof(JsonText.Bool),
        [typeof(double)] = nameof(JsonText.Double),
        [typeof(string)] = nameof(JsonText.String),
        [typeof(byte[])] = nameof(JsonText.Bytes),
    };

    private static readonly Dictionary<Type, (string Method, Type As)> Widened = new()
    {
        [typeof(long)] = (nameof(JsonText.Int), typeof(long)),
        [typeof(short)] = (nameof(JsonText.Int), typeof(long)),
        [typeof(byte)] = (nameof(JsonText.Int), typeof(long)),
        [typeof(uint)] = (nameof(JsonText.Int), typeof(long)),
        [typeof(float)] = (nameof(JsonText.Double), typeof(double)),
        [typeof(decimal)] = (nameof(JsonText.Double), typeof(double)),
    };

    private static readonly ParameterExpression TextParameter = Expression.Parameter(typeof(JsonText), "text");

    // Each field: its name quoted and escaped once (with the brace or comma before it), then its value by its
    // declared kind without boxing; whatever the declared kind leaves open goes through the switch.
    private static Action<JsonText, object> Compile(Type type)
    {
        var record = Expression.Parameter(typeof(object), "record");
        var typed = Expression.Variable(type, "typed");
        var body = Expression.Block([typed], Expression.Assign(typed, Expression.Convert(record, type)), Fields(typed, [type]));
        return Expression.Lambda<Action<JsonText, object>>(body, TextParameter, record).Compile();
    }

    private static BlockExpression Fields(Expression record, Type[] open)
    {
        var fields = RecordFields.Fields(record.Type);
        var steps = new List<Expression>();
        for (var i = 0; i < fields.Length; i++)
        {
            steps.Add(Raw((i == 0 ? "{" : ",") + Quoted(fields[i].Name) + ":"));
            steps.Add(Value(Expression.Field(record, fields[i]), open));
        }

        steps.Add(Raw(fields.Length == 0 ? "{}" : "}"));
        return Expression.Block(steps);
    }

    /// <summary>How deep records are written in place within one compiled step.</summary>
    private const int InPlaceDepth = 6;

    /// <param name="open">The records being written in place around this value.</param>
    private static Expression Value(Expression value, Type[] open)
    {
        var type = value.Type;
        if (Direct.TryGetValue(type, out var method))
        {
            return Call(method, value);
        }

        if (Widened.TryGetValue(type, out var wide))
        {
            return Call(wide.Method, Expression.Convert(value, wide.As));
        }

        if (type == typeof(int[]))
        {
            return Expression.Call(Own(nameof(WriteInts)), TextParameter, value);
        }

        // A one-byte element type is left to the switch: an array of it may pass for bytes.
        if (type.IsSZArray && !IsOneByte(type.GetElementType()!)
            || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = typeof(RecordWriter).GetMethods(BindingFlags.Static | BindingFlags.NonPublic)
                .Single(m => m.Name == nameof(WriteItems) && m.GetParameters()[1].ParameterType.IsArray == type.IsArray)
                .MakeGenericMethod(element);
            return Expression.Call(items, TextParameter, value);
        }

        if (type.IsClass && !type.IsAbstract && type != typeof(object) && !typeof(IEnumerable).IsAssignableFrom(type))
        {
            if (open.Length >= InPlaceDepth || open.Contains(type))
            {
                return Expression.Call(Own(nameof(WriteRecord)), TextParameter, value, Expression.Constant(type), Expression.Constant(Plan.For(type)));
            }

            // A record of exactly its declared class, in place; null, or one of a derived class, as the switch writes it.
            var record = Expression.Variable(type, "record");
            return Expression.Block(
                [record],
                Expression.Assign(record, value),
                Expression.IfThenElse(
                    Expression.ReferenceEqual(record, Expression.Constant(null, type)),
                    Call(nameof(JsonText.Null)),
                    Expression.IfThenElse(
                        Expression.ReferenceEqual(Expression.Call(record, typeof(object).GetMethod(nameof(GetType))!), Expression.Constant(type, typeof(Type))),
                        Fields(record, [.. open, type]),
                        Expression.Call(Own(nameof(WriteValue)), TextParameter, record))));
        }

        return Expression.Call(Own(nameof(WriteValue)), TextParameter, Expression.Convert(value, typeof(object)));
    }

    private static bool IsOneByte(Type type) =>
        type == typeof(byte) || type == typeof(sbyte) || type == typeof(bool) || type.IsEnum && IsOneByte(Enum.GetUnderlyingType(type));

    private static MethodInfo Own(string name) => typeof(RecordWriter).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;

    private static MethodCallExpression Call(string method, params Expression[] values) =>
        Expression.Call(TextParameter, typeof(JsonText).GetMethod(method, [.. values.Select(v => v.Type)])!, values);

    private static MethodCallExpression Raw(string literal) =>
        Expression.Call(TextParameter, typeof(JsonText).GetMethod(nameof(JsonText.Raw))!, Expression.Constant(literal));

    private static string Quoted(string name)
    {
        using var text = new JsonText(name.Length + 8);
        text.String(name);
        return text.ToString();
    }
}
