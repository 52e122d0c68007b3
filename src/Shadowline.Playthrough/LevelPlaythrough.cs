using System.Globalization;
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game;
using Shadowline.Game.Levels;
using Shadowline.Game.Mission;
using Shadowline.Game.Replays;
using Shadowline.Kit;
using Shadowline.Kit.Navigation;
using TaskManagment;

namespace Shadowline.Playthrough;

/// <summary>How one level's playthrough ended, and what it left to draw.</summary>
public sealed record LevelRun(int Level, bool Completed, double GameSeconds, int Alerts, string Outcome)
{
    /// <summary>The player's feet every quarter second of game time.</summary>
    public IReadOnlyList<Vector3> Route { get; init; } = Array.Empty<Vector3>();

    /// <summary>The game time of each point of <see cref="Route"/>.</summary>
    public IReadOnlyList<double> RouteTimes { get; init; } = Array.Empty<double>();

    /// <summary>Where the player stood when each alert was raised.</summary>
    public IReadOnlyList<Vector3> AlertPoints { get; init; } = Array.Empty<Vector3>();

    /// <summary>How many of the level's soldiers were dead at the end.</summary>
    public int SoldiersKilled { get; init; }

    /// <summary>How many of the level's health pickups the player took.</summary>
    public int HealthTaken { get; init; }

    /// <summary>The ERROR lines the game wrote during the run.</summary>
    public IReadOnlyList<string> Errors { get; init; } = Array.Empty<string>();
}

/// <summary>
/// Plays one level headless: a fresh engine with a fixed seed, the gameplay scene at that level,
/// and a <see cref="PlayerBot"/> feeding the input before every frame, until the completion screen
/// shows, the failure screen shows, or <see cref="GameSecondsLimit"/> of game time have passed.
/// </summary>
public sealed class LevelPlaythrough
{
    public int Seed { get; init; } = 1;

    public double GameSecondsLimit { get; init; } = 600;

    /// <summary>Whether the player waits for watchers to look away (off only to show what that is for).</summary>
    public bool AvoidWatchers { get; init; } = true;

    /// <summary>Where to write the level's top-down map, if anywhere.</summary>
    public string? MapFile { get; init; }

    /// <summary>Where to write, each second of game time, where the player is and what the bot is doing, with the game's log lines between.</summary>
    public TextWriter? Trace { get; init; }

    public double TraceSeconds { get; init; } = 1;

    /// <summary>
    /// Where to write, after each frame, its number and the <see cref="GameStateDigest"/> of the
    /// level's state, with the game's log lines as they are written (level and message, no time):
    /// two runs that should be the same game give the same text.
    /// </summary>
    public TextWriter? Digests { get; init; }

    /// <summary>Where to write the run as a replay (a window can play it back), if anywhere.</summary>
    public string? ReplayFile { get; init; }

    public LevelRun Play(LevelLibrary library, int level)
    {
        using var engine = new GameEngine(new EngineOptions { Seed = Seed });
        Action<LogLine>? logged = null;
        if (Digests is { } digests)
        {
            logged = line => digests.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{line.Frame} {(line.Level == LogLevel.Info ? "INFO" : "ERROR")} {line.Message}"));
            engine.Log.Written += logged;
        }
        try { return Play(engine, library, level); }
        finally
        {
            if (logged != null) engine.Log.Written -= logged;
        }
    }

    private LevelRun Play(GameEngine engine, LevelLibrary library, int level)
    {
        var recording = ReplayFile == null ? null
            : AttemptRecording.Enable(engine, new RecordingOptions { FirstFile = ReplayFile, Source = "bot" });
        try { return PlayRecorded(engine, library, level); }
        finally { recording?.Quit(); }
    }

