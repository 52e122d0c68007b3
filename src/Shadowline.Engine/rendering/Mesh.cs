using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// A triangle mesh made in code: positions, normals, optional per-vertex colours (multiplied with
/// the material's colour), optional surface coordinates in metres (where a surface's texture
/// lies; without them the renderer lays it by the faces' own axes) and indices, three per
/// triangle, counter-clockwise seen from the front.
/// At most <see cref="MaxVertices"/> vertices, so that one index fits 16 bits. After changing the
/// arrays in place, call <see cref="MarkChanged"/> so the renderer uploads them again.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    public Mesh(Vector3[] positions, Vector3[] normals, ushort[] indices, Color[]? colors = null, Vector2[]? surfaceCoordinates = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (positions.Length > MaxVertices) throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices, not {positions.Length}", nameof(positions));
        if (normals.Length != positions.Length) throw new ArgumentException($"{normals.Length} normals for {positions.Length} positions", nameof(normals));
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException($"{colors.Length} colours for {positions.Length} positions", nameof(colors));
        if (surfaceCoordinates != null && surfaceCoordinates.Length != positions.Length) throw new ArgumentException($"{surfaceCoordinates.Length} surface coordinates for {positions.Length} positions", nameof(surfaceCoordinates));
        if (indices.Length % 3 != 0) throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if (indices[i] >= positions.Length) throw new ArgumentException($"index {i} points at vertex {indices[i]} of {positions.Length}", nameof(indices));
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        SurfaceCoordinates = surfaceCoordinates;
        LocalBounds = Bounds.Of(positions);
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public Color[]? Colors { get; }

    /// <summary>Where each vertex lies on the surface's texture, in metres across the face.</summary>
    public Vector2[]? SurfaceCoordinates { get; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public Bounds LocalBounds { get; private set; }

    /// <summary>The host's slot for the uploaded copy; -1 until it has one.</summary>
    public int HostSlot { get; set; } = -1;

    /// <summary>Grows at every <see cref="MarkChanged"/>; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The arrays were edited in place: bounds are taken again and the renderer uploads anew.</summary>
    public void MarkChanged()
    {
        LocalBounds = Bounds.Of(Positions);
        Version++;
    }

    /// <summary>
    /// A mesh with flat faces from triangles given as corner positions (three a triangle,
    /// counter-clockwise seen from the front); each face's normal is worked out here.
    /// </summary>
    public static Mesh FromTriangles(ReadOnlySpan<Vector3> corners, Color[]? cornerColors = null)
    {
        if (corners.Length % 3 != 0) throw new ArgumentException($"{corners.Length} corners do not make whole triangles", nameof(corners));
        var normals = new Vector3[corners.Length];
        var indices = new ushort[corners.Length];
        for (int i = 0; i < corners.Length; i += 3)
        {
            var n = Vector3.Cross(corners[i + 1] - corners[i], corners[i + 2] - corners[i]);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            normals[i] = normals[i + 1] = normals[i + 2] = n;
            indices[i] = (ushort)i;
            indices[i + 1] = (ushort)(i + 1);
            indices[i + 2] = (ushort)(i + 2);
        }
        return new Mesh(corners.ToArray(), normals, indices, cornerColors);
    }
}
