/*
 * Breaks the cost of a level's window frame into parts, printing three reports to the console. Run
 * opens a hidden window, starts the level and draws until the renderer has warmed up, then prints
 * what the level contains. Next it times each renderer part in turn within whole frames, and
 * finally it times whole frames under a table of cases, each of which changes a switch, measures,
 * and puts the switch back. All cases share one engine, renderer and window, so a switch left
 * changed would skew the cases after it. An environment variable replaces the last two reports
 * with a plain frame loop.
 */
using System.Diagnostics;
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Game.Levels;
using Shadowline.Rendering;

namespace Shadowline.Bench;

/// <summary>
/// Not a benchmark: a quick look at what each part of a level's window frame costs, by drawing
/// the same view with one part switched off at a time (mean of FRAMES frames after a warm-up,
/// each waited for with glFinish). The BenchmarkDotNet benchmarks give the figures to report.
/// </summary>
internal static class RenderProfile
{
    /// <summary>
    /// Filled in by native code, so the field order and sizes must match the C struct: two 64-bit
    /// numbers, seconds first.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>This thread's CPU time in milliseconds: what the GL renderer's calling thread (vertices, set-up, binning) spends, which no other thread takes over.</summary>
    private static double ThreadMilliseconds()
    {
        // The two fields are joined as milliseconds: 2 s and 500,000 ns give 2000 + 0.5 = 2000.5.
        ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t);
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    /// <summary>
    /// The minimap camera's own layer mask, kept so the cases that change it can put it back; zero
    /// means not read yet.
    /// </summary>
    private static int MapMask;

    /// <summary>
    /// Finds the first camera that draws into a target, and on the first find saves its mask. The
    /// cases assign through this call, so the mask is saved before it is overwritten; later calls
    /// leave the saved value alone even while the live mask is 0. The minimap cases need such a
    /// camera to exist.
    /// </summary>
    private static Camera? MapCam(GameEngine engine)
    {
        foreach (var c in engine.Rendering.Cameras.Packed())
            if (c.Target != null) { if (MapMask == 0) MapMask = c.LayerMask; return c; }
        return null;
    }

