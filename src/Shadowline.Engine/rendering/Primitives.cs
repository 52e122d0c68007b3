using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// The geometry of each <see cref="Shape"/>, at the sizes it documents, built once and shared:
/// the renderer uploads it and the static merge copies it. Never edit these meshes.
/// </summary>
public static class Primitives
{
    private const int Slices = 32, CoarseSlices = 12;
    private static readonly Mesh?[] Meshes = new Mesh?[Enum.GetValues<Shape>().Length];
    private static readonly object Gate = new();

    /// <summary>The mesh of a primitive shape; null for <see cref="Shape.Mesh"/>, which brings its own.</summary>
    public static Mesh? Of(Shape shape)
    {
        if (shape == Shape.Mesh || (uint)shape >= (uint)Meshes.Length) return null;
        var m = Volatile.Read(ref Meshes[(int)shape]);
        if (m != null) return m;
        lock (Gate) return Meshes[(int)shape] ??= Build(shape);
    }

    private static readonly Mesh?[] FineMeshes = new Mesh?[2];

    /// <summary>
    /// A box or plane of the same size cut into a grid of cells, for a large shape that light is
    /// worked out for at its corners; null for the other shapes, which are fine enough already.
    /// </summary>
    public static Mesh? Fine(Shape shape)
    {
        int i = shape == Shape.Box ? 0 : shape == Shape.Plane ? 1 : -1;
        if (i < 0) return null;
        var m = Volatile.Read(ref FineMeshes[i]);
        if (m != null) return m;
        lock (Gate) return FineMeshes[i] ??= shape == Shape.Box ? Box(12) : Plane(32);
    }

    private static readonly Mesh?[] CoarseMeshes = new Mesh?[Enum.GetValues<Shape>().Length];

    /// <summary>
    /// A round shape (sphere, cylinder, capsule, cone) with a third of the slices and rings, for
    /// small ones (a head, a bulb, a mine), where the full mesh's hundreds of vertices would each
    /// be lit to fill a few pixels; the others' own mesh.
    /// </summary>
    public static Mesh? Coarse(Shape shape)
    {
        if (shape is not (Shape.Sphere or Shape.Cylinder or Shape.Capsule or Shape.Cone)) return Of(shape);
        var m = Volatile.Read(ref CoarseMeshes[(int)shape]);
        if (m != null) return m;
        lock (Gate) return CoarseMeshes[(int)shape] ??= Build(shape, CoarseSlices);
    }

