using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Game.World;
using Shadowline.Kit;

namespace Shadowline.Playthrough;

/// <summary>
/// What can see the player in the played level: each camera's view volume as it stands now, and
/// each living soldier's sight (see Watchers.Soldiers.cs), both only with a clear line to the
/// point; and, as ground never to walk on, the surroundings of each mine. Read, never changed.
/// </summary>
public sealed partial class Watchers
{
    /// <summary>A camera's view volume is tested at the chest and low on the body too: a tilted one catches a crouching player's body below the chest.</summary>
    public const float KneeHeight = 0.4f;

    /// <summary>How far a camera's view volume is widened for the player's body.</summary>
    public const float BodyMargin = 0.4f;

    private readonly GameEngine _engine;
    private readonly List<cctv_view_area> _views = new();
    private readonly List<AI> _soldiers = new();
    private readonly List<Sweep> _sweeps = new();

    public Watchers(GameEngine engine, SceneObject level, IEnumerable<AI> spawned)
    {
        _engine = engine;
        level.GetComponentsInChildren(_views, includeInactive: true);
        level.FindChild("Enemies")?.GetComponentsInChildren(_soldiers, includeInactive: true);
        _soldiers.AddRange(spawned);
        foreach (var ai in _soldiers) _guards.Add(new Guard(ai));
        foreach (var view in _views) _sweeps.Add(new Sweep(view));
        for (int i = 0; i < _sweeps.Count; i++)
        {
            Cameras |= Bit(i);
            CameraAlarmSeconds = MathF.Min(CameraAlarmSeconds, _sweeps[i].AlarmSeconds);
        }
        FindMines(level);
    }

    /// <summary>How near a mine the player keeps from: its trigger's reach and a little more.</summary>
    public const float MineClearance = 3f;

    /// <summary>Each mine where it lies, with the lamp that shows whether it is armed (null: counted armed).</summary>
    private readonly List<(Vector3 At, MineLamp? Lamp)> _mines = new();

    // The mines the level spawned at its markers, found by their lamps; the markers themselves where there are none.
    private void FindMines(SceneObject level)
    {
        var lamps = new List<MineLamp>();
        if (_engine.Scenes.GetOpenScene(Game.Scenes.GameplayScene.Name) is { } scene)
            foreach (var root in scene.Roots) root.GetComponentsInChildren(lamps);
        foreach (var lamp in lamps) _mines.Add((lamp.Object.Parent?.Transform.Position ?? lamp.Transform.Position, lamp));
        if (_mines.Count > 0) return;
        var markers = level.FindChild("Objects")?.FindChild("MineExplosive");
        for (int i = 0; markers != null && i < markers.ChildCount; i++) _mines.Add((markers.GetChild(i).Transform.Position, null));
    }

    /// <summary>A mine goes off when walked into again once the player has stepped off it; its lamp blinks from then on.</summary>
    private static bool Armed((Vector3 At, MineLamp? Lamp) mine) => mine.Lamp == null || mine.Lamp.Armed;

    private bool NearMine(Vector3 feet) => NearMine(feet, MineClearance, armedOnly: true);

    /// <summary>Whether a mine (an armed one, with <paramref name="armedOnly"/>) lies within <paramref name="metres"/> of the point.</summary>
    public bool NearMine(Vector3 feet, float metres, bool armedOnly)
    {
        foreach (var mine in _mines)
            if (Vector3.DistanceSquared(mine.At, feet) < metres * metres && (!armedOnly || Armed(mine))) return true;
        return false;
    }

    public IReadOnlyList<cctv_view_area> Views => _views;

    public IReadOnlyList<AI> Soldiers => _soldiers;

    /// <summary>Reads where each camera head points and how fast it turns; once a frame, after the frame.</summary>
    public void AfterFrame(float frameSeconds)
    {
        foreach (var sweep in _sweeps) sweep.Observe(frameSeconds);
        ObserveSoldiers(_engine.Clock.GameTime);
    }

    /// <summary>
    /// Whether a player standing with feet at <paramref name="feet"/> would be in sight of a watcher
    /// <paramref name="inSeconds"/> from now: cameras where their sweep will have turned them,
    /// soldiers where their watch turns or their rounds will have taken them; or near a mine.
    /// </summary>
    public bool Sees(Vector3 feet, float inSeconds = 0) => SeenBy(feet, inSeconds) != 0;

