using System.Numerics;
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
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public PairFilter(PhysicsWorld owner) => _owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (ColliderOf(proxyA) is not { } a || ColliderOf(proxyB) is not { } b) return true;
            return !a.IsTrigger && !b.IsTrigger && _owner._matrix.Interacts(a, b);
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
    private readonly LayerMatrix _matrix = new();
    private readonly PhysicsEventDelivery _delivery;
    private readonly ContactTracker _contacts;
    private readonly List<Transform> _moved = new();
    private readonly List<Arbiter> _arbiterScratch = new();
    private readonly Action<SceneObject> _layerChanged;
    private int _nextId = 1;
    private int _step;

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        _delivery = new PhysicsEventDelivery(engine);
        _contacts = new ContactTracker(this, _matrix, _delivery);
        _delivery.Tracker = _contacts;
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
            w.SolveMode = SolveMode.Deterministic;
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
    public bool GetLayersCollide(int a, int b) => _matrix.LayersCollide(a, b);

    /// <summary>Sets one cell of the layer matrix (it is symmetric); contacts it forbids end at once.</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        if ((uint)a >= 32 || (uint)b >= 32)
        {
            _engine.Log.Error($"layer matrix: layers run from 0 to 31, not {a} and {b}");
            return;
        }
        _matrix.SetLayersCollide(a, b, collide);
        if (!collide)
        {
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
        if (!ignore)
        {
            // Nothing to end: a contact the pair may have is allowed, and a new one comes with the next step.
            _matrix.Unignore(a, b);
            return;
        }
        if (!_matrix.Ignore(a, b)) return;
        if (a.Body != null && b.Body != null && _world != null)
        {
            _contacts.Untouch(a, b);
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
                if (arbiter.Body1.Tag is Collider a && arbiter.Body2.Tag is Collider b && !_matrix.Interacts(a, b)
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

    public bool IsIgnoring(Collider a, Collider b) => _matrix.IsIgnoring(a, b);

    internal bool Interacts(Collider a, Collider b) => _matrix.Interacts(a, b);

    private void EnsureId(Collider c)
    {
        if (c.Id == 0) c.Id = _nextId++;
    }

    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: Collider c } ? c : null;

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
            _contacts.FindTriggerPairs(_triggers.Packed(), _step);
            _contacts.FindTouches(_dynamic.Packed(), _movers.Packed(), _step);
        }
        catch (Exception ex)
        {
            _engine.Log.Error($"physics step failed: {ex.GetType().Name}: {ex.Message}");
        }
        _delivery.Deliver();
    }

    /// <summary>Colliders whose bounds meet <paramref name="box"/>, from the simulation's tree.</summary>
    internal void CollectCandidates(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        var sink = new ProxySink(into);
        _world!.DynamicTree.Query(ref sink, in box);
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
}
