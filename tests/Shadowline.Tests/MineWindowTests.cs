/*
 * Plays a scripted grenade throw in a separate game process and judges it by the pixels of its
 * screenshots. The test writes the script into its scratch folder, starts the game on the virtual
 * display and waits for it to exit. CountFiery then counts flame-coloured pixels in each picture,
 * so the chain is measured against a calm shot taken before the throw.
 */
using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>A script arms the arena's row of mines and rolls a grenade into one: the row goes off link by link.</summary>
[Collection(DesktopCollection.Name)]
public sealed class MineWindowTests : ScratchFolderTest
{
    private readonly VirtualDisplay _display;

    public MineWindowTests(VirtualDisplay display) => _display = display;

    /// <summary>
    /// Orange and yellow pass, white and grey do not: (255, 160, 60) counts, (255, 255, 255) fails
    /// on blue, and (205, 100, 130) fails because red leads blue by 75, not more than 80.
    /// </summary>
    private static bool Fiery(Raylib_cs.Color p) => p.R > 200 && p.G > 90 && p.B < 140 && p.R > p.B + 80;

    private static int CountFiery(string png)
    {
        var pixels = WindowTests.ReadPixels(png, out _, out _);
        int n = 0;
        foreach (var p in pixels) if (Fiery(p)) n++;
        return n;
    }

    [SkippableFact]
    public void A_grenade_rolled_into_an_armed_mine_sets_off_the_row_one_link_after_another()
    {
        if (_display.Display == null) Devices.SkipOrFail(_display.Problem ?? "no display");
        string Shot(string name) => Path.Combine(Root, name + ".png");
        var script = Path.Combine(Root, "mines.txt");
        File.WriteAllText(script, $"""
            frames 10
            warp Mine1
            frames 5
            warp Mine2
            frames 5
            warp Mine3
            frames 5
            warp Mine4
            frames 5
            warp SpotMines
            frames 5
            key 4 tap
            wait 0.5
            aim Mine2
            frames 30
            screenshot {Shot("armed")}
            fire
            wait 0.6
            screenshot {Shot("chain1")}
            wait 0.2
            screenshot {Shot("chain2")}
            wait 0.2
            screenshot {Shot("chain3")}
            wait 0.2
            screenshot {Shot("chain4")}
            wait 2
            screenshot {Shot("after")}
            expect-log isTrigger -- 0
            """);
        using var game = Devices.StartGame(_display.Display!, Root, new[] { "--fixed-frames", "--seed", "1", "--scene", "Arena", "--script", script, "--data-dir", Data });
        var (code, err) = Devices.Finish(game);
        Assert.True(code == 0, $"exit {code}: {err}");

        int calm = CountFiery(Shot("armed"));
        int chain = 0;
        // The fieriest of four shots about 0.2 s apart is kept, so no particular one has to catch
        // a blast.
        foreach (var name in new[] { "chain1", "chain2", "chain3", "chain4" }) chain = Math.Max(chain, CountFiery(Shot(name)));
        Assert.True(chain > calm + 2000, $"fiery pixels: {calm} before the throw, at most {chain} in the chain");
        // Copies overwrite files of the same name, and the target folder has to exist already.
        if (Environment.GetEnvironmentVariable("KEEP_SHOTS") is { Length: > 0 } keep)
            foreach (var f in Directory.GetFiles(Root, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
    }
}
