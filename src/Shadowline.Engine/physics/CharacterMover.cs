using System.Numerics;

namespace Shadowline.Engine;

/// <summary>Which sides a character's move touched something on.</summary>
[Flags]
public enum MoveContacts
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// Moves its object as an upright capsule (the first <see cref="CapsuleCollider"/> on the object)
/// that collides with the solid colliders its layer collides with: it slides along walls, climbs
/// steps up to <see cref="StepHeight"/>, walks up slopes up to <see cref="SlopeLimit"/> and treats
/// steeper ones as walls, and never passes through a wall however fast it goes, since every move
/// is swept. Its capsule is a kinematic body: it pushes dynamic bodies, sets off triggers, is hit
/// by ray casts and reports collision entry for what it runs into.
/// </summary>
public sealed class CharacterMover : Component, IActivate, IDeactivate
{
    internal struct Contact
    {
        public Collider Other;
        public Vector3 Point;
        public Vector3 Normal;
    }

    internal CapsuleCollider? Capsule;
    internal int MoverSlot = -1;
    internal List<Contact> Touches = new();
    private int _touchStep = -1;
    private bool _wasGrounded;
    // Standing still on fixed ground, as of the world's geometry version and the capsule's
    // transform stamp at the end of the last move.
    private bool _settled;
    private int _settledVersion;
    private int _settledStamp;

    /// <summary>Tallest ledge climbed without jumping, metres.</summary>
    public float StepHeight { get; set; } = 0.35f;

    /// <summary>Steepest slope walked up, degrees from level.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Standing on a walkable surface after the last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>True after the move that brought the character down onto the ground from the air.</summary>
    public bool Landed { get; private set; }

    /// <summary>Speed along Y that <see cref="Walk"/> keeps between moves (gravity adds to it, the ground and ceilings stop it).</summary>
    public float VerticalSpeed { get; set; }

    /// <summary>The last move's displacement divided by the time step.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The surface normal under the character when grounded.</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    public CapsuleCollider? Collider => Capsule;

    public void OnActivated() => Engine!.Physics.MoverChanged(this);

    public void OnDeactivated()
    {
        Engine?.Physics.MoverChanged(this);
        Touches.Clear();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        Capsule = null;
        MoverSlot = -1;
        Touches = new List<Contact>(); // one list per copy
        _touchStep = -1;
        _settled = false;
    }

    /// <summary>Starts a jump: the next <see cref="Walk"/> moves up at this speed.</summary>
    public void Jump(float speed)
    {
        VerticalSpeed = speed;
        IsGrounded = false;
    }

    /// <summary>
    /// Walks at a horizontal velocity for one time step (the physics step inside a physics-step
    /// callback, the frame otherwise), falling under gravity while in the air.
    /// </summary>
    public MoveContacts Walk(Vector3 horizontalVelocity)
    {
        var engine = Engine;
        if (engine == null) return MoveContacts.None;
        float dt = engine.Clock.DeltaTime;
        if (!(dt > 0)) return MoveContacts.None;
        if (horizontalVelocity.X == 0 && horizontalVelocity.Z == 0 && StaysPut(engine.Physics)) return MoveContacts.Below;
        VerticalSpeed += engine.Physics.Gravity.Y * dt;
        var delta = new Vector3(horizontalVelocity.X, 0, horizontalVelocity.Z) * dt + Vector3.UnitY * (VerticalSpeed * dt);
        var result = Move(delta, dt);
        if (IsGrounded && VerticalSpeed < 0) VerticalSpeed = 0;
        if ((result & MoveContacts.Above) != 0 && VerticalSpeed > 0) VerticalSpeed = 0;
        return result;
    }

    /// <summary>
    /// A character that settled on fixed ground (its last move, standing still, left it where it
    /// was) with nothing changed since that its sweeps could meet, no dynamic body about, and its
    /// object not moved by code, would only find itself standing where it stands: the move is
    /// not made again, and what it touched is still touched.
    /// </summary>
    private bool StaysPut(PhysicsWorld physics)
    {
        var capsule = Capsule;
        if (!_settled || !IsGrounded || capsule?.Body == null || !Live) return false;
        if (_settledVersion != physics.GeometryVersion || _settledStamp != capsule.Transform.ChangeStamp || physics.HasDynamicBodies) return false;
        _touchStep = physics.StepCount;
        Landed = false;
        Velocity = Vector3.Zero;
        VerticalSpeed = 0;
        return true;
    }

