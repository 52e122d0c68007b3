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

    /// <summary>In the dark a player is seen only within this fraction of the view distance; full from <see cref="LitLevel"/> of light on.</summary>
    public float DarkSightFactor = 0.45f;

    /// <summary>The light on the player from which they are seen as far as in daylight (a directional light of intensity 0.6, or a lamp close by).</summary>
    public float LitLevel = 0.6f;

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

    /// <summary>How far the player can be seen now: shorter when crouching and in the dark.</summary>
    private float SightReach(PlayerBody player)
    {
        float lit = Math.Clamp(LightOn(Brain.Engine!, player.Transform.Position + Vector3.UnitY), 0, LitLevel) / MathF.Max(0.01f, LitLevel);
        return ViewDistance * (player.IsCrouching ? CrouchSightFactor : 1f) * (DarkSightFactor + (1 - DarkSightFactor) * lit);
    }

    /// <summary>
    /// The light falling on a point, as the renderer lights it (no shadows): every directional
    /// light's intensity times its colour's brightness, and each point light's faded by distance.
    /// </summary>
    public static float LightOn(GameEngine engine, Vector3 point)
    {
        var lights = engine.Rendering.Lights.Packed();
        float sum = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            var light = lights[i];
            var c = light.Color;
            float brightness = light.Intensity * (c.R + c.G + c.B) / (3f * 255f);
            if (light.Kind == LightKind.Directional) sum += brightness;
            else if (light.Range > 0)
            {
                float fade = Math.Clamp(1f - Vector3.Distance(light.Transform.Position, point) / light.Range, 0, 1);
                sum += brightness * fade * fade;
            }
        }
        return sum;
    }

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
