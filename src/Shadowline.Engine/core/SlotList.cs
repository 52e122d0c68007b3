namespace Shadowline.Engine;

/// <summary>
/// The engine's one list of things that join and leave often: callback lists, physics lists,
/// render lists. Each item keeps its own slot number (through <see cref="SlotOf"/>), so removal is
/// O(1); removal leaves a hole so that a loop running over the list is never disturbed, and holes
/// close in order when no loop runs. Items stay in the order they joined, or, given an order key,
/// sorted by it with equal keys in joining order.
/// <para>Rules for copies and resets, kept here once: an item is held only when its slot points back
/// at it, so a copy that carries its original's slot number is not taken for held; an item that
/// leaves gets slot -1. While a loop runs (between <see cref="BeginIteration"/> and
/// <see cref="EndIteration"/>) the array is never replaced or shifted: an item that cannot simply
/// go at the end waits and joins when the loop ends.</para>
/// </summary>
public sealed class SlotList<T> where T : class
{
    public delegate ref int SlotOf(T item);

    // Slot value of an item waiting to join after the running loop.
    private const int Waiting = -2;

    private readonly SlotOf _slotOf;
    private readonly Func<T, int>? _orderOf;
    private readonly List<T> _waiting = new();
    private T?[] _items;
    private int _holes;
    private int _iterating;

    /// <param name="slotOf">Where an item keeps its slot number (start it at -1).</param>
    /// <param name="orderOf">The sort key, or null to keep joining order.</param>
    /// <param name="capacity">Slots made up front.</param>
    public SlotList(SlotOf slotOf, Func<T, int>? orderOf = null, int capacity = 16)
    {
        _slotOf = slotOf;
        _orderOf = orderOf;
        _items = new T?[Math.Max(capacity, 4)];
    }

    /// <summary>Slots in use, holes included; loops run to here and skip nulls.</summary>
    public int Count { get; private set; }

    /// <summary>Items held, holes and waiting items not counted.</summary>
    public int LiveCount => Count - _holes;

    /// <summary>The item in <paramref name="index"/>, null for a hole.</summary>
    public T? this[int index] => _items[index];

    public bool Contains(T item)
    {
        int slot = _slotOf(item);
        return (uint)slot < (uint)Count && ReferenceEquals(_items[slot], item);
    }

    /// <summary>Starts a loop; returns the array, which stays the same until <see cref="EndIteration"/>.</summary>
    public T?[] BeginIteration()
    {
        if (_iterating == 0) Compact();
        _iterating++;
        return _items;
    }

    /// <summary>Ends a loop: holes close and waiting items join.</summary>
    public void EndIteration()
    {
        if (--_iterating > 0) return;
        Compact();
        if (_waiting.Count == 0) return;
        for (int i = 0; i < _waiting.Count; i++)
        {
            var item = _waiting[i];
            _slotOf(item) = -1;
            Add(item);
        }
        _waiting.Clear();
    }

    public void Add(T item)
    {
        if (Contains(item)) return;
        ref int slot = ref _slotOf(item);
        if (slot == Waiting && _waiting.Contains(item)) return;
        int at = InsertionPoint(item);
        if (_iterating > 0 && (at < Count || Count == _items.Length))
        {
            _waiting.Add(item);
            slot = Waiting;
            return;
        }
        if (at < Count || Count == _items.Length) Compact();
        at = InsertionPoint(item);
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        for (int i = Count; i > at; i--)
        {
            var moved = _items[i - 1];
            _items[i] = moved;
            if (moved != null) _slotOf(moved) = i;
        }
        _items[at] = item;
        slot = at;
        Count++;
    }

    public void Remove(T item)
    {
        ref int slot = ref _slotOf(item);
        if (slot == Waiting)
        {
            if (_waiting.Remove(item)) slot = -1;
            return;
        }
        int index = slot;
        if ((uint)index >= (uint)Count || !ReferenceEquals(_items[index], item)) return;
        _items[index] = null;
        slot = -1;
        if (index == Count - 1 && _iterating == 0) Count--;
        else _holes++;
    }

    /// <summary>
    /// The items with the holes closed, for a loop that cannot make items join or leave (no
    /// callbacks run inside it); outside any <see cref="BeginIteration"/> loop only.
    /// </summary>
    public ReadOnlySpan<T> Packed()
    {
        System.Diagnostics.Debug.Assert(_iterating == 0, "Packed inside a loop may hold holes");
        Compact();
        return new ReadOnlySpan<T>((T[])(object)_items, 0, Count);
    }

    /// <summary>Lets every item go (each gets slot -1); outside any loop only.</summary>
    public void Clear()
    {
        System.Diagnostics.Debug.Assert(_iterating == 0, "Clear inside a loop");
        for (int i = 0; i < Count; i++)
            if (_items[i] is { } item) _slotOf(item) = -1;
        foreach (var item in _waiting) _slotOf(item) = -1;
        _waiting.Clear();
        Array.Clear(_items, 0, Count);
        Count = 0;
        _holes = 0;
    }

    /// <summary>Closes holes, keeping order; does nothing while a loop runs.</summary>
    public void Compact()
    {
        if (_holes == 0 || _iterating > 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var item = _items[r];
            if (item == null) continue;
            _items[w] = item;
            _slotOf(item) = w++;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }

    // After the last item whose key is not above the new one's: equal keys keep joining order.
    private int InsertionPoint(T item)
    {
        if (_orderOf == null || Count == 0) return Count;
        int key = _orderOf(item);
        int i = Count;
        while (i > 0)
        {
            var before = _items[i - 1];
            if (before != null && _orderOf(before) <= key) break;
            i--;
        }
        // Holes just before the point are left where they are.
        return i;
    }
}
