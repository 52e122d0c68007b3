using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit.Soldiers;

/// <summary>
/// A soldier's fighting: the attack, one round of it run to its end inside a patrol or watch
/// step (so the step, and its alert, comes round again between rounds while the fight lasts),
/// the search for a target gone out of sight, and the hunt. A round:
/// <list type="bullet">
/// <item>badly wounded: run for cover (<see cref="SoldierCover"/>);</item>
/// <item>target visible: stop, turn to it, raise the rifle; once it has been in sight for
/// <see cref="ReactionTime"/>, fire one burst and pause;</item>
/// <item>otherwise (only heard): the search (<see cref="Search"/>).</item>
/// </list>
/// Giving up the fight clears the hearing flags and returns the soldier to its patrol or watch.
/// </summary>
public sealed class SoldierCombat : SoldierPart
{
    /// <summary>Seconds of aiming at a newly seen target before the first shot.</summary>
    public float ReactionTime = 0.7f;

    /// <summary>An attack ends once the target has been out of sight this long and the timeout has passed.</summary>
    public float LoseSightTime = 3f;

    private double _seenSince = double.PositiveInfinity;
    private double _lastSeen = double.NegativeInfinity;
    private BurstRun? _burst;

    public SoldierCombat(SoldierBrain brain) : base(brain) { }

    internal enum RoundAction { None, Cover, Fire }

    /// <summary>A copy fires its own bursts.</summary>
    protected override void OnCopied() => _burst = null;

    /// <summary>The round's decisions; what waits (a run for cover, a burst) the step routine then runs.</summary>
    internal RoundAction BeginRound(PlayerBody? player)
    {
        var b = Brain;
        var clock = b.Engine!.Clock;
        if (b.State != SoldierState.Attacking)
        {
            b.State = SoldierState.Attacking;
            b.Agent?.Stop();
            _seenSince = double.PositiveInfinity;
            _lastSeen = b.TargetVisible ? clock.GameTime : double.NegativeInfinity;
        }
        if (b.Target == null || player == null || !player.IsAlive)
        {
            EndAttack();
            return RoundAction.None;
        }
        if (b.Cover.Wanted())
        {
            _seenSince = double.PositiveInfinity;
            return RoundAction.Cover;
        }
        if (!b.TargetVisible)
        {
            Search(); // only heard: go and look where it came from
            return RoundAction.None;
        }
        if (b.Figure != null) b.Figure.Aiming = true;
        b.Agent?.Stop();
        _lastSeen = clock.GameTime;
        if (double.IsPositiveInfinity(_seenSince)) _seenSince = clock.GameTime;
        b.FacePoint(player.Transform.Position);
        bool inRange = Vector3.Distance(b.Transform.Position, player.Transform.Position) <= b.AttackRange;
        return inRange && clock.GameTime - _seenSince >= ReactionTime && b.Weapon != null ? RoundAction.Fire : RoundAction.None;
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

    internal IEnumerator<Wait> Burst(PlayerBody player) => (_burst ??= new BurstRun(Brain)).Start(player);

    /// <summary>
    /// The search, in an attack round or in the movement of a step whose target is out of sight:
    /// the rifle lowered, a walk toward where the player was last seen or heard; or the fight
    /// given up, once out of sight for <see cref="LoseSightTime"/> with the
    /// <see cref="SoldierBrain.timeout"/> passed, the player dead, or
    /// <see cref="SoldierBrain.huntPlayer"/> set (the next step starts the hunt).
    /// </summary>
    internal void Search()
    {
        var b = Brain;
        var clock = b.Engine!.Clock;
        bool lost = clock.GameTime >= b.timeout && clock.GameTime - _lastSeen > LoseSightTime;
        if (lost || b.huntPlayer || b.Player is not { IsAlive: true })
        {
            EndAttack();
            return;
        }
        if (b.Figure != null) b.Figure.Aiming = false;
        _seenSince = double.PositiveInfinity;
        var last = b.Senses.LastKnownPosition;
        if (b.MoveVetoed || SoldierBrain.FlatDistance(b.Transform.Position, last) <= 1.5f) b.FacePoint(last);
        else if (b.Agent is { } agent && (!agent.HasPath || SoldierBrain.FlatDistance(agent.Destination, last) > 1f))
            b.MoveTo(last, b.WalkSpeed);
    }

    private void EndAttack()
    {
        var b = Brain;
        if (b.Figure != null) b.Figure.Aiming = false;
        b.Agent?.Stop();
        b.HeardPlayer = false;
        b.HeardTarget = false;
        b.TargetVisible = false;
        b.StopFacing();
        b.State = b.Patrols ? SoldierState.Patrolling : SoldierState.Watching;
    }

    /// <summary>Runs toward the player; while it sees them it stops, aims and fires bursts after its reaction time.</summary>
    internal IEnumerator<Wait> Hunt()
    {
        var b = Brain;
        var clock = b.Engine!.Clock;
        double seenSince = double.PositiveInfinity;
        bool following = false;
        while (!b.IsDead)
        {
            var player = b.Player;
            if (player == null || !player.IsAlive)
            {
                b.Agent?.Stop();
                following = false;
                if (b.Figure != null) b.Figure.Aiming = false;
                yield return Wait.Seconds(SoldierBrain.StepInterval);
                continue;
            }
            b.Target = player.Transform;
            if (b.Cover.Wanted())
            {
                var cover = b.Cover.Take(player);
                while (cover.MoveNext()) yield return cover.Current;
                following = false;
                seenSince = double.PositiveInfinity;
                continue;
            }
            b.Senses.Sense();
            if (b.TargetVisible && Vector3.Distance(b.Transform.Position, player.Transform.Position) <= b.AttackRange)
            {
                if (double.IsPositiveInfinity(seenSince)) seenSince = clock.GameTime;
                b.Agent?.Stop();
                following = false;
                if (b.Figure != null) b.Figure.Aiming = true;
                b.FacePoint(player.Transform.Position);
                if (clock.GameTime - seenSince >= ReactionTime && b.Weapon != null)
                {
                    var burst = Burst(player);
                    while (burst.MoveNext()) yield return burst.Current;
                    continue;
                }
            }
            else
            {
                seenSince = double.PositiveInfinity;
                if (b.Figure != null) b.Figure.Aiming = false;
                b.StopFacing();
                // Held to its spot, it keeps turning to face where it knows the player is.
                if (b.MoveVetoed) b.FacePoint(player.Transform.Position);
                else if (b.Agent is { } agent && (!following || !agent.HasPath))
                {
                    agent.Speed = b.RunSpeed;
                    following = agent.Follow(player.Transform);
                }
            }
            yield return Wait.Seconds(SoldierBrain.StepInterval);
        }
    }

    /// <summary>Where a shot at the player is aimed: the middle of their capsule.</summary>
    internal static Vector3 TargetPoint(PlayerBody player) =>
        player.Capsule?.WorldCenter ?? player.Transform.Position + Vector3.UnitY * (player.Height * 0.5f);
}
