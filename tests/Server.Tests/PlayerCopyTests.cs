/*
 * Checks that PlayerCopy.Of makes a deep copy, using reflection so that a field added to a
 * player's records is covered without changing the test. Filled builds a player with values in its
 * fields, the copy is compared with it as JSON, and FindShared then walks both object graphs side
 * by side and collects the paths at which they hold the same object. Filled and FindShared both
 * take their fields from Fields, so what is filled is also what is compared.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace PuzzleBattle.Server.Tests;

/// <summary>A request's copy of a player: the same values, and no record, array or list shared with the kept one.</summary>
public sealed class PlayerCopyTests
{
    [Fact]
    public void ACopyHoldsTheSameValuesAndSharesNothingThatChangesInPlace()
    {
        var player = (PlayerState)Filled(typeof(PlayerState), depth: 0)!;

        var copy = PlayerCopy.Of(player);

        Assert.Equal(JsonRecord.Write(player), JsonRecord.Write(copy));
        var shared = new List<string>();
        // Runs after the JSON comparison, so the two graphs have the same shape and can be walked
        // in step.
        FindShared(player, copy, "player", shared);
        Assert.Empty(shared);
    }

    // Every record with each field set, every list and array with two items, so each kind is copied at least once.
    private static object? Filled(Type type, int depth)
    {
        if (type == typeof(string))
        {
            return "s" + depth;
        }

        if (type.IsEnum)
        {
            // The first declared value is enough, as an enum is copied by value.
            return Enum.GetValues(type).GetValue(0);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            // One more than the depth, so numbers differ from their default of zero and a field
            // the copy forgot shows up in the JSON.
            return Convert.ChangeType(depth + 1, type, System.Globalization.CultureInfo.InvariantCulture);
        }

        if (type.IsValueType)
        {
            // Other structs keep their default value, and their fields are not filled.
            return Activator.CreateInstance(type);
        }

        // Stops types that contain themselves from recursing without end: below the seventh level
        // a reference stays null.
        if (depth > 6)
        {
            return null;
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, 2);
            array.SetValue(Filled(element, depth + 1), 0);
            array.SetValue(Filled(element, depth + 1), 1);
            return array;
        }

        // Of the generic types only List<T> is treated as a collection here; another one would be
        // created and filled field by field like a record.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            list.Add(Filled(type.GetGenericArguments()[0], depth + 1));
            list.Add(Filled(type.GetGenericArguments()[0], depth + 1));
            return list;
        }

        var record = Activator.CreateInstance(type)!;
        foreach (var field in Fields(type))
        {
            field.SetValue(record, Filled(field.FieldType, depth + 1));
        }

        return record;
    }

    private static void FindShared(object? kept, object? copy, string path, List<string> shared)
    {
        // Strings and value types cannot be changed through a second reference, so sharing them
        // does no harm.
        if (kept is null || copy is null || kept is string || kept.GetType().IsValueType)
        {
            return;
        }

        if (ReferenceEquals(kept, copy))
        {
            // The path, such as player.user_data.city_list[0], names the shared object in the
            // failure. What lies below it is shared as well and is not walked.
            shared.Add(path);
            return;
        }

        // Arrays and lists both implement IList, so one branch compares them item by item.
        if (kept is IList list)
        {
            var copied = (IList)copy;
            for (var i = 0; i < list.Count; i++)
            {
                FindShared(list[i], copied[i], $"{path}[{i}]", shared);
            }

            return;
        }

        foreach (var field in Fields(kept.GetType()))
        {
            FindShared(field.GetValue(kept), field.GetValue(copy), path + "." + field.Name, shared);
        }
    }

    private static IEnumerable<FieldInfo> Fields(Type type)
    {
        // Climbs the base classes one by one, because reflection on a derived type does not return
        // the private fields of its bases.
        for (var level = type; level is not null && level != typeof(object); level = level.BaseType)
        {
            foreach (var field in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Leaves out read-only fields, which Filled is not to set, and the fields the
                // compiler makes behind auto-properties.
                if (!field.IsInitOnly && !field.IsDefined(typeof(CompilerGeneratedAttribute)))
                {
                    yield return field;
                }
            }
        }
    }
}
