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

    private static readonly FieldSpec[] GateFields = { Ref("gate", "gate"), Positive("doorAnimSpeed", 0.7f) };

    public static readonly ContentKind ReachPoint = Kind("TaskReachPoint", "Reach Point", 1, 0.5f, Array.Empty<FieldSpec>(), new Color(60, 170, 255, 140),
        (_, _) => new TaskReachPoint(), servesAnyTask: true);

    public static readonly ContentKind HackDevice = Timed<TaskHackDevice>("TaskHackDevice", "Hack Device", new Color(90, 230, 140, 140),
        o =>
        {
            // Children 0 and 1 are both indicators, hidden while the player works; the device stays.
            BuildContext.Shape(o, "Sign", Shape.Sphere, new Vector3(0, 2.2f, 0), new Vector3(0.25f), new Color(90, 230, 140), solid: false);
            BuildContext.Shape(o, "Device", Shape.Box, new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.35f), new Color(50, 60, 70), solid: true);
        }, response: 0.05f, servesAnyTask: true);

    public static readonly ContentKind StopRadioTower = Timed<TaskStopRadioTower>("TaskStopRadioTower", "Radio Tower", new Color(250, 150, 40, 140),
        o => BuildContext.Shape(o, "Console", Shape.Box, new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1f, 0.4f), new Color(70, 70, 76), solid: true),
        response: 0.05f, servesAnyTask: true);

    public static readonly ContentKind SetBomb = Timed<TaskSetBomb>("TaskSetBomb", "Bomb Site", new Color(240, 70, 50, 140),
        o =>
        {
            BuildContext.Shape(o, "Target", Shape.Box, new Vector3(0, 0.3f, 0), new Vector3(0.6f), new Color(120, 120, 110), solid: true);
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
        var gate = item.Ref("gate") is { } name ? ctx.Named("gate", name) : null;
        return (gate?.FindChild("LeftLeaf"), gate?.FindChild("RightLeaf"));
    }

    private static void Keypad(SceneObject o) =>
        BuildContext.Shape(o, "Keypad", Shape.Box, new Vector3(0, 1.2f, 0), new Vector3(0.3f, 0.4f, 0.08f), new Color(40, 44, 50), solid: true);

    /// <summary>An open-gate object with no gate to swing: the game logs it when the countdown ends, and it never reports.</summary>
    private static void NeedsGate(LevelItem item, Action<int, string> warn)
    {
        if (item.Task("thisTaskName") == TaskType.OpenGate && item.Ref("gate") == null)
            warn(item.Line, $"the {item.Kind.Name} \"{item.Name}\" opens a gate but names no \"gate\": "
                + "when its countdown ends the game logs \"Some thing missing or wrong with open gate task\" and the task never completes");
    }
}
