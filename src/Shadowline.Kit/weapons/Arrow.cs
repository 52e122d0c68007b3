using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// An arrow. In flight it moves itself by short ray tests each physics step (it never passes
/// through a thin wall), drops under gravity and points along its path; what it hits takes its
/// damage, and it sticks there, moving with that object. Released (the object it is stuck in goes),
/// it falls as a loose body and can be picked up again.
/// </summary>
public sealed class Arrow : Component, ILoad, IPhysicsStep, IMessageReceiver<PickUpItem>
{
    public float DamageAmount = 60f;

    /// <summary>Depth the tip sinks into what it hits.</summary>
    public float Embed = 0.15f;

    public float Length = 0.7f;

    /// <summary>How long an arrow that hits nothing flies before it is removed.</summary>
    public float Lifetime = 8f;

    private Vector3 _velocity;
    private float _age;
    private PlayerBody? _shooter;
    private PhysicsBody? _body;
    private Collider? _collider;

    public bool InFlight { get; private set; }

    public bool IsStuck { get; private set; }

    /// <summary>Released from what it was stuck in and dropping as a loose body.</summary>
    public bool Falling { get; private set; }

    public SceneObject? StuckIn { get; private set; }

    public void OnLoad()
    {
        _body = GetComponent<PhysicsBody>();
        _collider = GetComponent<Collider>();
    }

    public void Loose(Vector3 velocity, PlayerBody? shooter)
    {
        _velocity = velocity;
        _shooter = shooter;
        _age = 0;
        InFlight = true;
        if (_body != null) _body.IsKinematic = true;
        if (_collider != null) _collider.IsTrigger = true;
    }

    public void PhysicsStep()
    {
        if (!InFlight) return;
        var engine = Engine!;
        float dt = Clock.PhysicsStepLength;
        _age += dt;
        if (_age > Lifetime) { InFlight = false; Object.Destroy(); return; }
        _velocity += engine.Physics.Gravity * dt;
        var pos = Transform.Position;
        var step = _velocity * dt;
        float len = step.Length();
        if (len < 1e-6f) return;
        var dir = step / len;
        int mask = _shooter?.RayMask ?? KitLayers.PlayerRayMask;
        // The ray starts at the tip, half an arrow ahead of the centre.
        var tip = pos + dir * (Length * 0.5f);
        if (engine.Physics.Raycast(tip, dir, out var hit, len, mask))
        {
            Transform.SetPositionAndRotation(hit.Point - dir * (Length * 0.5f - Embed), Euler.LookRotation(dir, Vector3.UnitY));
            var outcome = Damage.ApplyHit(hit, DamageAmount, dir, pos, _shooter?.Object, _shooter != null, false);
            if (outcome != DamageOutcome.Nothing && _shooter != null)
            {
                _shooter.ShotsHit++;
                _shooter.Vitals.ShowHitMarker(outcome == DamageOutcome.Killed);
            }
            StickTo(hit.Object);
            KitAudio.PlayAt(engine, Content.KitSounds.Thud, hit.Point);
            return;
        }
        Transform.SetPositionAndRotation(pos + step, Euler.LookRotation(dir, Vector3.UnitY));
    }

    private void StickTo(SceneObject target)
    {
        InFlight = false;
        if (target.IsDestroyed) { Release(); return; }
        IsStuck = true;
        StuckIn = target;
        var scale = Transform.LossyScale;
        Object.SetParent(target, keepWorldPose: true);
        var ps = target.Transform.LossyScale;
        Transform.LocalScale = new Vector3(scale.X / ps.X, scale.Y / ps.Y, scale.Z / ps.Z);
    }

    /// <summary>Detaches the arrow from what it is stuck in: it falls, solid, and is "Usable" (it can be picked up).</summary>
    public void Release()
    {
        var scale = Transform.LossyScale;
        Object.SetParent(null, keepWorldPose: true);
        Transform.LocalScale = scale;
        IsStuck = false;
        InFlight = false;
        StuckIn = null;
        Falling = true;
        Object.Tag = KitTags.Usable;
        if (_collider != null) _collider.IsTrigger = false;
        if (_body != null) _body.IsKinematic = false;
    }

    /// <summary>A fallen arrow goes back into the taker's bow.</summary>
    public void OnMessage(in PickUpItem message)
    {
        if (!Falling) return;
        var inventory = PlayerBody.Of(message.Taker)?.Inventory;
        if (inventory == null) return;
        for (int i = 0; i < inventory.SlotCount; i++)
        {
            if (inventory[i] is { Kind: WeaponKind.Bow } bow)
            {
                bow.Reserve++;
                Falling = false;
                Object.Destroy();
                return;
            }
        }
    }
}
