using System.Collections;

namespace PuzzleBattle.Engine;

/// <summary>
/// The latest items added, oldest first, up to a fixed number: once full, each add drops the oldest. Its room is
/// taken once, so a record kept for a whole battle allocates nothing as it goes.
/// </summary>
internal sealed class RecentList<T> : IReadOnlyList<T>
{
    private readonly T[] _items;
    private int _start;
    private int _count;

    public RecentList(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _items = new T[capacity];
    }

    public int Count => _count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, "The index lies outside the list.");
            }

            return _items[Slot(index)];
        }
    }

    public void Add(T item)
    {
        if (_count == _items.Length)
        {
            _items[_start] = item;
            _start = Slot(1);
            return;
        }

        _items[Slot(_count)] = item;
        _count++;
    }

    public void Clear()
    {
        // Only the slots in use: a reused icon empties its animator's plays each time it is built again.
        var head = Math.Min(_count, _items.Length - _start);
        Array.Clear(_items, _start, head);
        Array.Clear(_items, 0, _count - head);
        _start = 0;
        _count = 0;
    }

    public bool Exists(Func<T, bool> match)
    {
        for (var i = 0; i < _count; i++)
        {
            if (match(_items[Slot(i)]))
            {
                return true;
            }
        }

        return false;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (var i = 0; i < _count; i++)
        {
            yield return _items[Slot(i)];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int Slot(int index)
    {
        var slot = _start + index;
        return slot >= _items.Length ? slot - _items.Length : slot;
    }
}
