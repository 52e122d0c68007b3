/*
 * Checks that a navigation grid probed for one engine is reused by another with the same level,
 * and that changes in one engine do not leak into what is kept. Start brings up a complete engine
 * and runs the frame that builds its grid, Cells turns a grid into comparable text, and Probed
 * supplies the reference by building a new grid from the engine's physics. Kept probings outlive a
 * single engine, so the order of the Start calls matters and each test uses its own wall
 * positions.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit.Navigation;

namespace Shadowline.Kit.Tests.Navigation;

/// <summary>Alone: grids other tests probe meanwhile would push these out of the few kept.</summary>
[CollectionDefinition(nameof(GridReuseTests), DisableParallelization = true)]
public class GridReuseCollection;

[Collection(nameof(GridReuseTests))]
public class GridReuseTests
{
    /// <summary>A doorway level of this test's own (its wall at <paramref name="wallZ"/>), in a fresh engine, its grid built on the first frame.</summary>
    private static (GameEngine Engine, NavigationArea Area, BoxCollider Door) Start(float wallZ = 0.25f)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 1 });
        NavigationArea? area = null;
        BoxCollider? door = null;
        engine.Scenes.Register("Yard", scene =>
        {
            door = Level.Doorway(scene, closed: true);
            // Door and walls move by the same amount, so the doorway stays closed and whole while
            // the level's geometry differs by wallZ.
            door.Object.Transform.Position += new Vector3(0, 0, wallZ);
            foreach (var name in new[] { "WallWest", "WallEast" })
                scene.Roots.First(o => o.Name == name).Transform.Position += new Vector3(0, 0, wallZ);
            Level.Box(scene, "Crate", new Vector3(-6, 0.5f, 6), new Vector3(1, 1, 1));
            area = Level.Area(scene);
        });
        engine.Scenes.Load("Yard");
        engine.RunFrame(1f / 60);
        return (engine, area!, door!);
    }

    /// <summary>Every column's floors, as the grid holds them.</summary>
    private static string Cells(NavGrid grid)
    {
        // Size and origin come first, so grids that differ only in placement do not compare equal.
        var sb = new System.Text.StringBuilder($"{grid.Width}x{grid.Depth} at {grid.Origin}:");
        for (int z = 0; z < grid.Depth; z++)
            for (int x = 0; x < grid.Width; x++)
            {
                sb.Append(' ');
                // "R" writes floats so that they read back exactly, which lets even a tiny height
                // difference show. A column with no floor leaves just its space, keeping the
                // columns apart.
                for (int f = 0; f < grid.FloorCount(x, z); f++) sb.Append(grid.FloorHeight(x, z, f).ToString("R")).Append('/');
            }
        return sb.ToString();
    }

    /// <summary>What probing the engine's level from scratch gives.</summary>
    private static string Probed(GameEngine engine)
    {
        var grid = new NavGrid(engine.Physics);
        grid.Build();
        return Cells(grid);
    }

    [Fact]
    public void The_same_level_started_again_takes_the_first_probing_and_a_level_that_differs_is_probed_afresh()
    {
        // The first start has to come before the second, which can only reuse what has already
        // been probed.
        var (first, firstArea, _) = Start();
        var (again, againArea, _) = Start();
        var (moved, movedArea, _) = Start(wallZ: 0.75f);
        using (first) using (again) using (moved)
        {
            Assert.True(againArea.Grid!.Reused);
            Assert.Equal(Probed(again), Cells(againArea.Grid));
            Assert.Equal(Cells(firstArea.Grid!), Cells(againArea.Grid));
            Assert.False(movedArea.Grid!.Reused);
            Assert.Equal(Probed(moved), Cells(movedArea.Grid));
            // Guards the check above: if moving the wall by half a metre left the cells unchanged,
            // a wrongly shared grid would go unnoticed.
            Assert.NotEqual(Cells(firstArea.Grid!), Cells(movedArea.Grid));
        }
    }

    [Fact]
    public void A_door_opened_in_a_reused_grid_leaves_the_kept_probing_as_it_was()
    {
        // A wall position not used by the other test, so neither finds the other's probing.
        var (first, firstArea, _) = Start(wallZ: -0.25f);
        using (first)
        {
            var (again, againArea, door) = Start(wallZ: -0.25f);
            using (again)
            {
                door.Enabled = false;
                // The grid takes up the opened door during a frame; only then can it match a
                // probing made with the door off.
                again.RunFrame(1f / 60);
                Assert.Equal(Probed(again), Cells(againArea.Grid!));
            }
            var (third, thirdArea, _) = Start(wallZ: -0.25f);
            using (third)
            {
                // The third level starts with its door closed again. Had the opening been written
                // into the kept probing, its cells would differ from those of the first, whose
                // door never moved.
                Assert.True(thirdArea.Grid!.Reused);
                Assert.Equal(Cells(firstArea.Grid!), Cells(thirdArea.Grid));
            }
        }
    }
}
