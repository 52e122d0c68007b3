using System.Globalization;
using System.Text.Json;
using Shadowline.Engine;
using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>
/// Whole levels played through the executable, headless: each fixture level under levels/ has a
/// script beside it that plays it as a player would (warp, aim, use, wait, click, keys) and says
/// what the log must show. A frame limit ends a script that would wait for ever.
/// </summary>
public sealed class LevelScriptTests : ScratchFolderTest
{
    private const int FrameLimit = 3000;

    private sealed record Played(int Code, string Err, string Log, SettingsStore Store, string[] Events);

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixture-levels", name);

    /// <summary>Plays <paramref name="level"/> (and <paramref name="moreLevels"/>, one set with it) with a script, by default the level's own.</summary>
    private Played Play(string level, string? script = null, params string[] moreLevels)
    {
        var args = new List<string>
        {
            "--headless", "--seed", "7", "--frames", FrameLimit.ToString(CultureInfo.InvariantCulture), "--data-dir", Data,
            "--level-file", Fixture(level + ".yaml"), "--script", Fixture((script ?? level) + ".script"),
        };
        foreach (var more in moreLevels) args.AddRange(new[] { "--level-file", Fixture(more + ".yaml") });
        var stderr = new StringWriter();
        int code = Program.Run(args, new StringWriter(), stderr);
        string log = File.ReadAllText(Path.Combine(Data, "shadowline.log"));
        string analytics = Path.Combine(Data, "analytics.jsonl");
        var events = File.Exists(analytics) ? File.ReadAllLines(analytics) : Array.Empty<string>();
        return new Played(code, stderr.ToString(), log, new SettingsStore(Path.Combine(Data, "settings.json")), events);
    }

