using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>Marks a pooled copy: which set it belongs to, so it can be given back.</summary>
public sealed class PooledObject : Component
{
    internal PoolSet? Set;

    /// <summary>True while the copy is out of the pool.</summary>
    public bool InUse { get; internal set; }

    /// <summary>Gives the copy back to its pool: under the pool's root, switched off.</summary>
    public void Return() => Set?.Return(Object);
}

/// <summary>
/// A fixed number of copies of one template, made up front under a root object. Taking one
/// hands out a free copy or, when all are out, the one taken longest ago; nothing is allocated
/// once the copies exist.
/// </summary>
public sealed class PoolSet
{
    private readonly SceneObject _template;
    private readonly SceneObject[] _items;
    private readonly PooledObject[] _marks;
    private int _next;

    public PoolSet(SceneObject root, SceneObject template, int capacity)
    {
        Root = root;
        _template = template;
        _items = new SceneObject[Math.Max(1, capacity)];
        _marks = new PooledObject[_items.Length];
        for (int i = 0; i < _items.Length; i++) Make(i);
    }

    /// <summary>The pool's root object, at the origin: free copies wait under it, switched off.</summary>
    public SceneObject Root { get; }

    public int Capacity => _items.Length;

    public int InUseCount
    {
        get
        {
            int n = 0;
            foreach (var m in _marks) if (m.InUse) n++;
            return n;
        }
    }

    private void Make(int i)
    {
        var engine = Root.Engine ?? throw new InvalidOperationException("a pool's root must be in a scene");
        var copy = engine.Spawn(_template, Vector3.Zero, Quaternion.Identity, Root);
        copy.SetActive(false);
        var mark = copy.GetComponent<PooledObject>() ?? copy.AddComponent<PooledObject>();
        mark.Set = this;
        _items[i] = copy;
        _marks[i] = mark;
    }

    /// <summary>
    /// A copy placed at a world pose and switched on; under <paramref name="stickTo"/> when given,
    /// so it moves with that object (its world scale kept).
    /// </summary>
    public SceneObject Take(Vector3 position, Quaternion rotation, SceneObject? stickTo = null)
    {
        int pick = -1;
        for (int k = 0; k < _items.Length; k++)
        {
            int i = (_next + k) % _items.Length;
            if (!_marks[i].InUse || Lost(i)) { pick = i; break; }
        }
        if (pick < 0) pick = _next; // all out: reuse the oldest
        _next = (pick + 1) % _items.Length;
        if (Lost(pick)) Make(pick); // its holder was destroyed without giving it back
        var item = _items[pick];
        if (_marks[pick].InUse) Return(item);
        var scale = _template.Transform.LocalScale;
        if (stickTo != null && !stickTo.IsDestroyed)
        {
            item.SetParent(stickTo, keepWorldPose: false);
            var ps = stickTo.Transform.LossyScale;
            item.Transform.LocalScale = new Vector3(scale.X / Safe(ps.X), scale.Y / Safe(ps.Y), scale.Z / Safe(ps.Z));
        }
        else
        {
            // Stuck on nothing: it stays under the root (which sits at the origin), so taking it
            // moves nothing in the scene's list of top-level objects.
            item.SetParent(Root, keepWorldPose: false);
            item.Transform.LocalScale = scale;
        }
        item.Transform.SetPositionAndRotation(position, rotation);
        _marks[pick].InUse = true;
        item.SetActive(true);
        return item;
    }

    private static float Safe(float s) => MathF.Abs(s) < 1e-4f ? 1f : s;

    private bool Lost(int i) => _items[i].IsDestroyed || _items[i].Scene == null;

    /// <summary>Puts a copy back under the root, switched off. Copies of other sets are left alone.</summary>
    public void Return(SceneObject item)
    {
        var mark = item.GetComponent<PooledObject>();
        if (mark == null || mark.Set != this || item.IsDestroyed) return;
        item.SetActive(false);
        item.SetParent(Root, keepWorldPose: false);
        mark.InUse = false;
    }
}

/// <summary>
/// The scene's object pool: bullet-hole decals and whatever else the kit spawns often. Reached
/// through <see cref="Of"/>; one per engine.
/// </summary>
public sealed class ObjectPool : Component, ILoad, IDestroyed
{
    public int DecalCapacity = 64;

    /// <summary>The bullet holes stuck on what shots hit.</summary>
    public PoolSet? Decals { get; private set; }

    public static ObjectPool? Of(GameEngine? engine) => engine?.Instances.Get<ObjectPool>();

    public void OnLoad()
    {
        Engine!.Instances.Register(this);
        Decals = new PoolSet(Object, KitTemplates.BulletHole(), DecalCapacity);
    }

    public void OnDestroyed() => Engine?.Instances.Unregister(this);

    /// <summary>A bullet hole at a hit point, facing out of the surface, stuck on what was hit.</summary>
    public SceneObject? PlaceDecal(Vector3 point, Vector3 normal, SceneObject? hitObject)
    {
        if (Decals == null) return null;
        var rot = Euler.LookRotation(-normal, MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        return Decals.Take(point + normal * 0.01f, rot, hitObject);
    }
}
