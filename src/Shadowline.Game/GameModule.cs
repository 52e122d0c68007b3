using Shadowline.Engine;
using Shadowline.Engine.Scripting;
using Shadowline.Game.Core;
using Shadowline.Game.Levels;
using Shadowline.Game.Scenes;
using Shadowline.Game.Showcase;
using Shadowline.Game.Sound;
using Shadowline.Kit.Navigation;
using Shadowline.Kit.Soldiers;

namespace Shadowline.Game;

/// <summary>
/// The game put together from a set of levels: every scene a run can start in, the streamed parts
/// those levels load, the one rule for starting level N, the subcommands and the script commands.
/// The executable, the playthrough, the tests and the benchmarks all compose the game here; the
/// executable adds the command line, the data folder, the window, sound and input.
/// </summary>
public sealed class GameModule
{
    /// <summary>
    /// A scene a run may start in, how it is built from the levels, the sounds it holds as it is
    /// built, and whether it reads the shipped levels' catalogue as it is built.
    /// </summary>
    private sealed record SceneEntry(string Name, Action<Scene, LevelLibrary> Build, SoundRecipe[] Sounds, bool ReadsCatalogue);

    /// <summary>The sound controller's clips, which the boot, menu and gameplay scenes build it with.</summary>
    private static readonly SoundRecipe[] FrontendSounds =
        { GameSounds.MenuMusicRecipe, GameSounds.GameplayMusicRecipe, GameSounds.SirenRecipe, GameSounds.ButtonClickRecipe };

    private static readonly SceneEntry[] Entries =
    {
        new(BootScene.Name, (s, _) => BootScene.Build(s), FrontendSounds, true),
        new(MenuScene.Name, (s, _) => MenuScene.Build(s), FrontendSounds, true),
        new(GameplayScene.Name, GameplayScene.Build, FrontendSounds, false),
        new(DemoScene.Name, (s, _) => DemoScene.Build(s), new[] { GameSounds.MenuMusicRecipe, GameSounds.ButtonClickRecipe }, false),
        new(SoldierShowcase.Name, (s, _) => SoldierShowcase.Build(s), Array.Empty<SoundRecipe>(), false),
        new(ArenaScene.Name, (s, _) => ArenaScene.Build(s), Array.Empty<SoundRecipe>(), false),
        new(MaterialsRoom.Name, (s, _) => MaterialsRoom.Build(s), Array.Empty<SoundRecipe>(), false),
    };

    private static readonly GameModule ShippedModule = new(new Lazy<LevelLibrary>(() => LevelLibrary.Shipped), LevelParts.Shipped);

    // Replaced whole on each change, so a reader (tests parse in parallel) always sees one list.
    private static volatile Subcommand[] _subcommands =
    [
        new Subcommand("check-levels", LevelCheck.Usage, LevelCheck.Description, call => LevelCheck.Run(call.Args, call.Out)),
    ];
    private static readonly Lock ChangingSubcommands = new();

    private readonly Lazy<LevelLibrary> _levels;
    private readonly LevelParts? _parts;

    public GameModule(LevelLibrary levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        _levels = new Lazy<LevelLibrary>(levels);
    }

    private GameModule(Lazy<LevelLibrary> levels, LevelParts parts)
    {
        _levels = levels;
        _parts = parts;
    }

    /// <summary>The game with its shipped levels, read the first time a level is needed.</summary>
    public static GameModule Shipped => ShippedModule;

    /// <summary>The levels the gameplay scene is built from.</summary>
    public LevelLibrary Levels => _levels.Value;

    /// <summary>The streamed parts those levels may load.</summary>
    public LevelParts Parts => _parts ?? Levels.Parts;

    /// <summary>The scene a run starts in unless told otherwise.</summary>
    public const string DefaultScene = BootScene.Name;

    /// <summary>The scenes a run may start in, in the order the help lists them.</summary>
    public static IEnumerable<string> SceneNames => Entries.Select(e => e.Name);

    public static bool HasScene(string name) => Array.Exists(Entries, e => e.Name == name);

    /// <summary>
    /// Registers every scene with <paramref name="engine"/>, the gameplay scene built from
    /// <see cref="Levels"/> and prepared as it loads in the background (<see cref="Rehearsal"/>),
    /// and every streamed part those levels may load.
    /// </summary>
    public void Register(GameEngine engine)
    {
        var parts = Parts;
        foreach (var part in parts.Names) engine.Scenes.Register(part, s => parts.Build(part, s));
        foreach (var entry in Entries)
        {
            var build = entry.Build;
            engine.Scenes.Register(entry.Name, s => build(s, Levels));
        }
        engine.Scenes.SetPreparation(GameplayScene.Name, () => Rehearsal(engine));
    }

    /// <summary>Frames of the level a rehearsal plays: its start and the first second after it.</summary>
    public const int RehearsalFrames = 60;

    /// <summary>The empty scene a rehearsal ends in.</summary>
    private const string RehearsalEnd = "(rehearsal end)";

