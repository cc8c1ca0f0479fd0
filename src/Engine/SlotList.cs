namespace PuzzleBattle.Engine;

/// <summary>
/// An ordered list for per-frame dispatch: removal leaves a hole (so a dispatch in progress keeps its
/// indices), additions go to the end, and holes are squeezed out only on frames that had removals.
/// </summary>
internal sealed class SlotList<T>
    where T : class
{
    private readonly List<T?> _items = new(Host.QueueRoom);
    private readonly Action<T, int> _setSlot;
    private int _holes;

    public SlotList(Action<T, int> setSlot)
    {
        _setSlot = setSlot;
    }

    public int Count => _items.Count;

    public int LiveCount => _items.Count - _holes;

    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        _setSlot(item, _items.Count);
        _items.Add(item);
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= _items.Count || _items[slot] is null)
        {
            return;
        }

        _setSlot(_items[slot]!, -1);
        _items[slot] = null;
        _holes++;
    }

    /// <summary>Squeezes out the holes; call only when no dispatch over the list is running.</summary>
    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var item = _items[read];
            if (item is null)
            {
                continue;
            }

            if (write != read)
            {
                _items[write] = item;
                _setSlot(item, write);
            }

            write++;
        }

        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }

    public void Clear()
    {
        _items.Clear();
        _holes = 0;
    }
}
