using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Game.World;

namespace Shadowline.Game.Playthrough;

/// <summary>
/// What can see the player in the played level: each camera's view volume as it stands now, and
/// each living soldier's cone (<see cref="ConeHalfAngle"/> either side of his facing, out to
/// <see cref="ConeRange"/>), both only with a clear line to the point. Read, never changed.
/// </summary>
public sealed class Watchers
{
    public const float ConeHalfAngle = 30f;
    public const float ConeRange = 15f;
    public const float EyeHeight = 1.6f;

    private readonly GameEngine _engine;
    private readonly List<cctv_view_area> _views = new();
    private readonly List<AI> _soldiers = new();

    public Watchers(GameEngine engine, SceneObject level, IEnumerable<AI> spawned)
    {
        _engine = engine;
        level.GetComponentsInChildren(_views, includeInactive: true);
        level.FindChild("Enemies")?.GetComponentsInChildren(_soldiers, includeInactive: true);
        _soldiers.AddRange(spawned);
    }

    public IReadOnlyList<cctv_view_area> Views => _views;

    public IReadOnlyList<AI> Soldiers => _soldiers;

    /// <summary>Whether a player standing with feet at <paramref name="feet"/> would be in sight of any watcher now.</summary>
    public bool Sees(Vector3 feet)
    {
        var chest = feet + new Vector3(0, 1.2f, 0);
        foreach (var view in _views)
            if (IsLive(view.Object) && InViewVolume(view, chest) && ClearLine(view.Transform.Position, chest)) return true;
        foreach (var ai in _soldiers)
            if (ai.soldierLive && IsLive(ai.Object) && InCone(ai.Transform, chest)) return true;
        return false;
    }

    private static bool IsLive(SceneObject o) => !o.IsDestroyed && o.ActiveInHierarchy;

    private static bool InViewVolume(cctv_view_area view, Vector3 point)
    {
        if (view.GetComponent<BoxCollider>() is not { Enabled: true } box) return false;
        var local = view.Transform.InverseTransformPoint(point) - box.Center;
        var half = box.Size / 2;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    private bool InCone(Transform soldier, Vector3 point)
    {
        var eye = soldier.Position + new Vector3(0, EyeHeight, 0);
        var to = point - eye;
        var flat = new Vector2(to.X, to.Z);
        float distance = flat.Length();
        if (distance > ConeRange) return false;
        if (distance > 0.5f)
        {
            var facing = soldier.Forward;
            var look = Vector2.Normalize(new Vector2(facing.X, facing.Z));
            if (!float.IsFinite(look.X)) return false;
            float cos = Vector2.Dot(look, flat / distance);
            if (cos < MathF.Cos(ConeHalfAngle * MathF.PI / 180f)) return false;
        }
        return ClearLine(eye, point);
    }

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

    private static readonly int SightMask = Layers.All & ~Layers.Mask(Layers.Player, Layers.Enemy);
}
