using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Shadowline.Engine;

/// <summary>
/// Which triggers overlap which colliders and which colliders touch, step by step: finds the
/// entries, stays and exits and the new touches of a step and queues them for delivery, and ends
/// a removed collider's overlaps at once (see <see cref="PhysicsWorld"/> for the rules).
/// </summary>
internal sealed class ContactTracker
{
    private struct Pair
    {
        public Collider A;
        public Collider B;
        public int Seen;
        public byte Told; // ToldA, ToldB: which sides have heard the entry, so only they hear the exit
    }

    public const byte ToldA = 1, ToldB = 2;

    private static readonly Comparison<Pair> PairOrder = static (x, y) => LayerMatrix.Key(x.A, x.B).CompareTo(LayerMatrix.Key(y.A, y.B));

    private readonly LayerMatrix _matrix;
    private readonly PhysicsEventDelivery _delivery;
    private readonly Dictionary<long, Pair> _triggerPairs = new();
    private readonly Dictionary<long, Pair> _touching = new();
    private readonly List<long> _keyScratch = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly Stack<List<Pair>> _pairLists = new();

    public ContactTracker(LayerMatrix matrix, PhysicsEventDelivery delivery)
    {
        _matrix = matrix;
        _delivery = delivery;
    }

    /// <summary>Where the candidates overlapping a trigger come from.</summary>
    public PhysicsQueries Queries { get; set; } = null!;

    /// <summary>The colliders kept out of the simulation, which the tree does not hold.</summary>
    public QueryOnlyShapes QueryOnly { get; set; } = null!;

