/*
 * Drives the game in a window on a virtual display with xdotool and checks what it logs, draws and
 * records. The first test gets the player caught on camera, examines the detection cam's pixels,
 * closes the game and replays the saved file headless, so that log, file and replay must agree on
 * one failing frame. The second steers the replay viewer by key presses and follows it through its
 * output lines. Both first ask Devices_ for the display and the tool.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game;
using Shadowline.Game.Levels;
using Shadowline.Game.Replays;
using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>
/// An attempt recorded in a real window through real X input, with frames as long as they take,
/// then played back headless; its detection cam shown from the failure screen. SHADOWLINE_TEST_SHOTS=DIR
/// keeps the detection cam's picture as detection-cam.png.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ReplayWindowTests : ScratchFolderTest
{
    private readonly VirtualDisplay _display;

    public ReplayWindowTests(VirtualDisplay display) => _display = display;

    private (string Display, string Xdotool) Devices_()
    {
        // The null-forgiving return below relies on SkipOrFail throwing when the display or
        // xdotool is missing, so callers use both values unchecked.
        if (_display.Display == null) Devices.SkipOrFail(_display.Problem ?? "no display");
        var xdotool = Devices.FindOnPath("xdotool");
        if (xdotool == null) Devices.SkipOrFail("xdotool is not installed (apt-get install xdotool)");
        return (_display.Display!, xdotool!);
    }

    /// <summary>Where the failure screen's buttons sit in a 1280 x 720 window, read from the level's scene laid out headless.</summary>
    private static Vector2 FailureButton(string level, string name)
    {
        // Builds the same level in an engine without a window and switches on the screen and the
        // button by hand, since no attempt has failed here. The layout is forced after the size is
        // set, so the centre comes out in the window's own pixels.
        using var engine = new GameEngine(new EngineOptions { Seed = 1 });
        Assert.True(new GameModule(LevelLibrary.Load(new[] { level }, wholeSet: false)).StartLevel(engine, 1));
        var screen = engine.FindByPath("GameplayHUD/LevelFaildScreen")!;
        screen.SetActive(true);
        var button = screen.FindChild(name)!;
        button.SetActive(true);
        engine.UI.SetScreenSize(1280, 720);
        engine.UI.ForceLayoutUpdate();
        return button.GetComponent<LayoutRect>()!.ScreenCenter;
    }

    /// <summary>
    /// Red must lead green by more than 15 and blue by more than 10: (70, 50, 55) passes, an even
    /// grey such as (60, 60, 60) does not.
    /// </summary>
    private static bool RedTinted(Raylib_cs.Color c) => c.R > c.G + 15 && c.R > c.B + 10;

    [SkippableFact]
    public void An_attempt_recorded_through_real_input_replays_headless_to_the_same_failure_and_its_detection_cam_shows_the_player_in_the_cameras_view()
    {
        var (display, xdotool) = Devices_();
        // The test works on a copy, because its last part rewrites the level and the fixture must
        // stay as it is.
        var level = Path.Combine(Root, "seen.yaml");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fixture-levels", "seen.yaml"), level);
        var replay = Path.Combine(Root, "seen.slreplay");
        var seenButton = FailureButton(level, AttemptWatch.SeenButton);
        var menuButton = FailureButton(level, "Menu");
        int failedAt;
        string catchLine;
        using (var game = new GameWindow(display, xdotool, Data, Root, fixedFrames: false, "--level-file", level, "--record", replay))
        {
            game.WaitForWindow();
            game.Key("Return", "ObjectiveHide");
            // Walk north up the lane, into the camera's stare, and wait there to be caught.
            game.Xdotool("keydown", "w");
            // W stays down until the log reports the catch, so slow or fast frames change only how
            // long the walk takes.
            game.WaitForLog("Lane Camera caught the player");
            game.Xdotool("keyup", "w");
            game.WaitForLog("replay: the attempt failed at frame ");
            // The frame as the game logged it; the file's end and the headless replay are both
            // held to it below.
            failedAt = int.Parse(Regex.Match(game.RunLog, @"the attempt failed at frame (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

            game.Click(seenButton, "detection cam: showing frames");
            // Waiting for this line before taking the picture ties the pixels to the coordinates
            // the line gives.
            game.WaitForLog("detection cam: at the catch frame");
            var picture = game.Picture();
            if (Environment.GetEnvironmentVariable("SHADOWLINE_TEST_SHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(picture, Path.Combine(keep, "detection-cam.png"), overwrite: true);
            }
            catchLine = game.RunLog.Split('\n').First(l => l.Contains("at the catch frame", StringComparison.Ordinal));
            Assert.Contains("the player in sight, on screen", catchLine);
            // From "on screen at (640, 360), marked at (640, 300)" the groups give the player's x
            // = 640, y = 360 and the marker's mx = 640, my = 300.
            var m = Regex.Match(catchLine, @"on screen at \((-?\d+), (-?\d+)\), marked at \((-?\d+), (-?\d+)\)");
            int x = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), y = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            int mx = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), my = int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
            // The image lives in native memory that the garbage collector does not free, hence the
            // unload in the finally.
            var image = Raylib.LoadImage(picture);
            try
            {
                // The marker over the player, the player's stand-in, and about them the camera's red view cone...
                var marker = Raylib.GetImageColor(image, mx, my);
                Assert.True(marker.R > 200 && marker.G < 90 && marker.B > 160, $"the marker at ({mx}, {my}) is {marker}");
                var body = Raylib.GetImageColor(image, x, y);
                // The bounds are relative, so the brightness may vary: (150, 50, 140) passes, as
                // red and blue both exceed 50 + 80.
                Assert.True(body.R > body.G + 80 && body.B > body.G + 80, $"the player at ({x}, {y}) is {body}");
                // Points 40 and 60 pixels to either side of the player; one of the four may miss
                // the tint.
                var about = new[] { (x - 40, y), (x + 40, y), (x - 60, y - 20), (x + 60, y - 20) }.Select(p => Raylib.GetImageColor(image, p.Item1, p.Item2)).ToList();
                Assert.True(about.Count(RedTinted) >= 3, $"about the player: {string.Join(", ", about)}");
                // ... while the lane's floor out of its view is untinted.
                var outside = Raylib.GetImageColor(image, 80, 650);
                Assert.False(RedTinted(outside), $"the floor out of the camera's view is {outside}");
            }
            finally { Raylib.UnloadImage(image); }

            game.Key("Escape", "detection cam: closed");
            // Shown again, it plays again: the Escape that closed it the first time does not close it now.
            game.Click(seenButton, "detection cam: showing frames");
            // The first showing already logged this line, so only a second occurrence proves that
            // the new one got there.
            game.WaitForLog("detection cam: at the catch frame", times: 2);
            game.Key("Escape", "detection cam: closed");
            // The save is logged before the using block ends the game, so the file can be read
            // afterwards.
            game.Click(menuButton, "replay: level 1 saved to");
        }

        var recorded = ReplayFile.Read(replay);
        Assert.Equal("window", recorded.Header.Source);
        Assert.False(recorded.Header.FixedFrames);
        Assert.Equal(ReplayOutcome.Failed, recorded.End!.Outcome);
        Assert.Equal(failedAt, recorded.End.OutcomeFrame);
        var (code, output) = Devices.Run(Devices.GameExecutable, new[] { "replay", "--headless", replay });
        Assert.True(code == 0, output);
        // x16 pads the digest to 16 hex digits, so 0x2a is looked for as 000000000000002a.
        Assert.Contains($"failed at frame {failedAt}, as recorded (state {recorded.End.OutcomeDigest:x16})", output);

        // A moved crate later, the same recording is refused rather than played into another game.
        File.WriteAllText(level, File.ReadAllText(level).Replace("position: [0, 3, 6]", "position: [0, 3, 5]"));
        (code, output) = Devices.Run(Devices.GameExecutable, new[] { "replay", "--headless", replay });
        // Had the level not held the replaced position text, it would be unchanged and the replay
        // would succeed as before, failing this check.
        Assert.Equal(2, code);
        Assert.Contains("has changed since this replay was recorded", output);
    }

    [SkippableFact]
    public void A_replay_in_the_window_pauses_steps_a_frame_at_a_time_changes_speed_and_frees_its_camera_then_reaches_its_recorded_end()
    {
        var (display, xdotool) = Devices_();
        var file = Path.Combine(AppContext.BaseDirectory, "replays", "bot", "level01.slreplay");
        // The viewer's lines are added while the test searches them, which a concurrent queue
        // allows during enumeration.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var viewer = Devices.StartGame(display, Root, new[] { "replay", "--fixed-frames", file }, output: lines.Enqueue);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display };
        // Polls for the first line that matches, older lines included, and gives up when the
        // viewer exits or patience runs out.
        string Said(string pattern)
        {
            var deadline = DateTime.UtcNow + Devices.Patience;
            while (DateTime.UtcNow < deadline && !viewer.HasExited)
            {
                if (lines.FirstOrDefault(l => Regex.IsMatch(l, pattern)) is { } line) return line;
                Thread.Sleep(20);
            }
            // One last look catches a line that arrived between the final poll and the viewer's
            // exit.
            return lines.FirstOrDefault(l => Regex.IsMatch(l, pattern)) ?? throw new Xunit.Sdk.XunitException($"the viewer never said /{pattern}/:\n{string.Join("\n", lines)}");
        }
        void Key(string key, string pattern, int times = 1)
        {
            // Counting the earlier matches keeps an old line from passing for the answer to this
            // press. The key is sent again only if no new match came within ten seconds, three
            // times at most; after that the method returns without asserting.
            int before = lines.Count(l => Regex.IsMatch(l, pattern));
            for (int attempt = 0; attempt < 3 && lines.Count(l => Regex.IsMatch(l, pattern)) < before + times; attempt++)
            {
                Devices.Run(xdotool, new[] { "key", key }, env);
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                while (lines.Count(l => Regex.IsMatch(l, pattern)) < before + times && DateTime.UtcNow < until) Thread.Sleep(20);
            }
        }

        Said("level 1 \\(level01.yaml\\)");
        var (_, found) = Devices.Run(xdotool, new[] { "search", "--sync", "--onlyvisible", "--pid", viewer.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Shadowline$" }, env);
        // Keeps the line made only of digits, the window's id, and passes over other text. Empty
        // lines are removed first because All is true for them.
        var window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).First(l => l.All(char.IsDigit));
        // xdotool sends keys to the focused window when none is named, so focus has to be set
        // before the first press.
        Devices.Run(xdotool, new[] { "windowfocus", "--sync", window }, env);

        Key("space", "paused at frame");
        int paused = int.Parse(Regex.Match(Said("paused at frame"), @"frame (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        // Paused at frame 120, the steps must say 121, 122 and 123; the closing $ keeps 121 from
        // matching 1210.
        for (int i = 1; i <= 3; i++) Key("Right", $"stepped to frame {paused + i}$");
        Key("f", "free camera on at");
        Devices.Run(xdotool, new[] { "keydown", "w" }, env);
        Thread.Sleep(1500);
        Devices.Run(xdotool, new[] { "keyup", "w" }, env);
        Key("f", "free camera off at");
        string from = Regex.Match(Said("free camera on at"), @"at (.*)$").Groups[1].Value, to = Regex.Match(Said("free camera off at"), @"at (.*)$").Groups[1].Value;
        Assert.NotEqual(from, to); // it flew, leaving the player's body
        Key("Up", "speed 2x");
        Key("Up", "speed 4x");
        Key("Up", "speed 8x");
        // Three steps past the pause and no further: neither the camera's flight nor the speed
        // changes may have moved the replay on.
        Key("space", $"playing on from frame {paused + 3}$");
        // The pattern accepts either verdict, so a replay that went astray fails at once in the
        // checks below instead of using up the wait.
        var end = Said(@"slreplay: .*(as recorded|NOT as recorded)");
        Assert.Contains("completed at frame", end);
        Assert.DoesNotContain("NOT", end);
        Key("Escape", "replay: viewer closed");
        Assert.True(viewer.WaitForExit(Devices.Patience));
        Assert.Equal(0, viewer.ExitCode);
    }
}
