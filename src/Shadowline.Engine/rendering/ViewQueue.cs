using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// What one view draws, pass by pass: the static batches and opaque shapes in view, the
/// translucent shapes sorted back to front, and the overlay layer's shapes. Shapes whose bounds
/// lie outside the view are left out. Built again for every view of every frame into arrays
/// that only grow, so a steady frame allocates nothing.
/// </summary>
public sealed class ViewQueue
{
    private StaticBatch[] _batches = new StaticBatch[64];
    private float[] _batchKeys = new float[64];
    private ShapeRenderer[] _opaque = new ShapeRenderer[256];
    private float[] _opaqueKeys = new float[256];
    private ShapeRenderer[] _transparent = new ShapeRenderer[64];
    private float[] _transparentKeys = new float[64];
    private ShapeRenderer[] _overlay = new ShapeRenderer[16];
    private int _batchCount, _opaqueCount, _transparentCount, _overlayCount;

    /// <summary>Nearest first (by the centre of their bounds), so hidden pixels fail the depth test before they are shaded.</summary>
    public ReadOnlySpan<StaticBatch> Batches => _batches.AsSpan(0, _batchCount);

    /// <summary>Nearest first, as <see cref="Batches"/>.</summary>
    public ReadOnlySpan<ShapeRenderer> Opaque => _opaque.AsSpan(0, _opaqueCount);

    /// <summary>Farthest first, by the distance from the eye to the centre of each shape's bounds.</summary>
    public ReadOnlySpan<ShapeRenderer> Transparent => _transparent.AsSpan(0, _transparentCount);

    /// <summary>Overlay-layer shapes, opaque ones first; not culled (they sit at the eye).</summary>
    public ReadOnlySpan<ShapeRenderer> Overlay => _overlay.AsSpan(0, _overlayCount);

    /// <summary>Shapes and batches left out because they were outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>Fills the queue for a camera looking through a target of this width over height.</summary>
    public void Build(RenderWorld world, Camera camera, float aspect) =>
        Build(world, Frustum.Of(camera, aspect), camera.Transform.Position, camera.LayerMask, shadowCasters: false);

    /// <summary>
    /// Fills the queue for any view. With <paramref name="shadowCasters"/> only what casts a
    /// shadow is kept: opaque lit shapes and batches that cast, no overlay; without it, shapes that
    /// only cast a shadow are left out.
    /// </summary>
    public void Build(RenderWorld world, in Frustum frustum, Vector3 eye, int layerMask, bool shadowCasters)
    {
        _batchCount = _opaqueCount = _transparentCount = _overlayCount = 0;
        int culled = 0;
        var statics = world.StaticBatches;
        for (int i = 0; i < statics.Count; i++)
        {
            var b = statics[i];
            if (b.Merged == null || !Layers.Contains(layerMask, b.Layer)) continue;
            if (shadowCasters && !b.CastsShadow) continue;
            if (!frustum.Intersects(b.Bounds)) { culled++; continue; }
            Push(ref _batches, ref _batchCount, b);
            Key(ref _batchKeys, _batches.Length, _batchCount, Vector3.DistanceSquared(eye, b.Bounds.Center));
        }
        var shapes = world.DynamicShapes.Packed();
        int n = shapes.Length;
        for (int i = 0; i < n; i++)
        {
            var s = shapes[i];
            int layer = s.Object.Layer;
            if (!Layers.Contains(layerMask, layer)) continue;
            bool transparent = s.Material.IsTransparent;
            if (layer == Layers.Overlay)
            {
                if (shadowCasters) continue;
                if (transparent) continue; // after the opaque ones, below
                Push(ref _overlay, ref _overlayCount, s);
                continue;
            }
            if (shadowCasters ? !s.CastsShadow : s.Shadows == ShadowCasting.Only) continue;
            var bounds = s.WorldBounds;
            if (!frustum.Intersects(bounds)) { culled++; continue; }
            float d = Vector3.DistanceSquared(eye, bounds.Center);
            if (!transparent)
            {
                Push(ref _opaque, ref _opaqueCount, s);
                Key(ref _opaqueKeys, _opaque.Length, _opaqueCount, d);
                continue;
            }
            Push(ref _transparent, ref _transparentCount, s);
            Key(ref _transparentKeys, _transparent.Length, _transparentCount, -d);
        }
        if (!shadowCasters)
        {
            for (int i = 0; i < n; i++)
            {
                var s = shapes[i];
                if (s.Object.Layer == Layers.Overlay && s.Material.IsTransparent && Layers.Contains(layerMask, Layers.Overlay))
                    Push(ref _overlay, ref _overlayCount, s);
            }
        }
        if (_transparentCount > 1) Array.Sort(_transparentKeys, _transparent, 0, _transparentCount);
        if (!shadowCasters)
        {
            if (_batchCount > 1) Array.Sort(_batchKeys, _batches, 0, _batchCount);
            if (_opaqueCount > 1) Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
        }
        Culled = culled;
    }

    private static void Key(ref float[] keys, int capacity, int count, float key)
    {
        if (keys.Length < capacity) Array.Resize(ref keys, capacity);
        keys[count - 1] = key;
    }

    private static void Push<T>(ref T[] items, ref int count, T item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }
}
