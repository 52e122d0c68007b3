using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Soldiers;

/// <summary>Attack, hunting, hits and death.</summary>
public partial class SoldierBrain
{
    private List<Collider> _colliders = new();
    private float _faceYaw;
    private bool _facing;
    private int _lastStepHalf = -1;

    /// <summary>
    /// The attack: one round of it run to its end inside a patrol or watch step, so the
    /// step (and its alert) comes round again between rounds while the fight lasts. A round:
    /// <list type="bullet">
    /// <item>badly wounded: run for cover (SoldierBrain.Cover.cs);</item>
    /// <item>target visible: stop, turn to it, raise the rifle; once it has been in sight for
    /// <see cref="ReactionTime"/>, fire one burst and pause;</item>
    /// <item>otherwise (only heard): the search (<see cref="Search"/>).</item>
    /// </list>
    /// Giving up the fight clears the hearing flags and returns the soldier to its patrol or watch.
    /// </summary>
    private enum RoundAction { None, Cover, Fire }

    /// <summary>The round's decisions; what waits (a run for cover, a burst) the step routine then runs.</summary>
    private RoundAction BeginAttackRound(PlayerBody? player)
    {
        var clock = Engine!.Clock;
        if (State != SoldierState.Attacking)
        {
            State = SoldierState.Attacking;
            Agent?.Stop();
            _seenSince = double.PositiveInfinity;
            _lastSeen = TargetVisible ? clock.GameTime : double.NegativeInfinity;
        }
        if (Target == null || player == null || !player.IsAlive)
        {
            EndAttack();
            return RoundAction.None;
        }
        if (WantsCover())
        {
            _seenSince = double.PositiveInfinity;
            return RoundAction.Cover;
        }
        if (!TargetVisible)
        {
            Search(); // only heard: go and look where it came from
            return RoundAction.None;
        }
        if (Figure != null) Figure.Aiming = true;
        Agent?.Stop();
        _lastSeen = clock.GameTime;
        if (double.IsPositiveInfinity(_seenSince)) _seenSince = clock.GameTime;
        FacePoint(player.Transform.Position);
        bool inRange = Vector3.Distance(Transform.Position, player.Transform.Position) <= AttackRange;
        return inRange && clock.GameTime - _seenSince >= ReactionTime && Weapon != null ? RoundAction.Fire : RoundAction.None;
    }

    /// <summary>One burst at the player and the pause after it, as a reusable routine body so a round allocates nothing.</summary>
    private sealed class BurstRun : IEnumerator<Wait>
    {
        private readonly SoldierBrain _brain;
        private PlayerBody? _player;
        private int _shot;
        private bool _paused;

        public BurstRun(SoldierBrain brain) => _brain = brain;

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public BurstRun Start(PlayerBody player)
        {
            _player = player;
            _shot = 0;
            _paused = false;
            return this;
        }

        public bool MoveNext()
        {
            var b = _brain;
            var weapon = b.Weapon;
            if (weapon == null || _player == null || b.IsDead) return false;
            if (_shot < weapon.BurstCount && _player.IsAlive)
            {
                if (_shot > 0) b.FacePoint(_player.Transform.Position);
                weapon.FireAt(b.MuzzlePoint, TargetPoint(_player));
                _shot++;
                Current = Wait.Seconds(weapon.FireInterval);
                return true;
            }
            if (_paused) return false;
            _paused = true;
            Current = Wait.Seconds(weapon.BurstPause);
            return true;
        }

        public void Reset() => _shot = 0;

        public void Dispose() { }
    }

    private BurstRun? _burst;

    private BurstRun Burst(PlayerBody player) => (_burst ??= new BurstRun(this)).Start(player);

