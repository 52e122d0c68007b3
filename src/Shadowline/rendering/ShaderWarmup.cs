using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;

namespace Shadowline.Rendering;

/// <summary>
/// Compiles every program the renderer draws with and runs each once, a few a frame, in one pixel
/// of the target that is cleared again at once. Software GL builds a program's machine code on
/// its first run in each state (opaque, or translucent with depth writes off), which takes tens of
/// milliseconds; done while the window opens (the boot and menu screens), no level frame pays it.
/// </summary>
internal sealed class ShaderWarmup
{
    private readonly List<Action> _steps = new();
    private int _next;

    /// <summary>A small surface with the same format and filtering as every real one.</summary>
    private static readonly Surface Probe = new("warm-up", 4, 1f, (_, _) => Vector3.One) { MacroAmount = 0 };

    public ShaderWarmup(LitPass lit, ShadowMap shadow, SkyPass sky, SurfaceTextures textures)
    {
        var plane = Primitives.Of(Shape.Plane)!;
        // The plane stood up facing the eye, two metres off.
        var model = Matrix4x4.Transpose(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -2));
        foreach (var key in LitShaders.All())
        {
            _steps.Add(() => lit.DrawOnce(key, plane, Probe, model, shadow.Ready ? shadow.Texture : 0));
            // View volumes and glass: the same programs with depth writes off.
            if (!key.Textured && !key.Instanced && !key.Shadow)
                _steps.Add(() =>
                {
                    Rlgl.DisableDepthMask();
                    lit.DrawOnce(key, plane, Probe, model, 0);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthMask();
                });
        }
        _steps.Add(() => shadow.WarmUp(lit.Meshes, plane));
        _steps.Add(() => sky.DrawOnce(textures));
    }

    public bool Done => _next >= _steps.Count;

    /// <summary>Runs up to <paramref name="most"/> more steps into the bound target of this size; returns whether all are done.</summary>
    public bool Step(int most, int width, int height)
    {
        if (Done) return true;
        var eye = new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, Raylib_cs.CameraProjection.Perspective);
        Raylib.BeginMode3D(eye);
        for (int i = 0; i < most && !Done; i++)
        {
            Rlgl.Viewport(0, 0, 1, 1);
            _steps[_next++]();
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, width, height);
        // The pixel drawn in goes back to black before anything of the frame is drawn.
        Raylib.BeginScissorMode(0, height - 1, 1, 1);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndScissorMode();
        return Done;
    }
}
