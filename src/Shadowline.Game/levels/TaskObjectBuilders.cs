using System.Numerics;
using Shadowline.Engine;
using TaskManagment;
using static Shadowline.Game.Levels.FieldSpec;

namespace Shadowline.Game.Levels;

/// <summary>
/// The task objects under "Tasks": a trigger zone standing on the object's origin, its
/// <see cref="TaskNumber"/>, and the indicator children each task component switches (child 0
/// always; the hacking device's sign as child 1; the bomb's target and planted bomb as children 1 and 2).
/// Which task kinds each completes is said by the rows of <see cref="TaskKinds"/> that name it.
/// </summary>
public static class TaskObjectBuilders
{
    /// <summary>Metres of the column of light over a shown task zone.</summary>
    private const float IndicatorHeight = 5;

    private static readonly Color GateYellow = new(240, 220, 60, 140);

    /// <summary>
    /// Must stay above OpenGate and Working: static fields initialise in textual order, so further
    /// down it would still be null when TaskFields concatenates it.
    /// </summary>
    private static readonly FieldSpec[] GateFields = { Ref("gate", "gate"), Positive("doorAnimSpeed", 0.7f) };

    public static readonly ContentKind ReachPoint = Kind("TaskReachPoint", "Reach Point", 1, 0.5f, Array.Empty<FieldSpec>(), new Color(60, 170, 255, 140),
        (_, _) => new TaskReachPoint(), servesAnyTask: true);

