using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit.Navigation;
using Shadowline.Kit.Soldiers;

namespace Shadowline.Kit.Tests.Soldiers;

/// <summary>A brain that records what the kit calls on it and can be vetoed, as the game's subclass will.</summary>
public class ProbeBrain : SoldierBrain
{
    public bool Vetoed;
    public int Alerts, Quiet, Deaths;
    public readonly List<int> Reached = new();

    protected override void RaiseAlert(bool alert)
    {
        if (alert) Alerts++;
        else Quiet++;
    }

    /// <summary>While it gives a waypoint, the next one is not taken up (a delay that has not ended).</summary>
    public Func<Transform?>? Holding;

    protected override void WaypointReached(Transform next)
    {
        if (Holding?.Invoke() is { } held && held == CurrentWaypoint) return;
        if (CurrentWaypoint != next) Reached.Add(next.Object.Parent!.Children.IndexOf(next.Object));
        base.WaypointReached(next);
    }

    protected override bool IsMoveVetoed() => Vetoed;

    public override void Die()
    {
        Deaths++;
        base.Die();
    }
}

internal static class ListExtensions
{
    public static int IndexOf(this IReadOnlyList<SceneObject> list, SceneObject item)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == item) return i;
        return -1;
    }
}

/// <summary>The kit's world (floor, pool, player), a sun unless it is night, the navigation, and one soldier of the rifleman's template.</summary>
public sealed class SoldierWorld : IDisposable
{
    public SoldierWorld(Vector3 soldierAt, float soldierYaw, Vector3 playerAt, Action<Scene>? extra = null, Vector3[]? waypoints = null,
        bool daylight = true)
    {
        Kit = new KitWorld(scene =>
        {
            if (daylight) scene.CreateObject("Sun").AddComponent(new Light { Kind = LightKind.Directional, Intensity = 1f });
            extra?.Invoke(scene);
            scene.CreateObject("Navigation").AddComponent<NavigationArea>();
            Brain = SoldierTemplates.Create<ProbeBrain>(scene, 0, "Soldier", soldierAt, soldierYaw);
            Brain.Patrol.WatchDirections = new[] { 0f }; // keeps looking the one way, so what it faces is the test's
            if (waypoints != null)
            {
                var group = scene.CreateObject("Waypoints");
                for (int i = 0; i < waypoints.Length; i++) group.CreateChild($"Point {i}").Transform.Position = waypoints[i];
                Brain.WaypointGroup = group;
            }
        }, playerAt);
        Kit.Player.MaxHealth = Kit.Player.Health = 100_000; // the soldier may shoot; the player must outlive the test
    }

    public KitWorld Kit { get; }

    public ProbeBrain Brain { get; private set; } = null!;

    public PlayerBody Player => Kit.Player;

    public GameEngine Engine => Kit.Engine;

    public void Seconds(double s) => Kit.Seconds(s);

    public bool RunUntil(Func<bool> condition, double seconds) => Kit.World.RunUntil(condition, (int)(seconds * 60));

    /// <summary>A wall 3 m high across X at a Z.</summary>
    public static void Wall(Scene scene, string name, float x0, float x1, float z) =>
        KitWorld.Box(scene, name, new Vector3((x0 + x1) / 2, 1.5f, z), new Vector3(x1 - x0, 3, 0.4f));

    public void Dispose() => Kit.Dispose();
}
