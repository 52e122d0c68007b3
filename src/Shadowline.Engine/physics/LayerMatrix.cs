namespace Shadowline.Engine;

/// <summary>
/// Which colliders may meet: the symmetric 32 x 32 layer matrix (every pair collides until told
/// otherwise) and the pairs of colliders told to ignore each other, whatever their layers.
/// </summary>
internal sealed class LayerMatrix
{
    private readonly uint[] _collides = new uint[32];
    private readonly HashSet<long> _ignored = new();
    private readonly List<long> _keyScratch = new();

    public LayerMatrix() => Array.Fill(_collides, uint.MaxValue);

    public bool LayersCollide(int a, int b) =>
        (uint)a < 32 && (uint)b < 32 && (_collides[a] & (1u << b)) != 0;

    /// <summary>Sets one cell (and its mirror); layers must be 0 to 31.</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }

    /// <summary>Marks a pair of registered colliders ignored; true when it was not before.</summary>
    public bool Ignore(Collider a, Collider b) => _ignored.Add(Key(a, b));

    public void Unignore(Collider a, Collider b) => _ignored.Remove(Key(a, b));

    public bool IsIgnoring(Collider a, Collider b) => a.Id != 0 && b.Id != 0 && _ignored.Contains(Key(a, b));

    public bool Interacts(Collider a, Collider b) =>
        (_collides[a.Object.Layer] & (1u << b.Object.Layer)) != 0 &&
        (_ignored.Count == 0 || !_ignored.Contains(Key(a, b)));

    /// <summary>A destroyed collider takes its ignored pairs with it.</summary>
    public void Forget(Collider c)
    {
        if (c.Id == 0 || _ignored.Count == 0) return;
        _keyScratch.Clear();
        foreach (var key in _ignored)
            if ((int)(key >> 32) == c.Id || (int)key == c.Id) _keyScratch.Add(key);
        foreach (var key in _keyScratch) _ignored.Remove(key);
    }

    /// <summary>One number for an unordered pair of registered colliders.</summary>
    public static long Key(Collider a, Collider b)
    {
        int x = a.Id, y = b.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }
}
