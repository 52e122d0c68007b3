using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Shadowline.Engine;

/// <summary>
/// The Jitter2 world under the physics world: made when the first collider enters, so that
/// engines without physics pay nothing; its settings; the bodies in it; and the simulation's part
/// of a step (pending forces in, the world advanced, dynamic bodies' poses written back). The step
/// runs on the calling thread, solves contacts in Jitter2's repeatable order, and is skipped while
/// there is no dynamic body to move.
/// </summary>
internal sealed class Simulation
{
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly LayerMatrix _matrix;

        public PairFilter(LayerMatrix matrix) => _matrix = matrix;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (PhysicsWorld.ColliderOf(proxyA) is not { } a || PhysicsWorld.ColliderOf(proxyB) is not { } b) return true;
            return !a.IsTrigger && !b.IsTrigger && _matrix.Interacts(a, b);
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

    private readonly Log _log;
    private readonly LayerMatrix _matrix;
    private readonly List<Arbiter> _arbiterScratch = new();
    private WorldOwner? _owner;
    private World? _world;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private bool _allowSleep = true;

    public Simulation(Log log, LayerMatrix matrix)
    {
        _log = log;
        _matrix = matrix;
    }

    /// <summary>The world, or null while no collider has entered.</summary>
    public World? Existing => _world;

    /// <summary>The world, made now if need be.</summary>
    public World World
    {
        get
        {
            if (_world != null) return _world;
            _owner = new WorldOwner();
            var w = _owner.World;
            w.Gravity = _gravity;
            w.AllowDeactivation = _allowSleep;
            w.BroadPhaseFilter = new PairFilter(_matrix);
            w.SolveMode = SolveMode.Deterministic;
            _world = w;
            return w;
        }
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value;
        }
    }

    public bool AllowSleep
    {
        get => _allowSleep;
        set
        {
            _allowSleep = value;
            if (_world != null) _world.AllowDeactivation = value;
        }
    }

    /// <summary>A static body for <paramref name="c"/>, placed at its object's pose, with a shape made for its scale.</summary>
    public RigidBody CreateBody(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var shape = c.CreateShape(scale);
        var body = World.CreateRigidBody();
        body.Tag = c;
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Position = c.WorldCenter;
        body.Orientation = t.Rotation;
        body.MotionType = MotionType.Static;
        c.Body = body;
        c.JShape = shape;
        c.SyncedScale = scale;
        c.ShapeDirty = false;
        c.SyncedStamp = t.ChangeStamp;
        return body;
    }

    public void RemoveBody(Collider c, RigidBody body)
    {
        try { _world!.Remove(body); }
        catch (Exception ex) { _log.Error($"{c.Object.Path}: leaving the physics world failed: {ex.Message}"); }
    }

    public static void SetMotion(RigidBody body, ColliderMotion kind) => body.MotionType = kind switch
    {
        ColliderMotion.Dynamic => MotionType.Dynamic,
        ColliderMotion.Kinematic => MotionType.Kinematic,
        _ => MotionType.Static,
    };

    /// <summary>Moves a collider's body to its object's pose (and size) now.</summary>
    public static void Sync(Collider c)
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
        // Each of these moves the body in the tree: set only what changed.
        JVector centre = c.WorldCenter;
        JQuaternion rotation = t.Rotation;
        if (body.Position != centre) body.Position = centre;
        if (body.Orientation != rotation && !TurnsInPlace(c, body.Orientation, rotation)) body.Orientation = rotation;
    }

    /// <summary>
    /// Whether a turn leaves the collider's shape where it was (a ball, a capsule turned about its
    /// own axis: a character facing another way), so its body need not turn. Dynamic bodies always
    /// turn: the solver carries their orientation on.
    /// </summary>
    private static bool TurnsInPlace(Collider c, Quaternion from, Quaternion to)
    {
        if (c.Kind == ColliderMotion.Dynamic) return false;
        if (c is SphereCollider) return true;
        if (c is not CapsuleCollider) return false;
        var was = Vector3.Transform(Vector3.UnitY, from);
        var now = Vector3.Transform(Vector3.UnitY, to);
        return Vector3.DistanceSquared(was, now) < 1e-12f;
    }

    /// <summary>
    /// The simulation's part of a step: forces in, the world advanced, dynamic bodies written back.
    /// With no dynamic body there is nothing to advance (static and kinematic bodies stand where
    /// they were put, and the tree already holds them there), so Jitter2's step, which costs about
    /// as much as a small level's whole frame even for an empty world, is not run.
    /// </summary>
    public void Advance(float seconds, ReadOnlySpan<PhysicsBody> dynamic)
    {
        if (dynamic.Length == 0) return;
        for (int i = 0; i < dynamic.Length; i++)
        {
            var b = dynamic[i];
            if (b.PendingForce == Vector3.Zero) continue;
            JVector impulse = b.PendingForce * seconds;
            b.PendingForce = Vector3.Zero;
            b.Collider!.Body!.ApplyImpulse(impulse, true);
        }
        _world!.Step(seconds, false);
        for (int i = 0; i < dynamic.Length; i++)
        {
            var c = dynamic[i].Collider!;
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

    /// <summary>Ends the contact of two bodies now, if they have one.</summary>
    public void DropContact(Collider a, Collider b)
    {
        if (_world == null) return;
        ulong x = a.JShape!.ShapeId, y = b.JShape!.ShapeId;
        if (x > y) (x, y) = (y, x);
        if (_world.GetArbiter(x, y, out var arbiter)) _world.Remove(arbiter);
    }

    /// <summary>Ends every contact of a dynamic body that the layer matrix no longer allows.</summary>
    public void DropDisallowedContacts(ReadOnlySpan<PhysicsBody> dynamic)
    {
        if (_world == null) return;
        _arbiterScratch.Clear();
        for (int i = 0; i < dynamic.Length; i++)
            foreach (var arbiter in dynamic[i].Collider!.Body!.Contacts)
                if (arbiter.Body1.Tag is Collider a && arbiter.Body2.Tag is Collider b && !_matrix.Interacts(a, b)
                    && !_arbiterScratch.Contains(arbiter)) // two dynamic bodies share their arbiter
                    _arbiterScratch.Add(arbiter);
        foreach (var arbiter in _arbiterScratch) _world.Remove(arbiter);
        _arbiterScratch.Clear();
    }

    /// <summary>Frees the world's memory now; a collider entering later makes a new one.</summary>
    public void Dispose()
    {
        var owner = _owner;
        _owner = null;
        _world = null;
        if (owner == null) return;
        try { owner.World.Dispose(); }
        catch (Exception ex) { _log.Error($"physics: freeing the simulation failed: {ex.Message}"); }
        GC.SuppressFinalize(owner);
    }
}
