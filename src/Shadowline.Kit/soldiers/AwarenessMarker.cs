using System.Numerics;
using Shadowline.Engine;
using ShapeKind = Shadowline.Engine.Shape;

namespace Shadowline.Kit.Soldiers;

/// <summary>
/// The mark over a soldier's head that shows how near it is to noticing the player: a dark
/// frame that fills from the bottom in yellow as its awareness grows, and turns red, full and
/// pulsing, once it has seen or heard the player. Hidden while the soldier is unaware.
/// </summary>
public sealed class AwarenessMarker : Component, ILoad
{
    public const float Height = 0.5f;

    /// <summary>Beyond this distance from the viewer the marker grows, so it keeps its size on the screen.</summary>
    public const float SteadyDistance = 8f;

    public static readonly Color Filling = new(255, 206, 40);
    public static readonly Color Alerted = new(235, 40, 30);

    private SceneObject? _fill;
    private ShapeRenderer? _fillShape, _frameShape;
    private float _shown;
    private float _pulse;
    private bool _visible = true;

    /// <summary>The fill drawn now, 0 to 1 (it follows the awareness smoothly).</summary>
    public float Shown => _shown;

    public bool IsVisible => _visible;

    public bool IsAlerted { get; private set; }

    /// <summary>Builds the marker under <paramref name="soldier"/>, <paramref name="height"/> above its feet.</summary>
    public static AwarenessMarker Create(SceneObject soldier, float height)
    {
        var o = soldier.CreateChild("Awareness");
        o.Layer = Layers.IgnoreRaycast;
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        var frame = o.CreateChild("Frame");
        frame.Layer = Layers.IgnoreRaycast;
        frame.Transform.LocalPosition = new Vector3(0, Height / 2, 0);
        frame.Transform.LocalScale = new Vector3(0.16f, Height, 0.05f);
        frame.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Color = new Color(36, 36, 40) });
        var fill = o.CreateChild("Fill");
        fill.Layer = Layers.IgnoreRaycast;
        fill.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Color = Filling });
        return o.AddComponent(new AwarenessMarker());
    }

    public void OnLoad()
    {
        _fill = Object.FindChild("Fill");
        _fillShape = _fill?.GetComponent<ShapeRenderer>();
        _frameShape = Object.FindChild("Frame")?.GetComponent<ShapeRenderer>();
        Apply(0, false);
    }

    /// <summary>
    /// Called each frame by the soldier with its awareness, whether it has noticed the player, and
    /// how far the viewer is.
    /// </summary>
    public void Show(float awareness, bool alerted, float dt, float viewerDistance)
    {
        float size = MathF.Max(1f, viewerDistance / SteadyDistance);
        if (MathF.Abs(size - Transform.LocalScale.X) > 0.01f) Transform.LocalScale = new Vector3(size, size, size);
        float target = alerted ? 1f : Math.Clamp(awareness, 0, 1);
        // Catch up within about a step, so the fill climbs smoothly between the soldier's checks.
        _shown += (target - _shown) * MathF.Min(1, dt * 6f);
        if (MathF.Abs(target - _shown) < 0.002f) _shown = target;
        _pulse = alerted ? _pulse + dt : 0;
        Apply(_shown, alerted);
    }

    public void Hide()
    {
        _shown = 0;
        Apply(0, false);
    }

    private void Apply(float fill, bool alerted)
    {
        IsAlerted = alerted;
        bool visible = fill > 0.02f || alerted;
        if (visible != _visible)
        {
            _visible = visible;
            if (_fillShape != null) _fillShape.Enabled = visible;
            if (_frameShape != null) _frameShape.Enabled = visible;
        }
        if (!visible || _fill == null || _fillShape == null) return;
        float h = Height * fill;
        float grow = alerted ? 1f + 0.15f * MathF.Abs(MathF.Sin(_pulse * 8f)) : 1f;
        _fill.Transform.LocalPosition = new Vector3(0, h / 2, 0);
        _fill.Transform.LocalScale = new Vector3(0.2f * grow, MathF.Max(0.001f, h), 0.08f * grow);
        _fillShape.Color = alerted ? Alerted : Filling;
    }
}
