using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Soldiers;

/// <summary>
/// A soldier's sight and hearing, run at step 3 of every patrol, watch and hunt step: hearing
/// first, then footsteps, then sight; see docs/soldiers.md for when the target counts as visible.
/// What it learns it writes on the brain (<see cref="SoldierBrain.Target"/>,
/// <see cref="SoldierBrain.TargetVisible"/>, the hearing flags and the timeout).
/// </summary>
public sealed class SoldierSenses : SoldierPart
{
    /// <summary>What blocks sight and shots: everything but soldiers, the player, weapons in hand and the interface.</summary>
    public const int SightMask = Layers.All & ~(1 << KitLayers.Enemy) & ~(1 << KitLayers.Player) & ~(1 << Layers.Overlay) & ~(1 << Layers.UI);

    /// <summary>How far it sees a standing player in good light, metres.</summary>
    public float ViewDistance = 26f;

    /// <summary>The whole angle of its view cone, degrees.</summary>
    public float FieldOfView = 110f;

    /// <summary>A crouching player is seen only within this fraction of <see cref="ViewDistance"/>, and noticed more slowly.</summary>
    public float CrouchSightFactor = 0.55f;

    /// <summary>
    /// The fraction of its sight it sees the player from in each step of the light on them
    /// (<see cref="PlayerExposure"/>: hidden, dim, lit, exposed).
    /// </summary>
    public float[] SightByStep = PlayerExposure.DefaultSightShares.ToArray();

    /// <summary>Seconds of seeing the player up close before the target counts as visible; up to three times that at the edge of sight.</summary>
    public float NoticeTime = 0.8f;

    /// <summary>Seconds for a full awareness to drain away once the player is out of sight.</summary>
    public float ForgetTime = 4f;

    /// <summary>A running player is heard within this distance (the footsteps of its target).</summary>
    public float FootstepRange = 5f;

    /// <summary>From this awareness on, it stops its round and looks where it last glimpsed the player.</summary>
    public float SuspiciousAwareness = 0.3f;

    private float _awareness;
    private bool _inView;

    public SoldierSenses(SoldierBrain brain) : base(brain) { }

    /// <summary>How near it is to noticing the player, 0 to 1; the target is visible only at 1.</summary>
    public float Awareness => _awareness;

    /// <summary>Whether the player stood in its sight at the last check, noticed or not.</summary>
    public bool PlayerInView => _inView;

    /// <summary>Half noticed: it stops its round and looks where it glimpsed the player, so the marker can fill or drain.</summary>
    public bool Suspicious => _awareness >= SuspiciousAwareness;

    /// <summary>The step of the light on the player its last look reckoned with (<see cref="PlayerExposure.Step"/>).</summary>
    public int LightStep { get; private set; }

    /// <summary>Where the player stood when last in its sight, noticed or not.</summary>
    public Vector3 Glimpse { get; private set; }

    /// <summary>Where it last saw or heard its target.</summary>
    public Vector3 LastKnownPosition { get; private set; }

    /// <summary>It knows at once where the player is (a shot or a hit from them): the awareness fills.</summary>
    internal void Alarm(Vector3 playerAt)
    {
        _awareness = 1;
        LastKnownPosition = playerAt;
    }

    /// <summary>Step 3: hearing, footsteps, then sight. Hunting uses sight only, with no cone and no build-up.</summary>
    internal void Sense()
    {
        var b = Brain;
        var player = b.Player;
        if (player == null || !player.IsAlive || !player.Object.ActiveInHierarchy)
        {
            _inView = false;
            b.TargetVisible = false;
            return;
        }
        double now = b.Engine!.Clock.GameTime;
        bool hunting = b.State == SoldierState.Hunting;
        var eye = b.EyePoint;
        var aim = player.HearingPoint; // the aim point: a quarter of the capsule's height up

        if (!hunting && !b.HeardPlayer && HearsShot(player, eye, aim, now))
        {
            b.HeardPlayer = true;
            Heard(player, now);
        }
        if (!hunting && !b.HeardTarget && Vector3.Distance(eye, aim) < FootstepRange
            && player.IsRunning && !player.IsCrouching && player.Mover is { IsGrounded: true })
        {
            b.HeardTarget = true;
            Heard(player, now);
        }

        LightStep = player.Exposure.Step;
        _inView = Sees(player, eye, aim, hunting, out float distance);
        if (_inView) Glimpse = player.Transform.Position;
        if (hunting) _awareness = 1;
        else if (_inView)
        {
            float reach = SightReach(player);
            float time = NoticeTime * (1f + 2f * Math.Clamp(distance / MathF.Max(0.01f, reach), 0, 1)) * (player.IsCrouching ? 1.5f : 1f);
            _awareness = MathF.Min(1, _awareness + SoldierBrain.StepInterval / MathF.Max(0.01f, time));
        }
        else _awareness = MathF.Max(0, _awareness - SoldierBrain.StepInterval / MathF.Max(0.01f, ForgetTime));

        b.TargetVisible = _inView && _awareness >= 1;
        if (b.TargetVisible)
        {
            b.Target = player.Transform;
            LastKnownPosition = player.Transform.Position;
        }
    }

    private void Heard(PlayerBody player, double now)
    {
        Brain.Target = player.Transform;
        Brain.timeout = now + 6;
        Alarm(player.Transform.Position);
    }

    /// <summary>
    /// The hearing rule: the aim point within <see cref="SoldierBrain.listenRange"/> of the eye,
    /// more than 2.5 s since the player's last drop, and the current weapon's shot started less
    /// than 2 s ago and not silent.
    /// </summary>
    private bool HearsShot(PlayerBody player, Vector3 eye, Vector3 aim, double now)
    {
        if (Vector3.Distance(eye, aim) >= Brain.listenRange) return false;
        if (!(now - player.DropTime > 2.5)) return false;
        var weapon = player.Inventory?.Current;
        return weapon != null && now - weapon.LastShotTime < 2 && !weapon.SilentShots;
    }

    /// <summary>How far a player is seen in the given step of light: shorter when crouching and in the dark.</summary>
    public float SightReach(int lightStep, bool crouching)
    {
        var steps = SightByStep;
        float share = steps.Length == 0 ? 1f : steps[Math.Clamp(lightStep, 0, steps.Length - 1)];
        return ViewDistance * (crouching ? CrouchSightFactor : 1f) * share;
    }

    private float SightReach(PlayerBody player) => SightReach(LightStep, player.IsCrouching);

    /// <summary>
    /// In sight: within the view distance (shorter for a crouching player and in the dark), inside the cone (not
    /// while hunting), and a clear line from the eye to the aim point or to the player's eyes.
    /// </summary>
    private bool Sees(PlayerBody player, Vector3 eye, Vector3 aim, bool hunting, out float distance)
    {
        distance = Vector3.Distance(eye, aim);
        float reach = hunting ? MathF.Max(ViewDistance, 40f) : SightReach(player);
        if (distance > reach) return false;
        if (!hunting && distance > 0.5f)
        {
            var to = aim - eye;
            var flat = new Vector3(to.X, 0, to.Z);
            var forward = Brain.Transform.Forward;
            forward.Y = 0;
            if (flat.LengthSquared() > 1e-6f && forward.LengthSquared() > 1e-6f)
            {
                float cos = Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(forward));
                if (cos < MathF.Cos(FieldOfView * 0.5f * Euler.Deg2Rad)) return false;
            }
        }
        var physics = Brain.Engine!.Physics;
        if (!physics.Linecast(eye, aim, out _, SightMask)) return true;
        return !physics.Linecast(eye, player.EyePosition, out _, SightMask);
    }
}
