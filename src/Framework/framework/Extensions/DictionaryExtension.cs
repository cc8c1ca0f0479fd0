namespace PuzzleBattle.Framework.Extensions;

/// <summary>
/// Searches over dictionaries in entry order. A plain <see cref="Dictionary{TKey,TValue}"/> enumerates in the
/// order entries were added as long as nothing is removed, which holds for the tables searched here; a table
/// that removes entries should be an <see cref="OrderedDictionary{TKey,TValue}"/>.
/// </summary>
public static class DictionaryExtension
{
    /// <summary>The value of the first entry whose value satisfies <paramref name="comperer"/>, else TValue's default.</summary>
    public static TValue? Find<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, Func<TValue, bool> comperer)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        ArgumentNullException.ThrowIfNull(comperer);
        foreach (var pair in dictionary)
        {
            if (comperer(pair.Value))
            {
                return pair.Value;
            }
        }

        return default;
    }

    /// <summary>The value of the last entry whose value satisfies <paramref name="comperer"/>, else TValue's default.</summary>
    public static TValue? FindLast<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, Func<TValue, bool> comperer) =>
        dictionary.FindLastPair(comperer).Value;

    /// <summary>The last entry whose value satisfies <paramref name="comperer"/>, else a pair of defaults.</summary>
    public static KeyValuePair<TKey?, TValue?> FindLastPair<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, Func<TValue, bool> comperer)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        ArgumentNullException.ThrowIfNull(comperer);
        if (dictionary is IList<KeyValuePair<TKey, TValue>> indexed)
        {
            for (var i = indexed.Count - 1; i >= 0; i--)
            {
                var pair = indexed[i];
                if (comperer(pair.Value))
                {
                    return new KeyValuePair<TKey?, TValue?>(pair.Key, pair.Value);
                }
            }

            return default;
        }

        // Forward scan keeping the last match: no reversed copy of the table.
        var found = false;
        KeyValuePair<TKey, TValue> last = default;
        foreach (var pair in dictionary)
        {
            if (comperer(pair.Value))
            {
                last = pair;
                found = true;
            }
        }

        return found ? new KeyValuePair<TKey?, TValue?>(last.Key, last.Value) : default;
    }

    /// <summary>Adds the entry, or replaces the value when the key is present.</summary>
    public static void Set<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue value)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        dictionary[key] = value;
    }
}