    /// <summary>
    /// Queues the step's trigger entries, stays and exits. A trigger that stays put can only
    /// report what moves (<paramref name="moving"/>), so only those are looked at for it.
    /// </summary>
    public void FindTriggerPairs(ReadOnlySpan<Collider> triggers, ReadOnlySpan<Collider> moving, int step)
    {
        for (int i = 0; i < triggers.Length; i++)
        {
            var trigger = triggers[i];
            JBoundingBox box;
            if (trigger.QuerySlot >= 0)
            {
                QueryOnlyShapes.Refresh(trigger);
                box = trigger.QueryBox;
            }
            else box = trigger.JShape!.WorldBoundingBox;
            if (!trigger.CanMove)
            {
                for (int k = 0; k < moving.Length; k++)
                {
                    var other = moving[k];
                    if (!JBoundingBox.Disjoint(other.JShape!.WorldBoundingBox, in box)) Overlapping(trigger, other, step);
                }
                continue;
            }
            _candidates.Clear();
            Queries.CollectCandidates(in box, _candidates);
            for (int k = 0; k < _candidates.Count; k++)
                if (PhysicsWorld.ColliderOf(_candidates[k]) is { } other) Overlapping(trigger, other, step);
            // Query-only colliders never move by themselves, so only a moving trigger can report one.
            var balls = new QueryOnlyShapes.BallMemo();
            for (uint layers = (uint)QueryOnly.Layers; layers != 0; layers &= layers - 1)
            {
                var onLayer = QueryOnly.OnLayer(System.Numerics.BitOperations.TrailingZeroCount(layers));
                for (int k = 0; k < onLayer.Length; k++)
                {
                    var other = onLayer[k];
                    if (!balls.MayMeetBox(other, in box)) continue;
                    QueryOnlyShapes.Refresh(other);
                    if (!JBoundingBox.Disjoint(in other.QueryBox, in box)) Overlapping(trigger, other, step);
                }
            }
        }

        _keyScratch.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.Seen != step) _keyScratch.Add(kv.Key);
        for (int i = 0; i < _keyScratch.Count; i++)
        {
            _triggerPairs.Remove(_keyScratch[i], out var pair);
            _delivery.QueueTrigger(PhysicsEventKind.TriggerExit, pair.A, pair.B);
        }
    }

    private void Overlapping(Collider trigger, Collider other, int step)
    {
        if (other == trigger || other.IsTrigger) return;
        if (!trigger.CanMove && !other.CanMove) return;
        if (!_matrix.Interacts(trigger, other) || !ShapesOverlap(trigger, other)) return;
        long key = LayerMatrix.Key(trigger, other);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, key, out bool exists);
        pair.Seen = step;
        if (exists)
        {
            _delivery.QueueTrigger(PhysicsEventKind.TriggerStay, trigger, other);
            return;
        }
        pair.A = trigger;
        pair.B = other;
        pair.Told = 0;
        _delivery.QueueTrigger(PhysicsEventKind.TriggerEntry, trigger, other);
    }

    private static bool ShapesOverlap(Collider a, Collider b)
    {
        var sa = a.JShape!;
        var sb = b.JShape!;
        Pose(a, out var qa, out var pa);
        Pose(b, out var qb, out var pb);
        return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
    }

    private static void Pose(Collider c, out JQuaternion orientation, out JVector position)
    {
        if (c.Body is { } body)
        {
            orientation = body.Orientation;
            position = body.Position;
            return;
        }
        orientation = c.QueryOrientation;
        position = c.QueryPosition;
    }

    /// <summary>Queues collision entries for pairs that began touching in this step.</summary>
    public void FindTouches(ReadOnlySpan<PhysicsBody> bodies, ReadOnlySpan<CharacterMover> movers, int step)
    {
        for (int i = 0; i < bodies.Length; i++)
        {
            var body = bodies[i].Collider!.Body!;
            foreach (var arbiter in body.Contacts)
            {
                if (arbiter.Body1.Tag is not Collider a || arbiter.Body2.Tag is not Collider b) continue;
                ref var data = ref arbiter.Handle.Data;
                // The low four bits are the slots valid now, the next four those the step's solve used: a
                // contact that pushed the bodies apart in this step is already invalid but was a touch. Any
                // other slot holds whatever an earlier pair left there.
                uint used = (data.UsageMask | (data.UsageMask >> 4)) & ContactData.MaskContactAll;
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
                Touch(a, b, point, -normal, step);
            }
        }
        for (int i = 0; i < movers.Length; i++)
        {
            var m = movers[i];
            var own = m.Capsule;
            if (own?.Body == null) continue;
            var touches = m.Touches;
            for (int k = 0; k < touches.Count; k++)
            {
                var t = touches[k];
                if (t.Other.Body != null) Touch(own, t.Other, t.Point, t.Normal, step);
            }
        }

        _keyScratch.Clear();
        foreach (var kv in _touching)
            if (kv.Value.Seen != step) _keyScratch.Add(kv.Key);
        for (int i = 0; i < _keyScratch.Count; i++) _touching.Remove(_keyScratch[i]);
    }

    private void Touch(Collider a, Collider b, Vector3 point, Vector3 normalTowardsA, int step)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, LayerMatrix.Key(a, b), out bool exists);
        pair.Seen = step;
        if (exists) return;
        pair.A = a;
        pair.B = b;
        if (b.Id < a.Id) { (a, b) = (b, a); normalTowardsA = -normalTowardsA; }
        _delivery.QueueCollision(a, b, point, normalTowardsA);
    }

    /// <summary>Forgets every overlap and touch, without events: the world they were in is gone.</summary>
    public void Clear()
    {
        _triggerPairs.Clear();
        _touching.Clear();
    }

    /// <summary>Forgets that two colliders touch, so that touching again is a new entry.</summary>
    public void Untouch(Collider a, Collider b) => _touching.Remove(LayerMatrix.Key(a, b));

    /// <summary>A collider leaving the world ends its touches silently.</summary>
    public void DropTouches(Collider c)
    {
        if (_touching.Count == 0) return;
        _keyScratch.Clear();
        foreach (var kv in _touching)
            if (kv.Value.A == c || kv.Value.B == c) _keyScratch.Add(kv.Key);
        for (int i = 0; i < _keyScratch.Count; i++) _touching.Remove(_keyScratch[i]);
    }

    /// <summary>A collider leaving the world ends its overlaps now, and their exits are told at once.</summary>
    public void EndTriggerPairs(Collider c)
    {
        if (_triggerPairs.Count == 0) return;
        var ended = _pairLists.Count > 0 ? _pairLists.Pop() : new List<Pair>();
        foreach (var kv in _triggerPairs)
            if (kv.Value.A == c || kv.Value.B == c) ended.Add(kv.Value);
        if (ended.Count > 1) CollectionsMarshal.AsSpan(ended).Sort(PairOrder);
        foreach (var p in ended) _triggerPairs.Remove(LayerMatrix.Key(p.A, p.B));
        // The removed collider's own object hears of it only if it stays in play.
        bool ownSide = c.Object.ActiveInHierarchy && !c.Object.IsDestroyed;
        foreach (var p in ended)
        {
            if ((p.Told & ToldA) != 0 && (p.A != c || ownSide)) _delivery.Send(p.A.Object, PhysicsEventKind.TriggerExit, p.B);
            if ((p.Told & ToldB) != 0 && (p.B != c || ownSide)) _delivery.Send(p.B.Object, PhysicsEventKind.TriggerExit, p.A);
        }
        ended.Clear();
        _pairLists.Push(ended);
    }

    /// <summary>Whether the overlap of a trigger event still stands; an entry about to be told marks its side as told.</summary>
    public bool MarkTold(Collider a, Collider b, byte side, bool entry)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, LayerMatrix.Key(a, b));
        if (Unsafe.IsNullRef(ref pair)) return false;
        if (entry) pair.Told |= side;
        return true;
    }
}
