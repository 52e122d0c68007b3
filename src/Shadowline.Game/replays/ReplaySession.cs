using System.Globalization;
using Shadowline.Engine;
using Shadowline.Engine.Recording;
using Shadowline.Game.Levels;

namespace Shadowline.Game.Replays;

/// <summary>Why a replay cannot be played at all: another game version, a changed or missing level file, a broken file.</summary>
public sealed class ReplayRefused(string message) : Exception(message);

/// <summary>
/// A recorded attempt played again in an engine of its own: the engine is made with the
/// recording's seed, given its settings, its clock and its held input, and starts its level as
/// the game did; then each <see cref="Step"/> runs one recorded frame with that frame's input
/// and length. It watches the attempt as the recording did (<see cref="AttemptWatch"/>), so
/// <see cref="Verdict"/> can say whether it reached the same outcome at the same frame with the
/// same state. Nothing is written anywhere: the settings store is in memory.
/// </summary>
public sealed class ReplaySession : IInputObserver, IDisposable
{
    private readonly InputReplay _input;
    private readonly HostLoop _loop;

    private ReplaySession(ReplayFile file, GameEngine engine, InputReplay input, AttemptWatch watch)
    {
        File = file;
        Engine = engine;
        _input = input;
        Watch = watch;
        _loop = new HostLoop(engine) { FrameLengths = () => _input.FrameLength };
    }

    public ReplayFile File { get; }
    public ReplayHeader Header => File.Header;
    public GameEngine Engine { get; }
    public AttemptWatch Watch { get; }

    /// <summary>The length of the frame last played, as recorded (the first frame's, before any).</summary>
    public float NextFrameLength => _input.FrameLength > 0 ? _input.FrameLength : HeadlessHost.FrameLength;

    /// <summary>Recorded frames played so far.</summary>
    public int Frame => _input.Frame;

    /// <summary>The recording's frames, as its end says; for a recording cut short, what its track holds is known only at its end.</summary>
    public int? Frames => File.End?.Frames;

    /// <summary>How many of the recording's digests the replay has matched.</summary>
    public int DigestsMatched => _input.DigestsMatched;

    /// <summary>Where the replay parted from the recording, or null.</summary>
    public string? Parted => _input.Parted;

