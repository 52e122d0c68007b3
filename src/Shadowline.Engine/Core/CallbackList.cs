namespace Shadowline.Engine;

/// <summary>
/// An ordered list of components for one callback, holding each as its callback interface so
/// that dispatch needs no cast. Removal leaves a hole so that iteration can go on safely; holes
/// are closed, in order, by <see cref="Compact"/> between iterations. Each component remembers its
/// slot, so removal is O(1).
/// </summary>
internal sealed class CallbackList<T> where T : class
{
    internal delegate ref int SlotOf(Component c);

    private Component?[] _owners = new Component?[64];
    private T?[] _items = new T?[64];
    private readonly SlotOf _slotOf;
    private readonly List<Component> _deferred = new();
    private int _holes;
    private bool _iterating;

    // Slot value of a component waiting in _deferred.
    private const int DeferredSlot = -2;

    public CallbackList(SlotOf slotOf) => _slotOf = slotOf;

    public int Count { get; private set; }

    public int LiveCount => Count - _holes;

    /// <summary>The callback at <paramref name="index"/>, null for a hole.</summary>
    public T? this[int index] => _items[index];

    /// <summary>
    /// Starts a dispatch loop and returns the array it may hold in a local: until
    /// <see cref="EndIteration"/> the array is never replaced, so removals made by callbacks show in it.
    /// </summary>
    public T?[] BeginIteration()
    {
        _iterating = true;
        return _items;
    }

    /// <summary>Ends a dispatch loop: holes close and components added while the array was full join at the end.</summary>
    public void EndIteration()
    {
        _iterating = false;
        Compact();
        if (_deferred.Count == 0) return;
        foreach (var c in _deferred)
        {
            _slotOf(c) = -1;
            Add(c);
        }
        _deferred.Clear();
    }

    public Component? OwnerAt(int index) => _owners[index];

    public void Add(Component c)
    {
        ref int slot = ref _slotOf(c);
        if (slot >= 0 || slot == DeferredSlot) return;
        if (Count == _items.Length)
        {
            if (_iterating)
            {
                _deferred.Add(c);
                slot = DeferredSlot;
                return;
            }
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _owners, _owners.Length * 2);
        }
        _items[Count] = (T)(object)c;
        _owners[Count] = c;
        slot = Count++;
    }

    public void Remove(Component c)
    {
        ref int slot = ref _slotOf(c);
        if (slot == DeferredSlot)
        {
            _deferred.Remove(c);
            slot = -1;
            return;
        }
        if (slot < 0) return;
        _items[slot] = null;
        _owners[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var c = _owners[r];
            if (c == null) continue;
            _owners[w] = c;
            _items[w] = _items[r];
            _slotOf(c) = w;
            w++;
        }
        Array.Clear(_items, w, Count - w);
        Array.Clear(_owners, w, Count - w);
        Count = w;
        _holes = 0;
    }
}
