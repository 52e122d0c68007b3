using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Kit;
using Shadowline.Kit.Soldiers;
using static Shadowline.Playthrough.BotControls;

namespace Shadowline.Playthrough;

/// <summary>
/// Cover under fire: a walkable spot a few metres off where a crouching body is out of the line
/// of every soldier fighting the player, run to and crouched in while the fight lasts. Hunting
/// soldiers that lose sight of the player come looking, and round the cover come one at a time.
/// </summary>
internal sealed class BotCover
{
    /// <summary>Farthest walk to a cover spot: farther, the run there is a longer time in the open.</summary>
    private const float FarthestWalk = 8f;
    /// <summary>Seconds in a spot before it is looked for again when seen there.</summary>
    private const double KeepSeconds = 1.5;


    private readonly BotControls _controls;
    private readonly BotStatus _status;
    private readonly BotWalker _walker;
    private readonly Watchers _watchers;
    private readonly PlayerBody _body;
    private Vector3? _spot;
    private double _chosenAt = double.NegativeInfinity;

    public BotCover(BotControls controls, BotStatus status, BotWalker walker, Watchers watchers, PlayerBody body)
    {
        _controls = controls;
        _status = status;
        _walker = walker;
        _watchers = watchers;
        _body = body;
    }

    private Vector3 Feet => _controls.Feet;

    /// <summary>The spot taken, while there is one.</summary>
    public Vector3? Spot => _spot;

    public void Leave() => _spot = null;

    /// <summary>
    /// Runs to a spot hidden from the soldiers fighting the player and crouches there, facing the
    /// nearest of them; false when no spot within a short walk hides him from all of them (then he
    /// had better fight where he stands).
    /// </summary>
    public bool Take()
    {
        double now = _controls.Now;
        // A spot is kept until reached, and looked for again when seen there.
        bool there = _spot is { } taken && Flat(taken - Feet).Length() < 0.6f;
        if (_spot == null || (there && now - _chosenAt > KeepSeconds && ThreatsSeeing(Feet) > 0))
        {
            _spot = Find();
            _chosenAt = now;
        }
        if (_spot is not { } spot) return false;
        _status.Say("taking cover");
        if (!_walker.RunTo(spot, 0.4f))
        {
            _controls.Crouched = false;
            _controls.SetKey(Key.C, false);
            return true;
        }
        _status.Say("in cover");
        _controls.Crouched = true;
        _watchers.PlayerCrouching = true;
        _controls.SetKey(Key.C, true);
        if (NearestThreat() is { } threat) _controls.TurnYawTowards(threat.Transform.Position);
        return true;
    }

    /// <summary>The fighting soldier nearest the player.</summary>
    private AI? NearestThreat()
    {
        AI? nearest = null;
        float best = float.MaxValue;
        foreach (var ai in _watchers.Soldiers)
        {
            if (!IsThreat(ai)) continue;
            float d = Flat(ai.Transform.Position - Feet).Length();
            if (d < best) { best = d; nearest = ai; }
        }
        return nearest;
    }

    private static bool IsThreat(AI ai) =>
        ai.soldierLive && !ai.Object.IsDestroyed && ai.Object.ActiveInHierarchy && ai.State is SoldierState.Attacking or SoldierState.Hunting;

    /// <summary>How many fighting soldiers within their hunting sight would see a crouching player at the point.</summary>
    private int ThreatsSeeing(Vector3 feet)
    {
        float height = _body.CrouchHeight;
        var low = feet + new Vector3(0, height * 0.25f, 0);
        var eyes = feet + new Vector3(0, height - 0.12f, 0);
        int seeing = 0;
        foreach (var ai in _watchers.Soldiers)
        {
            if (!IsThreat(ai)) continue;
            var eye = ai.EyePoint;
            if (Vector3.Distance(eye, low) > MathF.Max(ai.Senses.ViewDistance, 40f) + Watchers.ReachMargin) continue;
            if (_watchers.SightClear(eye, low) || _watchers.SightClear(eye, eyes)) seeing++;
        }
        return seeing;
    }

    /// <summary>The nearest spot a short walk off that no fighting soldier sees a crouching player on, or here if none sees him here.</summary>
    private Vector3? Find()
    {
        if (ThreatsSeeing(Feet) == 0) return Feet;
        return _walker.NearestSpot(p => ThreatsSeeing(p) == 0, FarthestWalk);
    }
}
