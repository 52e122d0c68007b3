/*
 * Builds a mission scene in code, so that tests can drive the task and game managers without a
 * level file. The MissionWorld constructor opens an empty world, fills the settings store, then
 * registers and loads the scene that Build creates. Build makes the catalogue, the HUD, one
 * LevelFixture per level, the player and last the two managers that refer to them. A test adds its
 * tasks in the build callback through LevelFixture.Add and later finds objects by name through the
 * accessors, so the names used in Build and in those accessors must stay in step.
 */
using System.Numerics;
using LevelDataType;
using Shadowline.Engine.UI;
using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Game.Mission;
using Shadowline.Testing;
using TaskManagment;
using Shadowline.Kit;

namespace Shadowline.Game.Tests;

/// <summary>
/// A small gameplay scene built in code: a catalogue, a mission controller with its screens, a task
/// manager with its panel, level roots with their groups, and a player that moves by position.
/// Tests add task objects to a level's "Tasks" root through <see cref="Level"/>.
/// </summary>
internal sealed class MissionWorld : IDisposable
{
    public const string SceneName = "Mission";

    private readonly StrictWorld _world;

    /// <summary>
    /// The build callback runs once for each level; the store callback can change saved settings
    /// before the scene loads.
    /// </summary>
    public MissionWorld(LevelInformation[] levels, Action<LevelFixture>? build = null, int levelToPlay = 1,
        Action<SettingsStore>? store = null, params string[] expectedErrors)
    {
        // The world starts with an empty scene because the store has to be filled before the
        // mission scene is built.
        _world = new StrictWorld(_ => { }, "Empty");
        // Expected errors are announced before the load, so that those logged while the mission
        // scene starts are covered as well.
        foreach (var e in expectedErrors) _world.ExpectError(e);
        // The level number is stored as text with two digits, so level 1 becomes "01". The store
        // callback runs after this and can overwrite it.
        Engine.Store.SetString(StaticKey.LevelToPlay, levelToPlay.ToString("00"));
        store?.Invoke(Engine.Store);
        Engine.Scenes.Register(SceneName, scene => Build(scene, levels, build));
        Engine.Scenes.Load(SceneName);
    }

    public GameEngine Engine => _world.Engine;
    public StrictWorld World => _world;
    public SceneObject Root(string name) => Engine.Scenes.Find(name)!;
    public GameManager GameManager => Root("GameManager").GetComponent<GameManager>()!;
    /// <summary>
    /// This reads the static instance of the type and not an object looked up in this world, unlike
    /// GameManager above.
    /// </summary>
    public TaskManager TaskManager => TaskManager.instance!;
    public SceneObject Player => Root("Player");
    public SceneObject TaskPanel => Root("HUD").FindChild("Tasks")!;
    public Text Remaining => Root("HUD").FindChild("Remaining")!.GetComponent<Text>()!;
    /// <summary>
    /// Levels count from 1 and children from 0, so LevelRoot(1) is child 0 of "Levels".
    /// </summary>
    public SceneObject LevelRoot(int n) => Root("Levels").GetChild(n - 1);
    public SceneObject Task(string name, int level = 1) => LevelRoot(level).FindChild("Tasks")!.FindChild(name)!;

    /// <summary>Moves the player to a point and runs one physics step's worth of frames.</summary>
    public void MovePlayer(Vector3 position)
    {
        Player.Transform.Position = position;
        RunFrames(2);
    }

    public void MovePlayerTo(SceneObject target) => MovePlayer(target.Transform.Position);

    /// <summary>
    /// The same spot where Build puts the player: far from the task zones along X and from the goal
    /// at z = 50.
    /// </summary>
    public void PlayerAway() => MovePlayer(new Vector3(0, 0, -200));

