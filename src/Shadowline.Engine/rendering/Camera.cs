using System.Numerics;

namespace Shadowline.Engine;

/// <summary>A part of a camera's target, as fractions of its width and height from the top-left corner.</summary>
public readonly record struct Viewport(float X, float Y, float Width, float Height)
{
    public static readonly Viewport Full = new(0, 0, 1, 1);
}

/// <summary>
/// A view the renderer draws, looking along its object's forward. It sees the shapes whose layer
/// is in <see cref="LayerMask"/>; shapes on <see cref="Layers.Overlay"/> (first-person view
/// models) are drawn after everything else in the view with <see cref="OverlayFieldOfView"/> and
/// a cleared depth buffer, so they never sink into walls. Cameras with a <see cref="Target"/> draw
/// into it first (a minimap, a security monitor); then those on the screen, by
/// <see cref="DrawOrder"/>, each in its <see cref="Viewport"/>.
/// </summary>
public sealed class Camera : Component, IActivate, IDeactivate
{
    internal int RenderSlot = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.05f;

    public float Far { get; set; } = 500f;

    public Color Background { get; set; } = new(30, 34, 44);

    /// <summary>The layers this camera shows (all but the minimap's unless told); the overlay layer is drawn in its own pass.</summary>
    public int LayerMask { get; set; } = Layers.All & ~(1 << Layers.Minimap);

    /// <summary>Above zero, a parallel view this many metres tall instead of a perspective one (a map seen from above).</summary>
    public float ParallelHeight { get; set; }

    /// <summary>
    /// Every surface in its own colour, from both sides: no light, shadow, fog or sky (a map, a
    /// marker view). Where the near plane cuts a shape, its far side shows the cut.
    /// </summary>
    public bool Flat { get; set; }

    /// <summary>Lower draws first; later cameras draw over earlier ones in their viewports.</summary>
    public int DrawOrder { get; set; }

    public Viewport Viewport { get; set; } = Viewport.Full;

    /// <summary>Draw into this texture instead of the screen; a UI image can show it.</summary>
    public RenderTexture? Target { get; set; }

    /// <summary>
    /// With a target: drawn every this many frames (at least 1), the picture kept between; a map
    /// that moves little from one frame to the next need not cost a view every frame.
    /// </summary>
    public int DrawEvery
    {
        get => _drawEvery;
        set => _drawEvery = Math.Max(1, value);
    }

    private int _drawEvery = 1;

    /// <summary>Vertical field of view of the first-person overlay pass, in degrees.</summary>
    public float OverlayFieldOfView { get; set; } = 50f;

    /// <summary>Clear to <see cref="Background"/> (or the sky) before drawing; off, it draws over what is there.</summary>
    public bool ClearsBackground { get; set; } = true;

    /// <summary>World to view (row vectors), looking down -Z of the view.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var p = t.Position;
            return Matrix4x4.CreateLookAt(p, p + t.Forward, t.Up);
        }
    }

    /// <summary>View to clip for a target of this width over height (depth 0 to 1).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => Projection(FieldOfView, aspect);

    internal Matrix4x4 Projection(float fieldOfView, float aspect)
    {
        float fov = Math.Clamp(fieldOfView, 1f, 179f) * Euler.Deg2Rad;
        float near = Near > 0 ? Near : 0.05f;
        float far = Far > near ? Far : near + 1;
        if (ParallelHeight > 0) return Matrix4x4.CreateOrthographic(ParallelHeight * (aspect > 0 ? aspect : 1), ParallelHeight, near, far);
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect > 0 ? aspect : 1, near, far);
    }

    public void OnActivated() => Engine!.Rendering.Cameras.Add(this);


    public void OnDeactivated() => Engine?.Rendering.Cameras.Remove(this);

    public bool WorldToScreen(System.Numerics.Vector3 world, System.Numerics.Vector2 viewportSize, out System.Numerics.Vector2 screen) => CameraProjection.WorldToScreen(this, world, viewportSize, out screen);

    public Ray ScreenToRay(System.Numerics.Vector2 screen, System.Numerics.Vector2 viewportSize) => CameraProjection.ScreenToRay(this, screen, viewportSize);
}
