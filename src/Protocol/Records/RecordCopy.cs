using System.Collections.Concurrent;
using System.Reflection;

namespace PuzzleBattle.Protocol.Records;

/// <summary>
/// The one way a reply's row becomes a user-model row: every public field of the target that the source has
/// under the same name is copied; the target's other fields keep their defaults. Fields shared by name must
/// have the same plain type (number, flag, text), so a changed record fails at its first copy, not silently.
/// </summary>
public static class RecordCopy
{
    private static readonly ConcurrentDictionary<(Type Source, Type Target), FieldPair[]> Plans = new();

    /// <summary>A new <typeparamref name="T"/> holding the fields it shares with <paramref name="source"/>.</summary>
    public static T To<T>(object source) where T : new()
    {
        var target = new T();
        Into(source, target!);
        return target;
    }

    /// <summary>Copies the fields <paramref name="target"/> shares with <paramref name="source"/>, keeping the target record itself.</summary>
    public static void Into(object source, object target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        foreach (var pair in Plans.GetOrAdd((source.GetType(), target.GetType()), Plan))
        {
            pair.To.SetValue(target, pair.From.GetValue(source));
        }
    }

    private static FieldPair[] Plan((Type Source, Type Target) types)
    {
        var pairs = new List<FieldPair>();
        foreach (var to in types.Target.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var from = types.Source.GetField(to.Name, BindingFlags.Public | BindingFlags.Instance);
            if (from is null)
            {
                continue;
            }

            if (from.FieldType != to.FieldType || !(to.FieldType.IsPrimitive || to.FieldType == typeof(string)))
            {
                throw new InvalidOperationException(
                    $"{types.Source.FullName}.{from.Name} ({from.FieldType.Name}) cannot be copied into {types.Target.FullName}.{to.Name} ({to.FieldType.Name})");
            }

            pairs.Add(new FieldPair(from, to));
        }

        return [.. pairs];
    }

    private readonly record struct FieldPair(FieldInfo From, FieldInfo To);
}
