using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// The geometry of each <see cref="Shape"/>, at the sizes it documents, built once and shared:
/// the renderer uploads it and the static merge copies it. Never edit these meshes.
/// </summary>
public static class Primitives
{
    private const int Slices = 32;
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

    private static Mesh Build(Shape shape) => shape switch
    {
        Shape.Box => Box(),
        Shape.Plane => Plane(),
        Shape.Sphere => Lathe([Arc(0.5f, 0f, 90f, -90f, 16)]),
        Shape.Cylinder => Lathe(
        [
            [Ring(0, 0.5f, 0, 1), Ring(0.5f, 0.5f, 0, 1)],
            [Ring(0.5f, 0.5f, 1, 0), Ring(0.5f, -0.5f, 1, 0)],
            [Ring(0.5f, -0.5f, 0, -1), Ring(0, -0.5f, 0, -1)],
        ]),
        // Two half spheres joined by a straight side: 1 across, 2 tall.
        Shape.Capsule => Lathe([[.. Arc(0.5f, 0.5f, 90f, 0f, 8), .. Arc(0.5f, -0.5f, 0f, -90f, 8)]]),
        // The side leans out by half a unit over a unit of height: its normal is (1, 0.5) made unit.
        Shape.Cone => Lathe(
        [
            [Ring(0, 0.5f, 0.894427f, 0.447214f), Ring(0.5f, -0.5f, 0.894427f, 0.447214f)],
            [Ring(0.5f, -0.5f, 0, -1), Ring(0, -0.5f, 0, -1)],
        ]),
        Shape.Wedge => Wedge(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    private static Mesh Box()
    {
        var b = new MeshBuilder();
        for (int axis = 0; axis < 3; axis++)
        {
            for (float sign = 1f; sign >= -1f; sign -= 2f)
            {
                var n = Vector3.Zero;
                n[axis] = sign;
                // Two axes across the face, chosen so that u x v = n (counter-clockwise from outside).
                var u = Vector3.Zero;
                u[(axis + 1) % 3] = 1;
                var v = Vector3.Cross(n, u);
                var c = n * 0.5f;
                b.Quad(c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f, n);
            }
        }
        return b.ToMesh();
    }

    private static Mesh Plane()
    {
        var b = new MeshBuilder();
        b.Quad(new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, -0.5f), Vector3.UnitY);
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
    private static Mesh Lathe(Vector4[][] profiles)
    {
        var b = new MeshBuilder();
        foreach (var profile in profiles)
        {
            int first = b.Count;
            foreach (var ring in profile)
            {
                for (int s = 0; s <= Slices; s++)
                {
                    float a = 2 * MathF.PI * s / Slices;
                    float sin = MathF.Sin(a), cos = MathF.Cos(a);
                    b.Vertex(new Vector3(ring.X * sin, ring.Y, ring.X * cos), new Vector3(ring.Z * sin, ring.W, ring.Z * cos));
                }
            }
            for (int r = 0; r + 1 < profile.Length; r++)
            {
                for (int s = 0; s < Slices; s++)
                {
                    int a = first + r * (Slices + 1) + s; // upper ring, this slice
                    int c = a + Slices + 1;                 // lower ring, this slice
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

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        {
            int i = Count;
            Vertex(a, n); Vertex(b, n); Vertex(c, n);
            Index(i, i + 1, i + 2);
        }

        public Mesh ToMesh() => new(_positions.ToArray(), _normals.ToArray(), _indices.ToArray());
    }
}