    private static Mesh Build(Shape shape, int slices = Slices) => shape switch
    {
        Shape.Box => Box(),
        Shape.Plane => Plane(),
        Shape.Sphere => Lathe([Arc(0.5f, 0f, 90f, -90f, slices / 2)], slices),
        Shape.Cylinder => Lathe(
        [
            [Ring(0, 0.5f, 0, 1), Ring(0.5f, 0.5f, 0, 1)],
            [Ring(0.5f, 0.5f, 1, 0), Ring(0.5f, -0.5f, 1, 0)],
            [Ring(0.5f, -0.5f, 0, -1), Ring(0, -0.5f, 0, -1)],
        ], slices),
        // Two half spheres joined by a straight side: 1 across, 2 tall.
        Shape.Capsule => Lathe([[.. Arc(0.5f, 0.5f, 90f, 0f, slices / 4), .. Arc(0.5f, -0.5f, 0f, -90f, slices / 4)]], slices),
        // The side leans out by half a unit over a unit of height: its normal is (1, 0.5) made unit.
        Shape.Cone => Lathe(
        [
            [Ring(0, 0.5f, 0.894427f, 0.447214f), Ring(0.5f, -0.5f, 0.894427f, 0.447214f)],
            [Ring(0.5f, -0.5f, 0, -1), Ring(0, -0.5f, 0, -1)],
        ], slices),
        Shape.Wedge => Wedge(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    /// <summary>The unit box's faces in the order its mesh has them: each outward normal, and two axes across it with u x v = n (counter-clockwise from outside).</summary>
    internal static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] BoxFaces = MakeBoxFaces();

    private static (Vector3, Vector3, Vector3)[] MakeBoxFaces()
    {
        var faces = new List<(Vector3, Vector3, Vector3)>();
        for (int axis = 0; axis < 3; axis++)
            for (float sign = 1f; sign >= -1f; sign -= 2f)
            {
                var n = Vector3.Zero;
                n[axis] = sign;
                var u = Vector3.Zero;
                u[(axis + 1) % 3] = 1;
                faces.Add((n, u, Vector3.Cross(n, u)));
            }
        return faces.ToArray();
    }

    private static Mesh Box(int cells = 1)
    {
        var b = new MeshBuilder();
        foreach (var (n, u, v) in BoxFaces) b.Grid(n * 0.5f, u, v, n, cells);
        return b.ToMesh();
    }

    private static Mesh Plane(int cells = 1)
    {
        var b = new MeshBuilder();
        b.Grid(Vector3.Zero, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, cells);
        return b.ToMesh();
    }

    /// <summary>A ramp in the unit cube: full bottom, a full upright face at the back (-Z), sloping down to the front edge at +Z.</summary>
    private static Mesh Wedge()
    {
        const float h = 0.5f;
        var b = new MeshBuilder();
        b.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY);
        b.Quad(new(h, -h, -h), new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), -Vector3.UnitZ);
        b.Quad(new(-h, -h, h), new(h, -h, h), new(h, h, -h), new(-h, h, -h), Vector3.Normalize(new Vector3(0, 1, 1)));
        b.Triangle(new(h, -h, h), new(h, -h, -h), new(h, h, -h), Vector3.UnitX);
        b.Triangle(new(-h, -h, -h), new(-h, -h, h), new(-h, h, -h), -Vector3.UnitX);
        return b.ToMesh();
    }

    /// <summary>A profile ring: radius and height, with the outward normal in the same plane.</summary>
    private static Vector4 Ring(float radius, float y, float normalR, float normalY) => new(radius, y, normalR, normalY);

    /// <summary>Rings along a circle arc of the profile, from <paramref name="fromDeg"/> down to <paramref name="toDeg"/> (90 is the top).</summary>
    private static Vector4[] Arc(float radius, float centreY, float fromDeg, float toDeg, int steps)
    {
        var rings = new Vector4[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * (MathF.PI / 180f);
            float c = MathF.Max(0, MathF.Cos(a)), s = MathF.Sin(a);
            rings[i] = Ring(radius * c, centreY + radius * s, c, s);
        }
        return rings;
    }

    /// <summary>
    /// Turns profiles (rings from top to bottom) about the Y axis. Each profile is a run of
    /// smooth surface; separate profiles make hard edges. Triangles wind counter-clockwise
    /// seen from outside.
    /// </summary>
    private static Mesh Lathe(Vector4[][] profiles, int slices)
    {
        var b = new MeshBuilder();
        foreach (var profile in profiles)
        {
            int first = b.Count;
            foreach (var ring in profile)
            {
                for (int s = 0; s <= slices; s++)
                {
                    float a = 2 * MathF.PI * s / slices;
                    float sin = MathF.Sin(a), cos = MathF.Cos(a);
                    b.Vertex(new Vector3(ring.X * sin, ring.Y, ring.X * cos), new Vector3(ring.Z * sin, ring.W, ring.Z * cos));
                }
            }
            for (int r = 0; r + 1 < profile.Length; r++)
            {
                for (int s = 0; s < slices; s++)
                {
                    int a = first + r * (slices + 1) + s; // upper ring, this slice
                    int c = a + slices + 1;                 // lower ring, this slice
                    b.Index(a, c, c + 1);
                    b.Index(a, c + 1, a + 1);
                }
            }
        }
        return b.ToMesh();
    }

    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<ushort> _indices = new();

        public int Count => _positions.Count;

        public void Vertex(Vector3 p, Vector3 n)
        {
            _positions.Add(p);
            _normals.Add(n);
        }

        public void Index(int a, int b, int c)
        {
            _indices.Add((ushort)a);
            _indices.Add((ushort)b);
            _indices.Add((ushort)c);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int i = Count;
            Vertex(a, n); Vertex(b, n); Vertex(c, n); Vertex(d, n);
            Index(i, i + 1, i + 2);
            Index(i, i + 2, i + 3);
        }

        /// <summary>A square face about <paramref name="c"/> spanning half a unit along ±u and ±v (u x v = n), in cells² quads.</summary>
        public void Grid(Vector3 c, Vector3 u, Vector3 v, Vector3 n, int cells)
        {
            int first = Count;
            for (int j = 0; j <= cells; j++)
                for (int i = 0; i <= cells; i++)
                    Vertex(c + u * ((float)i / cells - 0.5f) + v * ((float)j / cells - 0.5f), n);
            for (int j = 0; j < cells; j++)
                for (int i = 0; i < cells; i++)
                {
                    int a = first + j * (cells + 1) + i;
                    Index(a, a + 1, a + cells + 2);
                    Index(a, a + cells + 2, a + cells + 1);
                }
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        {
            int i = Count;
            Vertex(a, n); Vertex(b, n); Vertex(c, n);
            Index(i, i + 1, i + 2);
        }

        public Mesh ToMesh() => new(_positions.ToArray(), _normals.ToArray(), _indices.ToArray());
    }
}
