using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Kit;
using static Shadowline.Playthrough.BotControls;

namespace Shadowline.Playthrough;

/// <summary>
/// The bot's grenades: thrown at a soldier when no firearm has cartridges left, followed to where
/// they blow up to correct the next throw, and run from when thrown near.
/// </summary>
internal sealed class BotGrenadier
{
    /// <summary>Nearest and farthest throw: nearer, the blast reaches the thrower; farther, the roll is a guess.</summary>
    private const float ThrowNearest = 8.5f;
    private const float ThrowFarthest = 22f;
    /// <summary>Nearest throw of all, run from at once.</summary>
    public const float CloseThrow = 3.5f;
    private const float SafeFromBlast = 8.5f;

    /// <summary>
    /// Where a grenade thrown at each pitch (degrees) blows up on flat ground, metres from the
    /// thrower: it lands short and rolls on until the fuse burns down.
    /// </summary>
    private static readonly (float Pitch, float Metres)[] ThrowTable =
    {
        (-85, 2f), (-70, 7.8f), (-60, 10.7f), (-50, 13.8f), (-40, 15.9f), (-30, 17.5f), (-20, 19.3f), (-10, 22.4f), (0, 27f),
    };

    private static readonly int ThrowMask = Layers.All & ~Layers.Mask(KitLayers.Player, KitLayers.Enemy);

    private readonly GameEngine _engine;
    private readonly BotControls _controls;
    private readonly BotStatus _status;
    private readonly BotWalker _walker;
    private readonly Watchers _watchers;
    private readonly PlayerBody _body;

    // The way back: a point each metre walked.
    private readonly Vector3[] _track = new Vector3[24];
    private int _trackNext;
    private int _trackCount;
    private Vector3 _fleeFrom;
    private double _fleeUntil = double.NegativeInfinity;

    // The grenade last thrown, followed to where it blows up, and how much farther than the table
    // grenades run on this level's floor.
    private Grenade? _inFlight;
    private bool _awaitingGrenade;
    private Vector3 _throwFrom;
    private Vector3 _lastGrenadeAt;
    private float _throwAimed;
    private double _throwAt;
    private float _rollScale = 1f;

    public BotGrenadier(GameEngine engine, BotControls controls, BotStatus status, BotWalker walker, Watchers watchers, PlayerBody body)
    {
        _engine = engine;
        _controls = controls;
        _status = status;
        _walker = walker;
        _watchers = watchers;
        _body = body;
    }

    private Vector3 Feet => _controls.Feet;

    private double Now => _controls.Now;

    /// <summary>The pitch whose grenade blows up the given distance away, from the table.</summary>
    internal static float ThrowPitch(float metres)
    {
        if (metres <= ThrowTable[0].Metres) return ThrowTable[0].Pitch;
        for (int i = 1; i < ThrowTable.Length; i++)
        {
            var (p1, m1) = ThrowTable[i];
            if (metres > m1) continue;
            var (p0, m0) = ThrowTable[i - 1];
            return p0 + (p1 - p0) * (metres - m0) / (m1 - m0);
        }
        return ThrowTable[^1].Pitch;
    }

    public Weapon? GrenadesInHand()
    {
        var inventory = _body.Inventory;
        if (inventory == null) return null;
        for (int i = 0; i < inventory.SlotCount; i++)
            if (inventory[i] is { Owned: true, Kind: WeaponKind.Thrown, Reserve: > 0 } w) return w;
        return null;
    }

    /// <summary>
    /// Throws a grenade at the soldier when its roll to him is clear and he is in range; thrown
    /// from nearer than the blast reaches, or with another soldier that near, the bot then runs
    /// back the way it came until the grenade has gone off. False when no throw can be made.
    /// </summary>
    public bool GrenadeAt(SceneObject target)
    {
        if (GrenadesInHand() == null) return false;
        var at = target.Transform.Position;
        float distance = Flat(at - Feet).Length();
        if (distance < CloseThrow || distance > ThrowFarthest || !RollClear(Feet, at, 0.3f) || !RollClear(Feet, at, 1.2f)) return false;
        ThrowAt(target, flee: distance < ThrowNearest || NearestSoldierWithin(ThrowNearest) != null);
        return true;
    }

    /// <summary>
    /// Whether nothing stands between the thrower and the soldier at this height, movable things
    /// included: a grenade that meets a truck comes rolling back.
    /// </summary>
    private bool RollClear(Vector3 from, Vector3 to, float height)
    {
        var up = new Vector3(0, height, 0);
        var along = Vector3.Normalize(to - from);
        return !_engine.Physics.Linecast(from + up + along * 0.5f, to + up - along * 0.8f, out _, ThrowMask);
    }

