using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// Puts a <see cref="Mesh"/> together from coloured pieces: boxes, cylinders, flat quads and
/// copies of other meshes, each placed by a centre, a size and a turn. Each piece keeps its own
/// colour in the mesh's vertex colours, so a whole prop or body part is one mesh of one material.
/// For building at load time: it allocates as it grows.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<ushort> _indices = new();

    /// <summary>Laid over every piece added after it is set (a whole sub-assembly turned or moved at once).</summary>
    public Matrix4x4 Frame { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _positions.Count;

    public bool IsEmpty => _positions.Count == 0;

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>, turned by <paramref name="euler"/> (degrees) about its centre.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Vector3 euler = default) =>
        Add(Primitives.Of(Shape.Box)!, Place(center, size, euler), color);

    /// <summary>
    /// A cylinder standing on Y, <paramref name="diameter"/> across and <paramref name="height"/>
    /// tall, centred on <paramref name="center"/> and turned by <paramref name="euler"/>; flat
    /// shaded sides of <paramref name="sides"/> faces, so a few sides read as a prism.
    /// </summary>
    public MeshBuilder Cylinder(Vector3 center, float diameter, float height, Color color, Vector3 euler = default, int sides = 10) =>
        Prism(center, new Vector3(diameter, height, diameter), color, euler, sides, smooth: true);

    /// <summary>As <see cref="Cylinder"/>, with an elliptic section <paramref name="size"/>.X by <paramref name="size"/>.Z.</summary>
    public MeshBuilder Prism(Vector3 center, Vector3 size, Color color, Vector3 euler, int sides, bool smooth)
    {
        sides = Math.Clamp(sides, 3, 64);
        var m = Place(center, size, euler) * Frame;
        var normalMatrix = NormalMatrix(m);
        int first = VertexCount;
        for (int s = 0; s <= sides; s++)
        {
            float a = MathF.Tau * s / sides, a2 = MathF.Tau * (s + 0.5f) / sides;
            var rim = new Vector3(MathF.Sin(a) * 0.5f, 0, MathF.Cos(a) * 0.5f);
            var n = smooth ? new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) : new Vector3(MathF.Sin(a2), 0, MathF.Cos(a2));
            Vertex(Vector3.Transform(rim + new Vector3(0, 0.5f, 0), m), Normal(n, normalMatrix), color);
            Vertex(Vector3.Transform(rim - new Vector3(0, 0.5f, 0), m), Normal(n, normalMatrix), color);
        }
        for (int s = 0; s < sides; s++)
        {
            int a = first + s * 2;
            if (smooth) Triangles(a, a + 1, a + 3, a + 2, m);
            else
            {
                // Flat faces need their own corners: one normal per face.
                var p0 = _positions[a]; var p1 = _positions[a + 1]; var p2 = _positions[a + 3]; var p3 = _positions[a + 2];
                var n = _normals[a];
                int q = VertexCount;
                Vertex(p0, n, color); Vertex(p1, n, color); Vertex(p2, n, color); Vertex(p3, n, color);
                Triangles(q, q + 1, q + 2, q + 3, m);
            }
        }
        // Caps.
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? 0.5f : -0.5f;
            var n = Normal(new Vector3(0, cap == 0 ? 1 : -1, 0), normalMatrix);
            int centre = VertexCount;
            Vertex(Vector3.Transform(new Vector3(0, y, 0), m), n, color);
            for (int s = 0; s <= sides; s++)
            {
                float a = MathF.Tau * s / sides;
                Vertex(Vector3.Transform(new Vector3(MathF.Sin(a) * 0.5f, y, MathF.Cos(a) * 0.5f), m), n, color);
            }
            for (int s = 0; s < sides; s++)
            {
                if (cap == 0) Triangle(centre, centre + 1 + s, centre + 2 + s, m);
                else Triangle(centre, centre + 2 + s, centre + 1 + s, m);
            }
        }
        return this;
    }

    /// <summary>A flat four-cornered face, counter-clockwise seen from its front; drawn from the front only.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var m = Frame;
        var pa = Vector3.Transform(a, m); var pb = Vector3.Transform(b, m);
        var pc = Vector3.Transform(c, m); var pd = Vector3.Transform(d, m);
        var n = Vector3.Cross(pb - pa, pc - pa);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = VertexCount;
        Vertex(pa, n, color); Vertex(pb, n, color); Vertex(pc, n, color); Vertex(pd, n, color);
        Index(i, i + 1, i + 2);
        Index(i, i + 2, i + 3);
        return this;
    }

    /// <summary>A copy of <paramref name="mesh"/> through <paramref name="placement"/> (then <see cref="Frame"/>), all of one colour.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 placement, Color color)
    {
        var m = placement * Frame;
        var normalMatrix = NormalMatrix(m);
        int first = VertexCount;
        if (first + mesh.VertexCount > Mesh.MaxVertices)
            throw new InvalidOperationException($"a mesh holds at most {Mesh.MaxVertices} vertices");
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var c = mesh.Colors is { } own ? Multiply(own[i], color) : color;
            Vertex(Vector3.Transform(mesh.Positions[i], m), Normal(mesh.Normals[i], normalMatrix), c);
        }
        bool flip = m.GetDeterminant() < 0;
        var src = mesh.Indices;
        for (int i = 0; i < src.Length; i += 3)
            Index(first + src[i], first + src[flip ? i + 2 : i + 1], first + src[flip ? i + 1 : i + 2]);
        return this;
    }

    /// <summary>The mesh of every piece so far, with its colours.</summary>
    public Mesh ToMesh() => new(_positions.ToArray(), _normals.ToArray(), _indices.ToArray(), _colors.ToArray());

    /// <summary>Scale, then turn, then move: where a unit piece goes to be <paramref name="size"/> at <paramref name="center"/>.</summary>
    public static Matrix4x4 Place(Vector3 center, Vector3 size, Vector3 euler = default) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(euler)) * Matrix4x4.CreateTranslation(center);

    private void Triangles(int a, int b, int c, int d, Matrix4x4 m)
    {
        Triangle(a, b, c, m);
        Triangle(a, c, d, m);
    }

    private void Triangle(int a, int b, int c, Matrix4x4 m)
    {
        if (m.GetDeterminant() < 0) Index(a, c, b);
        else Index(a, b, c);
    }

    private void Vertex(Vector3 p, Vector3 n, Color c)
    {
        _positions.Add(p);
        _normals.Add(n);
        _colors.Add(c);
    }

    private void Index(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inverse);
        return Matrix4x4.Transpose(inverse);
    }

    private static Vector3 Normal(Vector3 n, Matrix4x4 normalMatrix)
    {
        var t = Vector3.TransformNormal(n, normalMatrix);
        return t.LengthSquared() > 0 ? Vector3.Normalize(t) : Vector3.UnitY;
    }

    private static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