    /// <summary>The frame number of the first log line holding <paramref name="text"/>.</summary>
    private static int FrameOf(string log, string text)
    {
        foreach (var line in log.Split('\n'))
        {
            if (!line.Contains(text, StringComparison.Ordinal)) continue;
            // "date time frame LEVEL message"
            return int.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture);
        }
        throw new Xunit.Sdk.XunitException($"no log line holds '{text}'");
    }

    /// <summary>The game time of the first analytics event of <paramref name="name"/>.</summary>
    private static double GameTimeOf(string[] events, string name)
    {
        foreach (var e in events)
        {
            using var doc = JsonDocument.Parse(e);
            if (doc.RootElement.GetProperty("name").GetString() == name) return doc.RootElement.GetProperty("gameTime").GetDouble();
        }
        throw new Xunit.Sdk.XunitException($"no analytics event '{name}'");
    }

    [Theory]
    [InlineData("reach", "ReachPoint")]
    [InlineData("devices", "HackDevice", "StopRadioTower", "SetBomb")]
    [InlineData("open-gate", "OpenGate")]
    [InlineData("invincible", "ReachPoint")]
    [InlineData("start-zone", "ReachPoint")]
    public void A_script_plays_each_task_kind_to_the_completion_screen(string level, params string[] kinds) => PlaysToCompletion(level, kinds);

    /// <summary>
    /// Kinds that need a piece of the game that may not be built yet: the card's pickup, a
    /// destructible camera, a soldier that can die. Each runs once the type that does it exists.
    /// </summary>
    [SkippableTheory]
    [InlineData("card-gate", "Shadowline.Game.World.SCardPickup, Shadowline.Game", "SecurityCard", "UnlockGate", "OpenGate")]
    [InlineData("cameras", "Shadowline.Game.Mission.ExplosiveObject, Shadowline.Game", "DestroyAllCctv")]
    [InlineData("soldiers", "Shadowline.Kit.Soldiers.SoldierBrain, Shadowline.Kit", "KillAllEmeny")]
    public void A_script_takes_the_card_shoots_the_cameras_and_kills_the_soldiers(string level, string neededType, params string[] kinds)
    {
        Skip.If(Type.GetType(neededType) == null, $"{neededType} is not built yet");
        PlaysToCompletion(level, kinds);
    }

    private void PlaysToCompletion(string level, string[] kinds)
    {
        var run = Play(level);
        Assert.True(run.Code == 0, run.Err + run.Log);
        Assert.DoesNotContain(" ERROR ", run.Log);
        // The kinds complete in the level's order, then the destination completes the level.
        int last = 0;
        foreach (var kind in kinds)
        {
            int frame = FrameOf(run.Log, "Task Complete: " + kind);
            Assert.True(frame >= last, $"{kind} completed out of order");
            last = frame;
        }
        Assert.True(FrameOf(run.Log, "All Tasks Completed") > last);
        GameTimeOf(run.Events, "LevelComplete");
        // A level played alone is the last level: its completion leaves the progress as it was.
        Assert.False(run.Store.HasKey("LevelCompleteByUser"));
        Assert.Contains("scene '02-Menu' loaded", run.Log);
    }

    [Fact]
    public void A_timed_zone_counts_only_its_full_stay_and_not_a_moment_more()
    {
        // Each zone needs 2 s; the script stays 2.5 s in each, so the three finish 2.5 s apart.
        var run = Play("devices");
        Assert.True(run.Code == 0, run.Err);
        int hack = FrameOf(run.Log, "player at Levels/Level 01/Tasks/Terminal");
        int done = FrameOf(run.Log, "Task Complete: HackDevice");
        // 2 s of stay (the zone's last 0.05 s is forgiven) and a 0.05 s report delay, in 1/60 s frames.
        Assert.InRange(done - hack, 117, 126);
    }

    [Fact]
    public void Pause_holds_game_time_at_zero_until_continue()
    {
        var run = Play("pause");
        Assert.True(run.Code == 0, run.Err + run.Log);
        int entered = FrameOf(run.Log, "player at Levels/Level 01/Tasks/Terminal");
        int paused = FrameOf(run.Log, "key Escape tapped");
        int resumed = FrameOf(run.Log, "clicked GameplayHUD/PauseScreen/Continue");
        int done = FrameOf(run.Log, "Task Complete: HackDevice");
        Assert.True(resumed - paused >= 180, "the pause lasted the script's 3 s of frame time");
        // The zone's 2 s of stay were counted before and after the pause, none during it.
        Assert.InRange(done - entered - (resumed - paused), 117, 126);
    }

    [Fact]
    public void Walking_into_a_camera_in_a_fail_on_alert_level_fails_it_and_the_failure_screen_follows()
    {
        var run = Play("watched");
        Assert.True(run.Code == 0, run.Err + run.Log);
        Assert.DoesNotContain(" ERROR ", run.Log);
        // Seen from 1 s on: the alarm must run out, then 3 s to the failure, then 2 s to its screen,
        // which the script's click on it proves was shown.
        double failed = GameTimeOf(run.Events, "LevelFailed");
        Assert.True(failed >= 1 + 3, $"failed at {failed} s");
        Assert.Contains("clicked GameplayHUD/LevelFaildScreen/Menu", run.Log);
        Assert.DoesNotContain(run.Events, e => e.Contains("\"LevelComplete\"", StringComparison.Ordinal));

        // The same level, the player out of the camera's view as long: nothing fails.
        Directory.Delete(Data, recursive: true);
        run = Play("watched", "watched-unseen");
        Assert.True(run.Code == 0, run.Err + run.Log);
        Assert.DoesNotContain(run.Events, e => e.Contains("\"LevelFailed\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Restart_from_the_pause_screen_reloads_the_level_through_the_tips_and_time_runs_again()
    {
        var run = Play("pause", "pause-restart");
        Assert.True(run.Code == 0, run.Err + run.Log);
        Assert.DoesNotContain(" ERROR ", run.Log);
        const string loaded = "scene '03-GamePlaying' loaded";
        int tips = FrameOf(run.Log, "clicked GameplayHUD/TipsScreen/Continue");
        int reloaded = run.Log.IndexOf(loaded, run.Log.IndexOf(loaded, StringComparison.Ordinal) + 1, StringComparison.Ordinal);
        Assert.True(reloaded > 0, "the scene was loaded a second time");
        // The level waits behind the tips until they are closed, then plays at full speed: the zone's 2 s.
        Assert.True(FrameOf(run.Log[(run.Log.LastIndexOf('\n', reloaded) + 1)..], loaded) >= tips);
        int entered = FrameOf(run.Log, "player at Levels/Level 01/Tasks/Terminal");
        Assert.InRange(FrameOf(run.Log, "Task Complete: HackDevice") - entered, 117, 126);
    }

    [Fact]
    public void Completing_level_one_of_two_writes_progress_two_seconds_later_and_next_level_plays_level_two()
    {
        var run = Play("reach", "reach-next", "next");
        Assert.True(run.Code == 0, run.Err + run.Log);
        Assert.DoesNotContain(" ERROR ", run.Log);
        Assert.Equal(120, FrameOf(run.Log, "LevelCompleteByUser:- 1") - FrameOf(run.Log, "All Tasks Completed"));
        Assert.Contains("LevelToPlay: 2", run.Log);
        Assert.Equal(2, run.Events.Count(e => e.Contains("\"LevelComplete\"", StringComparison.Ordinal)));
        // Level 2 is the last of the set: its completion leaves the progress at 1.
        Assert.Equal(1, run.Store.GetInt("LevelCompleteByUser"));
        Assert.Equal("02", run.Store.GetString("LevelToPlay"));
    }
}
