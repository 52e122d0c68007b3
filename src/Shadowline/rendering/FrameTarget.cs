using System.Numerics;
using Raylib_cs;
using Shadowline.Engine;

namespace Shadowline.Rendering;

/// <summary>
/// Where the screen's views are drawn, by the anti-aliasing chosen: straight onto the screen
/// (off); into a texture that a pass then copies to the screen blending across the edges it finds
/// (the post pass); or into multisampled buffers that are resolved into a texture and copied to
/// the screen (2x, 4x). Buffers are made for the screen's size and made again when it changes.
/// Where multisampling cannot be had, the post pass stands in, and where that cannot, nothing.
/// </summary>
internal sealed unsafe class FrameTarget : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;

    private RenderTexture2D _texture;
    private uint _multisampled, _colour, _depth;
    private int _width, _height, _samples;
    private Shader _post;
    private int _texelLoc = -1;
    private bool _postMade, _bound;

    /// <summary>The mode the last frame was drawn with, after any stand-in.</summary>
    public AntiAliasing Drawn { get; private set; }

    /// <summary>Set when a mode asked for had to be stood in for, saying why; cleared once read.</summary>
    public string? Problem { get; set; }

    /// <summary>Binds where the views are drawn for <paramref name="wanted"/> on a screen of this size.</summary>
    public void Begin(AntiAliasing wanted, int width, int height)
    {
        var mode = Usable(wanted);
        Drawn = mode;
        _bound = mode != AntiAliasing.Off;
        if (!_bound) return;
        Make(mode, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(mode == AntiAliasing.PostPass ? _texture.Id : _multisampled);
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>Puts what was drawn onto the screen.</summary>
    public void End()
    {
        if (!_bound) return;
        _bound = false;
        Rlgl.DrawRenderBatchActive();
        int w = _width, h = _height;
        if (_samples > 0)
        {
            // Resolved into a plain texture of the same format first: a multisampled copy straight
            // to the window would need the window's own format.
            Rlgl.BindFramebuffer(ReadFramebuffer, _multisampled);
            Rlgl.BindFramebuffer(DrawFramebuffer, _texture.Id);
            ShadowMap.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, (int)ColorBufferBit);
            Rlgl.BindFramebuffer(ReadFramebuffer, _texture.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            ShadowMap.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, (int)ColorBufferBit);
            Rlgl.DisableFramebuffer();
            return;
        }
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        var texel = new Vector2(1f / w, 1f / h);
        Raylib.BeginShaderMode(_post);
        Raylib.SetShaderValue(_post, _texelLoc, &texel, ShaderUniformDataType.Vec2);
        // Render textures stand upside down.
        Raylib.DrawTextureRec(_texture.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    private AntiAliasing Usable(AntiAliasing wanted)
    {
        if (wanted is AntiAliasing.Multisample2x or AntiAliasing.Multisample4x)
        {
            int samples = wanted == AntiAliasing.Multisample2x ? 2 : 4;
            if (GlCalls.HasMultisample && GlCalls.Integer(GlCalls.MaxSamples) >= samples) return wanted;
            Problem ??= $"{samples}x multisampling is not available here; the post pass smooths edges instead";
            wanted = AntiAliasing.PostPass;
        }
        if (wanted == AntiAliasing.PostPass && !PostReady)
        {
            Problem ??= "the anti-aliasing pass did not compile; edges are drawn unsmoothed";
            return AntiAliasing.Off;
        }
        return wanted;
    }

    public bool PostReady
    {
        get
        {
            if (!_postMade)
            {
                _postMade = true;
                _post = Raylib.LoadShaderFromMemory(null, PostFragment);
                if (Raylib.IsShaderValid(_post)) _texelLoc = Raylib.GetShaderLocation(_post, "texel");
            }
            return Raylib.IsShaderValid(_post);
        }
    }

    private void Make(AntiAliasing mode, int width, int height)
    {
        int samples = mode switch { AntiAliasing.Multisample2x => 2, AntiAliasing.Multisample4x => 4, _ => 0 };
        if (width == _width && height == _height && samples == _samples && _texture.Id != 0) return;
        Free();
        _width = width;
        _height = height;
        _samples = samples;
        _texture = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_texture.Texture, TextureWrap.Clamp);
        if (samples == 0) return;
        _multisampled = Rlgl.LoadFramebuffer();
        _colour = GlCalls.NewRenderbuffer(samples, GlCalls.Rgba8, width, height);
        _depth = GlCalls.NewRenderbuffer(samples, GlCalls.DepthComponent24, width, height);
        Rlgl.FramebufferAttach(_multisampled, _colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(_multisampled, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(_multisampled)) Problem ??= $"the {samples}x multisampled buffers are incomplete";
    }

    private void Free()
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = default;
        if (_multisampled != 0) Rlgl.UnloadFramebuffer(_multisampled);
        GlCalls.DeleteRenderbuffer(_colour);
        GlCalls.DeleteRenderbuffer(_depth);
        _multisampled = _colour = _depth = 0;
        _width = _height = _samples = 0;
    }

    /// <summary>
    /// Finds edges by the brightness of a pixel against its four neighbours, follows each edge a
    /// few pixels either way to see how far along it the pixel lies, and blends the pixel with its
    /// neighbour across the edge by that much: the longer the step in the edge, the smoother.
    /// </summary>
    private const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec2 at) { return dot(texture(texture0, at).rgb, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 centre = texture(texture0, uv).rgb;
            float m = dot(centre, vec3(0.299, 0.587, 0.114));
            float n = luma(uv + vec2(0.0, texel.y)), s = luma(uv - vec2(0.0, texel.y));
            float e = luma(uv + vec2(texel.x, 0.0)), w = luma(uv - vec2(texel.x, 0.0));
            float lo = min(m, min(min(n, s), min(e, w))), hi = max(m, max(max(n, s), max(e, w)));
            float range = hi - lo;
            // A horizontal edge changes from north to south; the pixel leans to the side that differs most.
            bool horizontal = abs(n + s - 2.0 * m) >= abs(e + w - 2.0 * m);
            float a = horizontal ? n : e, b = horizontal ? s : w;
            bool first = abs(a - m) >= abs(b - m);
            vec2 across = (horizontal ? vec2(0.0, texel.y) : vec2(texel.x, 0.0)) * (first ? 1.0 : -1.0);
            vec2 along = horizontal ? vec2(texel.x, 0.0) : vec2(0.0, texel.y);
            float edge = (m + (first ? a : b)) * 0.5;
            float gradient = abs((first ? a : b) - m) * 0.25;
            vec2 mid = uv + across * 0.5;
            // Walk both ways along the edge until it ends (four steps of one, two, two and four pixels).
            float forward = 0.0, backward = 0.0;
            bool fDone = false, bDone = false;
            float steps[4] = float[](1.0, 2.0, 2.0, 4.0);
            for (int i = 0; i < 4; i++)
            {
                if (!fDone) { forward += steps[i]; fDone = abs(luma(mid + along * forward) - edge) >= gradient; }
                if (!bDone) { backward += steps[i]; bDone = abs(luma(mid - along * backward) - edge) >= gradient; }
            }
            float span = forward + backward;
            float blend = 0.5 - min(forward, backward) / span;
            // Lone specks and thin lines take a share by their contrast with the ring round them.
            float ring = (n + s + e + w) * 0.25;
            float sub = clamp(abs(ring - m) / max(range, 1e-4), 0.0, 1.0);
            sub = sub * sub * (3.0 - 2.0 * sub);
            blend = max(blend, sub * sub * 0.6);
            blend *= step(max(0.04, hi * 0.1), range);
            finalColor = vec4(texture(texture0, uv + across * blend).rgb, 1.0);
        }
        """;

    public void Dispose()
    {
        Free();
        if (_postMade && Raylib.IsShaderValid(_post)) Raylib.UnloadShader(_post);
    }
}