    public void RunFrames(int n) => _world.RunFrames(n);
    public void RunSeconds(double s) => _world.RunSeconds(s);
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000) => _world.RunUntil(condition, maxFrames);
    public bool Logged(string text) => Engine.Log.Contains(text);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each task gets one description at the same index, so Level(SecurityCard, ReachPoint) yields
    /// "Do SecurityCard" and "Do ReachPoint". The order of the arguments is the order of the tasks.
    /// </summary>
    public static LevelInformation Level(params TaskType[] tasks) => new()
    {
        levelTitle = "Test",
        TypesOfTasks = new List<TaskType>(tasks),
        levelTaskDescription = Array.ConvertAll(tasks, t => "Do " + t),
    };

    private static void Build(Scene scene, LevelInformation[] levels, Action<LevelFixture>? build)
    {
        scene.CreateObject("GameData").AddComponent(new GameData { allLevelInformation = levels });

        var hud = scene.CreateObject("HUD");
        var panel = hud.CreateChild("Tasks");
        // There are six entries, so a level with more tasks than that would have no entry for the
        // rest. All start hidden, and so does each DoneImage, which lets a test read its
        // ActiveSelf as the sign of a finished task.
        for (int i = 0; i < 6; i++)
        {
            var entry = panel.CreateChild("Entry" + i);
            entry.CreateChild("Text").AddComponent<Text>();
            entry.CreateChild("PendingImage").AddComponent<Image>();
            entry.CreateChild("DoneImage").AddComponent<Image>();
            entry.FindChild("DoneImage")!.SetActive(false);
            entry.SetActive(false);
        }
        var remaining = hud.CreateChild("Remaining").AddComponent<Text>();
        // The dash lets a test tell a counter that was never written from one that shows a number.
        remaining.Content = "-";
        var enemyCount = hud.CreateChild("Enemies").AddComponent<Text>();
        var cctvGroup = hud.CreateChild("CctvCounter");
        var cctvCount = cctvGroup.CreateChild("Count").AddComponent<Text>();
        cctvGroup.SetActive(false);
        // Creates a hidden child of the HUD, so a test can tell that a screen was opened by its
        // being active.
        SceneObject Screen(string name) { var s = hud.CreateChild(name); s.SetActive(false); return s; }

        var allLevels = scene.CreateObject("Levels");
        for (int i = 0; i < levels.Length; i++)
        {
            var b = new LevelFixture(allLevels.CreateChild("Level" + (i + 1)), i + 1);
            // The callback gets every level in turn; one that should fill a single level has to
            // check Number.
            build?.Invoke(b);
        }

        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = KitLayers.Player;
        // The player starts outside all the trigger zones, so no task completes before a test
        // moves it.
        player.Transform.Position = new Vector3(0, 0, -200);
        player.AddComponent(new SphereCollider { Radius = 0.4f });
        // A kinematic body reports contacts but does not fall, which matters because this scene
        // has no floor.
        player.AddComponent(new PhysicsBody { IsKinematic = true });

        var gm = scene.CreateObject("GameManager");
        // Initialisers run in the order written: Screen("Objective") has to create that child
        // before objectiveTitleText looks it up in the HUD.
        gm.AddComponent(new GameManager
        {
            player = player,
            fpsPlayer = player,
            cctvScreen = Screen("Cctv"),
            allLevels = allLevels,
            levelEnemyCountText = enemyCount,
            levelCctvCountText = cctvCount,
            gameUi = hud,
            levelObjective = Screen("Objective"),
            objectiveTitleText = hud.FindChild("Objective")!.AddComponent<Text>(),
            levelCompleteScreen = Screen("Complete"),
            levelFaildScreen = Screen("Failed"),
            pauseScreen = Screen("Pause"),
            loadingScreen = Screen("Loading"),
            goTipsScreen = Screen("Tips"),
            rateGameScreen = Screen("Rate"),
            slider = hud.CreateChild("Slider").AddComponent<Slider>(),
            progressText = hud.CreateChild("Progress").AddComponent<Text>(),
        });
        var tm = scene.CreateObject("TaskManager");
        // The sound player is already on the object when the TaskManager is attached.
        tm.AddComponent<SoundPlayer>();
        tm.AddComponent(new TaskManager
        {
            allLevels = allLevels,
            taskUiObj = panel,
            taskRemainingCount = remaining,
            taskCompleteAudio = new SoundClip("done", new float[4800]),
        });
    }
}

/// <summary>Fills one level root: its named groups, its task root and its destination.</summary>
internal sealed class LevelFixture
{
    /// <summary>
    /// In each row the first name is a group under the level root and the others are its children.
    /// A row with one name makes an empty group.
    /// </summary>
    private static readonly string[][] Groups =
    {
        new[] { "Enemies", "DynamicEnemies", "StaticEnemies" },
        new[] { "CameraCCTV" },
        new[] { "PlayerTransform" },
        new[] { "PickUp", "Health", "Gun", "Ammo", "Grenade" },
        new[] { "Objects", "MineExplosive", "BarrelExplosive" },
    };

    /// <summary>
    /// X of the last task placed. It grows by 10 before use, so tasks stand at 10, 20, 30 and so
    /// on; with zones 2 m wide the player can touch only one at a time.
    /// </summary>
    private float _nextX;

    public LevelFixture(SceneObject root, int number)
    {
        Root = root;
        Number = number;
        foreach (var g in Groups)
        {
            var group = root.CreateChild(g[0]);
            for (int i = 1; i < g.Length; i++) group.CreateChild(g[i]);
        }
        Tasks = root.CreateChild("Tasks");
        // The analyzer sits on the task root itself, so tasks added later become its children.
        Tasks.AddComponent<TaskAnalyzer>();
        var destination = root.CreateChild("DestinationPoint");
        var goal = destination.CreateChild("Goal");
        goal.Transform.Position = new Vector3(0, 0, 50);
        goal.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        goal.AddComponent<TaskDestination>();
        // The goal starts inactive, so its trigger cannot be reached until something switches it
        // on.
        goal.SetActive(false);
    }

    public SceneObject Root { get; }
    public int Number { get; }
    public SceneObject Tasks { get; }

    /// <summary>A task object under the task root: a 2 m trigger zone with a marker child, laid out along X.</summary>
    public T Add<T>(string name, int taskNo, TaskType kind, Action<T>? setup = null, int children = 3) where T : TaskObject, new()
    {
        var o = Tasks.CreateChild(name);
        o.Transform.Position = new Vector3(_nextX += 10, 0, 0);
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        o.AddComponent<SoundPlayer>();
        // The number and kind are written twice, here and on the task component below, and the two
        // must agree.
        o.AddComponent(new TaskNumber { taskNumber = taskNo, taskName = kind });
        for (int i = 0; i < children; i++) o.CreateChild("Part" + i);
        var c = new T { taskNo = taskNo, thisTaskName = kind };
        // The setup runs before the component is attached, so anything that happens on attaching
        // already sees the values the test chose.
        setup?.Invoke(c);
        o.AddComponent(c);
        return c;
    }
}

/// <summary>
/// Written as an extension method, so a level callback can turn an object it has just created into
/// a soldier in one call.
/// </summary>
internal static class SoldierFixture
{
    /// <summary>Makes the object a whole soldier of the first template with the game's hooks.</summary>
    public static AI AddSoldier(this SceneObject o) => Shadowline.Kit.Soldiers.SoldierTemplates.Build<AI>(o, 0, null);
}
