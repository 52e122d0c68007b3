using System.Runtime.InteropServices;
using Raylib_cs;

namespace Shadowline.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not wrap: texture parameters for the shadow map's compare,
/// multisampled render buffers, and the renderer's name. Each is taken from the function table
/// raylib loaded for its context (where its library shows it), else from the system's GL library;
/// a call that neither has is reported as missing and its feature is left out.
/// </summary>
internal static unsafe class GlCalls
{
    public const int Texture2D = 0x0DE1;
    public const int Renderer = 0x1F01;
    public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    public const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToBorder = 0x812D, TextureBorderColor = 0x1004;
    public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
    public const int Renderbuffer = 0x8D41, Rgba8 = 0x8058, DepthComponent24 = 0x81A6, MaxSamples = 0x8D57;
    public const int MaxTextureMaxAnisotropy = 0x84FF, TextureMaxAnisotropy = 0x84FE;

    private static readonly IntPtr Raylib_ = Load("raylib");
    private static readonly IntPtr System_ = LoadSystemGl();

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteriFn = (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");
    private static readonly delegate* unmanaged<int, int, float*, void> TexParameterfvFn = (delegate* unmanaged<int, int, float*, void>)Find("glTexParameterfv");
    private static readonly delegate* unmanaged<int, int, float, void> TexParameterfFn = (delegate* unmanaged<int, int, float, void>)Find("glTexParameterf");
    private static readonly delegate* unmanaged<int, uint, void> BindTextureFn = (delegate* unmanaged<int, uint, void>)Find("glBindTexture");
    private static readonly delegate* unmanaged<int, byte*> GetStringFn = (delegate* unmanaged<int, byte*>)Find("glGetString");
    private static readonly delegate* unmanaged<int, int*, void> GetIntegervFn = (delegate* unmanaged<int, int*, void>)Find("glGetIntegerv");
    private static readonly delegate* unmanaged<int, float*, void> GetFloatvFn = (delegate* unmanaged<int, float*, void>)Find("glGetFloatv");
    private static readonly delegate* unmanaged<int, uint*, void> GenRenderbuffersFn = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
    private static readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffersFn = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
    private static readonly delegate* unmanaged<int, uint, void> BindRenderbufferFn = (delegate* unmanaged<int, uint, void>)Find("glBindRenderbuffer");
    private static readonly delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisampleFn = (delegate* unmanaged<int, int, int, int, int, void>)Find("glRenderbufferStorageMultisample");
    private static readonly delegate* unmanaged<double, double, void> DepthRangeFn = (delegate* unmanaged<double, double, void>)Find("glDepthRange");

    /// <summary>Whether the depth range can be split (for the overlay drawn before the world).</summary>
    public static bool HasDepthRange => DepthRangeFn != null;

    /// <summary>Maps the depth a projection gives into [<paramref name="near"/>, <paramref name="far"/>] of the depth buffer.</summary>
    public static void DepthRange(double near, double far) => DepthRangeFn(near, far);

    private static readonly delegate* unmanaged<void> FinishFn = (delegate* unmanaged<void>)Find("glFinish");

    /// <summary>Whether the shadow map's hardware compare can be set up.</summary>
    public static bool HasTextureParameters => TexParameteriFn != null && TexParameterfvFn != null && BindTextureFn != null;

    /// <summary>Whether multisampled render buffers can be made.</summary>
    public static bool HasMultisample => GenRenderbuffersFn != null && DeleteRenderbuffersFn != null && BindRenderbufferFn != null && RenderbufferStorageMultisampleFn != null && GetIntegervFn != null;

    public static void TexParameter(uint texture, int name, int value)
    {
        BindTextureFn(Texture2D, texture);
        TexParameteriFn(Texture2D, name, value);
        BindTextureFn(Texture2D, 0);
    }

    public static void TexParameter(uint texture, int name, ReadOnlySpan<float> values)
    {
        BindTextureFn(Texture2D, texture);
        fixed (float* v = values) TexParameterfvFn(Texture2D, name, v);
        BindTextureFn(Texture2D, 0);
    }

    /// <summary>Sets the texture's anisotropic filtering to at most <paramref name="most"/> where the driver offers it.</summary>
    public static void Anisotropy(uint texture, float most)
    {
        if (GetFloatvFn == null || TexParameterfFn == null || BindTextureFn == null) return;
        float max = 0;
        GetFloatvFn(MaxTextureMaxAnisotropy, &max);
        if (!(max > 1)) return;
        BindTextureFn(Texture2D, texture);
        TexParameterfFn(Texture2D, TextureMaxAnisotropy, MathF.Min(most, max));
        BindTextureFn(Texture2D, 0);
    }

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)"), or "" when it cannot be read.</summary>
    public static string RendererName()
    {
        if (GetStringFn == null) return "";
        var p = GetStringFn(Renderer);
        return p == null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
    }

    public static int Integer(int name)
    {
        int v = 0;
        if (GetIntegervFn != null) GetIntegervFn(name, &v);
        return v;
    }

    public static uint NewRenderbuffer(int samples, int format, int width, int height)
    {
        uint id = 0;
        GenRenderbuffersFn(1, &id);
        BindRenderbufferFn(Renderbuffer, id);
        RenderbufferStorageMultisampleFn(Renderbuffer, samples, format, width, height);
        BindRenderbufferFn(Renderbuffer, 0);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0) DeleteRenderbuffersFn(1, &id);
    }

    /// <summary>Waits for the GPU to finish what it was given (benchmarks).</summary>
    public static void Finish()
    {
        if (FinishFn != null) FinishFn();
    }

    private static IntPtr Find(string name)
    {
        // Raylib's loader keeps each function in a variable named after it.
        if (Raylib_ != IntPtr.Zero && NativeLibrary.TryGetExport(Raylib_, "glad_" + name, out var slot))
        {
            var f = *(IntPtr*)slot;
            if (f != IntPtr.Zero) return f;
        }
        return System_ != IntPtr.Zero && NativeLibrary.TryGetExport(System_, name, out var direct) ? direct : IntPtr.Zero;
    }

    private static IntPtr Load(string name) =>
        NativeLibrary.TryLoad(name, typeof(Raylib).Assembly, null, out var h) ? h : IntPtr.Zero;

    private static IntPtr LoadSystemGl()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var h)) return h;
        return IntPtr.Zero;
    }
}