    /// <summary>A copy finds its own colliders and fires its own bursts.</summary>
    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _colliders = new List<Collider>();
        _burst = null;
    }

    /// <summary>
    /// The search, in an attack round or in the movement of a step whose target is out of sight:
    /// the rifle lowered, a walk toward where the player was last seen or heard; or the fight
    /// given up, once out of sight for <see cref="LoseSightTime"/> with the <see cref="timeout"/>
    /// passed, the player dead, or <see cref="huntPlayer"/> set (the next step starts the hunt).
    /// </summary>
    private void Search()
    {
        var clock = Engine!.Clock;
        bool lost = clock.GameTime >= timeout && clock.GameTime - _lastSeen > LoseSightTime;
        if (lost || huntPlayer || Player is not { IsAlive: true })
        {
            EndAttack();
            return;
        }
        if (Figure != null) Figure.Aiming = false;
        _seenSince = double.PositiveInfinity;
        if (IsMoveVetoed() || FlatDistance(Transform.Position, LastKnownPosition) <= 1.5f) FacePoint(LastKnownPosition);
        else if (Agent != null && (!Agent.HasPath || FlatDistance(Agent.Destination, LastKnownPosition) > 1f))
            MoveTo(LastKnownPosition, WalkSpeed);
    }

    private double _seenSince = double.PositiveInfinity;
    private double _lastSeen = double.NegativeInfinity;

    private void EndAttack()
    {
        if (Figure != null) Figure.Aiming = false;
        Agent?.Stop();
        HeardPlayer = false;
        HeardTarget = false;
        TargetVisible = false;
        _facing = false;
        State = Patrols ? SoldierState.Patrolling : SoldierState.Watching;
    }

    /// <summary>Hunting mode: every routine stops; the player is the target; faction 2; attack range 2048; the hunt runs.</summary>
    private void StartHunting()
    {
        StopAllRoutines();
        State = SoldierState.Hunting;
        Target = Player?.Transform;
        Faction = 2;
        AttackRange = 2048;
        StartRoutine(Hunt());
    }

    /// <summary>Runs toward the player; while it sees them it stops, aims and fires bursts after its reaction time.</summary>
    private IEnumerator<Wait> Hunt()
    {
        var clock = Engine!.Clock;
        double seenSince = double.PositiveInfinity;
        bool following = false;
        while (!IsDead)
        {
            var player = Player;
            if (player == null || !player.IsAlive)
            {
                Agent?.Stop();
                following = false;
                if (Figure != null) Figure.Aiming = false;
                yield return Wait.Seconds(StepInterval);
                continue;
            }
            Target = player.Transform;
            if (WantsCover())
            {
                var cover = TakeCover(player);
                while (cover.MoveNext()) yield return cover.Current;
                following = false;
                seenSince = double.PositiveInfinity;
                continue;
            }
            Sense();
            if (TargetVisible && Vector3.Distance(Transform.Position, player.Transform.Position) <= AttackRange)
            {
                if (double.IsPositiveInfinity(seenSince)) seenSince = clock.GameTime;
                Agent?.Stop();
                following = false;
                if (Figure != null) Figure.Aiming = true;
                FacePoint(player.Transform.Position);
                if (clock.GameTime - seenSince >= ReactionTime && Weapon != null)
                {
                    var burst = Burst(player);
                    while (burst.MoveNext()) yield return burst.Current;
                    continue;
                }
            }
            else
            {
                seenSince = double.PositiveInfinity;
                if (Figure != null) Figure.Aiming = false;
                _facing = false;
                // Held to its spot, it keeps turning to face where it knows the player is.
                if (IsMoveVetoed()) FacePoint(player.Transform.Position);
                else if (Agent != null && (!following || !Agent.HasPath))
                {
                    Agent.Speed = RunSpeed;
                    following = Agent.Follow(player.Transform);
                }
            }
            yield return Wait.Seconds(StepInterval);
        }
    }

    /// <summary>Where its shots leave: in front of the chest, at the rifle.</summary>
    public Vector3 MuzzlePoint => Transform.Position + Transform.Up * (eyeHeight - 0.2f) + Transform.Forward * 0.6f;

    private static Vector3 TargetPoint(PlayerBody player) =>
        player.Capsule?.WorldCenter ?? player.Transform.Position + Vector3.UnitY * (player.Height * 0.5f);

    /// <summary>Turns to face a point while standing (the agent turns it while it walks).</summary>
    protected void FacePoint(Vector3 point)
    {
        var d = point - Transform.Position;
        if (d.X * d.X + d.Z * d.Z < 1e-6f) return;
        FaceYaw(MathF.Atan2(-d.X, -d.Z) * Euler.Rad2Deg);
    }

    protected void FaceYaw(float yaw)
    {
        _faceYaw = yaw;
        _facing = true;
    }

    public void BodyDamaged(EnemyBody body, in DamageReport report)
    {
        if (IsDead) return;
        Figure?.Flinch();
        // A hit from the player gives it away: the soldier knows where the shot came from.
        if (report.CausedByPlayer && State != SoldierState.Hunting && Player is { } player)
        {
            Target = player.Transform;
            HeardTarget = true;
            _awareness = 1;
            timeout = Engine!.Clock.GameTime + 6;
            LastKnownPosition = report.AttackerPosition;
        }
        if (report.CausedByPlayer) _hitSinceCover = true;
    }

    public void BodyKilled(EnemyBody body, in DamageReport report)
    {
        if (IsDead) return;
        Die();
    }

    /// <summary>Kills the soldier as a lethal hit from the player would (tests and scripts).</summary>
    public bool Kill()
    {
        if (IsDead) return false;
        if (Body != null && Body.IsAlive)
            Body.ApplyDamage(Body.Health + 1, Transform.Forward, Transform.Position - Transform.Forward, null, true, false, null, 0f);
        else Die();
        return true;
    }

    /// <summary>
    /// The death, called once by the kit when the body's health is gone. The kit's part, in order:
    /// <see cref="SwitchOffColliders"/>, <see cref="PlayDeathFall"/>, <see cref="EnableBodyRemoval"/>.
    /// An override may call these steps itself with its own between them, or call the base.
    /// </summary>
    public virtual void Die()
    {
        SwitchOffColliders();
        PlayDeathFall();
        EnableBodyRemoval();
    }

    /// <summary>Marks the soldier dead, stops its routines and its walking, and switches off every collider in it and its children.</summary>
    protected void SwitchOffColliders()
    {
        State = SoldierState.Dead;
        StopAllRoutines();
        TargetVisible = false;
        _facing = false;
        if (Agent != null)
        {
            Agent.Stop();
            Agent.Enabled = false;
        }
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].Enabled = false;
    }

    /// <summary>The figure falls; the awareness marker goes.</summary>
    protected void PlayDeathFall()
    {
        if (Figure != null)
        {
            Figure.Aiming = false;
            Figure.Fall();
        }
        Marker?.Hide();
    }

    /// <summary>The body clears itself some time later.</summary>
    protected void EnableBodyRemoval()
    {
        if (Removal != null) Removal.Enabled = true;
    }

    /// <summary>Each frame: turning while standing, the aim's pitch, the awareness marker, footsteps.</summary>
    public virtual void EveryFrame()
    {
        if (IsDead) return;
        var engine = Engine!;
        float dt = engine.Clock.FrameTime;
        if (!(dt > 0)) return;
        if (_facing && Agent is not { HasPath: true }) TurnToward(_faceYaw, dt);
        if (Figure != null && Figure.Aiming && Player is { } player)
        {
            var to = TargetPoint(player) - MuzzlePoint;
            float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
            Figure.AimPitch = Math.Clamp(MathF.Atan2(to.Y, MathF.Max(0.01f, flat)) * Euler.Rad2Deg, -40, 40);
        }
        Marker?.Show(_awareness, TargetVisible || HeardPlayer || HeardTarget || State is SoldierState.Attacking or SoldierState.Hunting, dt);
        Footsteps();
    }

    private void TurnToward(float yaw, float dt)
    {
        float now = Transform.EulerAngles.Y;
        float delta = ((yaw - now) % 360 + 540) % 360 - 180;
        if (MathF.Abs(delta) < 0.5f) return;
        float step = MathF.Min(MathF.Abs(delta), TurnSpeed * dt) * MathF.Sign(delta);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (now + step) * Euler.Deg2Rad);
    }

    // A step sound each time a foot comes down: twice a walk cycle.
    private void Footsteps()
    {
        if (Figure == null) return;
        int half = (int)(Figure.CyclePhase / MathF.PI);
        if (half == _lastStepHalf) return;
        _lastStepHalf = half;
        if (Agent == null || Agent.CurrentSpeed < 0.4f) return;
        // The step's own number picks the variant, so footsteps draw nothing from the game's random numbers.
        var clip = Content.KitSounds.Footstep(half);
        float volume = Agent.CurrentSpeed > WalkSpeed + 0.5f ? 0.5f : 0.3f;
        Engine!.Audio.PlayAt(clip, Agent.Feet, volume: volume, blend: 1f, pitch: 1f, minDistance: 1f, maxDistance: 30f);
    }
}
