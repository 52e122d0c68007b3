/*
 * Records attempts at a level, then plays the recordings back in an engine of their own and checks
 * that both agree. A bot, or scripted input, plays a level file from a scratch folder while a
 * replay file is written beside it. The replay file is then read, opened as a session and stepped
 * to its end, where a null verdict means the replay did not part from the recording. Other tests
 * damage or alter a file first and check the refusal or the shortened replay that follows. A
 * replay looks its level up by path, so the scratch folder must outlive the sessions opened from
 * it.
 */
using Shadowline.Engine;
using Shadowline.Game.Levels;
using Shadowline.Game.Replays;
using Shadowline.Game.Tests.Levels;
using Shadowline.Playthrough;

namespace Shadowline.Game.Tests.Replays;

/// <summary>A scratch folder of its own, removed with everything in it.</summary>
internal sealed class Scratch : IDisposable
{
    /// <summary>
    /// The folder is made once, when the object is constructed, so two tests never write into the
    /// same one.
    /// </summary>
    public string Folder { get; } = Directory.CreateTempSubdirectory("shadowline-replay-").FullName;

    /// <summary>
    /// Only joins the names; nothing is created, so a recording can be told to write to a path that
    /// does not exist yet.
    /// </summary>
    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>A level file of <paramref name="text"/> that stays for the test, so a replay can find it.</summary>
    public string Level(string text, string name = "level.yaml")
    {
        var path = PathOf(name);
        // A second call with the same name in the same scratch overwrites the first level, which
        // would make replays of it refuse to open.
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        // An exception thrown while disposing would replace the failed assertion that is unwinding
        // the test, so a folder that cannot be removed is left behind.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

public class ReplayTests
{
    /// <summary>Plays a recording through to its end in an engine of its own; the verdict, and the session to read.</summary>
    internal static (string? Verdict, ReplaySession Session) Replay(string file)
    {
        // Open can throw ReplayRefused, and then there is no session to dispose. Otherwise the
        // session passes to the caller, who must dispose it after reading its state.
        var session = ReplaySession.Open(ReplayFile.Read(file));
        // Step returns false once nothing is left to play. The verdict is asked for only after
        // that, when the end of the recording has been reached.
        while (session.Step()) { }
        return (session.Verdict(), session);
    }

    /// <summary>
    /// Plays the file as level 1 of a library holding nothing else. The limit counts game seconds,
    /// not real ones, and a run that reaches it still leaves a replay file behind.
    /// </summary>
    private static LevelRun Bot(string level, string replay, bool avoidWatchers = true, double limit = 120) =>
        new LevelPlaythrough { GameSecondsLimit = limit, AvoidWatchers = avoidWatchers, ReplayFile = replay }
            .Play(LevelLibrary.Load(new[] { level }, wholeSet: false), 1);

    [Fact]
    public void The_bots_run_replayed_reaches_the_same_outcome_at_the_same_frame_in_the_same_state()
    {
        using var scratch = new Scratch();
        var run = Bot(scratch.Level(Fixtures.Text("watched-yard.yaml")), scratch.PathOf("yard.slreplay"));
        // The outcome is passed as the message, so a bot that fails the level says how it ended.
        Assert.True(run.Completed, run.Outcome);

        var recorded = ReplayFile.Read(scratch.PathOf("yard.slreplay"));
        Assert.Equal(ReplayOutcome.Completed, recorded.End!.Outcome);
        Assert.Equal("bot", recorded.Header.Source);
        Assert.Equal(GameVersion.Current, recorded.Header.Game);
        var (verdict, session) = Replay(recorded.Path);
        using (session)
        {
            Assert.Null(verdict);
            // The frame shows that the replay ended at the same moment, the digest that the game
            // was in the same state then. A matching outcome alone could hide a drift in either.
            Assert.Equal(recorded.End.OutcomeFrame, session.Watch.OutcomeFrame);
            Assert.Equal(recorded.End.OutcomeDigest, session.Watch.OutcomeDigest);
            // Guards against a replay that agrees because it hardly played: at 1/60 s a frame,
            // 1000 frames are about 16.7 seconds.
            Assert.True(session.Frame > 1000);
        }
    }

    /// <summary>Levels the bot fails when it walks on without minding who watches: a camera's catch, a soldier's alert, a soldier's fire.</summary>
    private static string FailingLevel(string watcher) => watcher switch
    {
        "camera" => Fixtures.Text("watched-yard.yaml").Replace("position: [-2, 0, -8.5], gate: Yard Gate", "position: [0, 0, -8.5], gate: Yard Gate"),
        "alert" => string.Join('\n', Fixtures.Text("watched-lane.yaml")
                .Replace("  DynamicEnemies: []", "  DynamicEnemies: [{ position: [-3, 0, -6], rotation: [0, 180, 0] }]")
                .Split('\n').Where(l => !l.Contains("Lane Camera"))).Replace("CameraCCTV:\n", "CameraCCTV: []\n"),
        _ => Fixtures.Text("open-fight.yaml"),
    };

    /// <summary>
    /// The first argument picks the level. "camera" and "alert" are made by replacing exact text in
    /// a fixture, and Replace leaves the text alone when it finds no match, so rewording those
    /// fixture lines quietly brings the unedited level back. Any other word, here "fire", gets the
    /// open fight.
    /// </summary>
    [Theory]
    [InlineData("camera", "camera", "caught you")]
    [InlineData("alert", "soldier", "raised the alert")]
    [InlineData("fire", "soldier", "shot you")]
    public void A_failure_by_being_seen_names_who_saw_and_the_replay_agrees(string watcher, string kind, string how)
    {
        using var scratch = new Scratch();
        var run = Bot(scratch.Level(FailingLevel(watcher)), scratch.PathOf("seen.slreplay"), avoidWatchers: false);
        Assert.False(run.Completed);

        var end = ReplayFile.Read(scratch.PathOf("seen.slreplay")).End!;
        Assert.Equal(ReplayOutcome.Failed, end.Outcome);
        Assert.Equal(kind, end.Seen!.Kind);
        Assert.Equal(how, end.Seen.How);
        // Being seen and failing may fall on different frames, but the sighting cannot come after
        // the failure it caused.
        Assert.True(end.Seen.Frame <= end.OutcomeFrame);
        var (verdict, session) = Replay(scratch.PathOf("seen.slreplay"));
        using (session)
        {
            Assert.Null(verdict);
            // Compares the sighting stored in the file with the one the replay's own watch arrived
            // at, so the replay must notice the player by itself.
            Assert.Equal(end.Seen, session.Watch.Seen);
            // The failure screen offers the detection cam in the replay as it did in play.
            Assert.True(session.Watch.Manager!.levelFaildScreen!.FindChild(AttemptWatch.SeenButton)!.ActiveSelf);
        }
    }

    /// <summary>The bot at the controls of the level loaded now, for <paramref name="frames"/> frames of uneven lengths, as a window's are.</summary>
    private static void PlayWithBot(GameEngine engine, HostLoop loop, int frames, Random lengths)
    {
        // One frame is run before the lookups below, which need the level's objects in place. They
        // are looked up anew on each call because a restart replaces the GameManager.
        engine.RunFrame(0.016f);
        var gm = engine.Scenes.Find("GameManager")!.GetComponent<Shadowline.Game.Mission.GameManager>()!;
        var root = gm.levelGameObject!;
        var watchers = new Watchers(engine, root, gm.SpawnedEnemies);
        var bot = new PlayerBot(engine, gm, engine.Instances.Get<TaskManagment.TaskManager>()!, Kit.PlayerBody.Find(engine)!, Kit.Navigation.NavigationArea.Of(engine)!, watchers, root);
        for (int i = 0; i < frames; i++)
        {
            // The order matters: the bot sets the controls, the frame consumes them, and the
            // watchers are then brought up to date with the time that frame took.
            bot.BeforeFrame();
            // Lengths run from 0.008 s up to just under 0.048 s; a draw of 0.5 gives 0.028 s.
            engine.RunFrame(0.008f + (float)lengths.NextDouble() * 0.04f);
            watchers.AfterFrame(engine.Clock.FrameTime);
        }
    }

    [Fact]
    public void An_attempt_after_a_restart_in_the_same_engine_replays_in_a_fresh_one()
    {
        using var scratch = new Scratch();
        var level = scratch.Level(Fixtures.Text("watched-yard.yaml"));
        var folder = new ReplayFolder(scratch.PathOf("replays"));
        using (var engine = new GameEngine(new EngineOptions { Seed = 5 }))
        {
            // Recording is enabled before the level starts, so that the first attempt is caught
            // from its beginning. A folder is given instead of a file because this engine produces
            // two recordings.
            var recording = AttemptRecording.Enable(engine, new RecordingOptions { Folder = folder, Source = "window", FixedFrames = false });
            var loop = new HostLoop(engine);
            // The fixed seed gives the same uneven lengths on every run, and the second stretch of
            // play carries on the sequence where the first left it.
            var lengths = new Random(9);
            Assert.True(new GameModule(LevelLibrary.Load(new[] { level }, wholeSet: false)).StartLevel(engine, 1));
            PlayWithBot(engine, loop, 500, lengths);

            // Pause with the key, then restart through the buttons, as a player would.
            foreach (var key in Enum.GetValues<Key>()) engine.Input.SetKey(key, false);
            // The bot's last frame may have left keys or the button held, and they would otherwise
            // stay down through the menus and into the next attempt.
            engine.Input.SetMouseButton(MouseButton.Left, false);
            engine.Input.TapKey(Key.Escape);
            // The tap is only taken up by a frame, so one must run before the pause screen's
            // button can be clicked.
            engine.RunFrame(0.02f);
            Assert.True(engine.UI.Click(engine.FindByPath("GameplayHUD/PauseScreen/Restart")!));
            var tips = engine.FindByPath("GameplayHUD/TipsScreen")!;
            // The tips screen does not appear at once; up to 30 frames of 0.03 s, 0.9 s in all,
            // are allowed for it.
            for (int i = 0; i < 30 && !tips.ActiveInHierarchy; i++) engine.RunFrame(0.03f);
            Assert.True(engine.UI.Click(engine.FindByPath("GameplayHUD/TipsScreen/Continue")!));
            var first = engine.Scenes.Find("GameManager");
            // The restart has happened once the GameManager found is no longer the old one, so
            // that object is remembered and compared by reference.
            for (int i = 0; i < 10 && engine.Scenes.Find("GameManager") == first; i++) engine.RunFrame(0.03f);
            Assert.NotSame(first, engine.Scenes.Find("GameManager"));
            PlayWithBot(engine, loop, 700, lengths);
            // Closes the second recording with the quit reason checked below. The first was closed
            // by the change of scene.
            recording.Quit();
        }

        // In the order they began: two begun in the same second are named "x-2" and "x", which sort the other way.
        var files = Directory.GetFiles(folder.Folder, "*" + ReplayFolder.Extension).OrderBy(f => ReplayFile.Read(f).Header.Start.GameTime).ToList();
        Assert.Equal(2, files.Count);
        var ends = files.Select(f => ReplayFile.Read(f).End!).ToList();
        Assert.Equal(new[] { AttemptRecording.EndedBySceneChange, AttemptRecording.EndedByQuit }, ends.Select(e => e.Ended));
        // The game clock runs on through a restart. The first stretch is 500 frames of 0.028 s on
        // average, about 14 s, so a start time near zero would mean that the clock was reset or
        // the files were taken in the wrong order.
        Assert.True(ReplayFile.Read(files[1]).Header.Start.GameTime > 8, "the second attempt starts where the first left the clock");
        foreach (var file in files)
        {
            var (verdict, session) = Replay(file);
            using (session) Assert.Null(verdict);
        }
    }

    /// <summary>A short bot run on a level file of its own, recorded: the level's path and the replay's.</summary>
    private static (string Level, string Replay) Recorded(Scratch scratch, double seconds = 8)
    {
        var level = scratch.Level(Fixtures.Text("watched-yard.yaml"));
        var replay = scratch.PathOf("run.slreplay");
        // The run's result is ignored: callers need a well-formed replay, whether or not the bot
        // finished within the limit.
        Bot(level, replay, limit: seconds);
        return (level, replay);
    }

    [Fact]
    public void A_replay_of_a_level_file_changed_since_is_refused_before_anything_plays()
    {
        using var scratch = new Scratch();
        var (level, replay) = Recorded(scratch);
        // The added line is a YAML comment, so the level means the same as before. The refusal
        // therefore rests on the file's content and not on what it describes.
        File.AppendAllText(level, "# moved a crate\n");

        var ex = Assert.Throws<ReplayRefused>(() => ReplaySession.Open(ReplayFile.Read(replay)));
        Assert.Contains("level 1 (" + level + ") has changed since this replay was recorded", ex.Message, StringComparison.Ordinal);

        File.Delete(level);
        ex = Assert.Throws<ReplayRefused>(() => ReplaySession.Open(ReplayFile.Read(replay)));
        Assert.Contains("the level file " + level, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_recorded_by_another_version_of_the_game_is_refused()
    {
        using var scratch = new Scratch();
        var (_, replay) = Recorded(scratch);
        var file = ReplayFile.Read(replay);
        var other = scratch.PathOf("other.slreplay");
        // Only the game version in the header differs; the track, the end and the level file are
        // untouched, so nothing else can cause the refusal.
        File.WriteAllBytes(other, ReplayFile.Compose(file.Header with { Game = "0.0.1" }, file.Track, file.End));

        var ex = Assert.Throws<ReplayRefused>(() => ReplaySession.Open(ReplayFile.Read(other)));
        Assert.Contains("recorded by Shadowline 0.0.1, and this is " + GameVersion.Current, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_cut_off_inside_a_chunk_reads_to_its_last_whole_one_and_replays_that_far()
    {
        using var scratch = new Scratch();
        var (_, replay) = Recorded(scratch, seconds: 12);
        var whole = File.ReadAllBytes(replay);
        var file = ReplayFile.Read(replay);
        // The game died writing a piece of its track: the file ends a few bytes into that chunk.
        var chunks = ChunkStarts(whole);
        // With three pieces or more, losing the last still leaves at least two to replay.
        Assert.True(chunks.Count(c => whole[c] == ReplayFile.FramesChunk) >= 3, "a piece of track every few seconds");
        int lastPiece = chunks.Last(c => whole[c] == ReplayFile.FramesChunk);
        var path = scratch.PathOf("torn.slreplay");
        // Seven bytes of the chunk are kept, fewer than the nine that even an empty chunk takes
        // up, so it cannot be read as whole.
        File.WriteAllBytes(path, whole[..(lastPiece + 7)]);

        var read = ReplayFile.Read(path);
        // The end is written after the last piece of track, so the cut removes it too, and
        // CutShort is what tells the reader why.
        Assert.Null(read.End);
        Assert.NotNull(read.CutShort);
        var (verdict, session) = Replay(path);
        using (session)
        {
            Assert.Null(verdict);
            // The lower bound shows that the whole pieces were played, the upper one that the torn
            // piece was not.
            Assert.InRange(session.Frame, 100, file.End!.Frames - 1);
        }
    }

    private static List<int> ChunkStarts(byte[] file)
    {
        var starts = new List<int>();
        // Chunks start after the magic and two version bytes. Each has a type byte, a four-byte
        // length and four bytes the length leaves out, hence 9: a chunk at 10 with length 100 is
        // followed by one at 119.
        for (int at = ReplayFile.Magic.Length + 2; at < file.Length; at += 9 + BitConverter.ToInt32(file, at + 1)) starts.Add(at);
        return starts;
    }

    /// <summary>
    /// The cases get further into the file one by one: no bytes at all, the right opening letters
    /// with version 9, then version 1 with nothing after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { }, "not a replay file")]
    [InlineData(new byte[] { (byte)'S', (byte)'L', (byte)'R', (byte)'E', (byte)'P', (byte)'L', (byte)'A', (byte)'Y', 9, 0 }, "version 9")]
    [InlineData(new byte[] { (byte)'S', (byte)'L', (byte)'R', (byte)'E', (byte)'P', (byte)'L', (byte)'A', (byte)'Y', 1, 0 }, "holds no header")]
    public void A_file_that_is_not_a_readable_replay_says_why(byte[] bytes, string says)
    {
        var ex = Assert.Throws<FormatException>(() => ReplayFile.Parse(bytes, "x.slreplay"));
        Assert.Contains(says, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_header_missing_a_field_names_it()
    {
        var header = new ReplayHeader { Level = 1, LevelHash = "sha256:0" };
        // Renaming the key keeps the JSON valid, so the error must come from the check for the
        // field and not from the parser.
        var json = System.Text.Encoding.UTF8.GetString(header.ToJson()).Replace("\"seed\"", "\"sead\"");
        var ex = Assert.Throws<FormatException>(() => ReplayHeader.FromJson(System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Equal("the field \"seed\" is missing", ex.Message);
    }

    [Theory]
    [InlineData("camera", "Lane Camera caught you")]
    [InlineData("alert", "Soldier Scout raised the alert")]
    [InlineData("fire", "Hall Guard shot you")]
    public void The_detection_cam_replays_the_last_seconds_to_the_moment_the_player_was_seen_with_the_player_in_the_watchers_view(string watcher, string caption)
    {
        using var scratch = new Scratch();
        Bot(scratch.Level(FailingLevel(watcher)), scratch.PathOf("seen.slreplay"), avoidWatchers: false);
        var attempt = ReplayFile.Read(scratch.PathOf("seen.slreplay"));

        using var cam = DetectionCamPlay.Open(attempt);
        // Runs the replay up to the first frame to be shown; the steps counted below start from
        // there.
        cam.FastForward();
        // Five seconds of 1/60 s frames, or as many as there are.
        Assert.Equal(Math.Max(0, attempt.End!.Seen!.Frame - 300), cam.FirstFrame);
        // Counts the steps up to the catch. A sighting at frame 900 starts the cam at 600 and
        // gives 300 steps; one at frame 200 starts it at 0 and gives 200.
        int shown = 0;
        while (cam.Step()) shown++;
        Assert.True(cam.AtCatch);
        Assert.Equal(attempt.End.Seen.Frame, cam.Session.Frame);
        Assert.Equal(attempt.End.Seen.Frame - cam.FirstFrame, shown);
        Assert.Equal(caption, cam.Caption);
        Assert.True(cam.PlayerInSight(), "the player stands in the watcher's view at the moment he is seen");
        var size = new System.Numerics.Vector2(1280, 720);
        // The middle of a 1280 by 720 picture is (640, 360), so the ranges below let the player
        // stand at most 40 pixels off centre each way.
        Assert.True(cam.View!.WorldToScreen(cam.PlayerPoint, size, out var at));
        Assert.InRange(at.X, 600, 680);
        Assert.InRange(at.Y, 320, 400);
        // What it added is drawn only: the replay is still the recording.
        Assert.Null(cam.Session.Parted);
    }

    [Fact]
    public void An_attempt_begun_with_the_ads_started_replays_with_the_interstitial_its_pause_showed()
    {
        using var scratch = new Scratch();
        var level = scratch.Level(Fixtures.Text("watched-yard.yaml"));
        var file = scratch.PathOf("ads.slreplay");
        using (var engine = new GameEngine(new EngineOptions { Seed = 2 }))
        {
            var recording = AttemptRecording.Enable(engine, new RecordingOptions { FirstFile = file });
            // As after the boot scene: the package started, an interstitial loading.
            var ads = Kit.Ads.AdMediation.Of(engine);
            // The ads are started before the level, so their state belongs to what the attempt
            // begins with and has to be in the header, as checked at the end.
            ads.Start();
            engine.RunFrame(0.5f / 60);
            Assert.True(new GameModule(LevelLibrary.Load(new[] { level }, wholeSet: false)).StartLevel(engine, 1));
            var loop = new HostLoop(engine);
            // Gives the interstitial time to finish loading; a pause before it is ready would have
            // nothing to show.
            for (int i = 0; i < 120; i++) loop.RunFrame();
            Assert.True(ads.IsInterstitialReady);
            engine.Input.TapKey(Key.Escape);
            loop.RunFrame();
            Assert.True(ads.IsShowingPromo, "the pause showed the interstitial");
            // Closed with the pointer, as a player does: the replay's pointer must find the promo's button.
            engine.UI.ForceLayoutUpdate();
            // The position is read after the forced layout, since the promo has only just appeared
            // and its rectangle may not be placed yet.
            var close = ads.Screens.Close.Object.GetComponent<Engine.UI.LayoutRect>()!.ScreenCenter;
            engine.Input.SetMousePosition(close.X, close.Y);
            engine.Input.TapMouseButton(MouseButton.Left);
            loop.RunFrame();
            Assert.False(ads.IsShowingPromo);
            // Closing the promo leaves the pause screen up, so play has to be resumed separately.
            Assert.True(engine.UI.Click(engine.FindByPath("GameplayHUD/PauseScreen/Continue")!));
            // Walking on after the promo gives the replay something to get wrong if the
            // interstitial upset its timing or input.
            engine.Input.SetKey(Key.W, true);
            for (int i = 0; i < 120; i++) loop.RunFrame();
            recording.Quit();
        }

        Assert.NotNull(ReplayFile.Read(file).Header.Ads);
        var (verdict, session) = Replay(file);
        using (session) Assert.Null(verdict);
    }
}