    public static readonly ContentKind HackDevice = Timed<TaskHackDevice>("TaskHackDevice", "Hack Device", new Color(90, 230, 140, 140),
        o =>
        {
            // Children 0 and 1 are both indicators, hidden while the player works; the device stays.
            BuildContext.Shape(o, "Sign", Shape.Sphere, new Vector3(0, 2.2f, 0), new Vector3(0.25f), new Color(90, 230, 140), solid: false);
            var device = BuildContext.Shape(o, "Device", Shape.Box, new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.35f), new Color(50, 60, 70), solid: true);
            DressDevice(device, o.Name);
        }, response: 0.05f, servesAnyTask: true);

    public static readonly ContentKind StopRadioTower = Timed<TaskStopRadioTower>("TaskStopRadioTower", "Radio Tower", new Color(250, 150, 40, 140),
        o => Console(BuildContext.Shape(o, "Console", Shape.Box, new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1f, 0.4f), new Color(70, 70, 76), solid: true)),
        response: 0.05f, servesAnyTask: true);

    public static readonly ContentKind SetBomb = Timed<TaskSetBomb>("TaskSetBomb", "Bomb Site", new Color(240, 70, 50, 140),
        o =>
        {
            var target = BuildContext.Shape(o, "Target", Shape.Box, new Vector3(0, 0.3f, 0), new Vector3(0.6f), new Color(104, 110, 70), solid: true);
            // A crate with a hazard band and a red cross on its faces: where the charge goes.
            Both(target, "Band", new Vector3(1.02f, 0.16f, 1.02f), 0.18f, 0, HazardYellow);
            Both(target, "Cross", new Vector3(0.5f, 0.08f, 0.02f), -0.12f, 0.5f, MarkingRed);
            Both(target, "Cross Bar", new Vector3(0.08f, 0.5f, 0.02f), -0.12f, 0.5f, MarkingRed);
            BuildContext.Shape(o, "Bomb", Shape.Box, new Vector3(0, 0.7f, 0), new Vector3(0.3f, 0.2f, 0.2f), new Color(200, 30, 30), solid: false).SetActive(false);
        });

    public static readonly ContentKind UnlockGate = Kind("TaskUnlockGate", "Keypad", 5, 0.1f, new[] { Bool("viewFillBar") }, GateYellow,
        (item, ctx) => new TaskUnlockGate
        {
            viewFillBar = item.Bool("viewFillBar"),
            taskCounter = ctx.Content.ZoneCounter, taskCanvas = ctx.Content.ZoneCanvas, fillBarImage = ctx.Content.ZoneBar,
            DigitalKeypad = ctx.Content.KeypadSound,
        },
        Keypad);

    public static readonly ContentKind OpenGate = Kind("TaskOpenGate", "Gate Switch", 5, 0.1f, GateFields, GateYellow,
        (item, ctx) => new TaskOpenGate { taskCounter = ctx.Content.ZoneCounter, DoorOpenAudio = ctx.Content.DoorSound, doorAnimSpeed = item.Float("doorAnimSpeed") },
        wire: (item, o, ctx) =>
        {
            var gate = o.GetComponent<TaskOpenGate>()!;
            (gate.gateAnimLeft, gate.gateAnimRight) = Leaves(item, ctx);
        },
        warnings: NeedsGate);

    /// <summary>Serves either gate kind; for an unlock it shows a keypad. Its icon sits on its indicator, child 0.</summary>
    public static readonly ContentKind Working = Kind("TaskWorking", "Gate Task", 5, 0.1f, GateFields, GateYellow,
        (item, ctx) => new TaskWorking
        {
            taskCounter = ctx.Content.ZoneCounter, taskCanvas = ctx.Content.ZoneCanvas,
            DigitalKeypad = ctx.Content.KeypadSound, DoorOpenAudio = ctx.Content.DoorSound, doorAnimSpeed = item.Float("doorAnimSpeed"),
        },
        o => { if (o.GetComponent<TaskNumber>()!.taskName == TaskType.UnlockGate) Keypad(o); },
        (item, o, ctx) =>
        {
            var gate = o.GetComponent<TaskWorking>()!;
            (gate.animGateLeft, gate.animGateRight) = Leaves(item, ctx);
        },
        NeedsGate, iconOnIndicator: true);

    /// <summary>
    /// A timed zone's task object: a <typeparamref name="T"/> with the scene's counter, canvas, bar and
    /// working sound, 5 s of stay, and the <c>viewFillBar</c> field.
    /// </summary>
    public static ContentKind Timed<T>(string name, string defaultName, Color indicator, Action<SceneObject>? extra = null,
        float response = 0.1f, bool servesAnyTask = false) where T : TimedTask, new() =>
        Kind(name, defaultName, 5, response, new[] { Bool("viewFillBar") }, indicator, (item, ctx) => new T
        {
            viewFillBar = item.Bool("viewFillBar"),
            taskCounter = ctx.Content.ZoneCounter,
            taskCanvas = ctx.Content.ZoneCanvas,
            fillBarImage = ctx.Content.ZoneBar,
            audioForTask = ctx.Content.WorkSound,
        }, extra, servesAnyTask: servesAnyTask);

    /// <summary>
    /// A task object: its zone, its <see cref="TaskNumber"/>, the indicator children, a sound source,
    /// and last the task component, its number, kind and times set from the file. Its fields are the
    /// placed item's, the task's (<c>taskNo</c>, <c>thisTaskName</c>, <c>taskTime</c>,
    /// <c>taskTimeResposne</c>, <c>zone</c>, <c>minimap</c>) and <paramref name="own"/>.
    /// </summary>
    public static ContentKind Kind(string name, string defaultName, float taskTime, float response, FieldSpec[] own,
        Color indicator, Func<LevelItem, BuildContext, TaskObject> component, Action<SceneObject>? extra = null,
        Action<LevelItem, SceneObject, BuildContext>? wire = null, Action<LevelItem, Action<int, string>>? warnings = null,
        bool iconOnIndicator = false, bool servesAnyTask = false) => new()
    {
        Name = name,
        DefaultName = defaultName,
        Fields = ContentKinds.Placed(new[]
        {
            new FieldSpec("taskNo", FieldType.Int) { Required = true, Min = 1 },
            new FieldSpec("thisTaskName", FieldType.TaskKind) { Required = true },
            Positive("taskTime", taskTime), Float("taskTimeResposne", response, 0),
            Size("zone", new Vector3(2, 2, 2)), Text("minimap"),
        }.Concat(own).ToArray()),
        Warnings = warnings,
        Wire = wire,
        Icon = "objective",
        PlacesOwnIcon = iconOnIndicator,
        ServesAnyTask = servesAnyTask,
        Build = (item, ctx) =>
        {
            var o = ctx.Create(item);
            var zone = item.Vector("zone");
            BuildContext.Zone(o, zone);
            o.AddComponent(new TaskNumber { taskNumber = item.Int("taskNo"), taskName = item.Task("thisTaskName") });
            var marker = ZoneLooks.Glow(o, "Indicator", zone, IndicatorHeight, indicator);
            if (iconOnIndicator) MinimapIcons.Apply(marker, item, item.Kind.Icon);
            extra?.Invoke(o);
            o.AddComponent<SoundPlayer>();
            var task = component(item, ctx);
            task.taskNo = item.Int("taskNo");
            task.thisTaskName = item.Task("thisTaskName");
            task.taskTime = item.Float("taskTime");
            task.taskTimeResposne = item.Float("taskTimeResposne");
            o.AddComponent(task);
            return o;
        },
    };

    /// <summary>The two leaves of the gate the item's "gate" names, or nulls when it names none.</summary>
    private static (SceneObject?, SceneObject?) Leaves(LevelItem item, BuildContext ctx)
    {
        // The lookup key "gate" matches the Defines value of the gate kind, and the leaf names
        // match the hinge nodes that kind creates. Renaming either there without changing it here
        // breaks the link.
        var gate = item.Ref("gate") is { } name ? ctx.Named("gate", name) : null;
        return (gate?.FindChild("LeftLeaf"), gate?.FindChild("RightLeaf"));
    }

    private static void Keypad(SceneObject o)
    {
        // Drawn in the keypad's own frame, a unit box scaled to 0.3 x 0.4 x 0.08 m: a lit key
        // plate on each face, a lamp over it, and a post down to the ground (it stands clear of
        // any wall, where the player keys it in).
        var pad = BuildContext.Shape(o, "Keypad", Shape.Box, new Vector3(0, 1.2f, 0), new Vector3(0.3f, 0.4f, 0.08f), new Color(40, 44, 50), solid: true);
        Around(pad, "Keys", new Vector3(0.7f, 0.5f, 0.02f), -0.1f, Engine.Material.Emissive(new Color(170, 200, 150)));
        Around(pad, "Lamp", new Vector3(0.2f, 0.1f, 0.02f), 0.32f, Engine.Material.Emissive(new Color(240, 60, 40)));
        BuildContext.Shape(pad, "Post", Shape.Cylinder, new Vector3(0, -2, 0), new Vector3(0.3f, 3, 1), Fixture, solid: false);
    }

    private static readonly Engine.Material Fixture = Engine.Material.Lit(new Color(54, 58, 62));
    private static readonly Engine.Material HazardYellow = Engine.Material.Lit(new Color(230, 190, 40));
    private static readonly Engine.Material MarkingRed = Engine.Material.Lit(new Color(190, 36, 30));

    /// <summary>
    /// Gives a hacking device the look its name calls for: a safe's door and dial, a panel's lamps
    /// and switches, or else a terminal's lit screen over a keyboard. The shapes are the device's
    /// children, in its unit frame, drawn only: the device box stays what soldiers and the player
    /// bump into.
    /// </summary>
    private static void DressDevice(SceneObject device, string name)
    {
        var n = name.ToLowerInvariant();
        if (n.Contains("safe"))
        {
            device.GetComponent<ShapeRenderer>()!.Color = new Color(46, 70, 58);
            Around(device, "Door", new Vector3(0.84f, 0.7f, 0.03f), -0.05f, Engine.Material.Lit(new Color(150, 156, 150)));
            Around(device, "Dial", new Vector3(0.44f, 0.16f, 0.1f), 0.1f, Engine.Material.Lit(new Color(220, 184, 80)));
            Around(device, "Handle", new Vector3(0.1f, 0.2f, 0.14f), -0.14f, Engine.Material.Lit(new Color(220, 184, 80)));
        }
        else if (n.Contains("panel") || n.Contains("fuse") || n.Contains("box"))
        {
            device.GetComponent<ShapeRenderer>()!.Color = new Color(120, 128, 120);
            Both(device, "Lamps", new Vector3(0.6f, 0.05f, 0.02f), 0.3f, 0.5f, Engine.Material.Emissive(new Color(90, 230, 140)));
            Both(device, "Switches", new Vector3(0.6f, 0.1f, 0.12f), 0.12f, 0.5f, Engine.Material.Lit(new Color(40, 40, 44)));
            Both(device, "Warning", new Vector3(0.5f, 0.08f, 0.02f), -0.2f, 0.5f, HazardYellow);
        }
        else
        {
            Around(device, "Screen", new Vector3(0.78f, 0.24f, 0.02f), 0.28f, Engine.Material.Emissive(new Color(110, 200, 240)));
            Both(device, "Keyboard", new Vector3(0.9f, 0.03f, 0.5f), 0.05f, 0.6f, Engine.Material.Lit(new Color(34, 36, 40)));
        }
    }

    /// <summary>A radio console: a sloped desk of coloured buttons, a lit dial strip and a handset.</summary>
    private static SceneObject Console(SceneObject console)
    {
        Both(console, "Buttons", new Vector3(0.7f, 0.06f, 0.1f), 0.38f, 0.52f, Engine.Material.Emissive(new Color(250, 170, 60)));
        Both(console, "Dials", new Vector3(0.5f, 0.1f, 0.02f), 0.2f, 0.5f, Engine.Material.Emissive(new Color(120, 230, 160)));
        BuildContext.Shape(console, "Keys", Shape.Box, new Vector3(0, 0.52f, 0), new Vector3(0.8f, 0.04f, 0.5f), Engine.Material.Lit(new Color(150, 40, 36)), solid: false);
        BuildContext.Shape(console, "Handset", Shape.Box, new Vector3(0.32f, 0.55f, 0.1f), new Vector3(0.12f, 0.06f, 0.4f), Engine.Material.Lit(new Color(30, 30, 32)), solid: false);
        return console;
    }

    /// <summary>A flat shape on all four sides of a unit box, at height <paramref name="y"/>: it is seen from wherever the player comes.</summary>
    private static void Around(SceneObject parent, string name, Vector3 size, float y, Engine.Material material)
    {
        Both(parent, name, size, y, 0.5f, material);
        var side = new Vector3(size.Z, size.Y, size.X);
        BuildContext.Shape(parent, name + " Left", Shape.Box, new Vector3(-0.5f, y, 0), side, material, solid: false);
        BuildContext.Shape(parent, name + " Right", Shape.Box, new Vector3(0.5f, y, 0), side, material, solid: false);
    }

    /// <summary>A flat shape on both broad faces of a unit box (±z), at height <paramref name="y"/>, standing <paramref name="z"/> out from its centre.</summary>
    private static void Both(SceneObject parent, string name, Vector3 size, float y, float z, Engine.Material material)
    {
        BuildContext.Shape(parent, name, Shape.Box, new Vector3(0, y, z), size, material, solid: false);
        if (z > 0) BuildContext.Shape(parent, name + " Back", Shape.Box, new Vector3(0, y, -z), size, material, solid: false);
    }

    /// <summary>An open-gate object with no gate to swing: the game logs it when the countdown ends, and it never reports.</summary>
    private static void NeedsGate(LevelItem item, Action<int, string> warn)
    {
        if (item.Task("thisTaskName") == TaskType.OpenGate && item.Ref("gate") == null)
            warn(item.Line, $"the {item.Kind.Name} \"{item.Name}\" opens a gate but names no \"gate\": "
                + "when its countdown ends the game logs \"Some thing missing or wrong with open gate task\" and the task never completes");
    }
}
