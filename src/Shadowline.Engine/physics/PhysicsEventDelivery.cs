using System.Numerics;
using System.Runtime.InteropServices;

namespace Shadowline.Engine;

internal enum PhysicsEventKind : byte { TriggerExit, TriggerEntry, TriggerStay, CollisionEntry }

/// <summary>
/// Holds a step's trigger and collision events and delivers them once the step is over: sorted by
/// kind (exits, entries, stays, collision entries), then by the two colliders' registration order,
/// each to the components of the first collider's object and then of the other's; only active and
/// enabled components hear, and one that throws is reported while the rest still hear.
/// </summary>
internal sealed class PhysicsEventDelivery
{
    private struct PendingEvent
    {
        public PhysicsEventKind Kind;
        public Collider A;
        public Collider B;
        public Vector3 Point;
        public Vector3 Normal; // towards A
    }

    private static readonly Comparison<PendingEvent> EventOrder = static (x, y) =>
    {
        int c = (int)x.Kind - (int)y.Kind; // Enum.CompareTo would box
        if (c != 0) return c;
        c = x.A.Id.CompareTo(y.A.Id);
        return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
    };

    private readonly GameEngine _engine;
    private readonly List<PendingEvent> _events = new();

    public PhysicsEventDelivery(GameEngine engine) => _engine = engine;

    /// <summary>Consulted before an entry or stay is told: an earlier handler may have ended the overlap.</summary>
    public ContactTracker Tracker { get; set; } = null!;

    public void QueueTrigger(PhysicsEventKind kind, Collider trigger, Collider other) =>
        _events.Add(new PendingEvent { Kind = kind, A = trigger, B = other });

    /// <summary>A new touch; <paramref name="a"/> is the earlier-registered collider.</summary>
    public void QueueCollision(Collider a, Collider b, Vector3 point, Vector3 normalTowardsA) =>
        _events.Add(new PendingEvent { Kind = PhysicsEventKind.CollisionEntry, A = a, B = b, Point = point, Normal = normalTowardsA });

    public void Deliver()
    {
        if (_events.Count == 0) return;
        // In place, with a cached comparison: nothing allocated.
        CollectionsMarshal.AsSpan(_events).Sort(EventOrder);
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case PhysicsEventKind.TriggerExit:
                    Send(e.A.Object, e.Kind, e.B);
                    Send(e.B.Object, e.Kind, e.A);
                    break;
                case PhysicsEventKind.TriggerEntry:
                case PhysicsEventKind.TriggerStay:
                    bool entry = e.Kind == PhysicsEventKind.TriggerEntry;
                    if (!Tracker.MarkTold(e.A, e.B, ContactTracker.ToldA, entry)) break;
                    Send(e.A.Object, e.Kind, e.B);
                    if (Tracker.MarkTold(e.A, e.B, ContactTracker.ToldB, entry)) Send(e.B.Object, e.Kind, e.A);
                    break;
                case PhysicsEventKind.CollisionEntry:
                    if (e.A.Body == null || e.B.Body == null) break;
                    SendCollision(e.A.Object, new Collision(e.A, e.B, e.Point, e.Normal));
                    if (e.A.Body != null && e.B.Body != null) SendCollision(e.B.Object, new Collision(e.B, e.A, e.Point, -e.Normal));
                    break;
            }
        }
        _events.Clear();
    }

    public void Send(SceneObject o, PhysicsEventKind kind, Collider other)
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
                    case PhysicsEventKind.TriggerEntry when c is ITriggerEntry h: h.TriggerEntry(other); break;
                    case PhysicsEventKind.TriggerStay when c is ITriggerStay h: h.TriggerStay(other); break;
                    case PhysicsEventKind.TriggerExit when c is ITriggerExit h: h.TriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                _engine.ReportFailure(c, KindName(kind), ex);
            }
        }
    }

    // Enum.ToString allocates; these are the callbacks' names.
    private static string KindName(PhysicsEventKind kind) => kind switch
    {
        PhysicsEventKind.TriggerEntry => nameof(ITriggerEntry.TriggerEntry),
        PhysicsEventKind.TriggerStay => nameof(ITriggerStay.TriggerStay),
        _ => nameof(ITriggerExit.TriggerExit),
    };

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
