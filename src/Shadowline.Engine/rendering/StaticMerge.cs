using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// Merges a batch's shapes into one mesh in world space, with what a static surface is drawn with
/// and a moving one cannot have: boxes and planes cut into cells of about a metre, so that the
/// vertex colours carry the darkening at contacts (<see cref="ContactShading"/>) and the surface's
/// wear at ten metres (<see cref="Surface.MacroAt"/>); and surface coordinates in metres along
/// each shape's own axes, measured from the world's origin, so that the texture runs on from one
/// wall to the next in line with it.
/// </summary>
internal static class StaticMerge
{
    /// <summary>The side of a cell a large face is cut into, in metres.</summary>
    public const float CellMetres = 1f;

    /// <summary>A face is cut into at most this many cells each way; larger faces get larger cells.</summary>
    public const int MaxCells = 48;

    /// <summary>The vertices a shape takes in a merged mesh.</summary>
    public static int VertexCount(ShapeRenderer s)
    {
        var mesh = s.DrawnMesh!;
        if (!Cuts(s)) return mesh.VertexCount;
        var scale = Scale(s.Transform.LocalToWorld);
        int n = 0;
        foreach (var f in FacesOf(s.Shape))
            n += (Cells(Metres(f.U, scale)) + 1) * (Cells(Metres(f.V, scale)) + 1);
        return n;
    }

