using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Shadowline.Engine;

/// <summary>
/// The physics simulation, stepped by the engine in fixed steps of <see cref="Clock.PhysicsStepLength"/>.
/// <para><b>A step</b>: colliders whose objects moved since the last step (their transforms say
/// so as they move) are moved in the simulation; the simulation advances; dynamic bodies write their
/// pose back into their objects; trigger overlaps and touching pairs are found; then events are
/// delivered, in this order: trigger exits, trigger entries, trigger stays, collision entries.
/// Within each kind, events go by the two colliders' registration order (the order in which
/// colliders first entered the world), so runs repeat exactly. Each event goes first to the
/// components of the trigger's object (for a collision, the earlier-registered collider's object),
/// then to those of the other collider's object; only active and enabled components are told, in
/// their order on the object.</para>
/// <para><b>Triggers</b>: a trigger reports a collider that overlaps it when the pair may interact
/// (layer matrix, ignored pairs) and at least one of the two moves (belongs to a
/// <see cref="PhysicsBody"/> or a <see cref="CharacterMover"/>); two triggers never report each
/// other. Entry comes in the step in which the overlap is first found, stay in every later step
/// while it lasts, exit in the step in which it has ended.</para>
/// <para><b>Exit on removal</b>: when a collider in an overlap is switched off, or its object is
/// deactivated or destroyed, the exit is delivered at once, inside that call: to the other
/// collider's object, and to the removed collider's own object only if that object stays active
/// and is not being destroyed (so a zone that switches off its own collider hears the exit while
/// its state is as it left it). An object that had not yet heard of the entry (an earlier entry
/// handler of the same step switched a collider off) hears no exit either. Touching pairs end
/// silently.</para>
/// <para><b>Layer matrix</b>: every pair of layers collides unless <see cref="SetLayersCollide"/>
/// says otherwise; the matrix and <see cref="IgnoreCollision"/> apply to contacts, character
/// movement and trigger events, and a contact they stop allowing (by a change to the matrix, the
/// pair or an object's layer) ends at once. Queries take their own layer mask instead.</para>
/// </summary>
public sealed partial class PhysicsWorld : ITransformWatcher
{
    private enum EventKind : byte { TriggerExit, TriggerEntry, TriggerStay, CollisionEntry }

    private struct Pair
    {
        public Collider A;
        public Collider B;
        public int Seen;
        public byte Told; // ToldA, ToldB: which sides have heard the entry, so only they hear the exit
    }

