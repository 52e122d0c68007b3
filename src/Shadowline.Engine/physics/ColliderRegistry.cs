namespace Shadowline.Engine;

/// <summary>
/// Colliders entering and leaving the physics world, their registration numbers (kept for life:
/// they order events and overlaps), and how each one's body moves, worked out from the live
/// components on its object. Keeps the lists the step and the queries walk: every collider in
/// the world, the triggers, the dynamic bodies and the character movers; a query-only collider
/// gets no body and joins <see cref="QueryOnly"/> instead.
/// </summary>
internal sealed class ColliderRegistry
{
    private readonly GameEngine _engine;
    private readonly Simulation _simulation;
    private readonly MovedColliders _moved;
    private readonly ContactTracker _contacts;
    private readonly Action<SceneObject> _layerChanged;
    private int _nextId = 1;

    public ColliderRegistry(GameEngine engine, Simulation simulation, MovedColliders moved, ContactTracker contacts, QueryOnlyShapes queryOnly)
    {
        QueryOnly = queryOnly;
        _engine = engine;
        _simulation = simulation;
        _moved = moved;
        _contacts = contacts;
        _layerChanged = LayerChanged;
    }

    public SlotList<Collider> Colliders { get; } = new(static c => ref c.ListSlot);
    public SlotList<Collider> Triggers { get; } = new(static c => ref c.TriggerSlot);
    public SlotList<PhysicsBody> Dynamic { get; } = new(static b => ref b.BodySlot);
    public SlotList<CharacterMover> Movers { get; } = new(static m => ref m.MoverSlot);

    /// <summary>The colliders in the simulation that move: dynamic and kinematic bodies, characters' capsules.</summary>
    public SlotList<Collider> Moving { get; } = new(static c => ref c.MovingSlot);
    public QueryOnlyShapes QueryOnly { get; }

    /// <summary>Whether the collider stays out of the simulation: asked to, and nothing on its object drives a body.</summary>
    private static bool KeptOut(Collider c) =>
        c.QueryOnly && c.Object.GetComponent<CharacterMover>() is not { Live: true } && c.Object.GetComponent<PhysicsBody>() is not { Live: true };

    /// <summary>See <see cref="PhysicsWorld.GeometryVersion"/>.</summary>
    public int GeometryVersion { get; private set; }

    public void GeometryChanged() => GeometryVersion++;

    public void EnsureId(Collider c)
    {
        if (c.Id == 0) c.Id = _nextId++;
    }

    public void Add(Collider c)
    {
        if (c.IsInWorld) return;
        try
        {
            EnsureId(c);
            if (KeptOut(c))
            {
                c.Kind = ColliderMotion.Static;
                QueryOnly.Add(c);
                Colliders.Add(c);
                if (c.IsTrigger) Triggers.Add(c);
                c.Object.LayerChanged += _layerChanged;
                Configure(c);
                return;
            }
            _simulation.CreateBody(c);
            GeometryVersion++;
            _moved.Watch(c);
            c.Kind = ColliderMotion.Static;
            Colliders.Add(c);
            if (c.IsTrigger) Triggers.Add(c);
            c.Object.LayerChanged += _layerChanged;
            Configure(c);
        }
        catch (Exception ex)
        {
            _engine.ReportFailure(c, "entering the physics world", ex);
        }
    }

    public void Remove(Collider c)
    {
        if (c.QuerySlot >= 0)
        {
            QueryOnly.Remove(c);
            Colliders.Remove(c);
            Triggers.Remove(c);
            c.Object.LayerChanged -= _layerChanged;
            _contacts.EndTriggerPairs(c);
            return;
        }
        var body = c.Body;
        if (body == null) return;
        GeometryVersion++;
        if (c.Kind == ColliderMotion.Dynamic && c.Driver != null)
        {
            c.Driver.KeepVelocity(body);
            Dynamic.Remove(c.Driver);
        }
        Colliders.Remove(c);
        Triggers.Remove(c);
        Moving.Remove(c);
        c.Object.LayerChanged -= _layerChanged;
        _moved.Unwatch(c);
        c.Body = null;
        c.JShape = null;
        _simulation.RemoveBody(c, body);
        _contacts.DropTouches(c);
        _contacts.EndTriggerPairs(c);
    }