    /// <summary>
    /// The watchers that would see a player standing at <paramref name="feet"/> <paramref name="inSeconds"/>
    /// from now, a bit each (cameras first, then soldiers; past the 63rd they share the last but
    /// one); the ground by a mine is <see cref="MineBit"/>.
    /// </summary>
    public ulong SeenBy(Vector3 feet, float inSeconds = 0)
    {
        ulong seen = NearMine(feet) ? MineBit : 0;
        var chest = feet + new Vector3(0, 1.2f, 0);
        var knee = feet + new Vector3(0, KneeHeight, 0);
        for (int i = 0; i < _sweeps.Count; i++)
        {
            var sweep = _sweeps[i];
            if (!IsLive(sweep.View.Object) || !LightEnough(sweep, feet)) continue;
            float angle = sweep.AngleIn(inSeconds);
            if ((sweep.Covers(chest, angle) && ClearLine(sweep.View.Transform.Position, chest))
                || (sweep.Covers(knee, angle) && ClearLine(sweep.View.Transform.Position, knee))) seen |= Bit(i);
        }
        for (int i = 0; i < _guards.Count; i++)
            if (SoldierSees(_guards[i], feet, inSeconds, anyTurn: false)) seen |= Bit(_sweeps.Count + i);
        return seen;
    }

    /// <summary>
    /// The watchers giving away that they have noticed something, their bits as in <see cref="SeenBy"/>:
    /// a camera sounding its alarm (its lamp red), a soldier whose marker has filled past half
    /// noticing, or who fights the player.
    /// </summary>
    public ulong Noticing()
    {
        ulong noticing = 0;
        for (int i = 0; i < _sweeps.Count; i++)
            if (_sweeps[i].View.audioPlayed) noticing |= Bit(i);
        for (int i = 0; i < _guards.Count; i++)
            if (_guards[i].Ai is { soldierLive: true } ai && (ai.Senses.Suspicious || ai.State is Kit.Soldiers.SoldierState.Attacking or Kit.Soldiers.SoldierState.Hunting)) noticing |= Bit(_sweeps.Count + i);
        return noticing;
    }

    /// <summary>The cameras' bits, as in <see cref="SeenBy"/>.</summary>
    public ulong Cameras { get; private set; }

    /// <summary>The shortest camera alarm, seconds: a camera catches the player only once he has been in its sight all that long.</summary>
    public float CameraAlarmSeconds { get; private set; } = float.PositiveInfinity;

    /// <summary>The soldiers fighting the player, their bits as in <see cref="SeenBy"/>.</summary>
    public ulong Fighting()
    {
        ulong fighting = 0;
        for (int i = 0; i < _guards.Count; i++)
            if (_guards[i].Ai is { soldierLive: true, State: Kit.Soldiers.SoldierState.Attacking or Kit.Soldiers.SoldierState.Hunting }) fighting |= Bit(_sweeps.Count + i);
        return fighting;
    }

    /// <summary>The ground by an armed mine, in <see cref="SeenBy"/>: a watcher that never looks away.</summary>
    public const ulong MineBit = 1UL << 63;

    private static ulong Bit(int watcher) => 1UL << Math.Min(watcher, 62);

    /// <summary>Whether the point lies anywhere a camera's sweep or a soldier's cone can reach with a clear line.</summary>
    public bool InWatchedGround(Vector3 feet)
    {
        if (NearMine(feet)) return true;
        var chest = feet + new Vector3(0, 1.2f, 0);
        var knee = feet + new Vector3(0, KneeHeight, 0);
        foreach (var sweep in _sweeps)
        {
            if (!IsLive(sweep.View.Object) || !LightEnough(sweep, feet)) continue;
            float reach = sweep.Head?.rotateAmount ?? 0;
            for (float a = -reach; a <= reach + 0.01f; a += 5f)
                if (sweep.Covers(chest, sweep.Head == null ? sweep.Angle : a) || sweep.Covers(knee, sweep.Head == null ? sweep.Angle : a))
                {
                    if (ClearLine(sweep.View.Transform.Position, chest) || ClearLine(sweep.View.Transform.Position, knee)) return true;
                    break;
                }
        }
        foreach (var guard in _guards)
            if (SoldierSees(guard, feet, 0, anyTurn: true)) return true;
        return false;
    }

