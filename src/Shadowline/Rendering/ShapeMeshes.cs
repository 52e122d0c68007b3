using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;

namespace Shadowline.Rendering;

/// <summary>
/// One mesh per primitive shape, built once when the window opens, at the sizes
/// <see cref="Shape"/> documents (centred on the origin except the plane, which lies in it).
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    private const int Slices = 32;
    private readonly Mesh[] _meshes = new Mesh[Enum.GetValues<Shape>().Length];

    public ShapeMeshes()
    {
        _meshes[(int)Shape.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)Shape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _meshes[(int)Shape.Sphere] = Lathe(new[] { Arc(0.5f, 0f, 90f, -90f, 16) });
        _meshes[(int)Shape.Cylinder] = Lathe(new[]
        {
            new[] { Ring(0, 0.5f, 0, 1), Ring(0.5f, 0.5f, 0, 1) },
            new[] { Ring(0.5f, 0.5f, 1, 0), Ring(0.5f, -0.5f, 1, 0) },
            new[] { Ring(0.5f, -0.5f, 0, -1), Ring(0, -0.5f, 0, -1) },
        });
        // Two half spheres joined by a straight side: 1 across, 2 tall.
        var top = Arc(0.5f, 0.5f, 90f, 0f, 8);
        var bottom = Arc(0.5f, -0.5f, 0f, -90f, 8);
        _meshes[(int)Shape.Capsule] = Lathe(new[] { top.Concat(bottom).ToArray() });
    }

    public Mesh this[Shape shape] => _meshes[(int)shape];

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
    private static unsafe Mesh Lathe(Vector4[][] profiles)
    {
        int vertexCount = 0, triangleCount = 0;
        foreach (var p in profiles)
        {
            vertexCount += p.Length * (Slices + 1);
            triangleCount += (p.Length - 1) * Slices * 2;
        }
        var mesh = new Mesh { VertexCount = vertexCount, TriangleCount = triangleCount };
        mesh.Vertices = Raylib.New<float>((uint)(vertexCount * 3));
        mesh.Normals = Raylib.New<float>((uint)(vertexCount * 3));
        mesh.TexCoords = Raylib.New<float>((uint)(vertexCount * 2));
        mesh.Indices = Raylib.New<ushort>((uint)(triangleCount * 3));
        int v = 0, t = 0;
        foreach (var profile in profiles)
        {
            int first = v;
            for (int r = 0; r < profile.Length; r++)
            {
                var ring = profile[r];
                for (int s = 0; s <= Slices; s++)
                {
                    float a = 2 * MathF.PI * s / Slices;
                    float sin = MathF.Sin(a), cos = MathF.Cos(a);
                    mesh.Vertices[v * 3] = ring.X * sin;
                    mesh.Vertices[v * 3 + 1] = ring.Y;
                    mesh.Vertices[v * 3 + 2] = ring.X * cos;
                    mesh.Normals[v * 3] = ring.Z * sin;
                    mesh.Normals[v * 3 + 1] = ring.W;
                    mesh.Normals[v * 3 + 2] = ring.Z * cos;
                    mesh.TexCoords[v * 2] = (float)s / Slices;
                    mesh.TexCoords[v * 2 + 1] = (float)r / (profile.Length - 1);
                    v++;
                }
            }
            for (int r = 0; r + 1 < profile.Length; r++)
            {
                for (int s = 0; s < Slices; s++)
                {
                    int a = first + r * (Slices + 1) + s; // upper ring, this slice
                    int b = a + Slices + 1;                 // lower ring, this slice
                    mesh.Indices[t++] = (ushort)a;
                    mesh.Indices[t++] = (ushort)b;
                    mesh.Indices[t++] = (ushort)(b + 1);
                    mesh.Indices[t++] = (ushort)a;
                    mesh.Indices[t++] = (ushort)(b + 1);
                    mesh.Indices[t++] = (ushort)(a + 1);
                }
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++) Raylib.UnloadMesh(_meshes[i]);
    }
}
