using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit.Navigation;

namespace Shadowline.Kit.Soldiers;

/// <summary>
/// Taking cover: a soldier wounded by the player while attacking or hunting, once its health is
/// below <see cref="CoverHealthFraction"/>, runs to the nearest walkable spot within
/// <see cref="CoverSearchRadius"/> that a wall or prop hides from the player, waits there
/// <see cref="CoverTime"/> seconds, and takes up the fight again (which walks it back out to
/// where it last saw the player). At most once every <see cref="CoverCooldown"/> seconds.
/// </summary>
public sealed class SoldierCover : SoldierPart
{
    public float CoverHealthFraction = 0.7f;
    public float CoverSearchRadius = 6f;
    public float CoverTime = 2.5f;
    public float CoverCooldown = 8f;

    private bool _hitSinceCover;
    private double _lastCover = double.NegativeInfinity;

    public SoldierCover(SoldierBrain brain) : base(brain) { }

    /// <summary>Whether it is in cover or running to it now.</summary>
    public bool TakingCover { get; private set; }

    /// <summary>A hit from the player: the next round asks whether it is time to take cover.</summary>
    internal void NoteHit() => _hitSinceCover = true;

    internal bool Wanted()
    {
        var b = Brain;
        if (!_hitSinceCover || b.Body == null || b.Agent == null || b.MoveVetoed) return false;
        _hitSinceCover = false;
        return b.Body.Health < b.Body.MaxHealth * CoverHealthFraction && b.Engine!.Clock.GameTime - _lastCover >= CoverCooldown;
    }

    /// <summary>The run to cover, the wait there, and the turn back to the player.</summary>
    internal IEnumerator<Wait> Take(PlayerBody player)
    {
        var b = Brain;
        if (!Find(player.EyePosition, out var spot) || !b.MoveTo(spot, b.RunSpeed)) yield break;
        var clock = b.Engine!.Clock;
        _lastCover = clock.GameTime;
        TakingCover = true;
        if (b.Figure != null) b.Figure.Aiming = false;
        b.StopFacing();
        double until = clock.GameTime + 4;
        while (!b.IsDead && b.Agent!.HasPath && clock.GameTime < until) yield return Wait.Seconds(SoldierBrain.StepInterval / 2);
        b.FacePoint(player.Transform.Position);
        until = clock.GameTime + CoverTime;
        while (!b.IsDead && clock.GameTime < until) yield return Wait.Seconds(SoldierBrain.StepInterval);
        TakingCover = false;
    }

    /// <summary>The nearest walkable spot on two rings round the soldier from which a line at chest height to <paramref name="threat"/> meets the level's fixed geometry.</summary>
    private bool Find(Vector3 threat, out Vector3 spot)
    {
        spot = default;
        var b = Brain;
        var grid = (b.Agent?.Area ?? NavigationArea.Of(b.Engine))?.Grid;
        if (grid == null) return false;
        var physics = b.Engine!.Physics;
        var here = b.Transform.Position;
        float best = float.PositiveInfinity;
        for (int ring = 1; ring <= 2; ring++)
        {
            float r = CoverSearchRadius * ring / 2;
            for (int k = 0; k < 12; k++)
            {
                float a = k * MathF.Tau / 12;
                var p = here + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                if (!grid.IsWalkable(p)) continue;
                if (SoldierBrain.FlatDistance(p, threat) < 3f) continue;
                if (!physics.Linecast(p + Vector3.UnitY * 1.2f, threat, out _, SoldierSenses.SightMask, staticOnly: true)) continue;
                // A straight run there: no detour that could lead past the player.
                if (!grid.CanWalkStraight(here, p)) continue;
                float d = SoldierBrain.FlatDistance(p, here);
                if (d < best) { best = d; spot = p; }
            }
            if (best < float.PositiveInfinity) return true;
        }
        return false;
    }
}
