using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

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
/// <para><b>Queries</b> answer from the bodies as they stand (moved colliders are moved at the
/// start of each step, and characters as they move), write into caller-supplied results and
/// allocate nothing. A layer mask holds the layers a query may hit (<see cref="Layers.Mask(int, int)"/>);
/// ray casts and line tests never hit objects on <see cref="Layers.IgnoreRaycast"/>, whatever the
/// mask. Trigger colliders are skipped unless the query asks for them. A ray that starts inside a
/// collider does not hit that collider. With <c>staticOnly</c> a query sees only static colliders
/// (see <see cref="IsStatic"/>), the level's fixed geometry.</para>
/// <para>Held parts: <see cref="Simulation"/> (the Jitter2 world), <see cref="ColliderRegistry"/>
/// (membership and motion), <see cref="MovedColliders"/>, <see cref="QueryOnlyShapes"/>, <see cref="PhysicsQueries"/>,
/// <see cref="CharacterSweeps"/>, <see cref="LayerMatrix"/>, <see cref="ContactTracker"/> and
/// <see cref="PhysicsEventDelivery"/>.</para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameEngine _engine;
    private readonly LayerMatrix _matrix = new();
    private readonly Simulation _simulation;
    private readonly MovedColliders _moved = new();
    private readonly QueryOnlyShapes _queryOnly = new();
    private readonly PhysicsEventDelivery _delivery;
    private readonly ContactTracker _contacts;
    private readonly ColliderRegistry _registry;
    private readonly PhysicsQueries _queries;
    private readonly CharacterSweeps _sweeps;
    private int _step;

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        _simulation = new Simulation(engine.Log, _matrix);
        _delivery = new PhysicsEventDelivery(engine);
        _contacts = new ContactTracker(_matrix, _delivery);
        _delivery.Tracker = _contacts;
        _registry = new ColliderRegistry(engine, _simulation, _moved, _contacts, _queryOnly);
        _moved.Placed = _registry.GeometryChanged;
        _queries = new PhysicsQueries(_simulation, _registry, _queryOnly);
        _contacts.Queries = _queries;
        _contacts.QueryOnly = _queryOnly;
        _sweeps = new CharacterSweeps(_simulation, _matrix);
    }

    /// <summary>Gravity for dynamic bodies and characters, metres per second squared.</summary>
    public Vector3 Gravity
    {
        get => _simulation.Gravity;
        set
        {
            _simulation.Gravity = value;
            _registry.GeometryChanged();
        }
    }

    /// <summary>Whether dynamic bodies that come to rest fall asleep (and cost nothing) until something wakes them.</summary>
    public bool AllowSleep
    {
        get => _simulation.AllowSleep;
        set => _simulation.AllowSleep = value;
    }

    /// <summary>Colliders now in the world.</summary>
    public int ColliderCount => _registry.Colliders.LiveCount;

    /// <summary>A collider in the world, by index below <see cref="ColliderCount"/> (order not fixed).</summary>
    public Collider GetCollider(int index) => _registry.Colliders.Packed()[index];

    /// <summary>Physics steps run so far.</summary>
    public int StepCount => _step;

    /// <summary>
    /// Changes whenever what a character's sweeps meet may have changed, other than characters
    /// themselves moving: a collider entering or leaving, a body moved by code, a layer or the
    /// matrix or an ignored pair changed, gravity changed. A character standing still on fixed
    /// ground with this unchanged would only find itself where it stands.
    /// </summary>
    internal int GeometryVersion => _registry.GeometryVersion;

    /// <summary>Whether a dynamic body is in the world (it may land on anything).</summary>
    internal bool HasDynamicBodies => _registry.Dynamic.LiveCount > 0;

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
        _registry.GeometryChanged();
        if (!collide) _registry.DropDisallowedContacts();
    }

    /// <summary>
    /// Stops (or, with false, restores) collisions, character blocking and trigger events between
    /// two colliders, whatever their layers. It lasts until undone or one of them is destroyed.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        _registry.EnsureId(a);
        _registry.EnsureId(b);
        _registry.GeometryChanged();
        if (!ignore)
        {
            // Nothing to end: a contact the pair may have is allowed, and a new one comes with the next step.
            _matrix.Unignore(a, b);
            return;
        }
        if (!_matrix.Ignore(a, b)) return;
        if (a.Body != null && b.Body != null)
        {
            _contacts.Untouch(a, b);
            try { _simulation.DropContact(a, b); }
            catch (Exception ex) { _engine.Log.Error($"{a.Object.Path}: ending a contact failed: {ex.Message}"); }
        }
    }

    public bool IsIgnoring(Collider a, Collider b) => _matrix.IsIgnoring(a, b);

    internal bool Interacts(Collider a, Collider b) => _matrix.Interacts(a, b);

    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: Collider c } ? c : null;

    // ---- queries -----------------------------------------------------------------------------

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but
    /// zero) for up to <paramref name="maxDistance"/> metres (infinity: no limit) and reports the
    /// nearest collider hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, bool hitTriggers = false, bool staticOnly = false) =>
        _queries.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, staticOnly);

    /// <summary>Whether anything lies on the segment from <paramref name="from"/> to <paramref name="to"/>; the first hit is reported.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RayHit hit, int layerMask = Layers.All, bool hitTriggers = false, bool staticOnly = false) =>
        _queries.Linecast(from, to, out hit, layerMask, hitTriggers, staticOnly);

    /// <summary>
    /// Every collider the ray hits, nearest first, written into <paramref name="results"/>; returns
    /// how many were written. When there are more hits than room, the nearest are kept.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RayHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, bool hitTriggers = false, bool staticOnly = false) =>
        _queries.RaycastAll(origin, direction, results, maxDistance, layerMask, hitTriggers, staticOnly);

    /// <summary>
    /// Colliders overlapping a sphere, written into <paramref name="results"/> in registration
    /// order (the order in which they first entered the world); returns how many were written.
    /// When there are more than room, the earliest are kept.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, Span<Collider> results, int layerMask = Layers.All, bool hitTriggers = false, bool staticOnly = false) =>
        _queries.OverlapSphere(centre, radius, results, layerMask, hitTriggers, staticOnly);

    /// <summary>
    /// Colliders overlapping a box of <paramref name="halfExtents"/> centred on
    /// <paramref name="centre"/> and turned by <paramref name="rotation"/>, in registration order;
    /// returns how many were written. When there are more than room, the earliest are kept.
    /// </summary>
    public int OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, Span<Collider> results,
        int layerMask = Layers.All, bool hitTriggers = false, bool staticOnly = false) =>
        _queries.OverlapBox(centre, halfExtents, rotation, results, layerMask, hitTriggers, staticOnly);

    /// <summary>Whether anything overlaps the box: <see cref="OverlapBox"/> without the list.</summary>
    public bool CheckBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int layerMask = Layers.All,
        bool hitTriggers = false, bool staticOnly = false) =>
        _queries.CheckBox(centre, halfExtents, rotation, layerMask, hitTriggers, staticOnly);

    /// <summary>
    /// The box around every solid static collider on the layers of <paramref name="layerMask"/>
    /// now in the world; false when there is none.
    /// </summary>
    public bool GetStaticBounds(out Vector3 min, out Vector3 max, int layerMask = Layers.All) =>
        _queries.GetStaticBounds(out min, out max, layerMask);

    /// <summary>
    /// A fingerprint of the static colliders on the layers of <paramref name="layerMask"/> that
    /// static-only queries hit (triggers left out): each one's shape, measures, layer and place in
    /// the world, whatever order they joined in. Two worlds with the same digest answer those
    /// queries alike, so what was worked out from one (a walkable grid) serves the other.
    /// </summary>
    public ulong StaticGeometryDigest(int layerMask = Layers.All)
    {
        SyncMovedColliders();
        return _queries.StaticGeometryDigest(layerMask);
    }

    /// <summary>
    /// A static collider is the level's fixed geometry: no <see cref="PhysicsBody"/> (live or not)
    /// and no <see cref="CharacterMover"/> on its object or any object above it, so it rides on
    /// nothing that moves by itself (a soldier's body parts are not static). It moves only when
    /// code moves its object (a door, a gate leaf).
    /// </summary>
    public static bool IsStatic(Collider c)
    {
        if (c.Kind != ColliderMotion.Static || c.Driver != null || c.Mover != null) return false;
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody or CharacterMover) return false;
        }
        return true;
    }

    /// <summary>
    /// Moves colliders whose objects moved since the last step now, instead of at the start of the
    /// next step: for code that reads the level's geometry before any step has run (a navigation
    /// build on the first frame).
    /// </summary>
    public void SyncMovedColliders()
    {
        try { _moved.SyncAll(); }
        catch (Exception ex) { _engine.Log.Error($"physics: moving colliders failed: {ex.Message}"); }
    }

    /// <summary>Half the size of the axis-aligned box around a turned box.</summary>
    internal static Vector3 AxisAlignedReach(Vector3 halfExtents, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
    }

    // ---- what components tell the world ------------------------------------------------------

    internal void Add(Collider c) => _registry.Add(c);

    internal void Remove(Collider c) => _registry.Remove(c);

    internal void Readd(Collider c) => _registry.Readd(c);

    /// <summary>A destroyed collider takes its ignored pairs with it.</summary>
    internal void Forget(Collider c) => _matrix.Forget(c);

    internal void BodyChanged(PhysicsBody b) => _registry.BodyChanged(b);

    internal void MoverChanged(CharacterMover m) => _registry.MoverChanged(m);

    internal void Configure(Collider? c) => _registry.Configure(c);

    // ---- characters --------------------------------------------------------------------------

    /// <summary>Moves a character's capsule to its object's pose now.</summary>
    internal static void Sync(Collider c) => Simulation.Sync(c);

    internal bool SolidRay(Collider self, Vector3 origin, Vector3 direction, float maxDistance, out Vector3 normal, out float distance) =>
        _sweeps.SolidRay(self, origin, direction, maxDistance, out normal, out distance);

    internal bool SweepCapsule(Collider self, float radius, float halfSegment, Quaternion rotation, Vector3 position,
        Vector3 direction, float maxDistance, out CharacterSweeps.SweepHit hit) =>
        _sweeps.SweepCapsule(self, radius, halfSegment, rotation, position, direction, maxDistance, out hit);

    internal bool Depenetrate(Collider self, float radius, float halfSegment, Quaternion rotation, ref Vector3 position) =>
        _sweeps.Depenetrate(self, radius, halfSegment, rotation, ref position);

    // ---- the step ----------------------------------------------------------------------------

    /// <summary>Advances the simulation by one fixed step and delivers its events.</summary>
    internal void Step(float seconds)
    {
        if (_simulation.Existing == null && _registry.Colliders.LiveCount == 0) return;
        _step++;
        try
        {
            _moved.SyncAll();
            _simulation.Advance(seconds, _registry.Dynamic.Packed());
            _contacts.FindTriggerPairs(_registry.Triggers.Packed(), _registry.Moving.Packed(), _step);
            _contacts.FindTouches(_registry.Dynamic.Packed(), _registry.Movers.Packed(), _step);
        }
        catch (Exception ex)
        {
            _engine.Log.Error($"physics step failed: {ex.GetType().Name}: {ex.Message}");
        }
        _delivery.Deliver();
    }

    /// <summary>Takes every collider out without events and frees the simulation's memory now.</summary>
    internal void Dispose()
    {
        _registry.DetachAll();
        _simulation.Dispose();
    }
}
