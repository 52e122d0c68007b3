using Raylib_cs;
using Shadowline.Engine;

namespace Shadowline.Rendering;

/// <summary>Draws the frame's line batch in one batch of lines, then empties it for the next frame.</summary>
internal static class LineDrawer
{
    public static void Draw(RenderWorld world)
    {
        var batch = world.Lines;
        var lines = batch.Lines;
        if (lines.Length == 0) return;
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < lines.Length; i++)
        {
            ref readonly var l = ref lines[i];
            var c = l.Color;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(l.From.X, l.From.Y, l.From.Z);
            Rlgl.Vertex3f(l.To.X, l.To.Y, l.To.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        batch.Clear();
    }
}
