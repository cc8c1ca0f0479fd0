namespace PuzzleBattle.Framework.Extensions;

public static class ListExtension
{
    /// <summary>
    /// Shuffles in place and returns the same list. Every index i in turn is exchanged with an index drawn over
    /// the whole list (i itself included). Not every order is equally likely; the skill rules depend on this
    /// exact draw order, so it must not become the shrinking-range shuffle.
    /// </summary>
    public static List<T> Shuffle<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var j = AppRandom.Next(count);
            (list[i], list[j]) = (list[j], list[i]);
        }

        return list;
    }
}
