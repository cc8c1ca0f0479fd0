/*
 * Decides by reflection which fields take part in JSON and in what order, and which classes can be
 * treated as records. The writers and RecordPlan both take their fields from here, so a change of
 * order or filter alters reading and writing together.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Newtonsoft.Json;

namespace PuzzleBattle.Protocol.Json;

/// <summary>The fields a record is read and written by, and what counts as a record.</summary>
internal static class RecordFields
{
    /// <summary>
    /// The cached arrays are handed out as they are, so callers must not change them.
    /// </summary>
    internal static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    internal static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        // The stack turns the walk upwards around: for C : B : A it pushes C, B, A and yields A,
        // B, C.
        var chain = new Stack<Type>();
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            chain.Push(current);
        }

        var fields = new List<FieldInfo>();
        foreach (var level in chain)
        {
            // DeclaredOnly keeps an inherited field from being listed again at each derived level.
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

    internal static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null;
}
