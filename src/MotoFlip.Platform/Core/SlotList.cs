using System.Collections;

namespace MotoFlip.Platform.Core;

/// <summary>
/// A list with O(1) add and remove: each item keeps its own slot number for this list (−1 when
/// out), and a removal moves the last item into the hole, so order is not kept. For the per-game
/// registries that components join and leave as they switch on and off.
/// </summary>
internal sealed class SlotList<T>(Func<T, int> getSlot, Action<T, int> setSlot) : IReadOnlyList<T> where T : class
{
    private readonly List<T> _items = [];

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (getSlot(item) >= 0) return;
        setSlot(item, _items.Count);
        _items.Add(item);
    }

    public void Remove(T item)
    {
        var i = getSlot(item);
        if (i < 0) return;
        var last = _items[^1];
        _items[i] = last;
        setSlot(last, i);
        _items.RemoveAt(_items.Count - 1);
        setSlot(item, -1);
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