    /// <summary>
    /// The floor for the other figures: a cleared frame with no scene and no HUD, waited for and
    /// swapped like the rest.
    /// </summary>
    private static void Empty()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        GlCalls.Finish();
        Raylib.EndDrawing();
    }

    public static void Run(int level, int frames)
    {
        var (xvfb, target) = HudBenchmarks.OpenHiddenWindow(1280, 720, "render profile");
        // Frames here go to the window itself, so the off-screen target that comes with it is
        // released at once.
        Raylib.UnloadRenderTexture(target);
        using var engine = GameplayLevels.Playing(LevelLibrary.Shipped, level);
        using var renderer = new SceneRenderer();
        using var ui = new Shadowline.UiRenderer(engine.Log) { Targets = renderer.Targets };
        // The same size as is passed to the renderer, so the HUD is laid out for the frame it is
        // drawn over.
        engine.UI.SetScreenSize(1280, 720);
        var costs = renderer.Costs;
        using var bare = new BareShapes(engine.Rendering, engine.Rendering.MainCamera!.FieldOfView, textured: true);
        // Captured by Frame and by the bare case's actions, so flipping it changes which scene
        // drawing the next Frame uses.
        bool bareFrame = false;
        var look = engine.Rendering.Settings;
        void Frame()
        {
            Raylib.BeginDrawing();
            if (bareFrame) bare.Draw();
            else renderer.Draw(engine.Rendering, 1280, 720, null);
            ui.Draw(engine);
            // Waiting before EndDrawing keeps the drawing's cost inside this frame instead of
            // letting it run into the next.
            GlCalls.Finish();
            Raylib.EndDrawing();
        }
        while (!renderer.WarmedUp) Frame();
        int vertices = 0, batches = 0;
        // Only batches that have a merged mesh are counted, so the printed number can be lower
        // than the list's count.
        for (int i = 0; i < engine.Rendering.StaticBatches.Count; i++)
            if (engine.Rendering.StaticBatches[i].Merged is { } m) { vertices += m.VertexCount; batches++; }
        int moving = 0;
        var kinds = new Dictionary<string, (int Count, int Vertices)>();
        foreach (var s in engine.Rendering.DynamicShapes.Packed())
        {
            int v = s.DrawnMesh?.VertexCount ?? 0;
            moving += v;
            var k = $"{s.Shape}/{Layers.NameOf(s.Object.Layer)}";
            // Totals per shape and layer: a first shape of 24 vertices stores (1, 24), and a
            // second like it makes (2, 48).
            kinds[k] = kinds.TryGetValue(k, out var e) ? (e.Count + 1, e.Vertices + v) : (1, v);
        }
        Console.WriteLine("moving shapes: " + string.Join(", ", kinds.OrderByDescending(k => k.Value.Vertices).Select(k => $"{k.Key} {k.Value.Count} ({k.Value.Vertices} v)")));
        Console.WriteLine($"level {level}: {batches} static batches of {vertices} vertices, {engine.Rendering.DynamicShapes.Packed().Length} moving shapes of {moving} vertices, GL {GlCalls.RendererName()}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(all)"}");
        // Returns after the loop, before any part or case is timed; a value that is not a whole
        // number falls through to the full profile.
        if (Environment.GetEnvironmentVariable("RENDER_PROFILE_LOOP") is { } loop && int.TryParse(loop, out int loopFrames))
        {
            // For a sampling profiler: the whole frame and nothing else (or its minimap alone).
            if (Environment.GetEnvironmentVariable("RENDER_PROFILE_MAP_ONLY") == "1") costs.ScreenViews = false;
            var c0 = Stopwatch.StartNew();
            for (int i = 0; i < loopFrames; i++) Frame();
            Console.WriteLine($"{loopFrames} frames, {c0.Elapsed.TotalMilliseconds / loopFrames:0.00} ms each");
            Raylib.CloseWindow();
            HudBenchmarks.StopDisplay(xvfb);
            return;
        }
        // On applies the variant, which often means switching a part off, and Off undoes it.
        // Position matters: the first case is the one the ratios divide by, and the last is
        // recognised by its index as the empty frame.
        var cases = new (string Name, Action On, Action Off)[]
        {
            ("everything", () => { }, () => { }),
            ("no textures", () => costs.Textures = false, () => costs.Textures = true),
            ("no shadow taps (map still drawn)", () => costs.ShadowTaps = false, () => costs.ShadowTaps = true),
            ("shadows off", () => look.Shadows = false, () => look.Shadows = true),
            ("no sky", () => costs.Sky = false, () => costs.Sky = true),
            ("fog off", () => look.Fog = false, () => look.Fog = true),
            ("no minimap view", () => costs.TargetViews = false, () => costs.TargetViews = true),
            ("no weapon overlay", () => costs.Overlay = false, () => costs.Overlay = true),
            ("no translucent shapes", () => costs.Transparent = false, () => costs.Transparent = true),
            ("post pass", () => look.ChosenAntiAliasing = AntiAliasing.PostPass, () => look.ChosenAntiAliasing = null),
            ("2x multisampling", () => look.ChosenAntiAliasing = AntiAliasing.Multisample2x, () => look.ChosenAntiAliasing = null),
            ("4x multisampling", () => look.ChosenAntiAliasing = AntiAliasing.Multisample4x, () => look.ChosenAntiAliasing = null),
            ("minimap view and HUD only", () => costs.ScreenViews = false, () => costs.ScreenViews = true),
            ("minimap (icons only) and HUD", () => { costs.ScreenViews = false; MapCam(engine)!.LayerMask = 1 << Layers.Minimap; }, () => { costs.ScreenViews = true; MapCam(engine)!.LayerMask = MapMask; }),
            ("minimap (nothing) and HUD", () => { costs.ScreenViews = false; MapCam(engine)!.LayerMask = 0; }, () => { costs.ScreenViews = true; MapCam(engine)!.LayerMask = MapMask; }),
            ("HUD only", () => { costs.ScreenViews = false; costs.TargetViews = false; }, () => { costs.ScreenViews = true; costs.TargetViews = true; }),
            ("bare Raylib-cs, textured, same HUD", () => bareFrame = true, () => bareFrame = false),
            ("an empty frame (clear and swap)", () => { }, () => { }),
        };
        // Where the main thread's time goes, each part waited for before the next starts.
        var parts = new double[RenderCosts.Parts.Length + 2];
        var partClock = new Stopwatch();
        // Each callback adds the time since the previous one, so the wait must come before the
        // clock is read, and the restart after it. The two extra slots at the end of the array
        // hold the HUD and the swap.
        costs.PartDone = part => { GlCalls.Finish(); parts[part] += partClock.Elapsed.TotalMilliseconds; partClock.Restart(); };
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            partClock.Restart();
            renderer.Draw(engine.Rendering, 1280, 720, null);
            ui.Draw(engine);
            GlCalls.Finish();
            // What is left since the last reported part, chiefly the HUD's drawing and the wait
            // for it.
            parts[^2] += partClock.Elapsed.TotalMilliseconds;
            partClock.Restart();
            Raylib.EndDrawing();
            parts[^1] += partClock.Elapsed.TotalMilliseconds;
        }
        // Left in place, the callback would add a wait after each part and slow the whole-frame
        // timings below.
        costs.PartDone = null;
        for (int p = 0; p < parts.Length; p++)
            Console.WriteLine($"  {(p < RenderCosts.Parts.Length ? RenderCosts.Parts[p] : p == parts.Length - 2 ? "HUD" : "swap"),-30} {parts[p] / frames,7:0.00} ms");
        var wall = new double[cases.Length];
        var cpu = new double[cases.Length];
        var own = new double[cases.Length];
        var process = Process.GetCurrentProcess();
        // Rounds taking each case in turn, so that the load of a shared machine falls on all alike.
        int rounds = Math.Max(1, frames / 10);
        // Each round times 10 frames per case: 60 frames give 6 rounds, 65 also give 6, and 5
        // still give 1.
        for (int r = 0; r < rounds; r++)
            for (int c = 0; c < cases.Length; c++)
            {
                cases[c].On();
                bool empty = c == cases.Length - 1;
                // Three untimed frames let the changed switch take effect before the clocks start.
                for (int i = 0; i < 3; i++) { if (empty) Empty(); else Frame(); }
                // Drops process figures held from an earlier read, so the processor time is
                // current.
                process.Refresh();
                var cpuBefore = process.TotalProcessorTime;
                double ownBefore = ThreadMilliseconds();
                var clock = Stopwatch.StartNew();
                for (int i = 0; i < 10; i++) { if (empty) Empty(); else Frame(); }
                wall[c] += clock.Elapsed.TotalMilliseconds;
                own[c] += ThreadMilliseconds() - ownBefore;
                process.Refresh();
                // Counts all the process's threads, so it can exceed the wall time when drawing is
                // spread over several cores.
                cpu[c] += (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
                cases[c].Off();
            }
        int n = rounds * 10;
        // Means per timed frame, with ratios to the first case: 12 ms against 16 ms prints 0.75x.
        for (int c = 0; c < cases.Length; c++)
            Console.WriteLine($"{cases[c].Name,-34} {wall[c] / n,7:0.00} ms wall ({wall[c] / wall[0],4:0.00}x)   {cpu[c] / n,7:0.00} ms CPU ({cpu[c] / cpu[0],4:0.00}x)   {own[c] / n,7:0.00} ms main thread ({own[c] / own[0],4:0.00}x)");
        Console.WriteLine($"draws {renderer.Counters.Draws}, shadow draws {renderer.Counters.ShadowDraws}, culled {renderer.Counters.Culled}, lights {renderer.Counters.Lights}");
        // The window goes first, as it still needs the display it was opened on.
        Raylib.CloseWindow();
        HudBenchmarks.StopDisplay(xvfb);
    }
}