    private LevelRun PlayRecorded(GameEngine engine, LevelLibrary library, int level)
    {
        if (!new GameModule(library).StartLevel(engine, level))
            return new LevelRun(level, false, 0, 0, engine.Scenes.LastBuildFailure ?? "the gameplay scene did not load");
        var loop = new HostLoop(engine);
        // The first frame places the player, spawns the enemies and builds the walkable grid.
        loop.RunFrame();

        var gm = engine.Scenes.Find("GameManager")?.GetComponent<GameManager>();
        var tm = TaskManager.instance;
        var body = PlayerBody.Find(engine);
        var navigation = NavigationArea.Of(engine);
        if (gm?.levelGameObject is not { } root || tm == null || body == null || navigation == null)
            return new LevelRun(level, false, 0, 0, RefusalOf(engine) ?? "the level did not start");

        var watchers = new Watchers(engine, root, gm.SpawnedEnemies);
        var digest = Digests == null ? null : new GameStateDigest(engine, gm);
        var bot = new PlayerBot(engine, gm, tm, body, navigation, watchers, root) { AvoidWatchers = AvoidWatchers };
        var alarms = new AlarmWatch(tm, watchers);
        var route = new List<Vector3>();
        var times = new List<double>();
        double nextSample = 0, nextTrace = 0;
        Action<LogLine>? echo = null;
        if (Trace is { } trace)
        {
            echo = line => trace.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{engine.Clock.GameTime,7:0.00}   {line.Message}"));
            engine.Log.Written += echo;
        }
        long frameLimit = (long)(GameSecondsLimit * 60 * 2);
        string outcome;
        bool completed = false;
        while (true)
        {
            var clock = engine.Clock;
            if (gm.levelCompleteScreen is { ActiveInHierarchy: true })
            {
                completed = true;
                outcome = "completed";
                break;
            }
            if (gm.levelFaildScreen is { ActiveInHierarchy: true })
            {
                outcome = body.IsAlive ? $"failed after an alert, while {bot.Doing}" : $"failed: the player died, while {bot.Doing}";
                break;
            }
            if (clock.GameTime > GameSecondsLimit || clock.FrameCount > frameLimit)
            {
                outcome = $"stuck: {bot.Doing} after {GameSecondsLimit:0} s";
                break;
            }
            if (clock.GameTime >= nextSample)
            {
                route.Add(body.Transform.Position);
                times.Add(clock.GameTime);
                nextSample = clock.GameTime + 0.25;
            }
            if (Trace != null && clock.GameTime >= nextTrace)
            {
                var at = body.Transform.Position;
                Trace.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{clock.GameTime,7:0.00} ({at.X,6:0.0}, {at.Z,6:0.0}) health {body.Health,3:0} {PlayerExposure.StepNames[body.Exposure.Step],-7}  {bot.Doing}{Attackers(watchers, at)}"));
                nextTrace = clock.GameTime + TraceSeconds;
            }
            bot.BeforeFrame();
            loop.RunFrame();
            if (digest != null) Digests!.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.FrameCount} {digest.Compute():x16}"));
            watchers.AfterFrame(engine.Clock.FrameTime);
            alarms.AfterFrame(body.Transform.Position);
        }
        if (echo != null)
        {
            engine.Log.Written -= echo;
            foreach (var ai in watchers.Soldiers)
            {
                var p = ai.Transform.Position;
                Trace!.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"        {ai.Object.Name}: {(ai.soldierLive ? ai.State.ToString().ToLowerInvariant() : "dead")} at ({p.X:0.0}, {p.Z:0.0})"));
            }
        }
        route.Add(body.Transform.Position);
        times.Add(engine.Clock.GameTime);
        var run = new LevelRun(level, completed, engine.Clock.GameTime, alarms.Points.Count, outcome)
        {
            Route = route,
            RouteTimes = times,
            SoldiersKilled = watchers.Soldiers.Count(s => !s.soldierLive),
            HealthTaken = bot.HealthTaken,
            AlertPoints = alarms.Points,
            Errors = engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(),
        };
        if (MapFile != null) LevelMap.Draw(navigation.Grid, root, watchers, run).Save(MapFile);
        return run;
    }

    /// <summary>
    /// For the trace: the soldiers attacking the player, or hunting with him in sight, and those
    /// with him in view but not yet noticed (with their awareness), with how far they stand.
    /// </summary>
    private static string Attackers(Watchers watchers, Vector3 player)
    {
        string attacked = "", noticing = "";
        foreach (var ai in watchers.Soldiers)
        {
            if (!ai.soldierLive) continue;
            float distance = Vector3.Distance(ai.Transform.Position, player);
            if (ai.State == Kit.Soldiers.SoldierState.Attacking || ai.State == Kit.Soldiers.SoldierState.Hunting && ai.TargetVisible)
                attacked += string.Create(CultureInfo.InvariantCulture, $"{(attacked.Length == 0 ? "  [attacked by " : ", ")}{ai.Object.Name} {distance:0} m");
            else if (ai.State != Kit.Soldiers.SoldierState.Hunting && (ai.Senses.PlayerInView || ai.Awareness > 0))
                noticing += string.Create(CultureInfo.InvariantCulture, $"{(noticing.Length == 0 ? "  [in view of " : ", ")}{ai.Object.Name} {distance:0} m {ai.Awareness:0.00}");
        }
        return (attacked.Length == 0 ? "" : attacked + "]") + (noticing.Length == 0 ? "" : noticing + "]");
    }

    private static string? RefusalOf(GameEngine engine)
    {
        foreach (var line in engine.Log.Lines)
            if (line.Level == LogLevel.Error) return line.Message;
        return null;
    }

    /// <summary>Counts the alerts raised: each camera that catches the player, and the task manager turning to alert otherwise.</summary>
    private sealed class AlarmWatch(TaskManager tm, Watchers watchers)
    {
        private readonly HashSet<Game.World.cctv_view_area> _caught = new();
        private bool _managerAlert;

        public List<Vector3> Points { get; } = new();

        public void AfterFrame(Vector3 player)
        {
            bool camera = false;
            foreach (var view in watchers.Views)
                if (view.playerCaught && _caught.Add(view))
                {
                    Points.Add(player);
                    camera = true;
                }
            if (tm.npcIsOnAlert && !_managerAlert && !camera) Points.Add(player);
            _managerAlert = tm.npcIsOnAlert;
        }
    }
}
