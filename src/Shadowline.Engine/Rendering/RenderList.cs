namespace Shadowline.Engine;

/// <summary>A list with O(1) removal that keeps the order of insertion; each item keeps its own slot number.</summary>
public sealed class RenderList<T> where T : Component
{
    public delegate ref int SlotOf(T item);

    private readonly SlotOf _slotOf;
    private T?[] _items = new T?[16];
    private int _count;
    private int _holes;

    public RenderList(SlotOf slotOf) => _slotOf = slotOf;

    /// <summary>Live items; call <see cref="Compact"/> before indexing when items were removed.</summary>
    public int Count { get { Compact(); return _count; } }

    public T this[int index] { get { Compact(); return _items[index]!; } }

    internal void Add(T item)
    {
        if (Holds(item)) return;
        Compact();
        ref int slot = ref _slotOf(item);
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = item;
        slot = _count++;
    }

    internal void Remove(T item)
    {
        if (!Holds(item)) return;
        ref int slot = ref _slotOf(item);
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    // A spawned copy carries its original's slot number, so a slot alone proves nothing.
    private bool Holds(T item)
    {
        int slot = _slotOf(item);
        return (uint)slot < (uint)_count && ReferenceEquals(_items[slot], item);
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item == null) continue;
            _items[w] = item;
            _slotOf(item) = w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
