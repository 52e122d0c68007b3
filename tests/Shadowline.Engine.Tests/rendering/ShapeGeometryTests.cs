/*
 * Checks the geometry shapes are drawn with: the built-in primitives at each level of detail,
 * meshes made from arrays, and the world bounds of a placed shape. Meshes lists the pairs of shape
 * and level, and MeshOf turns each pair back into a mesh for the winding test. That test relies on
 * geometry alone, comparing each triangle's cross product with its normals and with the middle of
 * the mesh. The remaining tests compare bounds, error messages and version numbers with values
 * worked out by hand.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests.Rendering;

public class ShapeGeometryTests
{
    public static TheoryData<Shape> Primitives() => new(Enum.GetValues<Shape>().Where(s => s != Shape.Mesh));

    /// <summary>Each primitive's mesh, and the finer and coarser ones large and small shapes are drawn with.</summary>
    public static TheoryData<Shape, string> Meshes()
    {
        var data = new TheoryData<Shape, string>();
        foreach (var s in Enum.GetValues<Shape>().Where(s => s != Shape.Mesh))
        {
            data.Add(s, "own");
            data.Add(s, "coarse");
            // A shape may lack a finer mesh and then gets no such row. The coarse row is added
            // regardless, so Coarse has to give a mesh for each primitive.
            if (Engine.Primitives.Fine(s) != null) data.Add(s, "fine");
        }
        return data;
    }

    private static Mesh MeshOf(Shape shape, string which) => which switch
    {
        "fine" => Engine.Primitives.Fine(shape)!,
        "coarse" => Engine.Primitives.Coarse(shape)!,
        _ => Engine.Primitives.Of(shape)!,
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_primitive_winds_its_triangles_counter_clockwise_from_outside_with_outward_normals(Shape shape, string which)
    {
        var mesh = MeshOf(shape, which);
        // The finer and coarser meshes stand in for the shape's own: the same size.
        var own = Engine.Primitives.Of(shape)!.LocalBounds;
        Assert.True(Vector3.Distance(own.Min, mesh.LocalBounds.Min) < 1e-5f && Vector3.Distance(own.Max, mesh.LocalBounds.Max) < 1e-5f, $"{which} {shape} spans {mesh.LocalBounds}, not {own}");
        // The mean of the distinct corners lies inside every convex primitive (the bounds' centre is on the wedge's slope).
        var corners = mesh.Positions.Distinct().ToArray();
        // Corners are made distinct first: a position repeated for several faces would otherwise
        // count more than once and pull the mean towards it.
        var centre = corners.Aggregate(Vector3.Zero, (sum, p) => sum + p) / corners.Length;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            // Points along the outward normal when the corners run counter-clockwise: corners at
            // the origin, (1, 0, 0) and (0, 1, 0) give (0, 0, 1). Its length is twice the
            // triangle's area.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with no area has no direction: its dot products would be 0 and fail the
            // checks below.
            if (face.LengthSquared() < 1e-12f) continue; // the lathe's pole rings
            // The sum is not normalised, because only the sign of the dot product counts.
            var normal = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {t / 3} faces against its normals");
            // Every primitive is convex, so each face looks away from the middle (the plane has no inside).
            if (shape != Shape.Plane)
                Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centre) > 0, $"{shape}: triangle {t / 3} faces inwards");
        }
    }

    /// <summary>
    /// The capsule is twice as tall as the others, from -1 to 1, but just as wide. The width is
    /// checked along X only, and all values to three decimals.
    /// </summary>
    [Theory]
    [InlineData(Shape.Box, -0.5f, 0.5f)]
    [InlineData(Shape.Sphere, -0.5f, 0.5f)]
    [InlineData(Shape.Cone, -0.5f, 0.5f)]
    [InlineData(Shape.Wedge, -0.5f, 0.5f)]
    [InlineData(Shape.Capsule, -1f, 1f)]
    public void Primitives_have_the_documented_size(Shape shape, float bottom, float top)
    {
        var b = Engine.Primitives.Of(shape)!.LocalBounds;
        Assert.Equal(bottom, b.Min.Y, 3);
        Assert.Equal(top, b.Max.Y, 3);
        Assert.Equal(1f, b.Max.X - b.Min.X, 3);
    }

    [Fact]
    public void A_mesh_that_does_not_hold_together_is_refused_with_the_reason()
    {
        // One sound triangle. Each call below spoils a single thing about it, so the message can
        // only come from that rule.
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        Assert.Contains("2 normals", Assert.Throws<ArgumentException>(() => new Mesh(p, n[..2], new ushort[] { 0, 1, 2 })).Message);
        Assert.Contains("whole triangles", Assert.Throws<ArgumentException>(() => new Mesh(p, n, new ushort[] { 0, 1 })).Message);
        // Three vertices are numbered 0 to 2, so index 3 is the first one out of range.
        Assert.Contains("vertex 3", Assert.Throws<ArgumentException>(() => new Mesh(p, n, new ushort[] { 0, 1, 3 })).Message);
        Assert.Contains("2 colours", Assert.Throws<ArgumentException>(() => new Mesh(p, n, new ushort[] { 0, 1, 2 }, new Color[2])).Message);
    }

    [Fact]
    public void A_mesh_from_triangles_gets_face_normals_and_its_bounds_follow_edits()
    {
        // The edges run along X and Y, and X cross Y is Z: hence the normal expected at all three
        // corners.
        var mesh = Mesh.FromTriangles(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        Assert.All(mesh.Normals, nrm => Assert.Equal(Vector3.UnitZ, nrm));
        mesh.Positions[1] = new Vector3(4, 0, 0);
        // Read after the array is written but before MarkChanged, so the rise checked below comes
        // from that call.
        int version = mesh.Version;
        mesh.MarkChanged();
        Assert.Equal(4, mesh.LocalBounds.Max.X);
        Assert.True(mesh.Version > version);
    }

    [Fact]
    public void World_bounds_of_a_turned_scaled_shape_hold_all_its_corners_and_follow_moves()
    {
        ShapeRenderer? s = null;
        var (engine, _) = TestWorld.Create(sc =>
        {
            s = sc.CreateObject("Beam").AddComponent(new ShapeRenderer { Shape = Shape.Box });
            s.Transform.LocalScale = new Vector3(4, 1, 1);
            s.Transform.EulerAngles = new Vector3(0, 90, 0);
            s.Transform.Position = new Vector3(10, 0, 0);
        });
        var b = s!.WorldBounds;
        // Turned a quarter about Y, the 4 m beam lies along Z.
        Assert.Equal(-2f, b.Min.Z, 3);
        Assert.Equal(2f, b.Max.Z, 3);
        Assert.Equal(9.5f, b.Min.X, 3);
        // The bounds are read straight after the move, with no update between. The beam is 1 m
        // high, so a centre at 5 puts its top at 5.5.
        s.Transform.Position = new Vector3(0, 5, 0);
        Assert.Equal(5.5f, s.WorldBounds.Max.Y, 3);
        engine.Dispose();
    }
}
