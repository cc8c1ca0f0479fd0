/*
 * Gathers elements in a rented array that grows when full: call Start, then Add, copy out Items,
 * and Return last.
 */
using System.Buffers;

namespace PuzzleBattle.Protocol.Json;

/// <summary>Collects list entries in pooled space, so a list costs only its final array.</summary>
internal struct Entries<TElement>
{
    private TElement[] _items;

    public int Count { get; private set; }

    public static Entries<TElement> Start() => new() { _items = ArrayPool<TElement>.Shared.Rent(16) };

    public void Add(TElement item)
    {
        if (Count == _items.Length)
        {
            // Rent may give more than asked, so fullness is judged by Length; the copy must come
            // before Return.
            var larger = ArrayPool<TElement>.Shared.Rent(_items.Length * 2);
            _items.AsSpan(0, Count).CopyTo(larger);
            Return();
            _items = larger;
        }

        _items[Count++] = item;
    }

    public readonly ReadOnlySpan<TElement> Items => _items.AsSpan(0, Count);

    public readonly void Return() => ArrayPool<TElement>.Shared.Return(_items, clearArray: !typeof(TElement).IsValueType);
}
