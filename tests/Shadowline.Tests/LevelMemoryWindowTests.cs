/*
 * Plays all twelve levels twice with one engine, one module and one renderer, then compares the
 * renderer's live mesh and target counts after each pass. Both passes end on level 12, so the two
 * counts are taken with the same level loaded. The window must be open before the renderer is made
 * and stay open until it is disposed, which is why the close sits in the outer finally.
 */
using Raylib_cs;
using Shadowline.Engine;
using Shadowline.Game;
using Shadowline.Game.Levels;
using Shadowline.Rendering;
using Shadowline.Tests.Support;

namespace Shadowline.Tests;

/// <summary>
/// Level after level in one window process: what a load uploads (meshes made in code, the
/// minimap's texture) is freed once the level has gone, so a second pass through the campaign
/// ends holding no more than the first.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class LevelMemoryWindowTests
{
    private const int Width = 640, Height = 360;

    private readonly VirtualDisplay _display;

    public LevelMemoryWindowTests(VirtualDisplay display) => _display = display;

    [SkippableFact]
    public void A_second_pass_through_the_levels_leaves_no_more_uploaded_meshes_or_targets_than_the_first()
    {
        _display.OpenWindowInProcess(Width, Height, "level memory window test");
        try
        {
            using var renderer = new SceneRenderer();
            using var engine = new GameEngine(new EngineOptions { Seed = 3 });
            var host = new HeadlessHost(engine);
            var module = new GameModule(LevelLibrary.Shipped);
            (int Meshes, int Targets) Pass()
            {
                for (int level = 1; level <= 12; level++)
                {
                    Assert.True(module.StartLevel(engine, level));
                    for (int frame = 0; frame < 4; frame++)
                    {
                        // Stepping alone uploads nothing through this renderer, so each stepped
                        // frame is also drawn.
                        host.RunFrames(1);
                        Raylib.BeginDrawing();
                        renderer.Draw(engine.Rendering, Width, Height, null);
                        Raylib.EndDrawing();
                    }
                }
                // The first collection queues finalizers, the wait lets them run, and the second
                // reclaims what they released. Only then is the renderer asked to free, so the
                // counts depend less on when the collector last ran.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                renderer.FreeUnused();
                return (renderer.LiveMeshes, renderer.LiveTargets);
            }
            var first = Pass();
            var second = Pass();
            // Equal counts pass, and so does a fall; a single extra mesh or target fails.
            Assert.True(second.Meshes <= first.Meshes && second.Targets <= first.Targets,
                $"after the first pass {first.Meshes} meshes and {first.Targets} targets uploaded, after the second {second.Meshes} and {second.Targets}");
        }
        finally { Raylib.CloseWindow(); }
    }
}
