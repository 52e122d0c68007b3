using System.Numerics;

namespace Shadowline.Engine;

public readonly record struct LineSegment(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// World-space lines for one frame (aim lines, debug shapes), drawn in one batch after the
/// frame's shapes and cleared once drawn. Anything may add lines during the frame. With no
/// window to draw them (headless), the batch stops taking lines at <see cref="MaxLines"/>
/// instead of growing without end.
/// </summary>
public sealed class LineBatch
{
    public const int MaxLines = 1 << 16;

    private LineSegment[] _lines = new LineSegment[256];

    public int Count { get; private set; }

    /// <summary>Lines refused because the batch held <see cref="MaxLines"/>, since the start.</summary>
    public long Dropped { get; private set; }

    public ReadOnlySpan<LineSegment> Lines => new(_lines, 0, Count);

    public void Add(Vector3 from, Vector3 to, Color color)
    {
        if (Count == _lines.Length)
        {
            if (Count == MaxLines) { Dropped++; return; }
            Array.Resize(ref _lines, Math.Min(_lines.Length * 2, MaxLines));
        }
        _lines[Count++] = new LineSegment(from, to, color);
    }

    /// <summary>The twelve edges of a box of <paramref name="size"/> centred on <paramref name="center"/>, unrotated.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                // The four edges along this axis, at each sign pair of the other two.
                float a = (corner & 1) == 0 ? -1 : 1, b = (corner & 2) == 0 ? -1 : 1;
                var from = axis switch { 0 => new Vector3(-1, a, b), 1 => new Vector3(a, -1, b), _ => new Vector3(a, b, -1) };
                var to = axis switch { 0 => new Vector3(1, a, b), 1 => new Vector3(a, 1, b), _ => new Vector3(a, b, 1) };
                Add(center + from * h, center + to * h, color);
            }
        }
    }

    public void Clear() => Count = 0;
}