    /// <summary>
    /// Opens <paramref name="file"/> for playing; a replay of another game version, or whose level
    /// file is missing or has changed, is refused (<see cref="ReplayRefused"/>) before anything runs.
    /// </summary>
    /// <param name="file">The replay, as read.</param>
    /// <param name="levelFile">For a replay of a level file, where that file is now, if it has moved.</param>
    /// <param name="setsScreenSize">Whether the recorded interface size is used (a window sets its own).</param>
    public static ReplaySession Open(ReplayFile file, string? levelFile = null, bool setsScreenSize = true)
    {
        var h = file.Header;
        var name = file.Path;
        if (h.Format != ReplayHeader.CurrentFormat)
            throw new ReplayRefused($"{name}: a replay of format {h.Format}; this game reads format {ReplayHeader.CurrentFormat}");
        if (h.Game != GameVersion.Current)
            throw new ReplayRefused($"{name}: recorded by Shadowline {h.Game}, and this is {GameVersion.Current}: a replay plays only on the version that recorded it");
        var library = Library(file, levelFile);
        var now = LevelFingerprint.Of(library, h.Level, out var problem)
                  ?? throw new ReplayRefused($"{name}: level {h.Level}: {problem}");
        if (now != h.LevelHash)
            throw new ReplayRefused($"{name}: level {h.Level} ({h.LevelFile}) has changed since this replay was recorded (recorded {Short(h.LevelHash)}, now {Short(now)}); record it again");

        var engine = new GameEngine(new EngineOptions { Seed = h.Seed });
        try
        {
            foreach (var (key, value) in h.Settings)
            {
                if (value is int i) engine.Store.SetInt(key, i);
                else engine.Store.SetString(key, (string)value);
            }
            var watch = new AttemptWatch(engine);
            var input = new InputReplay(file.Track) { SetsScreenSize = setsScreenSize, Digest = watch.Digest };
            var session = new ReplaySession(file, engine, input, watch);
            engine.Clock.ContinueFrom(h.Start.Frame, h.Start.GameTime, h.Start.RealTime, h.Start.TimeScale);
            try { input.Begin(engine); }
            catch (FormatException ex) { throw new ReplayRefused($"{name}: its input track is broken: {ex.Message}"); }
            engine.InputObserver = session;
            if (!new GameModule(library).StartLevel(engine, h.Level))
                throw new ReplayRefused($"{name}: level {h.Level} did not load: {engine.Scenes.LastBuildFailure}");
            // An attempt begun from the menu found the ads started, and maybe a promo loaded.
            if (h.Ads is { } ads) Kit.Ads.AdMediation.Of(engine).Restore(ads);
            return session;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    private static string Short(string hash) => hash.Length > 19 ? hash[..19] + "..." : hash;

    private static LevelLibrary Library(ReplayFile file, string? levelFile)
    {
        var h = file.Header;
        if (h.Shipped && levelFile == null)
        {
            var shipped = LevelLibrary.Shipped;
            if (GameModule.Shipped.CannotStart(h.Level) is { } why) throw new ReplayRefused($"{file.Path}: {why}");
            return shipped;
        }
        var path = levelFile ?? h.LevelFile;
        if (Levels.LevelFile.Absent(path) is { } absent)
            throw new ReplayRefused($"{file.Path}: the level file {path} it was recorded on: {absent}");
        var library = LevelLibrary.Load(new[] { path }, wholeSet: false);
        if (library.HasErrors)
            throw new ReplayRefused($"{file.Path}: its level file does not read: {string.Join("; ", library.Problems.Where(p => !p.IsWarning))}");
        return library;
    }

    /// <summary>Plays the next recorded frame; false once the recording has no more.</summary>
    public bool Step()
    {
        bool more;
        try { more = _input.BeforeFrame(); }
        catch (FormatException ex)
        {
            BrokenAt = $"the input track breaks after frame {Frame}: {ex.Message}";
            return false;
        }
        if (!more) return false;
        _loop.RunFrame();
        return true;
    }

    private bool _finished;

    /// <summary>Set when the track turned out broken part-way.</summary>
    public string? BrokenAt { get; private set; }

    void IInputObserver.ClickedBetweenFrames(SceneObject target, bool? toggleOn) { }

    void IInputObserver.InputSampled(GameEngine engine)
    {
        ((IInputObserver)_input).InputSampled(engine);
        Watch.Observe(_input.Frame);
    }

    /// <summary>
    /// Once every frame has been played: null when the replay reached what the recording did (the
    /// same outcome at the same frame, every digest and the last state alike), else what differs.
    /// A recording with no end (its game died) is judged by its digests alone.
    /// </summary>
    public string? Verdict()
    {
        // A recording that ended by quitting saw its last frame's outcome as a next frame would have.
        if (!_finished && File.End is { Ended: AttemptRecording.EndedByQuit })
        {
            _finished = true;
            Watch.Observe(Frame + 1);
        }
        if (BrokenAt != null) return BrokenAt;
        if (Parted != null) return $"parted from its recording at frame {_input.PartedAt}: {Parted}";
        if (File.End is not { } end) return null;
        if (Frame != end.Frames) return $"the recording holds {end.Frames} frames, its track {Frame}";
        if (Watch.Outcome != end.Outcome || Watch.OutcomeFrame != end.OutcomeFrame)
            return $"recorded {Describe(end.Outcome, end.OutcomeFrame)}, the replay {Describe(Watch.Outcome, Watch.OutcomeFrame)}";
        if (end.Outcome != ReplayOutcome.None && Watch.OutcomeDigest != end.OutcomeDigest)
            return $"the same outcome at the same frame, but in another state (digest {ReplayJson.Hex(Watch.OutcomeDigest)}, recorded {ReplayJson.Hex(end.OutcomeDigest)})";
        if (end.LastDigest is { } last && Watch.Digest() is var now && now != last)
            return $"after the last frame the state is {ReplayJson.Hex(now)}, recorded {ReplayJson.Hex(last)}";
        return null;
    }

    /// <summary>"completed at frame 5112", "failed at frame 900", "no outcome".</summary>
    public static string Describe(ReplayOutcome outcome, int frame) =>
        outcome == ReplayOutcome.None ? "no outcome" : string.Create(CultureInfo.InvariantCulture, $"{ReplayEnd.OutcomeName(outcome)} at frame {frame}");

    public void Dispose() => Engine.Dispose();
}
