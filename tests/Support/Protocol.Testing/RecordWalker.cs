/*
 * Lists a record's fields by reflection as path, declared type and value, so that a check can name
 * the field that was left unset. Leaves recurses through nested records lazily, and IsDefault then
 * judges one entry at a time.
 */
using System.Collections;
using System.Reflection;

namespace PuzzleBattle.Protocol.Testing;

/// <summary>Walks a record's public fields, descending into nested records and the first element of lists.</summary>
internal static class RecordWalker
{
    public static IEnumerable<(string Path, Type Type, object? Value)> Leaves(object record, string path = "")
    {
        foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(record);
            var here = path + "." + field.Name;
            var type = field.FieldType;
            // A null ends the descent, so a missing record gives one entry and none for the fields
            // beneath it.
            if (type.IsPrimitive || type == typeof(string) || type == typeof(double) || value is null)
            {
                yield return (here, type, value);
            }
            else if (value is IList list)
            {
                yield return (here, type, value);
                // Lists of numbers or strings get only their own entry; a record in first place
                // adds paths such as ".unit_list[0].unit_id".
                if (list.Count > 0 && list[0] is { } first && !(first.GetType().IsPrimitive || first is string))
                {
                    foreach (var leaf in Leaves(first, here + "[0]"))
                    {
                        yield return leaf;
                    }
                }
            }
            else
            {
                yield return (here, type, value);
                foreach (var leaf in Leaves(value, here))
                {
                    yield return leaf;
                }
            }
        }
    }

    /// <summary>
    /// A non-null nested record counts as set even if its fields are all default; those are judged
    /// by their own entries.
    /// </summary>
    public static bool IsDefault((string Path, Type Type, object? Value) leaf) => leaf.Value switch
    {
        null => true,
        string text => text.Length == 0,
        IList list => list.Count == 0,
        int number => number == 0,
        double number => number == 0,
        bool flag => !flag,
        _ => false,
    };
}
