/*
 * Builds the objects on which a player performs tasks, one content kind for each task component.
 * The static fields call Kind with a field list, an optional check, an indicator colour and
 * delegates, and Kind's Build runs the common steps and calls the delegates at fixed points. Check
 * reports unusable items, Build makes the object, and Wire then finds the component on it and
 * fills in the gate leaves. The order in which children are created matters, because the task
 * components address them by index.
 */
using System.Numerics;
using Shadowline.Engine;
using TaskManagment;
using static Shadowline.Game.Levels.FieldSpec;

namespace Shadowline.Game.Levels;

/// <summary>
/// The task objects under "Tasks": a trigger zone standing on the object's origin, its
/// <see cref="TaskNumber"/>, and the indicator children each task component switches (child 0
/// always; the hacking device's sign as child 1; the bomb's target and planted bomb as children 1 and 2).
/// </summary>
internal static class TaskObjectBuilders
{
    /// <summary>
    /// Puts the six fields shared by the task kinds ahead of the kind's own, so GateFields brings
    /// the list given to Placed to eight. The names are the strings that Build reads back,
    /// "taskTimeResposne" included, so a spelling changed here must change there too.
    /// </summary>
    private static FieldSpec[] TaskFields(float taskTime, float response, params FieldSpec[] own) =>
        ContentKinds.Placed(new[]
        {
            new FieldSpec("taskNo", FieldType.Int) { Required = true, Min = 1 },
            new FieldSpec("thisTaskName", FieldType.TaskKind) { Required = true },
            Positive("taskTime", taskTime), Float("taskTimeResposne", response, 0),
            Size("zone", new Vector3(2, 2, 2)), Text("minimap"),
        }.Concat(own).ToArray());

    /// <summary>Metres of the column of light over a shown task zone.</summary>
    private const float IndicatorHeight = 5;

    /// <summary>
    /// Must stay above OpenGate and Working: static fields initialise in textual order, so further
    /// down it would still be null when TaskFields concatenates it.
    /// </summary>
    private static readonly FieldSpec[] GateFields = { Ref("gate", "gate"), Positive("doorAnimSpeed", 0.7f) };

    /// <summary>
    /// Has no check, so it accepts whichever task kind the file names, and its component needs
    /// nothing beyond what Kind sets.
    /// </summary>
    public static readonly ContentKind ReachPoint = Kind("TaskReachPoint", "Reach Point", TaskFields(1, 0.5f), null, new Color(60, 170, 255, 140),
        component: (_, _) => new TaskReachPoint());

