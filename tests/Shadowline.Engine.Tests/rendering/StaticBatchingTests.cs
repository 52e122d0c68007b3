/*
 * Checks how static shapes are gathered into merged batches by material, ground cell and vertex
 * count, and when those batches are merged again. Tests build a world, call Update on the batcher,
 * and then read each shape's Batch and its merged mesh. After a change to a shape, Update has to
 * run again before the batches show it. Merge counters tell which batches were redone, and vertex
 * counts tell which shapes a batch holds.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests.Rendering;

public class StaticBatchingTests
{
    private static readonly Material Stone = Material.Lit(new Color(120, 120, 120));
    private static readonly Material Brick = Material.Lit(new Color(160, 70, 50)) with { Pattern = Pattern.Stripes, PatternScale = 0.3f };

    /// <summary>A level root marked static holding walls of two materials, and one moving crate.</summary>
    private static (GameEngine Engine, List<ShapeRenderer> Walls, ShapeRenderer Crate) Level(int wallsPerMaterial = 20)
    {
        var walls = new List<ShapeRenderer>();
        ShapeRenderer? crate = null;
        var (engine, _) = TestWorld.Create(s =>
        {
            var root = s.CreateObject("Level");
            // The group on the root is what makes the walls static: none of them sets Static
            // itself.
            root.AddComponent<StaticGroup>();
            for (int i = 0; i < wallsPerMaterial * 2; i++)
            {
                var w = root.CreateChild($"Wall {i}");
                // Rows of ten along X: 40 walls fill four rows. Ten is even, so the material
                // follows the column, with Stone at x = 0, 2, 4, 6, 8 and Brick at 1, 3, 5, 7, 9.
                w.Transform.Position = new Vector3(i % 10, 0, i / 10);
                walls.Add(w.AddComponent(new ShapeRenderer { Shape = Shape.Box, Material = i % 2 == 0 ? Stone : Brick }));
            }
            // Created beside the level root rather than under it, so the group does not make it
            // static.
            crate = s.CreateObject("Crate").AddComponent(new ShapeRenderer { Shape = Shape.Box, Material = Stone });
        });
        // Shapes get their batches here, so callers can read Batch on the returned walls at once.
        engine.Rendering.StaticBatches.Update();
        return (engine, walls, crate!);
    }

    /// <summary>
    /// The batcher's list can still hold batches that have lost all their members; these are
    /// skipped.
    /// </summary>
    private static List<StaticBatch> Live(StaticBatcher b) =>
        Enumerable.Range(0, b.Count).Select(i => b[i]).Where(x => x.MemberCount > 0).ToList();

    [Fact]
    public void Static_shapes_merge_by_material_into_one_batch_each_and_moving_shapes_stay_out()
    {
        var (engine, walls, crate) = Level();
        var batches = Live(engine.Rendering.StaticBatches);
        Assert.Equal(2, batches.Count);
        Assert.Equal(new[] { Stone, Brick }.ToHashSet(), batches.Select(b => b.Material).ToHashSet());
        // A box has 24 vertices, four for each of its six faces, so 20 walls make 480.
        Assert.All(batches, b => Assert.Equal(20 * 24, b.Merged!.VertexCount));
        Assert.Equal(1, engine.Rendering.DynamicShapes.Packed().Length);
        Assert.Same(crate, engine.Rendering.DynamicShapes.Packed()[0]);
        // Merged in world space: the batch spans the walls it holds.
        var stone = batches.Single(b => b.Material == Stone);
        // Stone walls stand at x = 0 to 8 and reach half a metre further each way: -0.5 to 8.5.
        Assert.Equal(-0.5f, stone.Bounds.Min.X, 3);
        Assert.Equal(8.5f, stone.Bounds.Max.X, 3);
        engine.Dispose();
    }

    [Fact]
    public void Moving_one_static_shape_re_merges_its_batch_and_its_neighbours_only_and_a_quiet_frame_merges_nothing()
    {
        var (engine, walls, _) = Level();
        var batcher = engine.Rendering.StaticBatches;
        var stone = walls[0].Batch!;
        var brick = walls[1].Batch!;
        var far = walls[^1].Object.Parent!.CreateChild("Far Wall");
        // The level's walls end near z = 3, so at z = 60 this wall is too far off to shade them or
        // be shaded. Its own material gives it a batch of its own.
        far.Transform.Position = new Vector3(0, 0, 60);
        far.AddComponent(new ShapeRenderer { Shape = Shape.Box, Material = Material.Lit(Color.Blue) });
        batcher.Update();
        var farBatch = far.GetComponent<ShapeRenderer>()!.Batch!;
        // Counted after the far wall has been merged. The checks below compare with these numbers,
        // so the merges of the setup do not matter.
        int stoneMerges = stone.MergeCount, brickMerges = brick.MergeCount, farMerges = farBatch.MergeCount, total = batcher.MergesDone;

        batcher.Update();
        Assert.Equal(total, batcher.MergesDone);

        // The brick walls stand beside it: where it stood and where it went, their shading changes.
        walls[0].Transform.Position += new Vector3(0, 3, 0);
        batcher.Update();
        Assert.Equal(stoneMerges + 1, stone.MergeCount);
        Assert.Equal(brickMerges + 1, brick.MergeCount);
        Assert.Equal(farMerges, farBatch.MergeCount);
        // The wall's centre rises from 0 to 3, so its top, now the highest in the batch, is at
        // 3.5.
        Assert.Equal(3.5f, stone.Bounds.Max.Y, 3);

        // Moving the level root moves every wall under it: each batch once.
        walls[0].Object.Parent!.Transform.Position = new Vector3(100, 0, 0);
        batcher.Update();
        Assert.Equal(stoneMerges + 2, stone.MergeCount);
        Assert.Equal(brickMerges + 2, brick.MergeCount);
        Assert.Equal(farMerges + 1, farBatch.MergeCount);
        engine.Dispose();
    }

    [Fact]
    public void Changing_a_shapes_material_moves_it_between_batches_and_re_merges_both()
    {
        var (engine, walls, _) = Level();
        // Both batches are kept before the change, because afterwards walls[0].Batch is the brick
        // one and the stone batch could not be reached through it.
        var stone = walls[0].Batch!;
        var brick = walls[1].Batch!;
        walls[0].Material = Brick;
        engine.Rendering.StaticBatches.Update();
        Assert.Same(brick, walls[0].Batch);
        // One box of 24 vertices changes sides: 480 becomes 456 for stone and 504 for brick.
        Assert.Equal(19 * 24, stone.Merged!.VertexCount);
        Assert.Equal(21 * 24, brick.Merged!.VertexCount);
        engine.Dispose();
    }

    [Fact]
    public void A_static_shape_switched_off_leaves_its_batch_and_an_emptied_batch_draws_nothing()
    {
        // With one wall of each material, switching off wall 0 leaves the stone batch empty.
        var (engine, walls, _) = Level(wallsPerMaterial: 1);
        var stone = walls[0].Batch!;
        walls[0].Object.SetActive(false);
        engine.Rendering.StaticBatches.Update();
        Assert.Null(stone.Merged);
        walls[0].Object.SetActive(true);
        engine.Rendering.StaticBatches.Update();
        // The variable still holds the batch from before the switch: the wall must come back to
        // that same batch, not to a new one.
        Assert.Equal(24, stone.Merged!.VertexCount);
        engine.Dispose();
    }

    [Fact]
    public void Batches_split_by_ground_cell_and_by_vertex_limit()
    {
        var spheres = new List<ShapeRenderer>();
        var (engine, _) = TestWorld.Create(s =>
        {
            for (int i = 0; i < 250; i++)
            {
                var o = s.CreateObject($"Ball {i}");
                o.Transform.Position = new Vector3(i % 2 == 0 ? 1 : 100, 0, 0); // two cells, 32 m apart or more
                // Here each shape sets Static itself, as there is no group above it.
                spheres.Add(o.AddComponent(new ShapeRenderer { Shape = Shape.Sphere, Static = true, Material = Stone }));
            }
        });
        var batcher = engine.Rendering.StaticBatches;
        // 125 balls on one spot would each be shaded against all the others (17 s): the split is what is checked here.
        batcher.ShadesContacts = false;
        batcher.Update();
        var live = Live(batcher);
        int perSphere = Engine.Primitives.Of(Shape.Sphere)!.VertexCount;
        Assert.All(live, b => Assert.True(b.Merged!.VertexCount <= Mesh.MaxVertices));
        Assert.Equal(250 * perSphere, live.Sum(b => b.Merged!.VertexCount));
        // Whole spheres' vertices per cell divided by the limit, rounded up: 1.2 batches' worth
        // needs 2. Writing 125.0 keeps the division from dropping the fraction before Ceiling sees
        // it.
        int perCell = (int)Math.Ceiling(125.0 * perSphere / Mesh.MaxVertices);
        Assert.Equal(2 * perCell, live.Count);
        // Balls on one spot span about 1 m, whereas a batch holding both cells would span about
        // 100 m.
        Assert.All(live, b => Assert.True(b.Bounds.Max.X - b.Bounds.Min.X < 2));
        engine.Dispose();
    }

    [Fact]
    public void A_mirrored_static_shape_keeps_its_triangles_facing_out()
    {
        ShapeRenderer? s = null;
        var (engine, _) = TestWorld.Create(sc =>
        {
            s = sc.CreateObject("Mirrored").AddComponent(new ShapeRenderer { Shape = Shape.Wedge, Static = true });
            // A negative scale on one axis mirrors the shape, which turns counter-clockwise
            // triangles clockwise. The merge has to reverse their order, or they would face
            // inwards.
            s.Transform.LocalScale = new Vector3(-1, 1, 1);
        });
        engine.Rendering.StaticBatches.Update();
        var m = s!.Batch!.Merged!;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var face = Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a);
            // The first corner's normal is enough to tell the side the triangle faces; a dot
            // product of 0 or less means its order and its normals disagree.
            Assert.True(Vector3.Dot(face, m.Normals[m.Indices[t]]) > 0, $"triangle {t / 3} is inside out");
        }
        engine.Dispose();
    }
}