    private const byte ToldA = 1, ToldB = 2;

    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider A;
        public Collider B;
        public Vector3 Point;
        public Vector3 Normal; // towards A
    }

    private static readonly Comparison<Pair> PairOrder = static (x, y) => Key(x.A, x.B).CompareTo(Key(y.A, y.B));

    private static readonly Comparison<PendingEvent> EventOrder = static (x, y) =>
    {
        int c = (int)x.Kind - (int)y.Kind; // Enum.CompareTo would box
        if (c != 0) return c;
        c = x.A.Id.CompareTo(y.A.Id);
        return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
    };

    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public PairFilter(PhysicsWorld owner) => _owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (ColliderOf(proxyA) is not { } a || ColliderOf(proxyB) is not { } b) return true;
            return !a.IsTrigger && !b.IsTrigger && _owner.Interacts(a, b);
        }
    }

    /// <summary>
    /// Holds the simulation's unmanaged memory; hosts and tests drop engines without disposing
    /// them, so the memory goes back when the engine is collected.
    /// </summary>
    private sealed class WorldOwner
    {
        public readonly World World = new();

        ~WorldOwner()
        {
            try { World.Dispose(); } catch { /* nothing to tell at finalization */ }
        }
    }

    private readonly GameEngine _engine;
    private WorldOwner? _owner;
    private World? _world;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private bool _allowSleep = true;
    private readonly SlotList<Collider> _colliders = new(static c => ref c.ListSlot);
    private readonly SlotList<Collider> _triggers = new(static c => ref c.TriggerSlot);
    private readonly SlotList<PhysicsBody> _dynamic = new(static b => ref b.BodySlot);
    private readonly SlotList<CharacterMover> _movers = new(static m => ref m.MoverSlot);
    private readonly uint[] _layerCollides = new uint[32];
    private readonly HashSet<long> _ignored = new();
    private readonly Dictionary<long, Pair> _triggerPairs = new();
    private readonly Dictionary<long, Pair> _touching = new();
    private readonly List<PendingEvent> _events = new();
    private readonly List<long> _keyScratch = new();
    private readonly List<Transform> _moved = new();
    private readonly List<Arbiter> _arbiterScratch = new();
    private readonly Stack<List<Pair>> _pairLists = new();
    private readonly Action<SceneObject> _layerChanged;
    private int _nextId = 1;
    private int _step;

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        Array.Fill(_layerCollides, uint.MaxValue);
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
        _solidRayPre = SolidRayPre;
        _layerChanged = LayerChanged;
    }

    /// <summary>The simulation, made when the first collider enters so that engines without physics pay nothing.</summary>
    private World World
    {
        get
        {
            if (_world != null) return _world;
            _owner = new WorldOwner();
            var w = _owner.World;
            w.Gravity = _gravity;
            w.AllowDeactivation = _allowSleep;
            w.BroadPhaseFilter = new PairFilter(this);
            _world = w;
            return w;
        }
    }

    /// <summary>Gravity for dynamic bodies and characters, metres per second squared.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value;
        }
    }

    /// <summary>Whether dynamic bodies that come to rest fall asleep (and cost nothing) until something wakes them.</summary>
    public bool AllowSleep
    {
        get => _allowSleep;
        set
        {
            _allowSleep = value;
            if (_world != null) _world.AllowDeactivation = value;
        }
    }

    /// <summary>Colliders now in the world.</summary>
    public int ColliderCount => _colliders.LiveCount;

    /// <summary>A collider in the world, by index below <see cref="ColliderCount"/> (order not fixed).</summary>
    public Collider GetCollider(int index) => _colliders.Packed()[index];

    /// <summary>Physics steps run so far.</summary>
    public int StepCount => _step;

    // ---- layer matrix and ignored pairs ------------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide and set off each other's triggers.</summary>
    public bool GetLayersCollide(int a, int b) =>
        (uint)a < 32 && (uint)b < 32 && (_layerCollides[a] & (1u << b)) != 0;

    /// <summary>Sets one cell of the layer matrix (it is symmetric); contacts it forbids end at once.</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        if ((uint)a >= 32 || (uint)b >= 32)
        {
            _engine.Log.Error($"layer matrix: layers run from 0 to 31, not {a} and {b}");
            return;
        }
        if (collide)
        {
            _layerCollides[a] |= 1u << b;
            _layerCollides[b] |= 1u << a;
        }
        else
        {
            _layerCollides[a] &= ~(1u << b);
            _layerCollides[b] &= ~(1u << a);
            try { DropDisallowedContacts(); }
            catch (Exception ex) { _engine.Log.Error($"layer matrix: ending contacts failed: {ex.Message}"); }
        }
    }

    /// <summary>
    /// Stops (or, with false, restores) collisions, character blocking and trigger events between
    /// two colliders, whatever their layers. It lasts until undone or one of them is destroyed.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        EnsureId(a);
        EnsureId(b);
        long key = Key(a, b);
        if (!ignore)
        {
            // Nothing to end: a contact the pair may have is allowed, and a new one comes with the next step.
            _ignored.Remove(key);
            return;
        }
        if (!_ignored.Add(key)) return;
        if (a.Body != null && b.Body != null && _world != null)
        {
            _touching.Remove(key);
            try { DropContact(a, b); }
            catch (Exception ex) { _engine.Log.Error($"{a.Object.Path}: ending a contact failed: {ex.Message}"); }
        }
    }

    /// <summary>Ends a contact the filters no longer allow.</summary>
    private void DropContact(Collider a, Collider b)
    {
        ulong x = a.JShape!.ShapeId, y = b.JShape!.ShapeId;
        if (x > y) (x, y) = (y, x);
        if (_world!.GetArbiter(x, y, out var arbiter)) _world.Remove(arbiter);
    }

    /// <summary>Ends every contact of a dynamic body that the layer matrix no longer allows.</summary>
    private void DropDisallowedContacts()
    {
        if (_world == null) return;
        _arbiterScratch.Clear();
        var bodies = _dynamic.Packed();
        for (int i = 0; i < bodies.Length; i++)
            foreach (var arbiter in bodies[i].Collider!.Body!.Contacts)
                if (arbiter.Body1.Tag is Collider a && arbiter.Body2.Tag is Collider b && !Interacts(a, b)
                    && !_arbiterScratch.Contains(arbiter)) // two dynamic bodies share their arbiter
                    _arbiterScratch.Add(arbiter);
        foreach (var arbiter in _arbiterScratch) _world.Remove(arbiter);
        _arbiterScratch.Clear();
    }

    /// <summary>An object that moves to another layer keeps no contact the matrix forbids on its new one.</summary>
    private void LayerChanged(SceneObject o)
    {
        try { DropDisallowedContacts(); }
        catch (Exception ex) { _engine.Log.Error($"{o.Path}: ending contacts after a layer change failed: {ex.Message}"); }
    }

    public bool IsIgnoring(Collider a, Collider b) => a.Id != 0 && b.Id != 0 && _ignored.Contains(Key(a, b));

    internal bool Interacts(Collider a, Collider b) =>
        (_layerCollides[a.Object.Layer] & (1u << b.Object.Layer)) != 0 &&
        (_ignored.Count == 0 || !_ignored.Contains(Key(a, b)));

    private void EnsureId(Collider c)
    {
        if (c.Id == 0) c.Id = _nextId++;
    }

    private static long Key(Collider a, Collider b)
    {
        int x = a.Id, y = b.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: Collider c } ? c : null;

    // ---- membership --------------------------------------------------------------------------

    internal void Add(Collider c)
    {
        if (c.Body != null) return;
        try
        {
            var world = World;
            EnsureId(c);
            var t = c.Transform;
            var scale = t.LossyScale;
            var shape = c.CreateShape(scale);
            var body = world.CreateRigidBody();
            body.Tag = c;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Position = c.WorldCenter;
            body.Orientation = t.Rotation;
            body.MotionType = MotionType.Static;
            c.Body = body;
            c.Watched = t;
            t.AddWatcher(this);
            c.JShape = shape;
            c.SyncedScale = scale;
            c.ShapeDirty = false;
            c.SyncedStamp = t.ChangeStamp;
            c.Kind = ColliderMotion.Static;
            _colliders.Add(c);
            if (c.IsTrigger) _triggers.Add(c);
            c.Object.LayerChanged += _layerChanged;
            Configure(c);
        }
        catch (Exception ex)
        {
            _engine.ReportFailure(c, "entering the physics world", ex);
        }
    }

    internal void Remove(Collider c)
    {
        var body = c.Body;
        if (body == null) return;
        if (c.Kind == ColliderMotion.Dynamic && c.Driver != null)
        {
            c.Driver.KeepVelocity(body);
            _dynamic.Remove(c.Driver);
        }
        _colliders.Remove(c);
        _triggers.Remove(c);
        c.Object.LayerChanged -= _layerChanged;
        c.Watched?.RemoveWatcher(this);
        c.Body = null;
        c.JShape = null;
        try { _world!.Remove(body); }
        catch (Exception ex) { _engine.Log.Error($"{c.Object.Path}: leaving the physics world failed: {ex.Message}"); }
        DropTouches(c);
        EndTriggerPairs(c);
    }

    /// <summary>A destroyed collider takes its ignored pairs with it.</summary>
    internal void Forget(Collider c)
    {
        if (c.Id == 0 || _ignored.Count == 0) return;
        _keyScratch.Clear();
        foreach (var key in _ignored)
            if ((int)(key >> 32) == c.Id || (int)key == c.Id) _keyScratch.Add(key);
        foreach (var key in _keyScratch) _ignored.Remove(key);
    }

    internal void Readd(Collider c)
    {
        Remove(c);
        if (c.Live) Add(c);
    }

    internal void BodyChanged(PhysicsBody b)
    {
        var c = b.Object.GetComponent<Collider>();
        if (b.Collider != null && b.Collider != c) { var old = b.Collider; b.Collider = null; Configure(old); }
        b.Collider = c;
        Configure(c);
    }

    internal void MoverChanged(CharacterMover m)
    {
        var c = m.Object.GetComponent<CapsuleCollider>();
        if (m.Capsule != null && m.Capsule != c) { var old = m.Capsule; m.Capsule = null; Configure(old); }
        m.Capsule = c;
        if (m.Live) _movers.Add(m);
        else _movers.Remove(m);
        Configure(c);
    }

    /// <summary>Works out how a collider's body moves from the live components on its object.</summary>
    internal void Configure(Collider? c)
    {
        if (c == null) return;
        var mover = c.Object.GetComponent<CharacterMover>();
        // A body or mover that came first binds to a collider added after it.
        if (mover is { Live: true, Capsule: null } && c is CapsuleCollider cap && c.Object.GetComponent<CapsuleCollider>() == cap)
        {
            mover.Capsule = cap;
            _movers.Add(mover);
        }
        c.Mover = mover != null && mover.Live && mover.Capsule == c ? mover : null;
        var driver = c.Object.GetComponent<PhysicsBody>();
        if (driver is { Collider: null } && c.Object.GetComponent<Collider>() == c) driver.Collider = c;
        c.Driver = driver != null && driver.Collider == c ? driver : null;
        var body = c.Body;
        if (body == null) return;

        var kind = ColliderMotion.Static;
        if (c.Mover != null) kind = ColliderMotion.Kinematic;
        else if (c.Driver is { Live: true } d) kind = d.IsKinematic ? ColliderMotion.Kinematic : ColliderMotion.Dynamic;

        var was = c.Kind;
        if (was == ColliderMotion.Dynamic && kind != ColliderMotion.Dynamic && c.Driver != null) c.Driver.KeepVelocity(body);
        c.Kind = kind;
        try
        {
            body.MotionType = kind switch
            {
                ColliderMotion.Dynamic => MotionType.Dynamic,
                ColliderMotion.Kinematic => MotionType.Kinematic,
                _ => MotionType.Static,
            };
            if (kind == ColliderMotion.Dynamic)
            {
                c.Driver!.ApplyTo(body, kind);
                if (was != ColliderMotion.Dynamic) c.Driver.RestoreVelocity(body);
                _dynamic.Add(c.Driver);
            }
            else if (c.Driver != null) _dynamic.Remove(c.Driver);
        }
        catch (Exception ex)
        {
            _engine.ReportFailure(c, "physics setup", ex);
        }
    }

    // ---- the step ----------------------------------------------------------------------------

    /// <summary>Advances the simulation by one fixed step and delivers its events.</summary>
    internal void Step(float seconds)
    {
        if (_world == null) return;
        _step++;
        try
        {
            SyncMoved();
            ApplyForces(seconds);
            _world.Step(seconds, false);
            WriteBack();
            FindTriggerPairs();
            FindTouches();
        }
        catch (Exception ex)
        {
            _engine.Log.Error($"physics step failed: {ex.GetType().Name}: {ex.Message}");
        }
        Deliver();
    }

    void ITransformWatcher.TransformMoved(Transform transform) => _moved.Add(transform);

    private void SyncMoved()
    {
        // Only transforms that moved since the last step are looked at: a collider that stays put costs nothing.
        for (int i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            t.MoveHeard(this);
            var comps = t.Object.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is Collider { Body: not null } c && c.Watched == t && (t.ChangeStamp != c.SyncedStamp || c.ShapeDirty))
                    Sync(c);
        }
        _moved.Clear();
    }

    /// <summary>Moves a collider's body to its object's pose (and size) now.</summary>
    internal void Sync(Collider c)
    {
        var body = c.Body;
        if (body == null) return;
        var t = c.Transform;
        c.SyncedStamp = t.ChangeStamp;
        var scale = t.LossyScale;
        if (c.ShapeDirty || scale != c.SyncedScale)
        {
            var shape = c.CreateShape(scale);
            body.RemoveShape(c.JShape!, MassInertiaUpdateMode.Preserve);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.JShape = shape;
            c.SyncedScale = scale;
            c.ShapeDirty = false;
            if (c.Kind == ColliderMotion.Dynamic) c.Driver!.ApplyTo(body, c.Kind);
        }
        body.Position = c.WorldCenter;
        body.Orientation = t.Rotation;
    }

    private void ApplyForces(float seconds)
    {
        var bodies = _dynamic.Packed();
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            if (b.PendingForce == Vector3.Zero) continue;
            JVector impulse = b.PendingForce * seconds;
            b.PendingForce = Vector3.Zero;
            b.Collider!.Body!.ApplyImpulse(impulse, true);
        }
    }

    private void WriteBack()
    {
        var bodies = _dynamic.Packed();
        for (int i = 0; i < bodies.Length; i++)
        {
            var c = bodies[i].Collider!;
            var body = c.Body!;
            if (!body.IsActive) continue; // asleep: already where it was written last
            Quaternion rot = body.Orientation;
            Vector3 centre = body.Position;
            var t = c.Transform;
            var offset = Vector3.Transform(c.Center * t.LossyScale, rot);
            t.SetPositionAndRotation(centre - offset, rot);
            c.SyncedStamp = t.ChangeStamp;
        }
    }

    private void FindTriggerPairs()
    {
        var tree = _world!.DynamicTree;
        var triggers = _triggers.Packed();
        for (int i = 0; i < triggers.Length; i++)
        {
            var trigger = triggers[i];
            var box = trigger.JShape!.WorldBoundingBox;
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            tree.Query(ref sink, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (ColliderOf(_candidates[k]) is not { } other) continue;
                if (other == trigger || other.IsTrigger) continue;
                if (!trigger.CanMove && !other.CanMove) continue;
                if (!Interacts(trigger, other) || !ShapesOverlap(trigger, other)) continue;
                long key = Key(trigger, other);
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, key, out bool exists);
                pair.Seen = _step;
                if (exists)
                {
                    Queue(EventKind.TriggerStay, trigger, other);
                }
                else
                {
                    pair.A = trigger;
                    pair.B = other;
                    pair.Told = 0;
                    Queue(EventKind.TriggerEntry, trigger, other);
                }
            }
        }

        _keyScratch.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.Seen != _step) _keyScratch.Add(kv.Key);
        for (int i = 0; i < _keyScratch.Count; i++)
        {
            _triggerPairs.Remove(_keyScratch[i], out var pair);
            Queue(EventKind.TriggerExit, pair.A, pair.B);
        }
    }

    private static bool ShapesOverlap(Collider a, Collider b)
    {
        var sa = a.JShape!;
        var sb = b.JShape!;
        JQuaternion qa = a.Body!.Orientation, qb = b.Body!.Orientation;
        JVector pa = a.Body.Position, pb = b.Body.Position;
        return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
    }

    private void FindTouches()
    {
        var bodies = _dynamic.Packed();
        for (int i = 0; i < bodies.Length; i++)
        {
            var body = bodies[i].Collider!.Body!;
            foreach (var arbiter in body.Contacts)
            {
                if (arbiter.Body1.Tag is not Collider a || arbiter.Body2.Tag is not Collider b) continue;
                ref var data = ref arbiter.Handle.Data;
                uint used = data.UsageMask;
                if (used == 0) continue;
                ref var contact = ref data.Contact0;
                if ((used & ContactData.MaskContact0) == 0)
                {
                    if ((used & ContactData.MaskContact1) != 0) contact = ref data.Contact1;
                    else if ((used & ContactData.MaskContact2) != 0) contact = ref data.Contact2;
                    else contact = ref data.Contact3;
                }
                Vector3 point = arbiter.Body1.Position + contact.RelativePosition1;
                Vector3 normal = contact.Normal;
                // The contact pushes body 2 along the normal, so it points from body 1 to body 2.
                Touch(a, b, point, -normal);
            }
        }
        var movers = _movers.Packed();
        for (int i = 0; i < movers.Length; i++)
        {
            var m = movers[i];
            var own = m.Capsule;
            if (own?.Body == null) continue;
            var touches = m.Touches;
            for (int k = 0; k < touches.Count; k++)
            {
                var t = touches[k];
                if (t.Other.Body != null) Touch(own, t.Other, t.Point, t.Normal);
            }
        }

        _keyScratch.Clear();
        foreach (var kv in _touching)
            if (kv.Value.Seen != _step) _keyScratch.Add(kv.Key);
        for (int i = 0; i < _keyScratch.Count; i++) _touching.Remove(_keyScratch[i]);
    }

    private void Touch(Collider a, Collider b, Vector3 point, Vector3 normalTowardsA)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, Key(a, b), out bool exists);
        pair.Seen = _step;
        if (exists) return;
        pair.A = a;
        pair.B = b;
        if (b.Id < a.Id) { (a, b) = (b, a); normalTowardsA = -normalTowardsA; }
        _events.Add(new PendingEvent { Kind = EventKind.CollisionEntry, A = a, B = b, Point = point, Normal = normalTowardsA });
    }

    private void Queue(EventKind kind, Collider trigger, Collider other) =>
        _events.Add(new PendingEvent { Kind = kind, A = trigger, B = other });

    private void DropTouches(Collider c)
    {
        if (_touching.Count == 0) return;
        _keyScratch.Clear();
        foreach (var kv in _touching)
            if (kv.Value.A == c || kv.Value.B == c) _keyScratch.Add(kv.Key);
        for (int i = 0; i < _keyScratch.Count; i++) _touching.Remove(_keyScratch[i]);
    }

    private void EndTriggerPairs(Collider c)
    {
        if (_triggerPairs.Count == 0) return;
        var ended = _pairLists.Count > 0 ? _pairLists.Pop() : new List<Pair>();
        foreach (var kv in _triggerPairs)
            if (kv.Value.A == c || kv.Value.B == c) ended.Add(kv.Value);
        if (ended.Count > 1) CollectionsMarshal.AsSpan(ended).Sort(PairOrder);
        foreach (var p in ended) _triggerPairs.Remove(Key(p.A, p.B));
        // The removed collider's own object hears of it only if it stays in play.
        bool ownSide = c.Object.ActiveInHierarchy && !c.Object.IsDestroyed;
        foreach (var p in ended)
        {
            if ((p.Told & ToldA) != 0 && (p.A != c || ownSide)) Send(p.A.Object, EventKind.TriggerExit, p.B);
            if ((p.Told & ToldB) != 0 && (p.B != c || ownSide)) Send(p.B.Object, EventKind.TriggerExit, p.A);
        }
        ended.Clear();
        _pairLists.Push(ended);
    }

    // ---- delivery ----------------------------------------------------------------------------

    private void Deliver()
    {
        if (_events.Count == 0) return;
        // In place, with a cached comparison: nothing allocated.
        CollectionsMarshal.AsSpan(_events).Sort(EventOrder);
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case EventKind.TriggerExit:
                    Send(e.A.Object, e.Kind, e.B);
                    Send(e.B.Object, e.Kind, e.A);
                    break;
                case EventKind.TriggerEntry:
                case EventKind.TriggerStay:
                    // An earlier handler may have ended the overlap by switching a collider off.
                    if (!MarkTold(e, ToldA)) break;
                    Send(e.A.Object, e.Kind, e.B);
                    if (MarkTold(e, ToldB)) Send(e.B.Object, e.Kind, e.A);
                    break;
                case EventKind.CollisionEntry:
                    if (e.A.Body == null || e.B.Body == null) break;
                    SendCollision(e.A.Object, new Collision(e.A, e.B, e.Point, e.Normal));
                    if (e.A.Body != null && e.B.Body != null) SendCollision(e.B.Object, new Collision(e.B, e.A, e.Point, -e.Normal));
                    break;
            }
        }
        _events.Clear();
    }

    /// <summary>Whether the event's overlap still stands; an entry about to be told marks its side as told.</summary>
    private bool MarkTold(in PendingEvent e, byte side)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, Key(e.A, e.B));
        if (Unsafe.IsNullRef(ref pair)) return false;
        if (e.Kind == EventKind.TriggerEntry) pair.Told |= side;
        return true;
    }

    private void Send(SceneObject o, EventKind kind, Collider other)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Live) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEntry when c is ITriggerEntry h: h.TriggerEntry(other); break;
                    case EventKind.TriggerStay when c is ITriggerStay h: h.TriggerStay(other); break;
                    case EventKind.TriggerExit when c is ITriggerExit h: h.TriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                _engine.ReportFailure(c, kind.ToString(), ex);
            }
        }
    }

    private void SendCollision(SceneObject o, in Collision collision)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Live || c is not ICollisionEntry h) continue;
            try { h.CollisionEntry(collision); }
            catch (Exception ex) { _engine.ReportFailure(c, nameof(ICollisionEntry.CollisionEntry), ex); }
        }
    }
}