    public static readonly ContentKind HackDevice = Kind("TaskHackDevice", "Hack Device", TaskFields(5, 0.05f, Bool("viewFillBar")), null, new Color(90, 230, 140, 140),
        (item, ctx) => Timed(new TaskHackDevice(), item, ctx),
        o =>
        {
            // Children 0 and 1 are both indicators, hidden while the player works; the device stays.
            BuildContext.Shape(o, "Sign", Shape.Sphere, new Vector3(0, 2.2f, 0), new Vector3(0.25f), new Color(90, 230, 140), solid: false);
            // Comes after the sign, which has to be child 1. A centre at 0.6 with a height of 1.2
            // stands the box on the object's origin plane.
            BuildContext.Shape(o, "Device", Shape.Box, new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.35f), new Color(50, 60, 70), solid: true);
        });

    public static readonly ContentKind StopRadioTower = Kind("TaskStopRadioTower", "Radio Tower", TaskFields(5, 0.05f, Bool("viewFillBar")), null, new Color(250, 150, 40, 140),
        (item, ctx) => Timed(new TaskStopRadioTower(), item, ctx),
        o => BuildContext.Shape(o, "Console", Shape.Box, new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1f, 0.4f), new Color(70, 70, 76), solid: true));

    /// <summary>
    /// Limited to SetBomb by Only, so a file naming another task kind is reported by the check.
    /// </summary>
    public static readonly ContentKind SetBomb = Kind("TaskSetBomb", "Bomb Site", TaskFields(5, 0.1f, Bool("viewFillBar")), Only(TaskType.SetBomb), new Color(240, 70, 50, 140),
        (item, ctx) => Timed(new TaskSetBomb(), item, ctx),
        o =>
        {
            // Target before bomb keeps them children 1 and 2. The target spans heights 0 to 0.6
            // and the bomb 0.6 to 0.8, so the bomb rests on top.
            BuildContext.Shape(o, "Target", Shape.Box, new Vector3(0, 0.3f, 0), new Vector3(0.6f), new Color(120, 120, 110), solid: true);
            // Starts inactive, so no bomb shows on the target when the level begins.
            BuildContext.Shape(o, "Bomb", Shape.Box, new Vector3(0, 0.7f, 0), new Vector3(0.3f, 0.2f, 0.2f), new Color(200, 30, 30), solid: false).SetActive(false);
        });

    /// <summary>
    /// Sets its fields directly rather than through Timed, because it takes the keypad sound where
    /// Timed assigns the work sound.
    /// </summary>
    public static readonly ContentKind UnlockGate = Kind("TaskUnlockGate", "Keypad", TaskFields(5, 0.1f, Bool("viewFillBar")), Only(TaskType.UnlockGate), new Color(240, 220, 60, 140),
        (item, ctx) => new TaskUnlockGate
        {
            viewFillBar = item.Bool("viewFillBar"),
            taskCounter = ctx.Content.ZoneCounter, taskCanvas = ctx.Content.ZoneCanvas, fillBarImage = ctx.Content.ZoneBar,
            DigitalKeypad = ctx.Content.KeypadSound,
        },
        Keypad);

    public static readonly ContentKind OpenGate = Kind("TaskOpenGate", "Gate Switch", TaskFields(5, 0.1f, GateFields), Only(TaskType.OpenGate), new Color(240, 220, 60, 140),
        (item, ctx) => new TaskOpenGate { taskCounter = ctx.Content.ZoneCounter, DoorOpenAudio = ctx.Content.DoorSound, doorAnimSpeed = item.Float("doorAnimSpeed") },
        wire: (item, o, ctx) =>
        {
            // Relies on Build having added the component already. Either leaf may be null if the
            // gate is not found.
            var gate = o.GetComponent<TaskOpenGate>()!;
            (gate.gateAnimLeft, gate.gateAnimRight) = Leaves(item, ctx);
        });

    /// <summary>Serves either gate kind; for an unlock it shows a keypad.</summary>
    public static readonly ContentKind Working = Kind("TaskWorking", "Gate Task", TaskFields(5, 0.1f, GateFields),
        (item, report) =>
        {
            // An OpenGate task must name a gate, while an UnlockGate task may leave it out and
            // then gets null leaves from Wire.
            var kind = item.Task("thisTaskName");
            if (kind is not (TaskType.UnlockGate or TaskType.OpenGate))
                report(item.LineOf("thisTaskName"), $"a TaskWorking serves UnlockGate or OpenGate, not {kind}");
            else if (kind == TaskType.OpenGate) NeedsGate(item, report);
        },
        new Color(240, 220, 60, 140),
        (item, ctx) => new TaskWorking
        {
            taskCounter = ctx.Content.ZoneCounter, taskCanvas = ctx.Content.ZoneCanvas,
            DigitalKeypad = ctx.Content.KeypadSound, DoorOpenAudio = ctx.Content.DoorSound, doorAnimSpeed = item.Float("doorAnimSpeed"),
        },
        o => { if (o.GetComponent<TaskNumber>()!.taskName == TaskType.UnlockGate) Keypad(o); },
        (item, o, ctx) =>
        {
            // Runs for both task kinds, so an unlock task that names a gate receives its leaves as
            // well.
            var gate = o.GetComponent<TaskWorking>()!;
            (gate.animGateLeft, gate.animGateRight) = Leaves(item, ctx);
        });

    /// <summary>
    /// Fills in the display and sound references common to timed tasks and returns the same
    /// instance, so it can wrap a constructor call. Number, kind and times are left to Kind's
    /// Build, which sets them afterwards.
    /// </summary>
    private static T Timed<T>(T task, LevelItem item, BuildContext ctx) where T : TimedTask
    {
        task.viewFillBar = item.Bool("viewFillBar");
        task.taskCounter = ctx.Content.ZoneCounter;
        task.taskCanvas = ctx.Content.ZoneCanvas;
        task.fillBarImage = ctx.Content.ZoneBar;
        task.audioForTask = ctx.Content.WorkSound;
        return task;
    }

    /// <summary>The two leaves of the gate the item's "gate" names, or nulls when it names none.</summary>
    private static (SceneObject?, SceneObject?) Leaves(LevelItem item, BuildContext ctx)
    {
        // The lookup key "gate" matches the Defines value of the gate kind, and the leaf names
        // match the hinge nodes that kind creates. Renaming either there without changing it here
        // breaks the link.
        var gate = item.Ref("gate") is { } name ? ctx.Named("gate", name) : null;
        return (gate?.FindChild("LeftLeaf"), gate?.FindChild("RightLeaf"));
    }

    /// <summary>
    /// Runs as the extra step, after the indicator, so the keypad becomes child 1. It spans heights
    /// 1.0 to 1.4.
    /// </summary>
    private static void Keypad(SceneObject o) =>
        BuildContext.Shape(o, "Keypad", Shape.Box, new Vector3(0, 1.2f, 0), new Vector3(0.3f, 0.4f, 0.08f), new Color(40, 44, 50), solid: true);

    private static void NeedsGate(LevelItem item, Action<int, string> report)
    {
        // Reports on the item's own line, since a missing "gate" has no line to point to.
        if (item.Ref("gate") == null) report(item.Line, $"the {item.Kind.Name} \"{item.Name}\" opens a gate: it needs \"gate\"");
    }

    /// <summary>A task class that completes only for one kind: any other would count down for ever.</summary>
    private static Action<LevelItem, Action<int, string>> Only(TaskType kind) => (item, report) =>
    {
        // The gate is tested only once the kind is right, so an item gets at most one problem from
        // this check: a TaskOpenGate marked SetBomb is told about its kind, not about a missing
        // gate.
        if (item.Task("thisTaskName") != kind)
            report(item.LineOf("thisTaskName"), $"a {item.Kind.Name} completes only as {kind}, not {item.Task("thisTaskName")}");
        else if (kind == TaskType.OpenGate) NeedsGate(item, report);
    };

    /// <summary>
    /// A task object: its zone, its <see cref="TaskNumber"/>, the indicator children, a sound source,
    /// and last the task component, its number, kind and times set from the file.
    /// </summary>
    private static ContentKind Kind(string name, string defaultName, FieldSpec[] fields, Action<LevelItem, Action<int, string>>? check,
        Color indicator, Func<LevelItem, BuildContext, TaskObject> component, Action<SceneObject>? extra = null,
        Action<LevelItem, SceneObject, BuildContext>? wire = null) => new()
    {
        Name = name,
        DefaultName = defaultName,
        Fields = fields,
        Check = check,
        Wire = wire,
        Build = (item, ctx) =>
        {
            // Three steps depend on order: TaskNumber is added before extra runs, because
            // TaskWorking's extra reads it to decide on a keypad; the indicator is made before
            // extra's shapes, to be child 0; and the task's values are set before AddComponent, so
            // it is complete when it joins the object.
            var o = ctx.Create(item);
            var zone = item.Vector("zone");
            BuildContext.Zone(o, zone);
            o.AddComponent(new TaskNumber { taskNumber = item.Int("taskNo"), taskName = item.Task("thisTaskName") });
            var marker = ZoneLooks.Glow(o, "Indicator", zone, IndicatorHeight, indicator);
            if (name == "TaskWorking") MinimapIcons.Apply(marker, item, MinimapIcons.DefaultFor(name));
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
}
