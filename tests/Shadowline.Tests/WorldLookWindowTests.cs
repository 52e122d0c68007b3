/*
 * Plays one scripted run of the level written by WatchedYard in a real window and judges its five
 * pictures by colour. The script aims, walks and warps the player from one picture to the next,
 * and the game must exit with code 0 before a picture is judged. Count tallies the pixels of a
 * fixed box that pass a hue test, so its boxes and limits belong to this window size and these
 * views.
 */
using Shadowline.Tests.Support;
using RColor = Raylib_cs.Color;

namespace Shadowline.Tests;

/// <summary>
/// The watched yard played in a window: the camera's cone tints the world green, then red with
/// the player inside it; the task zone and the exit stand out as columns of light from afar.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class WorldLookWindowTests : ScratchFolderTest
{
    private readonly VirtualDisplay _display;

    public WorldLookWindowTests(VirtualDisplay display) => _display = display;

    /// <summary>
    /// One channel must lead clearly, so greys fail all three tests: (100, 120, 100) is greenish,
    /// (100, 110, 100) is not. Bluish compares blue with red alone, so cyan passes too.
    /// </summary>
    private static bool Greenish(RColor p) => p.G > p.R + 15 && p.G > p.B + 15;
    private static bool Reddish(RColor p) => p.R > p.G + 30 && p.R > p.B + 30;
    private static bool Bluish(RColor p) => p.B > p.R + 70;

    /// <summary>Pixels passing <paramref name="test"/> in a box of the picture.</summary>
    private static int Count(string png, int x0, int y0, int x1, int y1, Func<RColor, bool> test)
    {
        // The box includes x0 and y0 but not x1 and y1. It must lie inside the picture, as an x
        // beyond the width would read from the next row.
        var pixels = WindowTests.ReadPixels(png, out int width, out _);
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(pixels[y * width + x])) n++;
        return n;
    }

    [SkippableFact]
    public void The_camera_cone_tints_the_world_green_then_red_over_the_player_and_the_zones_read_from_afar()
    {
        if (_display.Display == null) Devices.SkipOrFail(_display.Problem ?? "no display");
        string Shot(string name) => Path.Combine(Root, name + ".png");
        var level = WatchedYard.Write(Root);
        var script = Path.Combine(Root, "look.txt");
        // The order matters: the idle cone is pictured before W moves the player into it, and the
        // alert 3.5 s after that.
        File.WriteAllText(script, $"""
            frames 5
            click GameplayHUD/GameUI/Objective/Close
            aim Levels/Level 01/Tasks/Point/Indicator
            wait 0.3
            screenshot {Shot("task-zone")}
            aim {WatchedYard.Cone}
            frames 10
            screenshot {Shot("cone-idle")}
            key W down
            wait 2
            key W up
            frames 10
            screenshot {Shot("cone-seen")}
            wait 3.5
            screenshot {Shot("alerted")}
            warp Levels/Level 01/Tasks/Point
            wait 3
            expect-log Task Complete: ReachPoint
            warp Levels/Level 01/PlayerTransform
            aim Levels/Level 01/DestinationPoint/Destination/Beacon
            wait 0.35
            screenshot {Shot("exit")}
            """);
        using var game = Devices.StartGame(_display.Display!, Root, new[] { "--fixed-frames", "--seed", "1", "--level-file", level, "--script", script, "--data-dir", Data });
        var (code, err) = Devices.Finish(game);
        // Called before the exit code is checked, so the pictures of a failed run are kept as
        // well.
        Keep();
        Assert.True(code == 0, $"exit {code}: {err}");

        // The world below the HUD's top row, inside the camera overlay's frame.
        int idleGreen = Count(Shot("cone-idle"), 20, 250, 1020, 520, Greenish);
        int idleRed = Count(Shot("cone-idle"), 20, 250, 1020, 520, Reddish);
        // The box holds 1000 x 270 = 270,000 pixels, so the green tint must cover about 15 percent
        // of it, and the red one below about 30.
        Assert.True(idleGreen > 40_000 && idleRed < 500, $"watching: {idleGreen} green-tinted and {idleRed} red-tinted pixels");
        foreach (var name in new[] { "cone-seen", "alerted" })
        {
            int red = Count(Shot(name), 20, 250, 1020, 520, Reddish);
            int green = Count(Shot(name), 20, 250, 1020, 520, Greenish);
            Assert.True(red > 80_000 && green < 500, $"{name}: {red} red-tinted and {green} green-tinted pixels");
        }

        // From 20-odd metres the zone's column stands over the horizon in the middle of the view.
        int column = Count(Shot("task-zone"), 600, 270, 680, 350, Bluish);
        // No blue at all is allowed beside the column, so a blue sky or a tint over the whole view
        // cannot pass for it.
        int sky = Count(Shot("task-zone"), 300, 100, 500, 350, Bluish);
        Assert.True(column > 1500 && sky == 0, $"task zone: {column} blue pixels at the middle, {sky} in the sky beside it");
        // Stricter on red than Greenish: (60, 90, 60) passes there but not here.
        int beacon = Count(Shot("exit"), 600, 60, 680, 340, p => p.G > p.R + 40 && p.G > p.B + 15);
        Assert.True(beacon > 8_000, $"exit: {beacon} green pixels in its column");
    }

    /// <summary>
    /// Does nothing unless the variable names a folder. The prefix sets these pictures apart from
    /// others in that folder, and copies from an earlier run are overwritten.
    /// </summary>
    private void Keep()
    {
        var keep = Environment.GetEnvironmentVariable("SHADOWLINE_TEST_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        foreach (var f in Directory.GetFiles(Root, "*.png")) File.Copy(f, Path.Combine(keep, "worldlook-" + Path.GetFileName(f)), true);
    }
}
