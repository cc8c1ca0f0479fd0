namespace PuzzleBattle.Framework.Extensions;

/// <summary>Array edits that return a new array and leave the argument as it was.</summary>
public static class ArrayExtension
{
    public static T[] ResizeAdd<T>(this T[] array, T item)
    {
        ArgumentNullException.ThrowIfNull(array);
        var result = new T[array.Length + 1];
        Array.Copy(array, result, array.Length);
        result[array.Length] = item;
        return result;
    }

    public static int[] ResizeAdd(this int[] array, int[] items) => Concat(array, items);

    public static T[] ResizeAdd<T>(this T[] array, T[] items)
        where T : class => Concat(array, items);

    /// <summary>The array without the element at <paramref name="index"/>; the very same array when the index is out of range.</summary>
    public static T[] ResizeRemoveAt<T>(this T[] array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (index < 0 || index >= array.Length)
        {
            return array;
        }

        var result = new T[array.Length - 1];
        Array.Copy(array, 0, result, 0, index);
        Array.Copy(array, index + 1, result, index, array.Length - index - 1);
        return result;
    }

    private static T[] Concat<T>(T[] array, T[] items)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(items);
        var result = new T[array.Length + items.Length];
        Array.Copy(array, result, array.Length);
        Array.Copy(items, 0, result, array.Length, items.Length);
        return result;
    }
}
