/*
 * Starts the game as a separate process with a script that plays the arena and saves screenshots,
 * then counts pixels of certain colours in them. The script's expect-log lines cover what
 * happened, and the pictures cover what was drawn. Holes and blast are judged by comparing a
 * picture from before the shots with one from after, so dark or warm colours already in the scene
 * do not count as a result.
 */
using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>A script plays the kit's arena in a real window: walk, aim, fire, throw, take.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ArenaWindowTests : ScratchFolderTest
{
    private readonly VirtualDisplay _display;

    public ArenaWindowTests(VirtualDisplay display) => _display = display;

    /// <summary>
    /// Counts matching pixels in a rectangle whose right and bottom edges are excluded. The array
    /// holds the picture row by row, so the caller must pass its true width and keep the rectangle
    /// inside it.
    /// </summary>
    private static int Count(Raylib_cs.Color[] pixels, int width, int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(pixels[y * width + x])) n++;
        return n;
    }

    private static bool Dark(Raylib_cs.Color p) => p.R < 45 && p.G < 45 && p.B < 50;

    // Far darker than the lit wall, as a hole in it is.
    private static bool Hole(Raylib_cs.Color p) => p.R + p.G + p.B < 180;

    /// <summary>
    /// Asks for red well above blue: (255, 160, 60) counts, while white fails because its blue is
    /// too high.
    /// </summary>
    private static bool Fiery(Raylib_cs.Color p) => p.R > 200 && p.G > 90 && p.B < 140 && p.R > p.B + 80;

    [SkippableFact]
    public void A_script_plays_the_arena_and_the_pictures_show_the_weapon_the_holes_and_the_blast()
    {
        // Without a display there is nothing to draw on, so the test skips or fails here before
        // any file is written.
        if (_display.Display == null) Devices.SkipOrFail(_display.Problem ?? "no display");
        string Shot(string name) => Path.Combine(Root, name + ".png");
        var script = Path.Combine(Root, "arena.txt");
        // Both wall pictures are taken from one spot with one aim, so they can be compared pixel
        // area by pixel area. The same holds for calm and blast. The 2.6 second wait is tied to
        // the grenade: a changed fuse or throw would move the explosion out of the picture.
        File.WriteAllText(script, $"""
            frames 10
            key W down
            wait 0.5
            key W up
            screenshot {Shot("hand")}
            aim Dummy/Torso
            fire
            frames 30
            warp SpotCover
            frames 5
            aim Cover
            frames 2
            screenshot {Shot("wall-before")}
            fire
            frames 15
            fire
            frames 15
            fire
            frames 40
            screenshot {Shot("wall-after")}
            warp SpotBarrels
            frames 5
            key 4 tap
            wait 0.5
            aim Barrel1
            screenshot {Shot("calm")}
            fire
            wait 2.6
            screenshot {Shot("blast")}
            wait 1
            warp SpotPickup
            frames 3
            aim Pickup_Ammo(Clone)
            frames 3
            use
            frames 5
            expect-log Pickup_Ammo(Clone): taken by Player/FPS Player
            expect-log Grenade(Clone): exploded
            expect-log Barrel1: exploded
            """);
        // Fixed frames and a fixed seed make the run repeat, which the pixel thresholds below rely
        // on.
        using var game = Devices.StartGame(_display.Display!, Root, new[] { "--fixed-frames", "--seed", "1", "--scene", "Arena", "--script", script, "--data-dir", Data });
        var (code, err) = Devices.Finish(game);
        // Checked before the pictures are opened, so a failed script is reported with its own
        // error text instead of as a missing file.
        Assert.True(code == 0, $"exit {code}: {err}");

        // The pistol in hand: a dark shape low on the right.
        var hand = WindowTests.ReadPixels(Shot("hand"), out int w, out int h);
        // Looks at the lower half, from the middle to seven eighths of the width: in a 1280 by 720
        // picture, x from 640 to 1120 and y from 360 to 720.
        int gun = Count(hand, w, w / 2, h / 2, w * 7 / 8, h, Dark);
        Assert.True(gun > 4000, $"only {gun} dark pixels where the weapon is held");

        // Three holes in the wall around the crosshair.
        var before = WindowTests.ReadPixels(Shot("wall-before"), out _, out _);
        var after = WindowTests.ReadPixels(Shot("wall-after"), out _, out _);
        // A square of 240 by 240 pixels around the centre, where the crosshair is. It uses the
        // size read from the first picture, so the screenshots must all share that size.
        int holesBefore = Count(before, w, w / 2 - 120, h / 2 - 120, w / 2 + 120, h / 2 + 120, Hole);
        int holesAfter = Count(after, w, w / 2 - 120, h / 2 - 120, w / 2 + 120, h / 2 + 120, Hole);
        Assert.True(holesAfter > holesBefore + 60, $"dark pixels by the crosshair: {holesBefore} before the shots, {holesAfter} after");

        // The blast: fire and light where there was none.
        int calm = Count(WindowTests.ReadPixels(Shot("calm"), out _, out _), w, 0, 0, w, h, Fiery);
        int blast = Count(WindowTests.ReadPixels(Shot("blast"), out _, out _), w, 0, 0, w, h, Fiery);
        // The margin of 2000 keeps small warm-coloured changes from passing as a blast.
        Assert.True(blast > calm + 2000, $"fiery pixels: {calm} before the throw, {blast} in the blast");
    }
}
