using System.Runtime.InteropServices;
using Shadowline.Engine;
using Shadowline.Engine.Scripting;
using Shadowline.Game;
using Shadowline.Game.Levels;
using Shadowline.Game.Replays;
using Shadowline.Game.Scenes;
using Shadowline.Game.Screens;

namespace Shadowline;

public static class Program
{
    public const int ExitDone = 0;
    /// <summary>
    /// Also returned when the scene cannot be loaded or a screenshot cannot be saved, not just for
    /// a script's failures.
    /// </summary>
    public const int ExitExpectationFailed = 1;
    /// <summary>
    /// Covers whatever stops a run before its scene is loaded: bad arguments, level files or
    /// script, no window, or a data folder that is busy or unusable.
    /// </summary>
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
            var start = new EngineStart(options, game, level, script != null, !options.Headless);
            if (options.Headless) return RunEngine(start.Run(windowOpened: null), options, script, null, stderr);
            // Opening the window is most of a cold start, spent in the window library and the GL
            // driver, and it must be done on this thread: a worker makes the engine meanwhile.
            var opened = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            var starting = Task.Factory.StartNew(() => start.Run(opened.Task), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            var window = DesktopHost.TryOpen(options.Verbose, vsync: !options.NoVsync, out var problem, background: MenuWidgets.Backdrop);
            opened.SetResult(window != null);
            try
            {
                var started = starting.GetAwaiter().GetResult();
                if (window == null)
                {
                    started.Engine?.Dispose();
                    stderr.WriteLine($"shadowline: {problem}; --headless runs without one");
                    return ExitBadInput;
                }
                return RunEngine(started, options, script, window, stderr);
            }
            finally
            {
                window?.Dispose();
            }
        }
    }

    /// <summary>The engine made and its first scene loaded, or why not, with the exit code to give.</summary>
    private sealed record StartedEngine(GameEngine? Engine, AttemptRecording? Recording, int Code, string? Problem);

    /// <summary>
    /// Makes the run's engine and loads its first scene: on the thread it is called on, which need
    /// not be the one that then runs the frames (the engine is handed over whole, before its first frame).
    /// </summary>
    private sealed class EngineStart(RunOptions options, GameModule game, int? level, bool scripted, bool windowed)
    {
        private readonly int _seed = options.Seed ?? Environment.TickCount;

        /// <param name="windowOpened">
        /// Null for a run without a window; else whether the window opened, awaited before the first
        /// scene loads, so that a run whose window fails counts no run and starts nothing.
        /// </param>
        public StartedEngine Run(Task<bool>? windowOpened)
        {
            if (windowOpened != null)
            {
                if (level == null) new Thread(WarmUp) { Name = "Shadowline warm-up", IsBackground = true, Priority = ThreadPriority.BelowNormal }.Start();
                Analytics.WarmUp();
            }
            GameEngine engine;
            try
            {
                engine = new GameEngine(new EngineOptions { DataDirectory = options.DataDirectory, Seed = _seed, Verbose = options.Verbose });
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return new StartedEngine(null, null, ExitBadInput, $"{options.DataDirectory}: cannot use the data folder: {ex.Message}");
            }
            try
            {
                engine.Log.Info($"run: scene {options.Scene}, {(windowed ? "window" : "headless")}, seed {_seed}, data {options.DataDirectory}");
                game.Register(engine);
                // Every attempt at a level is recorded: into --record's file, else the data folder's replays/.
                var recording = AttemptRecording.Enable(engine, new RecordingOptions
                {
                    Folder = new ReplayFolder(Path.Combine(options.DataDirectory, "replays")),
                    FirstFile = options.RecordPath,
                    // A script may move the game by other means than input (warp, aim): its runs are told apart.
                    Source = scripted ? "script" : windowed ? "window" : "headless",
                    FixedFrames = !windowed || options.FixedFrames,
                });
                if (windowOpened != null && !windowOpened.GetAwaiter().GetResult()) return new StartedEngine(engine, recording, ExitBadInput, null);
                if (!(level is { } n ? game.StartLevel(engine, n) : engine.Scenes.Load(options.Scene)))
                    return new StartedEngine(engine, recording, ExitExpectationFailed, engine.Scenes.LastBuildFailure ?? $"scene '{options.Scene}' could not be loaded");
                return new StartedEngine(engine, recording, ExitDone, null);
            }
            catch
            {
                engine.Dispose();
                throw;
            }
        }

        /// <summary>
        /// Plays the first scene's first frame in a private engine that writes nothing, so the code the
        /// real one runs is compiled by the time it runs it; the window is still opening meanwhile.
        /// Nothing of it is kept.
        /// </summary>
        private void WarmUp()
        {
            try
            {
                using var engine = new GameEngine(new EngineOptions { Seed = 1 });
                game.Register(engine);
                if (engine.Scenes.Load(options.Scene)) engine.RunFrame(HeadlessHost.FrameLength);
            }
            catch (Exception)
            {
                // Only a warm-up: the real engine meets and reports whatever went wrong here.
            }
        }
    }

    private static int RunEngine(StartedEngine started, RunOptions options, Script? script, DesktopHost? window, TextWriter stderr)
    {
        if (started.Engine is not { } engine)
        {
            stderr.WriteLine(started.Problem);
            return started.Code;
        }
        using (engine)
        {
            if (started.Problem != null)
            {
                stderr.WriteLine(started.Problem);
                return started.Code;
            }
            var log = engine.Log;
            var recording = started.Recording!;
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
