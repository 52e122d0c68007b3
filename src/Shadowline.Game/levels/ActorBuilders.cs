using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Kit.Soldiers;
using Shadowline.Game.World;
using static Shadowline.Game.Levels.FieldSpec;

namespace Shadowline.Game.Levels;

/// <summary>The level's watchers: soldiers standing in the level and surveillance cameras.</summary>
internal static class ActorBuilders
{
    /// <summary>
    /// A soldier placed in the level, on the enemy layer: the kit's soldier of its template with the
    /// game's <see cref="AI"/> hooks, its patrol fields and the waypoint group it patrols. Its eye
    /// height and hearing range are its template's unless the file gives them.
    /// </summary>
    public static readonly ContentKind Enemy = new()
    {
        Name = "enemy",
        DefaultName = "Soldier",
        Fields = ContentKinds.Placed(
            Int("template", 0, 0),
            Bool("stayOnPosition"), Bool("delayOnWayPoint"),
            Float("waitTime", 5, 0), Positive("nextWaypointDistance", 2.5f),
            Ref("waypoints", "waypoints"),
            OptionalPositive("eyeHeight"), OptionalPositive("listenRange")),
        Check = (item, report) =>
        {
            if (item.Int("template") >= SoldierTemplates.Count)
                report(item.LineOf("template"), $"\"template\": soldiers come in {SoldierTemplates.Count} templates, 0 to {SoldierTemplates.Count - 1}, not {item.Int("template")}");
        },
        Build = (item, ctx) =>
        {
            var o = ctx.Create(item);
            var ai = SoldierTemplates.Build<AI>(o, Math.Min(item.Int("template"), SoldierTemplates.Count - 1), null);
            ai.stayOnPosition = item.Bool("stayOnPosition");
            ai.delayOnWayPoint = item.Bool("delayOnWayPoint");
            ai.waitTime = item.Float("waitTime");
            ai.PickNextDistance = item.Float("nextWaypointDistance");
            if (item.Has("eyeHeight")) ai.eyeHeight = item.Float("eyeHeight");
            if (item.Has("listenRange")) ai.listenRange = item.Float("listenRange");
            return o;
        },
        Wire = (item, o, ctx) =>
        {
            if (item.Ref("waypoints") is { } name) o.GetComponent<AI>()!.WaypointGroup = ctx.Named("waypoints", name);
        },
    };

    /// <summary>
    /// A surveillance camera: the counted root; its "Head" (the part that sweeps about the vertical
    /// axis); under the head the "Lamp" turned to the camera's <c>facing</c>, with the camera's body,
    /// its light and the "GreenSphere" and "RedSphere" indicators; under the lamp the "ViewArea"
    /// cone trigger, tilted down by <c>tilt</c>, and over it the drawn "ViewCone".
    /// </summary>
    public static readonly ContentKind Camera = new()
    {
        Name = "camera",
        DefaultName = "Camera",
        Icon = "camera",
        Fields = new[]
        {
            Text("name"), Vector("position", Vector3.Zero),
            Float("facing", 0), Float("tilt", 25, -90),
            Float("rotateAmount", 45, 0), Float("speed", 0.6f, 0),
            new FieldSpec("viewAngle", FieldType.Float, DefaultViewAngle) { Min = 0, MinExclusive = true, Max = 170 },
            Size("viewSize", new Vector3(4, 3, 12)),
            Positive("BlinkSpeed", 1), Float("LightOnIntensity", 1, 0), Float("LightOffIntensity", 0, 0),
            Bool("destructible", true), Text("minimap"),
        },
        Build = (item, ctx) =>
        {
            var root = ctx.Create(item);
            if (item.Bool("destructible"))
            {
                // First collider: the middle of the camera, where its small blast starts; round, so it
                // fits the body whichever way the camera faces.
                root.AddComponent(new SphereCollider { Radius = 0.3f });
                root.AddComponent(new ExplosiveObject { CCTV = true, RemoveAfterExplosion = false, Radius = 2.5f, ExplosionDamage = 40f });
            }
            var head = root.CreateChild("Head");
            head.AddComponent(new scr_camera { rotateAmount = item.Float("rotateAmount"), speed = item.Float("speed") });
            // The sweep writes the head's turn from the world's forward; the lamp carries the facing,
            // so the body, the lamp and the view all swing about the way the camera faces.
            var lamp = head.CreateChild("Lamp");
            lamp.Transform.LocalEulerAngles = new Vector3(0, item.Float("facing"), 0);
            // The head turns every frame: its body and view cone stay out of the simulation, seen by queries and triggers only.
            var body = BuildContext.Shape(lamp, "Body", Shape.Box, new Vector3(0, 0, -0.15f), new Vector3(0.25f, 0.25f, 0.5f), new Color(60, 64, 70), solid: true);
            body.GetComponent<Collider>()!.QueryOnly = true;
            lamp.AddComponent(new Light { Kind = LightKind.Point, Color = Color.FromFloats(0, 1, 0), Intensity = item.Float("LightOnIntensity"), Range = 3 });
            lamp.AddComponent(new cctv_light_blink
            {
                BlinkSpeed = item.Float("BlinkSpeed"), LightOnIntensity = item.Float("LightOnIntensity"), LightOffIntensity = item.Float("LightOffIntensity"),
            });
            BuildContext.Shape(lamp, "GreenSphere", Shape.Sphere, new Vector3(0, 0.18f, 0), new Vector3(0.08f), new Color(40, 220, 60), solid: false);
            BuildContext.Shape(lamp, "RedSphere", Shape.Sphere, new Vector3(0, 0.18f, 0), new Vector3(0.08f), new Color(230, 40, 40), solid: false)
                .SetActive(false);
            var view = lamp.CreateChild("ViewArea");
            view.Transform.LocalEulerAngles = new Vector3(-item.Float("tilt"), 0, 0);
            var (halfAngle, length) = ViewCone(item);
            var cone = view.AddComponent(new ConeCollider { IsTrigger = true, QueryOnly = true });
            cone.SetAngle(halfAngle, length);
            view.AddComponent(new SoundPlayer { Clip = ctx.Content.AlarmSound });
            view.AddComponent(new cctv_view_area { rortator = head });
            ViewConeLook.Build(view, cone.Radius, cone.Length);
            return root;
        },
    };

    private const float DefaultViewAngle = 40;

    /// <summary>
    /// The half-angle at the tip and the length of a camera's view cone: <c>viewAngle</c> across,
    /// <c>viewSize</c> z long. A file that gives <c>viewSize</c> without <c>viewAngle</c> gets the
    /// cone whose base is as wide as the larger of its width and height.
    /// </summary>
    internal static (float HalfAngle, float Length) ViewCone(LevelItem item)
    {
        var size = item.Vector("viewSize");
        if (item.Given("viewAngle") || !item.Given("viewSize")) return (item.Float("viewAngle") / 2, size.Z);
        return (MathF.Atan(MathF.Max(size.X, size.Y) / 2 / size.Z) * Euler.Rad2Deg, size.Z);
    }
}
