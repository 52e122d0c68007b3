/*
 * Puts colliders into the simulation, takes them out, and decides whether each body is static,
 * kinematic or dynamic. Add builds a body as static and hands it to Configure, which binds the
 * movers and physics bodies on the object and picks the real motion. BodyChanged and MoverChanged
 * rebind their component to the object's collider and run Configure again. Remove undoes Add and
 * saves a dynamic body's velocity in its driver, so that Readd can carry it over to the new body.
 */
using Jitter2.Dynamics;

namespace Shadowline.Engine;

// Colliders entering and leaving the world, and how each one's body moves.
public sealed partial class PhysicsWorld
{
    // ---- membership --------------------------------------------------------------------------

    internal void Add(Collider c)
    {
        // A collider has a body exactly while it is a member, so a second Add does nothing.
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
            // Preserve keeps the body's mass and inertia as they are instead of deriving them from
            // the shape.
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Position = c.WorldCenter;
            body.Orientation = t.Rotation;
            body.MotionType = MotionType.Static;
            // Must be set before Configure, which stops early for a collider without a body.
            c.Body = body;
            c.Watched = t;
            t.AddWatcher(this);
            c.JShape = shape;
            c.SyncedScale = scale;
            c.ShapeDirty = false;
            c.SyncedStamp = t.ChangeStamp;
            // Resets what an earlier stay left behind; Remove doesn't clear Kind. Starting from
            // Static makes Configure see a change to Dynamic and restore the saved velocity.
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
            // Read while the body still exists; the driver holds the velocity until the collider
            // is dynamic again.
            c.Driver.KeepVelocity(body);
            _dynamic.Remove(c.Driver);
        }
        _colliders.Remove(c);
        _triggers.Remove(c);
        c.Object.LayerChanged -= _layerChanged;
        c.Watched?.RemoveWatcher(this);
        // Cleared before the overlaps end below, so the collider already reads as out of the world
        // and a nested Remove returns at once.
        c.Body = null;
        c.JShape = null;
        try { _world!.Remove(body); }
        catch (Exception ex) { _engine.Log.Error($"{c.Object.Path}: leaving the physics world failed: {ex.Message}"); }
        _contacts.DropTouches(c);
        _contacts.EndTriggerPairs(c);
    }

    /// <summary>A destroyed collider takes its ignored pairs with it.</summary>
    internal void Forget(Collider c) => _matrix.Forget(c);

    /// <summary>Takes every collider out without events and frees the simulation's memory now.</summary>
    internal void Dispose()
    {
        var colliders = _colliders.Packed();
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            c.Object.LayerChanged -= _layerChanged;
            c.Watched?.RemoveWatcher(this);
            c.Body = null;
            c.JShape = null;
        }
        _colliders.Clear();
        _triggers.Clear();
        _dynamic.Clear();
        _movers.Clear();
        _contacts.Clear();
        // The fields are emptied before the simulation is freed, so even if freeing throws,
        // nothing here still points at it.
        var owner = _owner;
        _owner = null;
        _world = null;
        _moved.Clear();
        if (owner == null) return;
        try { owner.World.Dispose(); }
        catch (Exception ex) { _engine.Log.Error($"physics: freeing the simulation failed: {ex.Message}"); }
        GC.SuppressFinalize(owner);
    }

    internal void Readd(Collider c)
    {
        Remove(c);
        // Live is checked after Remove, so a collider that is no longer live stays out.
        if (c.Live) Add(c);
    }

    internal void BodyChanged(PhysicsBody b)
    {
        var c = b.Object.GetComponent<Collider>();
        // The link is cut first so that Configure no longer finds this body driving the old
        // collider, which then turns static unless a live mover holds it.
        if (b.Collider != null && b.Collider != c) { var old = b.Collider; b.Collider = null; Configure(old); }
        b.Collider = c;
        Configure(c);
    }

    internal void MoverChanged(CharacterMover m)
    {
        var c = m.Object.GetComponent<CapsuleCollider>();
        if (m.Capsule != null && m.Capsule != c) { var old = m.Capsule; m.Capsule = null; Configure(old); }
        m.Capsule = c;
        // Follows the mover's own state, even when the object has no capsule.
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
        // Unlike a mover, a body that isn't live stays the driver; it just doesn't count when the
        // motion is chosen below.
        c.Driver = driver != null && driver.Collider == c ? driver : null;
        var body = c.Body;
        // Bindings are made even outside the world, but motion needs a body; Add calls again once
        // there is one.
        if (body == null) return;

        var kind = ColliderMotion.Static;
        // A mover wins over a body: a capsule with a live mover and a live, non-kinematic body
        // becomes Kinematic.
        if (c.Mover != null) kind = ColliderMotion.Kinematic;
        else if (c.Driver is { Live: true } d) kind = d.IsKinematic ? ColliderMotion.Kinematic : ColliderMotion.Dynamic;

        var was = c.Kind;
        // Comes before the motion type changes, while the body still moves as a dynamic one.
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
                // Only on becoming dynamic; reconfiguring an already dynamic body must not
                // overwrite its current velocity with an old saved one.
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
}