    public static Mesh Merge(List<ShapeRenderer> members, in Material material, ContactShading? contacts)
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var s in members)
        {
            if (Cuts(s))
            {
                var scale = Scale(s.Transform.LocalToWorld);
                foreach (var f in FacesOf(s.Shape))
                {
                    int nu = Cells(Metres(f.U, scale)), nv = Cells(Metres(f.V, scale));
                    vertexCount += (nu + 1) * (nv + 1);
                    indexCount += nu * nv * 6;
                }
            }
            else
            {
                vertexCount += s.DrawnMesh!.VertexCount;
                indexCount += s.DrawnMesh!.Indices.Length;
            }
        }
        var w = new Writer(vertexCount, indexCount, material.DrawnSurface, contacts);
        foreach (var s in members)
        {
            w.Begin(s);
            if (Cuts(s)) foreach (var f in FacesOf(s.Shape)) w.Face(f);
            else w.Mesh(s.DrawnMesh!);
            s.BatchStamp = s.Transform.ChangeStamp;
        }
        return new Mesh(w.Positions, w.Normals, w.Indices, w.Colors, w.Coordinates);
    }

    /// <summary>A flat face of a unit primitive: its centre, outward normal and the two half-unit axes across it (U x V = normal).</summary>
    private readonly record struct Face(Vector3 Centre, Vector3 Normal, Vector3 U, Vector3 V);

    private static readonly Face[] BoxFaces = Array.ConvertAll(Primitives.BoxFaces, f => new Face(f.Normal * 0.5f, f.Normal, f.U, f.V));
    private static readonly Face[] PlaneFaces = { new(Vector3.Zero, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ) };

    private static bool Cuts(ShapeRenderer s) => s.Shape is Shape.Box or Shape.Plane;

    private static Face[] FacesOf(Shape shape) => shape == Shape.Plane ? PlaneFaces : BoxFaces;

    private static Vector3 Scale(in Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());

    private static float Metres(Vector3 axis, Vector3 scale) => MathF.Abs(Vector3.Dot(axis, scale));

    private static int Cells(float metres) =>
        Math.Clamp((int)MathF.Ceiling(metres / CellMetres - 0.001f), 1, MaxCells);

    /// <summary>Fills the merged arrays shape by shape.</summary>
    private sealed class Writer(int vertices, int indices, Surface? surface, ContactShading? contacts)
    {
        public readonly Vector3[] Positions = new Vector3[vertices];
        public readonly Vector3[] Normals = new Vector3[vertices];
        public readonly Color[] Colors = new Color[vertices];
        public readonly Vector2[] Coordinates = new Vector2[vertices];
        public readonly ushort[] Indices = new ushort[indices];
        private int _v, _x;
        private ShapeRenderer _shape = null!;
        private Matrix4x4 _world, _normalMatrix;
        private Vector3 _ax, _ay, _az;
        private bool _flip;

        public void Begin(ShapeRenderer s)
        {
            _shape = s;
            _world = s.Transform.LocalToWorld;
            Matrix4x4.Invert(_world, out var inverse);
            _normalMatrix = Matrix4x4.Transpose(inverse);
            _ax = Unit(new Vector3(_world.M11, _world.M12, _world.M13), Vector3.UnitX);
            _ay = Unit(new Vector3(_world.M21, _world.M22, _world.M23), Vector3.UnitY);
            _az = Unit(new Vector3(_world.M31, _world.M32, _world.M33), Vector3.UnitZ);
            // A mirroring scale turns triangles inside out; they are wound back.
            _flip = _world.GetDeterminant() < 0;
        }

        public void Face(Face f)
        {
            var scale = Scale(_world);
            int nu = Cells(Metres(f.U, scale)), nv = Cells(Metres(f.V, scale));
            int first = _v;
            for (int j = 0; j <= nv; j++)
                for (int i = 0; i <= nu; i++)
                    Vertex(f.Centre + f.U * ((float)i / nu - 0.5f) + f.V * ((float)j / nv - 0.5f), f.Normal, Color.White);
            for (int j = 0; j < nv; j++)
                for (int i = 0; i < nu; i++)
                {
                    int a = first + j * (nu + 1) + i, b = a + 1, c = b + nu + 1, d = a + nu + 1;
                    Triangle(a, b, c);
                    Triangle(a, c, d);
                }
        }

        public void Mesh(Mesh m)
        {
            int first = _v;
            for (int i = 0; i < m.VertexCount; i++) Vertex(m.Positions[i], m.Normals[i], m.Colors?[i] ?? Color.White);
            var src = m.Indices;
            for (int i = 0; i < src.Length; i += 3) Triangle(first + src[i], first + src[i + 1], first + src[i + 2]);
        }

        private void Triangle(int a, int b, int c)
        {
            Indices[_x++] = (ushort)a;
            Indices[_x++] = (ushort)(_flip ? c : b);
            Indices[_x++] = (ushort)(_flip ? b : c);
        }

        private void Vertex(Vector3 local, Vector3 localNormal, Color colour)
        {
            var p = Vector3.Transform(local, _world);
            var n = Vector3.TransformNormal(localNormal, _normalMatrix);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            Positions[_v] = p;
            Normals[_v] = n;
            // Along the shape's own axes, from the world's origin: walls in line share their courses.
            var q = new Vector3(Vector3.Dot(p, _ax), Vector3.Dot(p, _ay), Vector3.Dot(p, _az));
            Coordinates[_v] = Across(localNormal, q);
            // Faces turned down are seen only where a map cuts a solid: there they show its own colour.
            bool under = n.Y < -0.5f;
            float shade = 1f;
            if (contacts != null && !under)
                shade = 1 - (surface?.ContactShade ?? 0.55f) * MathF.Min(1, contacts.At(p, n, _shape) * 2.2f);
            var tint = Vector3.One;
            if (surface != null && !under)
            {
                float macro = surface.MacroAt(p, n);
                var lean = new Vector3(surface.MacroTint.R, surface.MacroTint.G, surface.MacroTint.B) / 255f;
                float dark = surface.MacroAmount > 0 ? Math.Clamp((1 - macro) / (2 * surface.MacroAmount), 0, 1) : 0;
                tint = Vector3.Lerp(Vector3.One, lean, dark) * macro;
            }
            var k = tint * shade;
            Colors[_v] = new Color(Channel(colour.R, k.X), Channel(colour.G, k.Y), Channel(colour.B, k.Z), colour.A);
            _v++;
        }

        private static byte Channel(byte c, float k) => (byte)Math.Clamp(MathF.Round(c * k), 0, 255);

        private static Vector3 Unit(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;
    }

    /// <summary>
    /// The two coordinates across a face from a point in the shape's frame, by the axis the face
    /// looks along most: floors run over x and z; walls along their length, and down the picture
    /// as they rise, so that a texture stands the right way up.
    /// </summary>
    public static Vector2 Across(Vector3 normal, Vector3 q)
    {
        var a = Vector3.Abs(normal);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(q.X, q.Z);
        if (a.X >= a.Z) return new Vector2(q.Z, -q.Y);
        return new Vector2(q.X, -q.Y);
    }
}