    /// <summary>Moves by a displacement, colliding as described on the class.</summary>
    public MoveContacts Move(Vector3 displacement) => Move(displacement, Engine?.Clock.DeltaTime ?? 0);

    // Per-move state shared by the helpers below.
    private PhysicsWorld _physics = null!;
    private CapsuleCollider _capsule = null!;
    private float _radius, _half, _skin, _minNormalY, _dt;
    private Quaternion _rot;
    // The ground a downward slide stopped on, measured from where it stopped: what the ground
    // probe would find from there, since it looks down the same line from that point on.
    private bool _landedOn;
    private CharacterSweeps.SweepHit _landing;

    private MoveContacts Move(Vector3 displacement, float dt)
    {
        var engine = Engine;
        var capsule = Capsule;
        if (engine == null || capsule?.Body == null || !Live || !PhysicsBody.IsFinite(displacement)) return MoveContacts.None;
        _physics = engine.Physics;
        _capsule = capsule;
        if (_touchStep != _physics.StepCount)
        {
            Touches.Clear();
            _touchStep = _physics.StepCount;
        }

        (_radius, _half) = capsule.Dimensions(capsule.Transform.LossyScale);
        _rot = capsule.Transform.Rotation;
        _skin = MathF.Max(SkinWidth, 1e-3f);
        float slope = float.IsFinite(SlopeLimit) ? SlopeLimit : 45f; // NaN would make every floor a wall
        _minNormalY = MathF.Cos(Math.Clamp(slope, 0f, 89.9f) * Euler.Deg2Rad);
        _dt = dt;
        var start = capsule.WorldCenter;
        var pos = start;
        var flags = MoveContacts.None;
        bool wasGrounded = IsGrounded;

        _physics.Depenetrate(capsule, _radius, _half, _rot, ref pos);
        var origin = pos;

        var horizontal = new Vector3(displacement.X, 0, displacement.Z);
        float vertical = displacement.Y;

        if (horizontal.LengthSquared() > 1e-12f)
        {
            var plain = Slide(origin, horizontal, horizontalPass: true, ref flags, out bool blocked);
            pos = plain;
            if (blocked && wasGrounded && StepHeight > 0 && vertical <= 1e-4f)
            {
                // Try the move again from a step higher, then settle back down onto what is there.
                var ignored = MoveContacts.None;
                var raised = Slide(origin, Vector3.UnitY * StepHeight, horizontalPass: false, ref ignored, out _);
                var across = Slide(raised, horizontal, horizontalPass: true, ref ignored, out _);
                float drop = raised.Y - origin.Y + _skin * 2;
                if (Sweep(across, -Vector3.UnitY, drop, out var ground) && IsGround(ground, across))
                {
                    var landed = across - Vector3.UnitY * MathF.Max(0, ground.Distance - _skin);
                    if (Horizontal(landed - origin).LengthSquared() > Horizontal(plain - origin).LengthSquared() + 1e-8f)
                    {
                        pos = landed;
                        Record(ground);
                    }
                }
            }
        }

        _landedOn = false;
        if (MathF.Abs(vertical) > 1e-7f)
        {
            pos = Slide(pos, Vector3.UnitY * vertical, horizontalPass: false, ref flags, out _);
        }
        else if (wasGrounded)
        {
            // Stay on the ground walking down slopes and off small ledges.
            if (Sweep(pos, -Vector3.UnitY, StepHeight + _skin, out var below) && IsGround(below, pos))
                pos -= Vector3.UnitY * MathF.Max(0, below.Distance - _skin);
        }

        // Ground probe.
        IsGrounded = false;
        bool fixedGround = false;
        CharacterSweeps.SweepHit floor = _landing;
        if (vertical <= 1e-4f && (_landedOn || Sweep(pos, -Vector3.UnitY, _skin * 3 + 0.01f, out floor) && IsGround(floor, pos)))
        {
            IsGrounded = true;
            GroundNormal = floor.Normal.Y >= _minNormalY ? floor.Normal : Vector3.UnitY;
            flags |= MoveContacts.Below;
            Record(floor);
            fixedGround = floor.Collider.Kind == ColliderMotion.Static;
        }
        Landed = IsGrounded && !_wasGrounded;
        _wasGrounded = IsGrounded;

        var moved = pos - start;
        Velocity = dt > 0 ? moved / dt : Vector3.Zero;
        if (moved != Vector3.Zero)
        {
            capsule.Transform.Position += moved;
            PhysicsWorld.Sync(capsule);
        }
        _settled = IsGrounded && fixedGround && moved == Vector3.Zero && horizontal == Vector3.Zero && flags == MoveContacts.Below;
        _settledVersion = _physics.GeometryVersion;
        _settledStamp = capsule.Transform.ChangeStamp;
        _physics = null!;
        _capsule = null!;
        return flags;
    }