    /// <summary>Takes the grenades by their number key, turns to the soldier at the pitch for his distance, and throws.</summary>
    private void ThrowAt(SceneObject target, bool flee)
    {
        _controls.SetKey(Key.W, false);
        _status.Shooting = target;
        var grenades = GrenadesInHand();
        var inventory = _body.Inventory;
        if (grenades == null || inventory == null) return;
        if (inventory.Current != grenades)
        {
            if (grenades.HotKey is > 0 and <= 9 && !inventory.IsSwitching) _controls.TapKey(Key.Zero + grenades.HotKey);
            return;
        }
        if (inventory.IsSwitching) return;
        var at = target.Transform.Position;
        float yawError = _controls.TurnYawTowards(at);
        if (_inFlight != null) return; // one at a time: each shows how far the next must be aimed
        float metres = Flat(at - Feet).Length();
        float pitchError = _controls.TurnPitchTowards(ThrowPitch(metres / _rollScale));
        if (MathF.Abs(yawError) < 1.5f && MathF.Abs(pitchError) < 1.5f && grenades.Ready
            && Flat(_body.Velocity).Length() < 0.3f) // the throw carries the thrower's own speed
        {
            _controls.PullTrigger();
            _throwFrom = Feet;
            _throwAimed = metres / _rollScale;
            _throwAt = Now;
            _inFlight = null;
            _awaitingGrenade = true;
            if (flee)
            {
                _fleeFrom = at;
                _fleeUntil = Now + 3;
            }
        }
    }

    /// <summary>While a grenade thrown near is burning down: runs back along its own track, out of the blast.</summary>
    public bool Fleeing()
    {
        // A point each metre walked, so standing still does not wash out the way back.
        if (_trackCount == 0 || Flat(Feet - _track[(_trackNext - 1 + _track.Length) % _track.Length]).Length() >= 1f)
        {
            _track[_trackNext] = Feet;
            _trackNext = (_trackNext + 1) % _track.Length;
            _trackCount = Math.Min(_trackCount + 1, _track.Length);
        }
        if (Now >= _fleeUntil) return false;
        _status.Say("running from a grenade");
        // The newest spot of the track far enough from the blast, else the farthest.
        Vector3 to = Feet;
        float farthest = FromThrowLine(Feet);
        for (int k = 1; k <= _trackCount; k++)
        {
            var p = _track[(_trackNext - k + _track.Length) % _track.Length];
            float d = FromThrowLine(p);
            if (d >= SafeFromBlast) { to = p; break; }
            if (d > farthest) { farthest = d; to = p; }
        }
        _controls.SetKey(Key.C, false);
        if (Flat(to - Feet).Length() > 0.5f) _walker.RunTo(to, 0.4f);
        else _controls.Hold();
        return true;
    }

    /// <summary>How far a point is from the line the grenade rolls along, from the throw to the soldier.</summary>
    private float FromThrowLine(Vector3 p)
    {
        var a = Flat(_throwFrom);
        var ab = Flat(_fleeFrom) - a;
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(Flat(p) - a, ab) / ab.LengthSquared(), 0, 1);
        return (Flat(p) - (a + ab * t)).Length();
    }

    /// <summary>A live soldier nearer than the given distance, walls or not: a grenade rolling back would catch the thrower too.</summary>
    private AI? NearestSoldierWithin(float metres)
    {
        AI? nearest = null;
        foreach (var ai in _watchers.Soldiers)
        {
            if (!ai.soldierLive || ai.Object.IsDestroyed || !ai.Object.ActiveInHierarchy) continue;
            float d = Flat(ai.Transform.Position - Feet).Length();
            if (d < metres) { metres = d; nearest = ai; }
        }
        return nearest;
    }

    /// <summary>Finds the grenade just thrown, follows it, and where it blew up corrects the next throw's aim.</summary>
    public void FollowGrenade()
    {
        if (_awaitingGrenade)
        {
            if (Now - _throwAt > 0.5) _awaitingGrenade = false;
            else if (_engine.Scenes.ActiveScene is { } scene)
                foreach (var root in scene.Roots)
                    if (root.GetComponent<Grenade>() is { Exploded: false } g && g.TimeLeft > g.Fuse - 0.5f)
                    {
                        _inFlight = g;
                        _awaitingGrenade = false;
                        break;
                    }
        }
        if (_inFlight is not { } grenade) return;
        if (!grenade.Exploded && !grenade.Object.IsDestroyed)
        {
            _lastGrenadeAt = grenade.Transform.Position;
            return;
        }
        _inFlight = null;
        float ran = Flat(_lastGrenadeAt - _throwFrom).Length();
        // Only a long throw's roll says much of the floor: a near one mostly meets what the soldier stands by.
        if (_throwAimed >= ThrowNearest) _rollScale = Math.Clamp(0.5f * _rollScale + 0.5f * ran / _throwAimed, 0.5f, 2f);
    }
}
