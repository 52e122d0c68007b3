namespace Shadowline.Engine;

/// <summary>An RGBA colour, 0 to 255 per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public Color WithAlpha(float a) => this with { A = ToByte(a) };

    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Gray = new(128, 128, 128);
    public static readonly Color Red = new(220, 40, 40);
    public static readonly Color Green = new(40, 200, 70);
    public static readonly Color Blue = new(40, 90, 220);
    public static readonly Color Yellow = new(240, 210, 40);
    public static readonly Color Clear = new(0, 0, 0, 0);
}

/// <summary>The primitive shapes the renderer draws. Sizes are for a scale of 1.</summary>
public enum Shape
{
    /// <summary>A 1 x 1 x 1 cube.</summary>
    Box,
    /// <summary>A sphere 1 across.</summary>
    Sphere,
    /// <summary>A cylinder 1 across and 1 tall, standing on Y.</summary>
    Cylinder,
    /// <summary>A capsule 1 across and 2 tall, standing on Y.</summary>
    Capsule,
    /// <summary>A flat 1 x 1 square in the XZ plane, facing up.</summary>
    Plane,
}

/// <summary>Draws a primitive shape of a colour at its object's transform while active and enabled.</summary>
public sealed class ShapeRenderer : Component, IActivate, IDeactivate
{
    internal int RenderSlot = -1;

    public Shape Shape { get; set; } = Shape.Box;

    public Color Color { get; set; } = Color.White;

    public void OnActivated() => Engine!.Rendering.Shapes.Add(this);


    public void OnDeactivated() => Engine?.Rendering.Shapes.Remove(this);
}

/// <summary>The camera the renderer draws through: the first active one, looking along its forward.</summary>
public sealed class Camera : Component, IActivate, IDeactivate
{
    internal int RenderSlot = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.05f;

    public float Far { get; set; } = 500f;

    public Color Background { get; set; } = new(30, 34, 44);

    public void OnActivated() => Engine!.Rendering.Cameras.Add(this);


    public void OnDeactivated() => Engine?.Rendering.Cameras.Remove(this);
}

public enum LightKind { Directional, Point }

/// <summary>A light: directional along its forward, or a point light with a range.</summary>
public sealed class Light : Component, IActivate, IDeactivate
{
    internal int RenderSlot = -1;

    public LightKind Kind { get; set; } = LightKind.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Point lights fade to nothing at this distance.</summary>
    public float Range { get; set; } = 10f;

    public void OnActivated() => Engine!.Rendering.Lights.Add(this);


    public void OnDeactivated() => Engine?.Rendering.Lights.Remove(this);
}

/// <summary>
/// What the renderer draws this frame: active shapes, cameras and lights, kept as they activate
/// and deactivate so that drawing walks flat lists and looks nothing up.
/// </summary>
public sealed class RenderWorld
{
    public RenderList<ShapeRenderer> Shapes { get; } = new(static c => ref c.RenderSlot);
    public RenderList<Camera> Cameras { get; } = new(static c => ref c.RenderSlot);
    public RenderList<Light> Lights { get; } = new(static c => ref c.RenderSlot);

    /// <summary>The camera drawn through: the earliest activated one still active.</summary>
    public Camera? MainCamera => Cameras.Count > 0 ? Cameras[0] : null;
}

/// <summary>A list with O(1) removal that keeps the order of insertion; each item keeps its own slot number.</summary>
public sealed class RenderList<T> where T : Component
{
    public delegate ref int SlotOf(T item);

    private readonly SlotOf _slotOf;
    private T?[] _items = new T?[16];
    private int _count;
    private int _holes;

    public RenderList(SlotOf slotOf) => _slotOf = slotOf;

    /// <summary>Live items; call <see cref="Compact"/> before indexing when items were removed.</summary>
    public int Count { get { Compact(); return _count; } }

    public T this[int index] { get { Compact(); return _items[index]!; } }

    internal void Add(T item)
    {
        if (Holds(item)) return;
        Compact();
        ref int slot = ref _slotOf(item);
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = item;
        slot = _count++;
    }

    internal void Remove(T item)
    {
        if (!Holds(item)) return;
        ref int slot = ref _slotOf(item);
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    // A spawned copy carries its original's slot number, so a slot alone proves nothing.
    private bool Holds(T item)
    {
        int slot = _slotOf(item);
        return (uint)slot < (uint)_count && ReferenceEquals(_items[slot], item);
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item == null) continue;
            _items[w] = item;
            _slotOf(item) = w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
