using System.Numerics;

namespace Shadowline.Engine.Tests.Rendering;

/// <summary>What a merged static batch carries besides its shapes: cells, contact shading and surface coordinates.</summary>
public class StaticMergeTests
{
    private static readonly Material Concrete = Material.Lit(Color.White) with { Surface = Surfaces.Concrete };

    /// <summary>A 20 m floor with a wall standing on it along x = 0 and a crate on it at (6, 0, 6); all static.</summary>
    private static (GameEngine Engine, Dictionary<string, ShapeRenderer> Shapes) Yard(bool wall = true)
    {
        var shapes = new Dictionary<string, ShapeRenderer>();
        var (engine, _) = TestWorld.Create(s =>
        {
            var level = s.CreateObject("Level");
            level.AddComponent<StaticGroup>();
            void Box(string name, Vector3 at, Vector3 size, Material m)
            {
                var o = level.CreateChild(name);
                o.Transform.Position = at;
                o.Transform.LocalScale = size;
                shapes[name] = o.AddComponent(new ShapeRenderer { Shape = Shape.Box, Material = m });
            }
            Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(20, 0.2f, 20), Concrete);
            if (wall) Box("Wall", new Vector3(0, 1.5f, -4), new Vector3(0.4f, 3, 8), Material.Lit(new Color(150, 70, 50)));
            Box("Crate", new Vector3(6, 0.5f, 6), Vector3.One, Material.Lit(new Color(170, 120, 70)));
        });
        engine.Rendering.StaticBatches.Update();
        return (engine, shapes);
    }

    /// <summary>The shading of the merged vertex of <paramref name="s"/>'s batch nearest a point on a face of that normal.</summary>
    private static float ShadeAt(ShapeRenderer s, Vector3 point, Vector3 normal)
    {
        var m = s.Batch!.Merged!;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < m.VertexCount; i++)
        {
            if (Vector3.Dot(m.Normals[i], normal) < 0.99f) continue;
            float d = Vector3.Distance(m.Positions[i], point);
            if (d < bestDistance) (best, bestDistance) = (i, d);
        }
        Assert.True(bestDistance < 0.01f, $"no vertex of {s.Object.Name} at {point} (nearest {bestDistance:0.00} m off)");
        var c = m.Colors![best];
        return (c.R + c.G + c.B) / (3 * 255f);
    }

    [Fact]
    public void Floors_darken_where_a_wall_stands_and_round_a_crate_and_a_wall_darkens_at_its_foot()
    {
        var (engine, shapes) = Yard();
        var floor = shapes["Floor"];
        float open = ShadeAt(floor, new Vector3(-6, 0, 6), Vector3.UnitY);
        float wallFoot = ShadeAt(floor, new Vector3(1, 0, -4), Vector3.UnitY);
        float besideCrate = ShadeAt(floor, new Vector3(7, 0, 6), Vector3.UnitY);
        float twoMetresOff = ShadeAt(floor, new Vector3(3, 0, -4), Vector3.UnitY);
        // Wear aside (a few per cent), an open floor is unshaded.
        Assert.True(open > 0.85f, $"open floor {open:0.00}");
        Assert.True(wallFoot < open * 0.85f, $"at the wall's foot {wallFoot:0.00}, open floor {open:0.00}");
        Assert.True(besideCrate < open * 0.9f, $"beside the crate {besideCrate:0.00}, open floor {open:0.00}");
        Assert.True(twoMetresOff > wallFoot + 0.05f, $"two metres off the wall {twoMetresOff:0.00}, at its foot {wallFoot:0.00}");

        var wall = shapes["Wall"];
        float foot = ShadeAt(wall, new Vector3(0.2f, 0, -4), Vector3.UnitX);
        float head = ShadeAt(wall, new Vector3(0.2f, 3, -4), Vector3.UnitX);
        Assert.True(foot < head * 0.85f, $"the wall's foot {foot:0.00}, its top {head:0.00}");
        engine.Dispose();
    }

    [Fact]
    public void A_wall_that_goes_frees_the_floor_at_its_foot()
    {
        var (engine, shapes) = Yard();
        var floor = shapes["Floor"];
        float before = ShadeAt(floor, new Vector3(1, 0, -4), Vector3.UnitY);
        shapes["Wall"].Object.SetActive(false);
        engine.Rendering.StaticBatches.Update();
        float after = ShadeAt(floor, new Vector3(1, 0, -4), Vector3.UnitY);
        Assert.True(after > before + 0.1f, $"at the wall's old foot {after:0.00}, with the wall {before:0.00}");
        engine.Dispose();
    }

    [Fact]
    public void Surface_coordinates_are_metres_in_the_shapes_frame_and_run_on_from_one_wall_to_the_next()
    {
        var walls = new List<ShapeRenderer>();
        var (engine, _) = TestWorld.Create(s =>
        {
            var level = s.CreateObject("Level");
            level.AddComponent<StaticGroup>();
            // Two walls in line along x, of different heights, one turned to face the other way.
            foreach (var (x, height, turn) in new[] { (-2f, 3f, 0f), (2f, 4f, 180f) })
            {
                var o = level.CreateChild($"Wall {x}");
                o.Transform.Position = new Vector3(x, height / 2, 0);
                o.Transform.EulerAngles = new Vector3(0, turn, 0);
                o.Transform.LocalScale = new Vector3(4, height, 0.3f);
                walls.Add(o.AddComponent(new ShapeRenderer { Shape = Shape.Box, Material = Concrete }));
            }
        });
        engine.Rendering.StaticBatches.Update();
        // On the faces looking along +z and -z, a vertex's coordinates are its x and its height, in
        // metres from the world's origin: where the walls meet, at x = 0, both start from nought.
        foreach (var m in walls.Select(w => w.Batch!.Merged!).Distinct())
            for (int i = 0; i < m.VertexCount; i++)
            {
                if (MathF.Abs(m.Normals[i].Z) < 0.99f) continue;
                var p = m.Positions[i];
                var uv = m.SurfaceCoordinates![i];
                Assert.Equal(p.Y, MathF.Abs(uv.Y), 3);
                Assert.Equal(MathF.Abs(p.X), MathF.Abs(uv.X), 3);
            }
        engine.Dispose();
    }

    [Fact]
    public void A_large_face_is_cut_into_cells_and_a_batch_counts_the_vertices_it_merges()
    {
        ShapeRenderer? big = null;
        var (engine, _) = TestWorld.Create(s =>
        {
            var o = s.CreateObject("Apron");
            o.Transform.Position = new Vector3(0, -0.1f, 0);
            o.Transform.LocalScale = new Vector3(400, 0.2f, 30);
            big = o.AddComponent(new ShapeRenderer { Shape = Shape.Box, Static = true, Material = Concrete });
        });
        engine.Rendering.StaticBatches.Update();
        var m = big!.Batch!.Merged!;
        Assert.Equal(StaticMerge.VertexCount(big), m.VertexCount);
        Assert.True(m.VertexCount <= Mesh.MaxVertices);
        // The top face: 30 m in cells of a metre; 400 m in as many cells as a face takes at most.
        int top = (StaticMerge.MaxCells + 1) * (30 + 1);
        Assert.True(m.VertexCount >= top, $"{m.VertexCount} vertices, fewer than the top face's {top}");
        engine.Dispose();
    }
}
