/*
 * Runs the game as a separate process on a virtual display and judges it from outside, by its exit
 * code, error output, log and saved pictures. Scripted and limited runs go through Start, and
 * Finish gives their exit code and error text before a test looks at the files. ReadPixels and
 * CountLike turn a picture into colour counts, which are held against a threshold or against
 * another picture of the same run. The mouse and F12 tests keep a GameWindow open instead, send it
 * input with xdotool and follow its log. Pictures asked for by path go under Root, while the
 * game's own output goes to Data.
 */
using System.Diagnostics;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Game.Showcase;
using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>The real executable in a real window on a virtual display.</summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowTests : ScratchFolderTest
{
    private readonly VirtualDisplay _display;

    public WindowTests(VirtualDisplay display)
    {
        _display = display;
    }

    /// <summary>
    /// Each test that calls Start reads this first, so a machine without a display leaves the test
    /// before any script is written. The return relies on SkipOrFail not coming back when the
    /// display is null.
    /// </summary>
    private string Display
    {
        get
        {
            if (_display.Display == null) Devices.SkipOrFail(_display.Problem ?? "no display");
            return _display.Display!;
        }
    }

    /// <summary>Starts a scripted or limited run in frames of exactly 1/60 s, so its pictures are of known frames.</summary>
    private Process Start(string display, params string[] args)
    {
        // With fixed frames, "--frames 30" is exactly half a second of game time; the seed is the
        // same for each run.
        var all = new List<string> { "--fixed-frames", "--seed", "1" };
        all.AddRange(args);
        // These tests look at the demo scene, not the game's start.
        if (!args.Contains("--scene")) all.AddRange(new[] { "--scene", "Demo" });
        return Devices.StartGame(display, Root, all);
    }

    [Theory]
    [InlineData(null, "no display: DISPLAY is not set")]
    [InlineData(":4999", "no X display answers at :4999")]
    public void Without_a_display_the_game_says_so_and_runs_nothing(string? display, string message)
    {
        // Started directly and not through Start, because this test has to change the environment.
        // UseShellExecute must be false for that and for redirecting the output.
        var psi = new ProcessStartInfo(Devices.GameExecutable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--frames", "3", "--data-dir", Data }) psi.ArgumentList.Add(a);
        // Both variables are removed first, since the child process would otherwise inherit the
        // display of the machine running the tests. DISPLAY is then set only for the case that
        // names one.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Standard output is redirected, so it has to be drained even though nobody reads it: a
        // full pipe would block the game and it would not exit.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        var (code, err) = Finish(p);
        Assert.Equal(2, code);
        Assert.Contains($"cannot open a window: {message}", err);
        // The run must stop before it creates its data folder, so a start without a display leaves
        // nothing on disk.
        Assert.False(Directory.Exists(Data));
    }

    internal static (int Code, string Err) Finish(Process p) => Devices.Finish(p);

    /// <summary>
    /// Read from disk at each use. A missing log gives an empty string, so a check on its text
    /// fails by naming the text it wanted and not with a file error.
    /// </summary>
    private string LogText => File.Exists(Path.Combine(Data, "shadowline.log")) ? File.ReadAllText(Path.Combine(Data, "shadowline.log")) : "";

    /// <summary>
    /// Decodes a picture into a managed array, row by row from the top, so pixel (x, y) is at y *
    /// width + x. The colours are copied out before the native buffers are freed, so the array
    /// outlives them. No open window is needed.
    /// </summary>
    internal static unsafe Raylib_cs.Color[] ReadPixels(string png, out int width, out int height)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            width = image.Width;
            height = image.Height;
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Span<Raylib_cs.Color>(colors, width * height).ToArray();
            Raylib.UnloadImageColors(colors);
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// The colours of the demo scene's plain shapes, read from the scene itself: opaque, without a
    /// pattern, in the world (not the overlay) and not tiny; the others change their hue on screen.
    /// </summary>
    private static List<(string Name, Engine.Color Color)> DemoShapeColours()
    {
        // The scene is loaded in an engine of the test's own process, without a window, so the
        // expected colours follow the scene when it changes.
        using var engine = new GameEngine();
        DemoScene.Register(engine);
        engine.Scenes.Load(DemoScene.Name);
        var list = new List<(string, Engine.Color)>();
        for (int i = 0; i < engine.Rendering.Shapes.Packed().Length; i++)
        {
            var s = engine.Rendering.Shapes.Packed()[i];
            var m = s.Material;
            var scale = s.Transform.LossyScale;
            if (m.IsTransparent || m.Pattern != Pattern.None || s.Object.Layer != Layers.Default) continue;
            // The thinnest side decides what is tiny: a slab scaled 10 x 0.1 x 10 is left out,
            // however much of the picture it covers.
            if (MathF.Min(scale.X, MathF.Min(scale.Y, scale.Z)) < 0.25f) continue;
            list.Add((s.Object.Name, s.Color));
        }
        return list;
    }

    /// <summary>Pixels of the same hue and saturation as <paramref name="c"/>, whatever the light did to their brightness.</summary>
    private static int CountLike(Raylib_cs.Color[] pixels, Engine.Color c)
    {
        // Each channel's share of the sum stays the same when light scales all three equally:
        // (200, 100, 50) and (100, 50, 25) both give 0.571 red and 0.286 green. The blue share
        // follows from those two. Black has no shares: the division gives NaN and no pixel
        // matches.
        float sum = c.R + c.G + c.B;
        float r = c.R / sum, g = c.G / sum;
        int n = 0;
        foreach (var p in pixels)
        {
            float ps = p.R + p.G + p.B;
            // Dark pixels are skipped because whole-number channels make their shares too coarse:
            // at a sum of 20, one step in a channel moves its share by about 0.05, twice the
            // tolerance.
            if (ps < 60) continue;
            if (MathF.Abs(p.R / ps - r) < 0.025f && MathF.Abs(p.G / ps - g) < 0.025f) n++;
        }
        return n;
    }

    [SkippableFact]
    public void The_window_draws_the_lit_demo_scene()
    {
        var display = Display;
        var shot = Path.Combine(Root, "last.png");
        var (code, err) = Finish(Start(display, "--frames", "30", "--screenshot", shot, "--data-dir", Data));
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains($"screenshot saved to {shot}", LogText);

        var pixels = ReadPixels(shot, out int width, out int height);
        Assert.Equal((DesktopHost.Width, DesktopHost.Height), (width, height));
        // Packs the three channels into one number, so that Distinct compares whole colours and
        // ignores alpha.
        int distinct = pixels.Select(p => (p.R << 16) | (p.G << 8) | p.B).Distinct().Count();
        Assert.True(distinct > 1000, $"only {distinct} distinct colours: the shading is missing");
        // The list comes from the scene, so a plain shape added there is checked as well and must
        // show more than 300 pixels in this view.
        foreach (var (name, colour) in DemoShapeColours())
        {
            int like = CountLike(pixels, colour);
            Assert.True(like > 300, $"{name}'s colour {colour} covers only {like} pixels");
        }
        Assert.Equal(new[] { shot }, Directory.GetFiles(Root)); // nothing but what was asked for
    }

    [SkippableFact]
    public void The_soldiers_scene_draws_the_figures_in_their_looks_colours()
    {
        var display = Display;
        var shot = Path.Combine(Root, "soldiers.png");
        var (code, err) = Finish(Start(display, "--scene", "Soldiers", "--frames", "40", "--screenshot", shot, "--data-dir", Data));
        Assert.True(code == 0, $"exit {code}: {err}");
        var pixels = ReadPixels(shot, out _, out _);
        // The looks are picked by position: entry 0 has to stay the rifleman and entry 3 the
        // officer for the checks below to mean what they say.
        var looks = Shadowline.Kit.Soldiers.SoldierLooks.Templates;
        foreach (var (what, colour, least) in new[]
                 {
                     // Colours of a hue that neither the floor nor the sky has.
                     ("the rifleman's uniform", looks[0].Uniform, 400),
                     ("the officer's beret", looks[3].Gear, 100),
                 })
        {
            int like = CountLike(pixels, colour);
            Assert.True(like >= least, $"{what} {colour} covers only {like} pixels");
        }
    }

    [SkippableFact]
    public void In_the_arena_a_guards_marker_fills_yellow_then_turns_red_and_a_killed_guard_falls()
    {
        var display = Display;
        var script = Path.Combine(Root, "guards.txt");
        string filling = Path.Combine(Root, "filling.png"), alerted = Path.Combine(Root, "alerted.png"), dead = Path.Combine(Root, "dead.png");
        // The waits put the first two pictures on either side of the alert: 0.6 s after aiming at
        // Watch the marker must still be filling, and about 2.5 s later it must be red. The kill
        // comes last, because the red marker needs a living guard.
        File.WriteAllText(script, $"""
            frames 30
            wait 2.5
            warp PatrolNorth Route/Waypoint 1
            aim Watch
            wait 0.6
            screenshot {filling}
            wait 2.5
            screenshot {alerted}
            aim PatrolNorth
            kill PatrolNorth
            wait 1.5
            screenshot {dead}
            """);
        var (code, err) = Finish(Start(display, "--scene", "Arena", "--script", script, "--data-dir", Data));
        Assert.True(code == 0, $"exit {code}: {err}");
        var marker = (Yellow: Shadowline.Kit.Soldiers.AwarenessMarker.Filling, Red: Shadowline.Kit.Soldiers.AwarenessMarker.Alerted);
        var first = ReadPixels(filling, out _, out _);
        Assert.True(CountLike(first, marker.Yellow) >= 20, $"the filling marker covers {CountLike(first, marker.Yellow)} pixels");
        // Up to 9 stray pixels of a similar hue are let through.
        Assert.True(CountLike(first, marker.Red) < 10, "red before the guard noticed anything");
        var second = ReadPixels(alerted, out _, out _);
        Assert.True(CountLike(second, marker.Red) >= 40, $"the alerted marker covers {CountLike(second, marker.Red)} pixels");
        Assert.True(File.Exists(dead));
        // The log line confirms the kill itself, and the file above shows that the script ran on
        // to its last picture.
        Assert.Contains("killed PatrolNorth", LogText);
    }

    [SkippableFact]
    public void A_windowed_script_takes_pictures_of_drawn_frames()
    {
        var display = Display;
        var script = Path.Combine(Root, "shots.txt");
        var first = Path.Combine(Root, "pics", "first.png");
        // The "pics" folder is not created here, so the game has to make it when it saves. The
        // expect-log step looks for a line logged when the window opened, before the script's
        // picture.
        File.WriteAllText(script, $"frames 5\nscreenshot {first}\nexpect-log window 1280x720 open\nframes 2\n");
        var (code, err) = Finish(Start(display, "--script", script, "--data-dir", Data));
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.True(File.Exists(first));
        Assert.Contains($"screenshot saved to {first}", LogText);
        // The 5 frames before the picture, 1 for the picture and 2 after it make 8; the expect-log
        // step adds none.
        Assert.Contains("run ended: script ended after 8 frames", LogText); // the picture took one frame
    }

    [SkippableFact]
    public void A_picture_that_cannot_be_saved_fails_the_run()
    {
        var display = Display;
        // A file standing where a folder is needed makes the save fail for any user. A folder
        // without write permission would not stop a test run as root.
        var blocker = Path.Combine(Root, "a-file");
        File.WriteAllText(blocker, "not a folder");
        var script = Path.Combine(Root, "bad-shot.txt");
        File.WriteAllText(script, $"frames 2\nscreenshot {Path.Combine(blocker, "x.png")}\nframes 1\n");
        var (code, err) = Finish(Start(display, "--script", script, "--data-dir", Data));
        Assert.Equal(1, code);
        // The message has to point at the script line that failed: the screenshot is the second
        // line, after "frames 2". Exit code 1 stands for a run that started and then failed,
        // against 2 when no window could be opened.
        Assert.Contains("bad-shot.txt:2: screenshot", err);
        Assert.Contains("failed", err);
    }

    /// <summary>
    /// Three targets that cannot take a picture: a folder that already exists, a name without an
    /// image extension, and a path whose parent is a file.
    /// </summary>
    [SkippableTheory]
    [InlineData("folder")]
    [InlineData("no-extension")]
    [InlineData("under-a-file/last.png")]
    public void A_last_frame_picture_that_cannot_be_saved_fails_the_run_and_says_why(string where)
    {
        var display = Display;
        // Both obstacles are set up for each case, but a case meets only the one that its path
        // leads to.
        Directory.CreateDirectory(Path.Combine(Root, "folder"));
        File.WriteAllText(Path.Combine(Root, "under-a-file"), "a file, not a folder");
        var shot = Path.Combine(Root, where);
        var (code, err) = Finish(Start(display, "--frames", "3", "--screenshot", shot, "--data-dir", Data));
        Assert.Equal(1, code);
        Assert.Contains($"shadowline: screenshot {shot} failed: ", err);
        Assert.Contains($"screenshot {shot} failed", LogText);
        // The search covers subfolders too, so a picture saved under another name or place also
        // fails the test.
        Assert.Empty(Directory.GetFiles(Root, "*.png", SearchOption.AllDirectories));
    }

    [SkippableFact]
    public void F3_draws_the_colliders_as_wireframes_over_the_scene()
    {
        var display = Display;
        var script = Path.Combine(Root, "wires.txt");
        var plain = Path.Combine(Root, "plain.png");
        var wired = Path.Combine(Root, "wired.png");
        // Both pictures come from the same run, with F3 tapped between them and 2 frames left for
        // the wires to be drawn.
        File.WriteAllText(script, $"frames 5\nscreenshot {plain}\nkey F3 tap\nframes 2\nscreenshot {wired}\n");
        var (code, err) = Finish(Start(display, "--script", script, "--data-dir", Data));
        Assert.True(code == 0, $"exit {code}: {err}");

        // Static colliders are drawn in one flat grey that the lit scene does not produce.
        var wire = new Raylib_cs.Color(170, 170, 170, 255);
        // Matches the exact colour, because CountLike compares shares of the sum and would take
        // any bright enough grey for the wire's.
        static int Count(Raylib_cs.Color[] pixels, Raylib_cs.Color c) => pixels.Count(p => p.R == c.R && p.G == c.G && p.B == c.B);
        int before = Count(ReadPixels(plain, out _, out _), wire);
        int after = Count(ReadPixels(wired, out _, out _), wire);
        // Measured against the first picture, so pixels that already had this grey before F3 do
        // not count as wires.
        Assert.True(after > before + 500, $"wireframe pixels: {before} before F3, {after} after");
    }

    [SkippableFact]
    public void F2_shows_the_frame_time_at_the_bottom_and_hides_it_again()
    {
        var display = Display;
        var script = Path.Combine(Root, "stats.txt");
        var shots = new[] { "plain", "shown", "hidden" }.Select(n => Path.Combine(Root, n + ".png")).ToArray();
        File.WriteAllText(script, $"frames 5\nscreenshot {shots[0]}\nkey F2 tap\nframes 40\nscreenshot {shots[1]}\nkey F2 tap\nframes 2\nscreenshot {shots[2]}\n");
        var (code, err) = Finish(Start(display, "--script", script, "--data-dir", Data));
        Assert.True(code == 0, $"exit {code}: {err}");
        // Near-white text on a dark box, in the middle of the bottom edge, where the lit floor is neither.
        int Text(string png)
        {
            var pixels = ReadPixels(png, out int w, out int h);
            int n = 0;
            // The strip is 40 pixels high and 640 wide around the centre: x 320 to 959 and y 680
            // to 719 in a 1280x720 picture. A narrower picture would make x negative and index the
            // wrong pixels.
            for (int y = h - 40; y < h; y++)
                for (int x = w / 2 - 320; x < w / 2 + 320; x++)
                    if (pixels[y * w + x] is { R: > 225, G: > 225, B: > 225 }) n++;
            return n;
        }
        Assert.True(Text(shots[1]) > Text(shots[0]) + 300, $"text pixels: {Text(shots[0])} before F2, {Text(shots[1])} after");
        // Equal to the pixel: after the second tap no text may remain, and the strip must hold as
        // many near-white pixels as before the first.
        Assert.Equal(Text(shots[0]), Text(shots[2]));
    }

    [SkippableFact]
    public void A_real_mouse_click_on_the_demo_button_reaches_it_through_the_whole_input_chain()
    {
        // Real input needs xdotool as well as a display, so both come from WithXdotool and not
        // from the Display property.
        var (display, xdotool) = _display.WithXdotool();
        using var game = new GameWindow(display, xdotool, Data, Root, "--scene", "Demo");
        game.WaitForWindow();
        // The button's centre in the reference layout, which a 1280x720 window shows unscaled.
        game.Click(new System.Numerics.Vector2(140, 120), "demo: button clicked (1)");
        // Runs on after the click has been logged, so that a second click made from the same press
        // would have time to show up in the log.
        game.Frames(GameWindow.EffectFrames);
        Assert.False(game.HasExited, $"the game ended:\n{game.Log}");
        Assert.DoesNotContain("demo: button clicked (2)", game.Log);
    }

    [SkippableFact]
    public void Instant_clicks_inside_one_frame_each_reach_the_button()
    {
        var (display, xdotool) = _display.WithXdotool();
        using var game = new GameWindow(display, xdotool, Data, Root, "--scene", "Demo");
        game.WaitForWindow();
        // The pointer is placed once and stays there, so only button presses reach the window
        // while the clicks are sent.
        game.MoveTo(new System.Numerics.Vector2(140, 120));
        // xdotool's click presses and releases 12 ms apart: both land between two polls of a
        // window drawn in software, as a quick tap of a player's finger does.
        game.Xdotool("click", "--repeat", "5", "--delay", "250", "1");
        game.Frames(GameWindow.EffectFrames, () => game.Log.Contains("demo: button clicked (5)"));
        // Counts the log lines instead of trusting the number in the last one, so lost and doubled
        // clicks both fail and the message can say how many arrived.
        var clicks = game.Log.Split('\n').Count(l => l.Contains("demo: button clicked ("));
        Assert.True(clicks == 5, $"{clicks} of 5 instant clicks reached the button");
    }

    [SkippableFact]
    public void A_real_F12_key_press_saves_a_picture_in_the_data_folder()
    {
        var (display, xdotool) = _display.WithXdotool();
        using var game = new GameWindow(display, xdotool, Data, Root, "--scene", "Demo");
        game.WaitForWindow();
        var saved = game.Picture();
        Assert.Equal(Path.Combine(Data, "screenshots"), Path.GetDirectoryName(saved));
        Assert.Contains($"screenshot saved to {saved}", game.Log);
        // Decoding the file shows that it is a whole picture of the window's size, where its path
        // and the log line only show that a save was reported.
        ReadPixels(saved, out int w, out int h);
        Assert.Equal((DesktopHost.Width, DesktopHost.Height), (w, h));
        // Raylib's own F12 copy would land in the working folder.
        Assert.Empty(Directory.GetFiles(Root));
    }
}