    /// <summary>
    /// In the dark a camera sees only its share of its volume's length for the step of the light
    /// on the player, as a soldier does: whether the light on a body standing at the point lets it
    /// see that far, with the bot's margin.
    /// </summary>
    private bool LightEnough(Sweep sweep, Vector3 feet)
    {
        if (sweep.View.GetComponent<ConeCollider>() is not { } cone) return true;
        var shares = PlayerExposure.DefaultSightShares;
        float distance = Vector3.Distance(sweep.View.Transform.Position, feet);
        if (distance <= cone.Length * shares[0]) return true;
        float reach = cone.Length * shares[PlayerExposure.StepOf(LightAt(feet, PlayerCrouching))];
        return distance <= reach * ReachStretch + ReachMargin;
    }

    /// <summary>One camera: its view volume and where its head points now, with the phase of its sine sweep.</summary>
    private sealed class Sweep
    {
        public readonly cctv_view_area View;
        public readonly scr_camera? Head;
        public float Angle;
        private float _previous = float.NaN;
        private float _rate;

        public Sweep(cctv_view_area view)
        {
            View = view;
            Head = view.rortator?.GetComponent<scr_camera>();
            Angle = HeadAngle();
            AlarmSeconds = (float)Math.Max(0.5, view.aSource?.Clip?.Length ?? 2);
        }

        /// <summary>How long its alarm sounds: the player in its sight for all of it is caught.</summary>
        public readonly float AlarmSeconds;

        private float HeadAngle()
        {
            if (Head == null) return 0;
            var q = Head.Transform.Rotation;
            return 2 * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;
        }

        public void Observe(float frameSeconds)
        {
            _previous = Angle;
            Angle = HeadAngle();
            if (frameSeconds > 0 && float.IsFinite(_previous)) _rate = (Angle - _previous) / frameSeconds;
        }

        /// <summary>The head's angle after <paramref name="seconds"/>: the sweep is amplitude times the sine of a phase that grows at its speed.</summary>
        public float AngleIn(float seconds)
        {
            // A head with the player in sight holds still.
            if (Head == null || seconds <= 0 || Head.speed == 0 || Head.rotateAmount <= 0 || View.temStatus) return Angle;
            float r = Head.rotateAmount;
            float phase = MathF.Asin(Math.Clamp(Angle / r, -1f, 1f));
            if (_rate < 0) phase = MathF.PI - phase;
            return r * MathF.Sin(phase + Head.speed * seconds);
        }

        /// <summary>Whether the view volume, with the head turned to <paramref name="angle"/>, holds the point.</summary>
        public bool Covers(Vector3 point, float angle)
        {
            if (View.GetComponent<ConeCollider>() is not { Enabled: true } cone) return false;
            if (angle != Angle && Head != null)
            {
                // Turning the head by d is the same as turning the point by -d about the head.
                var pivot = Head.Transform.Position;
                var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (Angle - angle) * MathF.PI / 180f);
                point = pivot + Vector3.Transform(point - pivot, back);
            }
            // The cone's tip at its centre, opening along local -Z to its radius at its length; the
            // volume catches the body's capsule, not a point, so it is widened a little.
            var local = View.Transform.InverseTransformPoint(point) - cone.Center;
            float along = -local.Z;
            if (along < -BodyMargin || along > cone.Length + BodyMargin) return false;
            float reach = cone.Radius * Math.Max(along, 0) / cone.Length + BodyMargin;
            return local.X * local.X + local.Y * local.Y <= reach * reach;
        }
    }

    private static bool IsLive(SceneObject o) => !o.IsDestroyed && o.ActiveInHierarchy;

    /// <summary>
    /// Nothing static stands between the two points (characters do not block sight). The line
    /// starts a little ahead of the eye, clear of the watcher's own body, and stops
    /// <paramref name="short"/> metres before the end (the body of what is aimed at).
    /// </summary>
    public bool ClearLine(Vector3 from, Vector3 to, float @short = 0)
    {
        var along = to - from;
        float length = along.Length();
        if (length < 0.7f + @short) return true;
        var direction = along / length;
        return !_engine.Physics.Linecast(from + direction * 0.6f, to - direction * @short, out _, SightMask, staticOnly: true);
    }

    private static readonly int SightMask = Layers.All & ~Layers.Mask(KitLayers.Player, KitLayers.Enemy);
}