    /// <summary>How long a rehearsal waits for the window to take its world for drawing.</summary>
    private static readonly TimeSpan PreviewWaitLimit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The gameplay scene's preparation, while its loading screen shows: a worker starts the chosen
    /// level in a private engine of its own (in memory, so it writes nothing) and plays its first
    /// second. That compiles the code a level's start and first frames run, merges the level's
    /// static batches and probes its walkable grid, which the real start then takes over
    /// (<see cref="StaticBatcher.MergeForAnother"/>, <see cref="NavGrid.BuildOrReuse"/>). Where a
    /// window draws the engine, it then draws the rehearsal's world once off-screen
    /// (<see cref="ScenePreview"/>), so the level's first frame compiles and uploads little. Nothing
    /// else of it is kept, so the real start plays exactly as it would without it.
    /// </summary>
    private Action<CancellationToken> Rehearsal(GameEngine engine)
    {
        var level = engine.Store.GetString(StaticKey.LevelToPlay);
        int seed = engine.Options.Seed;
        return stop =>
        {
            using var rehearsal = new GameEngine(new EngineOptions { Seed = seed });
            Register(rehearsal);
            rehearsal.Store.SetString(StaticKey.LevelToPlay, level);
            if (!rehearsal.Scenes.Load(GameplayScene.Name)) return;
            // As the real start's first drawing finds them: loaded, before any frame.
            rehearsal.Rendering.StaticBatches.MergeForAnother();
            for (int i = 0; i < RehearsalFrames && !stop.IsCancellationRequested; i++) rehearsal.RunFrame(HeadlessHost.FrameLength);
            // Drawn once by the window, if there is one, while it holds still here.
            if (engine.Rendering.Preview.HasDrawer && !stop.IsCancellationRequested)
                engine.Rendering.Preview.Offer(rehearsal.Rendering, PreviewWaitLimit, stop);
            // Taken down as the next scene change takes the real level down: that code is compiled too.
            if (stop.IsCancellationRequested) return;
            rehearsal.Scenes.Register(RehearsalEnd, static _ => { });
            rehearsal.Scenes.Load(RehearsalEnd);
        };
    }

    /// <summary>
    /// Starts, on worker threads, what building <paramref name="scene"/> would otherwise wait for:
    /// the sounds it holds and the levels it reads. Returns at once; a start calls it before
    /// opening the window, so the work is done meanwhile.
    /// </summary>
    public void Prepare(string scene)
    {
        foreach (var entry in Entries)
        {
            if (entry.Name != scene) continue;
            foreach (var sound in entry.Sounds) sound.MakeInBackground();
            // The levels are read once and kept: whoever needs them first waits for this read.
            if (entry.ReadsCatalogue) ThreadPool.QueueUserWorkItem(static _ => _ = LevelLibrary.Shipped);
            if (entry.Name == GameplayScene.Name && !_levels.IsValueCreated) ThreadPool.QueueUserWorkItem(static m => _ = m.Levels, this, preferLocal: false);
        }
    }

    /// <summary>
    /// Why level <paramref name="level"/> cannot be started from these levels, or null when it can:
    /// a whole set has levels 1 to its count, files given to a run the numbers they give. A level
    /// whose file is broken can be started; the game refuses it as the level select would.
    /// </summary>
    public string? CannotStart(int level)
    {
        var levels = Levels;
        if (levels.WholeSet)
            return level >= 1 && level <= levels.LevelCount ? null
                : levels.LevelCount == 0 ? "there are no levels" : $"there is no level {level} (levels 1 to {levels.LevelCount})";
        if (levels.Files.Any(f => f.Number == level)) return null;
        var numbers = levels.Files.Where(f => f.Number > 0).Select(f => f.Number).Order();
        return $"there is no level {level} in the level files (they give {string.Join(", ", numbers)})";
    }

    /// <summary>
    /// Starts level <paramref name="level"/> as the level select would: registers the game's
    /// scenes, marks the level to play and loads the gameplay scene. False when the scene did not
    /// load (<see cref="SceneManager.LastBuildFailure"/> says why).
    /// </summary>
    public bool StartLevel(GameEngine engine, int level)
    {
        Register(engine);
        engine.Store.SetString(StaticKey.LevelToPlay, LevelProgress.FormatLevelNumber(level));
        return engine.Scenes.Load(GameplayScene.Name);
    }

    /// <summary>The game's subcommands, in the order the help lists them: the game's own, then those added.</summary>
    public static IReadOnlyList<Subcommand> Subcommands => _subcommands;

    /// <summary>Adds a subcommand (the playthrough adds its own); the command line and its help pick it up.</summary>
    public static void AddSubcommand(Subcommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (command.Name.Length == 0 || command.Name.StartsWith('-') || command.Name.Any(char.IsWhiteSpace))
            throw new ArgumentException($"'{command.Name}' cannot be a subcommand name", nameof(command));
        lock (ChangingSubcommands)
        {
            if (_subcommands.Any(c => c.Name == command.Name))
                throw new ArgumentException($"subcommand '{command.Name}' is already defined", nameof(command));
            _subcommands = [.. _subcommands, command];
        }
    }

    /// <summary>Test seam: takes a subcommand out again.</summary>
    internal static bool RemoveSubcommand(string name)
    {
        lock (ChangingSubcommands)
        {
            var left = _subcommands.Where(c => c.Name != name).ToArray();
            bool removed = left.Length != _subcommands.Length;
            _subcommands = left;
            return removed;
        }
    }

    /// <summary>
    /// The commands a run's script may use: the engine's built-ins (frames, waits, keys and the
    /// pointer, the settings store, screenshots, expect-log, the interface's click, toggle and list,
    /// quit), then the kit's (warp, aim, fire, use, and kill for soldiers).
    /// </summary>
    public static ScriptCommandTable ScriptCommands()
    {
        var table = ScriptCommandTable.CreateDefault();
        Kit.KitCommands.AddTo(table);
        return table;
    }
}
