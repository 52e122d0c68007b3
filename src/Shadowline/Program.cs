using System.Runtime.InteropServices;
using Shadowline.Engine;
using Shadowline.Engine.Scripting;
using Shadowline.Game;
using Shadowline.Game.Levels;
using Shadowline.Game.Replays;
using Shadowline.Game.Scenes;

namespace Shadowline;

public static class Program
{
    public const int ExitDone = 0;
    public const int ExitExpectationFailed = 1;
    public const int ExitBadInput = 2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// One run of the game, or of a subcommand. Every argument and the script are checked before
    /// anything is created, so a mistake costs nothing: no engine, no window, no file in the data folder.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        GameSubcommands.EnsureAdded();
        if (!CommandLine.TryParse(args, out var options, out var subcommand, out var error))
        {
            stderr.WriteLine($"shadowline: {error}");
            stderr.WriteLine("shadowline: see --help");
            return ExitBadInput;
        }
        if (subcommand != null) return subcommand.Command.Run(new SubcommandCall(subcommand.Args, stdout, stderr));
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitDone;
        }
        // A level given on the command line starts the gameplay scene as the level select would.
        var game = GameModule.Shipped;
        int? level = options.Level;
        if (options.LevelFiles.Count > 0)
        {
            var files = LevelLibrary.Load(options.LevelFiles, wholeSet: false);
            // Warnings are the game's own rules at play: said, and the level played.
            foreach (var p in files.Problems) stderr.WriteLine(TextEscape.Escape(p.ToString()));
            if (files.HasErrors) return ExitBadInput;
            game = new GameModule(files);
            // The first file given is played, unless --level picks another of the set.
            level ??= files.Files[0].Number;
        }
        if (options.Level is { } asked && game.CannotStart(asked) is { } why)
        {
            stderr.WriteLine($"shadowline: --level {asked}: {why}");
            return ExitBadInput;
        }
        if (level != null) options = options with { Scene = GameplayScene.Name };
        Script? script = null;
        if (options.ScriptPath != null)
        {
            var parsed = ScriptParser.ParseFile(options.ScriptPath, GameModule.ScriptCommands());
            if (!parsed.Ok)
            {
                foreach (var e in parsed.Errors) stderr.WriteLine(e);
                return ExitBadInput;
            }
            script = parsed.Script;
        }

        // Known before the data folder is touched: a run that cannot have its window writes nothing.
        if (!options.Headless && DisplayCheck.Problem() is { } missing)
        {
            stderr.WriteLine($"shadowline: cannot open a window: {missing}; --headless runs without one");
            return ExitBadInput;
        }
        DataFolderLock? folderLock;
        try
        {
            folderLock = DataFolderLock.TryAcquire(options.DataDirectory, out var busy);
            if (folderLock == null)
            {
                stderr.WriteLine($"shadowline: {busy}");
                return ExitBadInput;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{options.DataDirectory}: cannot use the data folder: {ex.Message}");
            return ExitBadInput;
        }
        using (folderLock)
        {
            game.Prepare(options.Scene);
            DesktopHost? window = null;
            if (!options.Headless)
            {
                window = DesktopHost.TryOpen(options.Verbose, vsync: !options.NoVsync, out var problem);
                if (window == null)
                {
                    stderr.WriteLine($"shadowline: {problem}; --headless runs without one");
                    return ExitBadInput;
                }
            }
            try
            {
                return RunEngine(options, script, window, stderr, game, level);
            }
            finally
            {
                window?.Dispose();
            }
        }
    }

    private static int RunEngine(RunOptions options, Script? script, DesktopHost? window, TextWriter stderr, GameModule game, int? level)
    {
        int seed = options.Seed ?? Environment.TickCount;
        GameEngine engine;
        try
        {
            engine = new GameEngine(new EngineOptions { DataDirectory = options.DataDirectory, Seed = seed, Verbose = options.Verbose });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{options.DataDirectory}: cannot use the data folder: {ex.Message}");
            return ExitBadInput;
        }
        using (engine)
        {
            var log = engine.Log;
            log.Info($"run: scene {options.Scene}, {(window == null ? "headless" : "window")}, seed {seed}, data {options.DataDirectory}");
            game.Register(engine);
            // Every attempt at a level is recorded: into --record's file, else the data folder's replays/.
            var recording = AttemptRecording.Enable(engine, new RecordingOptions
            {
                Folder = new ReplayFolder(Path.Combine(options.DataDirectory, "replays")),
                FirstFile = options.RecordPath,
                // A script may move the game by other means than input (warp, aim): its runs are told apart.
                Source = script != null ? "script" : window == null ? "headless" : "window",
                FixedFrames = window == null || options.FixedFrames,
            });
            if (!(level is { } n ? game.StartLevel(engine, n) : engine.Scenes.Load(options.Scene)))
            {
                stderr.WriteLine(engine.Scenes.LastBuildFailure ?? $"scene '{options.Scene}' could not be loaded");
                return ExitExpectationFailed;
            }
            var runner = script == null ? null : new ScriptRunner(engine, script, window);
            var loop = new HostLoop(engine, new RunLimits(options.Frames, options.Seconds), runner, fixedFrames: window == null || options.FixedFrames);

            // Told to stop (a shutdown, Ctrl+C), the run ends as if it had quit: its settings and its recording are finished.
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; loop.RequestStop("terminated"); });
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; loop.RequestStop("interrupted"); });
            string reason = window == null ? loop.Run() : window.Run(engine, loop, options.DataDirectory);
            log.Info($"run ended: {reason} after {engine.Clock.FrameCount} frames");
            recording.Quit();

            var failures = new List<string>();
            if (options.ScreenshotPath is { } shot)
            {
                if (window == null) log.Info($"screenshot {shot} skipped: no window in a headless run");
                else if (reason == "window closed") log.Info($"screenshot {shot} skipped: the window was closed");
                else if (window.SaveCurrentFrame(shot) is { } problem)
                {
                    var message = $"screenshot {shot} failed: {problem}";
                    log.Error(message);
                    failures.Add($"shadowline: {message}");
                }
                else log.Info($"screenshot saved to {shot}");
            }

            runner?.EndOfRun();
            if (runner != null) failures.InsertRange(0, runner.Failures);
            foreach (var failure in failures) stderr.WriteLine(TextEscape.Escape(failure));
            return failures.Count > 0 ? ExitExpectationFailed : ExitDone;
        }
    }
}
