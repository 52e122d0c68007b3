using System.Globalization;
using System.Runtime.CompilerServices;
using Shadowline.Engine;
using Shadowline.Engine.Recording;
using Shadowline.Game.Core;
using Shadowline.Game.Levels;

namespace Shadowline.Game.Replays;

/// <summary>How a run records its attempts: where they go and what drove them.</summary>
public sealed record RecordingOptions
{
    /// <summary>The data folder's replays/ (the last 20 kept, each level's best apart); null keeps none there.</summary>
    public ReplayFolder? Folder { get; init; }

    /// <summary>The run's first attempt goes to this file instead (replacing it); later ones to <see cref="Folder"/>.</summary>
    public string? FirstFile { get; init; }

    /// <summary>"window", "headless", "script" or "bot".</summary>
    public string Source { get; init; } = "headless";

    public bool FixedFrames { get; init; } = true;
}

/// <summary>
/// Records every attempt at a level an engine plays: from the gameplay scene's load to its end
/// (restart, next level, the menu) or the game quitting, its input frame by frame (an
/// <see cref="InputRecorder"/>), with the level's content hash, the seed, the game's version, the
/// clock and the settings it began with. The file is written as the attempt goes: its header at
/// once, a piece of the track every <see cref="FlushSeconds"/>, the end when the attempt ends.
/// Recording is off unless a host enables it (<see cref="Enable"/>); replays never record.
/// Writing that fails is logged once and the attempt is kept in memory only.
/// </summary>
public sealed class AttemptRecording : IInputObserver
{
    public const double FlushSeconds = 2;

    /// <summary>How an attempt the game quit in ends.</summary>
    public const string EndedByQuit = "quit";

    /// <summary>How an attempt whose scene was replaced (restart, next level, the menu) ends.</summary>
    public const string EndedBySceneChange = "scene changed";

    private static readonly ConditionalWeakTable<GameEngine, AttemptRecording> PerEngine = new();

    private readonly GameEngine _engine;
    private readonly RecordingOptions _options;
    private bool _firstTaken;
    private Attempt? _attempt;

    private AttemptRecording(GameEngine engine, RecordingOptions options)
    {
        _engine = engine;
        _options = options;
    }

    /// <summary>The engine's recording, or null when it records nothing.</summary>
    public static AttemptRecording? For(GameEngine engine) => PerEngine.TryGetValue(engine, out var r) ? r : null;

    public static AttemptRecording Enable(GameEngine engine, RecordingOptions options)
    {
        var recording = new AttemptRecording(engine, options);
        PerEngine.AddOrUpdate(engine, recording);
        return recording;
    }

    /// <summary>The file the last ended attempt was written to, or null.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>The attempt being recorded, or null between attempts.</summary>
    public Attempt? Current => _attempt;

    /// <summary>One attempt: its recorder, what it came to, and the file it goes to.</summary>
    public sealed class Attempt
    {
        internal Attempt(ReplayHeader header, InputRecorder input, AttemptWatch watch)
        {
            Header = header;
            Input = input;
            Watch = watch;
        }

        public ReplayHeader Header { get; }
        public InputRecorder Input { get; }
        public AttemptWatch Watch { get; }
        internal ReplayWriter? Writer;
        internal int WrittenTo;
        internal double NextFlush;
        internal double StartGameTime;
        internal double OutcomeSeconds = -1;

        /// <summary>The file it is written to; null when it is kept in memory only.</summary>
        public string? Path => Writer?.Path;

        /// <summary>What the attempt comes to if it ends now.</summary>
        internal ReplayEnd EndNow(string how, ulong? lastDigest) => new()
        {
            Frames = Input.Frames,
            Outcome = Watch.Outcome,
            OutcomeFrame = Watch.OutcomeFrame,
            OutcomeDigest = Watch.OutcomeDigest,
            OutcomeSeconds = OutcomeSeconds,
            LastDigest = lastDigest,
            Seen = Watch.Seen,
            Ended = how,
        };

        /// <summary>The attempt so far as a whole replay in memory (the detection cam plays it).</summary>
        public ReplayFile Snapshot()
        {
            Input.Seal();
            return new ReplayFile("(this attempt)", Header, Input.Track.ToArray(), EndNow("still playing", null), null);
        }
    }

    /// <summary>The gameplay scene has loaded level <paramref name="level"/> of <paramref name="library"/>: an attempt begins, before any of its frames.</summary>
    internal void Started(LevelLibrary library, int level)
    {
        if (_attempt != null) Ended(EndedBySceneChange);
        var engine = _engine;
        var clock = engine.Clock;
        bool shipped = ReferenceEquals(library, LevelLibrary.Shipped);
        var file = library.Files.FirstOrDefault(f => f.Number == level)?.File;
        var header = new ReplayHeader
        {
            Game = GameVersion.Current,
            Level = level,
            LevelFile = file == null ? "" : shipped ? Path.GetFileName(file) : file,
            Shipped = shipped,
            LevelHash = LevelFingerprint.Of(library, level, out _) ?? "",
            Seed = engine.Options.Seed,
            Recorded = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            Source = _options.Source,
            FixedFrames = _options.FixedFrames,
            Start = new ReplayStart(clock.FrameCount, clock.GameTime, clock.RealTime, clock.TimeScale),
            DigestEvery = 30,
            Ads = engine.Instances.Get<Kit.Ads.AdMediation>()?.State,
            Settings = SettingsOf(engine.Store),
        };
        var watch = new AttemptWatch(engine);
        var input = new InputRecorder { DigestEvery = header.DigestEvery, Digest = watch.Digest };
        input.Begin(engine, clock.RealFrameTime > 0 ? clock.RealFrameTime : HeadlessHost.FrameLength);
        var attempt = new Attempt(header, input, watch) { StartGameTime = clock.GameTime, NextFlush = clock.RealTime + FlushSeconds };
        var path = !_firstTaken && _options.FirstFile != null ? _options.FirstFile : _options.Folder?.NewPath(header, DateTime.Now);
        _firstTaken = true;
        if (path != null)
        {
            try { attempt.Writer = ReplayWriter.Create(path, header); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                engine.Log.Error($"replay: cannot write {path}: {ex.Message}; this attempt is kept in memory only");
            }
        }
        engine.Log.Info($"replay: recording level {level}{(attempt.Path == null ? "" : " to " + attempt.Path)}");
        _attempt = attempt;
        engine.InputObserver = this;
    }

