using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

internal static class ValueKind
{
    private static readonly ConcurrentDictionary<Type, object> Kinds = new();

    public static ValueKind<T> For<T>() => (ValueKind<T>)Kinds.GetOrAdd(typeof(T), static type => Make(type));

    private static object Make(Type type)
    {
        if (type == typeof(int))
        {
            return new WholeKind<int>();
        }

        if (type == typeof(long))
        {
            return new WholeKind<long>();
        }

        if (type == typeof(double))
        {
            return new DoubleKind();
        }

        if (type == typeof(float))
        {
            return new FloatKind();
        }

        if (type == typeof(bool))
        {
            return new BoolKind();
        }

        if (type == typeof(string))
        {
            return new StringKind();
        }

        if (type == typeof(byte[]))
        {
            return new BytesKind();
        }

        if (type.IsEnum)
        {
            return Activator.CreateInstance(typeof(EnumKind<>).MakeGenericType(type))!;
        }

        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return Activator.CreateInstance(typeof(NullableKind<>).MakeGenericType(underlying))!;
        }

        if (type == typeof(int[]))
        {
            return new ArrayKind<int>();
        }

        if (type.IsSZArray)
        {
            return Activator.CreateInstance(typeof(ArrayKind<>).MakeGenericType(type.GetElementType()!))!;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Activator.CreateInstance(typeof(ListKind<>).MakeGenericType(type.GetGenericArguments()[0]))!;
        }

        if (RecordFields.IsRecord(type))
        {
            return Activator.CreateInstance(typeof(RecordKind<>).MakeGenericType(type))!;
        }

        return Activator.CreateInstance(typeof(OtherKind<>).MakeGenericType(type))!;
    }

    /// <summary>The whole number of an integer token: a long, a big integer, or what the token's value converts to.</summary>
    public static BigInteger Big(object? value) => value switch
    {
        BigInteger big => big,
        _ => Convert.ToInt64(value, CultureInfo.InvariantCulture),
    };

    public static double Real(object? value) => value switch
    {
        double real => real,
        long whole => whole,
        BigInteger big => double.Parse(big.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
        _ => Convert.ToDouble(value, CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// Reads values of one type. The reader stands on the value's first token (never null) and is left on its
/// last; a value of another kind reads as false and is passed over by the caller.
/// </summary>
internal abstract class ValueKind<T>
{
    public virtual bool HasEmpty => false;

    public abstract bool TryRead(JsonReader reader, out T value);

    /// <summary>The same over strict JSON: the same value for the same text, or the same refusal.</summary>
    public abstract bool TryReadStrict(ref Utf8JsonReader reader, out T value);

    /// <summary>What stands for a missing value: in a list, for an entry of the wrong kind, and for a null field.</summary>
    public virtual T Empty() => default!;
}
