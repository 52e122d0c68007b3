using Raylib_cs;
using Shadowline.Engine;
using RColor = Raylib_cs.Color;

namespace Shadowline.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Draws another world (a level's rehearsal, <see cref="ScenePreview"/>) as a frame would, then
    /// clears the screen for <paramref name="shown"/>'s own frame: its shadow map, target views and
    /// screen views are drawn once while the loading screen shows, so the level's first frame
    /// compiles and uploads nothing the two share. Its batches are left out of the ones kept for
    /// release: the merges it holds are the ones the real level takes over.
    /// </summary>
    private void DrawPreview(RenderWorld preview, RenderWorld shown, int width, int height)
    {
        try
        {
            preview.Settings.DefaultAntiAliasing = shown.Settings.DefaultAntiAliasing;
            // Its batches are drawn as they are, not merged again (a merge here could take one left
            // for the level itself); no time passes in it, so the shown sky does not drift on.
            float seconds = _frameSeconds;
            _frameSeconds = 1e-6f;
            try { DrawViews(preview, width, height, null); }
            finally { _frameSeconds = seconds; }
            Rlgl.DrawRenderBatchActive();
            Raylib.ClearBackground(RColor.Black);
        }
        finally { shown.Preview.Drawn(); }
    }
}