    public void Readd(Collider c)
    {
        Remove(c);
        if (c.Live) Add(c);
    }

    /// <summary>Takes every collider out without events (the world is about to go).</summary>
    public void DetachAll()
    {
        var colliders = Colliders.Packed();
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            c.Object.LayerChanged -= _layerChanged;
            _moved.Unwatch(c);
            c.Body = null;
            c.JShape = null;
        }
        QueryOnly.Clear();
        Colliders.Clear();
        Triggers.Clear();
        Dynamic.Clear();
        Movers.Clear();
        Moving.Clear();
        _moved.Clear();
        _contacts.Clear();
    }

    public void BodyChanged(PhysicsBody b)
    {
        GeometryVersion++;
        var c = b.Object.GetComponent<Collider>();
        if (b.Collider != null && b.Collider != c) { var old = b.Collider; b.Collider = null; Configure(old); }
        b.Collider = c;
        Configure(c);
    }

    public void MoverChanged(CharacterMover m)
    {
        GeometryVersion++;
        var c = m.Object.GetComponent<CapsuleCollider>();
        if (m.Capsule != null && m.Capsule != c) { var old = m.Capsule; m.Capsule = null; Configure(old); }
        m.Capsule = c;
        if (m.Live) Movers.Add(m);
        else Movers.Remove(m);
        Configure(c);
    }

    /// <summary>Works out how a collider's body moves from the live components on its object.</summary>
    public void Configure(Collider? c)
    {
        if (c == null) return;
        GeometryVersion++;
        var mover = c.Object.GetComponent<CharacterMover>();
        // A body or mover that came first binds to a collider added after it.
        if (mover is { Live: true, Capsule: null } && c is CapsuleCollider cap && c.Object.GetComponent<CapsuleCollider>() == cap)
        {
            mover.Capsule = cap;
            Movers.Add(mover);
        }
        c.Mover = mover != null && mover.Live && mover.Capsule == c ? mover : null;
        var driver = c.Object.GetComponent<PhysicsBody>();
        if (driver is { Collider: null } && c.Object.GetComponent<Collider>() == c) driver.Collider = c;
        c.Driver = driver != null && driver.Collider == c ? driver : null;
        if (c.IsInWorld && KeptOut(c) != c.QuerySlot >= 0)
        {
            // A body or mover came or went: into the simulation, or out of it.
            Readd(c);
            return;
        }
        var body = c.Body;
        if (body == null) return;

        var kind = ColliderMotion.Static;
        if (c.Mover != null) kind = ColliderMotion.Kinematic;
        else if (c.Driver is { Live: true } d) kind = d.IsKinematic ? ColliderMotion.Kinematic : ColliderMotion.Dynamic;

        var was = c.Kind;
        if (was == ColliderMotion.Dynamic && kind != ColliderMotion.Dynamic && c.Driver != null) c.Driver.KeepVelocity(body);
        c.Kind = kind;
        if (kind == ColliderMotion.Static) Moving.Remove(c);
        else Moving.Add(c);
        try
        {
            Simulation.SetMotion(body, kind);
            if (kind == ColliderMotion.Dynamic)
            {
                c.Driver!.ApplyTo(body, kind);
                if (was != ColliderMotion.Dynamic) c.Driver.RestoreVelocity(body);
                Dynamic.Add(c.Driver);
            }
            else if (c.Driver != null) Dynamic.Remove(c.Driver);
        }
        catch (Exception ex)
        {
            _engine.ReportFailure(c, "physics setup", ex);
        }
    }

    /// <summary>Ends every contact the layer matrix no longer allows.</summary>
    public void DropDisallowedContacts()
    {
        try { _simulation.DropDisallowedContacts(Dynamic.Packed()); }
        catch (Exception ex) { _engine.Log.Error($"layer matrix: ending contacts failed: {ex.Message}"); }
    }

    /// <summary>An object that moves to another layer keeps no contact the matrix forbids on its new one.</summary>
    private void LayerChanged(SceneObject o)
    {
        GeometryVersion++;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { QuerySlot: >= 0 } c) QueryOnly.Relayer(c);
        try { _simulation.DropDisallowedContacts(Dynamic.Packed()); }
        catch (Exception ex) { _engine.Log.Error($"{o.Path}: ending contacts after a layer change failed: {ex.Message}"); }
    }
}
