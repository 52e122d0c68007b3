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
public partial class SoldierBrain
{
    public float CoverHealthFraction = 0.7f;
    public float CoverSearchRadius = 6f;
    public float CoverTime = 2.5f;
    public float CoverCooldown = 8f;

    private bool _hitSinceCover;
    private double _lastCover = double.NegativeInfinity;

    /// <summary>Whether it is in cover or running to it now.</summary>
    public bool TakingCover { get; private set; }

    private bool WantsCover()
    {
        if (!_hitSinceCover || Body == null || Agent == null || IsMoveVetoed()) return false;
        _hitSinceCover = false;
        return Body.Health < Body.MaxHealth * CoverHealthFraction && Engine!.Clock.GameTime - _lastCover >= CoverCooldown;
    }

    private IEnumerator<Wait> TakeCover(PlayerBody player)
    {
        if (!FindCover(player.EyePosition, out var spot) || !MoveTo(spot, RunSpeed)) yield break;
        var clock = Engine!.Clock;
        _lastCover = clock.GameTime;
        TakingCover = true;
        if (Figure != null) Figure.Aiming = false;
        _facing = false;
        double until = clock.GameTime + 4;
        while (!IsDead && Agent!.HasPath && clock.GameTime < until) yield return Wait.Seconds(StepInterval / 2);
        FacePoint(player.Transform.Position);
        until = clock.GameTime + CoverTime;
        while (!IsDead && clock.GameTime < until) yield return Wait.Seconds(StepInterval);
        TakingCover = false;
    }

    /// <summary>The nearest walkable spot on two rings round the soldier from which a line at chest height to <paramref name="threat"/> meets the level's fixed geometry.</summary>
    private bool FindCover(Vector3 threat, out Vector3 spot)
    {
        spot = default;
        var grid = (Agent?.Area ?? NavigationArea.Of(Engine))?.Grid;
        if (grid == null) return false;
        var physics = Engine!.Physics;
        var here = Transform.Position;
        float best = float.PositiveInfinity;
        for (int ring = 1; ring <= 2; ring++)
        {
            float r = CoverSearchRadius * ring / 2;
            for (int k = 0; k < 12; k++)
            {
                float a = k * MathF.Tau / 12;
                var p = here + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                if (!grid.IsWalkable(p)) continue;
                if (FlatDistance(p, threat) < 3f) continue;
                if (!physics.Linecast(p + Vector3.UnitY * 1.2f, threat, out _, SightMask, staticOnly: true)) continue;
                // A straight run there: no detour that could lead past the player.
                if (!grid.CanWalkStraight(here, p)) continue;
                float d = FlatDistance(p, here);
                if (d < best) { best = d; spot = p; }
            }
            if (best < float.PositiveInfinity) return true;
        }
        return false;
    }
}