    private bool Sweep(Vector3 pos, Vector3 dir, float distance, out CharacterSweeps.SweepHit hit) =>
        _physics.SweepCapsule(_capsule, _radius, _half, _rot, pos, dir, distance, out hit);

    /// <summary>
    /// Whether a contact below the capsule can be stood on: a walkable surface, or the edge of one
    /// (an edge gives a slanted normal, so feel for the surface just past the contact point).
    /// </summary>
    private bool IsGround(in CharacterSweeps.SweepHit hit, Vector3 centre)
    {
        if (hit.Normal.Y >= _minNormalY) return true;
        if (hit.Normal.Y <= 0.01f) return false;
        var away = Horizontal(hit.Point - centre);
        float len = away.Length();
        if (len < 1e-5f) return false;
        var from = hit.Point + away / len * 0.02f + Vector3.UnitY * 0.05f;
        return _physics.SolidRay(_capsule, from, -Vector3.UnitY, 0.1f, out var n, out _) && n.Y >= _minNormalY;
    }

    private Vector3 Slide(Vector3 pos, Vector3 move, bool horizontalPass, ref MoveContacts flags, out bool blocked)
    {
        blocked = false;
        var remaining = move;
        var firstPlane = Vector3.Zero;
        for (int i = 0; i < 5; i++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!Sweep(pos, dir, dist + _skin, out var hit))
            {
                pos += remaining;
                break;
            }
            float travel = Math.Clamp(hit.Distance - _skin, 0, dist);
            pos += dir * travel;
            Record(hit);
            Push(hit, dir, dist);

            var n = hit.Normal;
            if (n.Y < -0.3f) flags |= MoveContacts.Above;
            else if (!horizontalPass && dir.Y < 0 && IsGround(hit, pos))
            {
                // Landed on something to stand on: stop here rather than slide off an edge.
                flags |= MoveContacts.Below;
                if (dir.X == 0 && dir.Z == 0)
                {
                    _landedOn = true;
                    _landing = hit;
                    _landing.Distance -= travel;
                }
                break;
            }
            else flags |= MoveContacts.Sides;

            if (horizontalPass && n.Y < _minNormalY)
            {
                // Too steep to climb: block like a wall, never ride up it.
                blocked = true;
                var flat = new Vector3(n.X, 0, n.Z);
                if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
            }

            remaining -= dir * travel;
            remaining -= n * Vector3.Dot(remaining, n);
            // In a corner between two planes, move along their crease or stop.
            if (i > 0 && Vector3.Dot(remaining, firstPlane) < 0)
            {
                var crease = Vector3.Cross(firstPlane, n);
                remaining = crease.LengthSquared() > 1e-8f ? crease * Vector3.Dot(remaining, crease) / crease.LengthSquared() : Vector3.Zero;
            }
            if (i == 0) firstPlane = n;
            if (Vector3.Dot(remaining, move) <= 0) break;
        }
        return pos;
    }

    /// <summary>Walking into a dynamic body shoves it along at the walking speed.</summary>
    private void Push(in CharacterSweeps.SweepHit hit, Vector3 dir, float dist)
    {
        if (hit.Collider.Kind != ColliderMotion.Dynamic || hit.Collider.Driver is not { } body || !(_dt > 0)) return;
        var push = Horizontal(dir);
        if (push.LengthSquared() < 1e-8f) return;
        push = Vector3.Normalize(push);
        float speed = dist / _dt * push.Length();
        float current = Vector3.Dot(body.Velocity, push);
        if (current < speed) body.AddImpulse(push * ((speed - current) * body.Mass));
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);

    private void Record(in CharacterSweeps.SweepHit hit)
    {
        for (int i = 0; i < Touches.Count; i++)
            if (Touches[i].Other == hit.Collider) return;
        Touches.Add(new Contact { Other = hit.Collider, Point = hit.Point, Normal = hit.Normal });
    }
}