    private static Dictionary<string, object> SettingsOf(SettingsStore store)
    {
        var settings = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var key in store.Keys)
        {
            if (store.TryGetString(key, out var text)) settings[key] = text;
            else if (store.TryGetInt(key, out int value)) settings[key] = value;
        }
        return settings;
    }

    void IInputObserver.ClickedBetweenFrames(SceneObject target, bool? toggleOn) =>
        ((IInputObserver?)_attempt?.Input)?.ClickedBetweenFrames(target, toggleOn);

    void IInputObserver.InputSampled(GameEngine engine)
    {
        var a = _attempt;
        if (a == null) return;
        ((IInputObserver)a.Input).InputSampled(engine);
        a.Watch.Observe(a.Input.Frames);
        if (a.OutcomeSeconds < 0 && a.Watch.Outcome != ReplayOutcome.None) Reached(a);
        if (engine.Clock.RealTime >= a.NextFlush)
        {
            a.NextFlush = engine.Clock.RealTime + FlushSeconds;
            Write(a);
        }
    }

    private void Reached(Attempt a)
    {
        a.OutcomeSeconds = _engine.Clock.GameTime - a.StartGameTime;
        var seen = a.Watch.Seen is { } s ? $"; {s.Path} {s.How} at frame {s.Frame}" : "";
        _engine.Log.Info($"replay: the attempt {ReplaySession.Describe(a.Watch.Outcome, a.Watch.OutcomeFrame)}{seen}");
    }

    /// <summary>Hands the track recorded since the last write to the file.</summary>
    private void Write(Attempt a)
    {
        if (a.Writer == null) return;
        a.Input.Seal();
        try
        {
            a.Writer.Append(a.Input.Track[a.WrittenTo..]);
            a.WrittenTo = a.Input.Track.Length;
        }
        catch (IOException ex)
        {
            _engine.Log.Error($"replay: writing {a.Writer.Path} failed: {ex.Message}; the rest of this attempt is kept in memory only");
            a.Writer.Dispose();
            a.Writer = null;
        }
    }

    /// <summary>The attempt ends (its scene goes, or the game quits): the rest of its track and its end are written.</summary>
    internal void Ended(string how, ulong? lastDigest = null)
    {
        var a = _attempt;
        if (a == null) return;
        _attempt = null;
        if (_engine.InputObserver == this) _engine.InputObserver = null;
        Write(a);
        var end = a.EndNow(how, lastDigest);
        if (a.Writer is { } writer)
        {
            try
            {
                writer.End(end);
                LastSaved = writer.Path;
            }
            catch (IOException ex) { _engine.Log.Error($"replay: writing {writer.Path} failed: {ex.Message}"); }
            finally { writer.Dispose(); }
        }
        if (LastSaved != null && a.Writer != null)
        {
            _engine.Log.Info($"replay: level {a.Header.Level} saved to {LastSaved} ({ReplayEnd.OutcomeName(end.Outcome)}, {end.Frames} frames)");
            _options.Folder?.Keep(LastSaved, a.Header, end, _engine.Log);
        }
    }

    /// <summary>The game quits: an attempt in play ends with the digest of the state its last frame left.</summary>
    public void Quit()
    {
        var a = _attempt;
        if (a == null) return;
        // The last frame's outcome is seen as the next frame would have seen it.
        a.Watch.Observe(a.Input.Frames + 1);
        if (a.OutcomeSeconds < 0 && a.Watch.Outcome != ReplayOutcome.None) Reached(a);
        Ended(EndedByQuit, a.Watch.Manager == null ? null : a.Watch.Digest());
    }

    /// <summary>The level the store says the gameplay scene plays (as the scene reads it), or null when it names none.</summary>
    internal static int? LevelToPlay(SettingsStore store) =>
        LevelProgress.TryParseLevelNumber(store.GetString(StaticKey.LevelToPlay, LevelProgress.DefaultLevelText), out int n) ? n : null;
}

/// <summary>Begins the recording of an attempt when the gameplay scene loads and ends it when the scene goes.</summary>
public sealed class AttemptRecorder : Component, ILoad, IDestroyed
{
    /// <summary>The levels the scene is built from.</summary>
    public LevelLibrary? Library;

    private AttemptRecording? _recording;

    public void OnLoad()
    {
        _recording = AttemptRecording.For(Engine!);
        if (_recording == null || Library == null || AttemptRecording.LevelToPlay(Engine!.Store) is not { } level) return;
        _recording.Started(Library, level);
    }

    public void OnDestroyed() => _recording?.Ended(AttemptRecording.EndedBySceneChange);
}
