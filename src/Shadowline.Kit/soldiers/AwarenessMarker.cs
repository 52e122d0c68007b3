using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Kit.Soldiers;

/// <summary>
/// The mark that shows how near a soldier is to noticing the player, drawn on the heads-up
/// display at the screen position of a point over the soldier's head (this component's object):
/// a dark frame that fills from the bottom in yellow as the awareness grows, and turns red, full
/// and pulsing once the soldier has seen or heard the player. Hidden while the soldier is unaware,
/// behind the camera or farther than <see cref="MaxDistance"/>. Interface colours are unlit, so
/// the mark reads the same in a dark corner as in the sun.
/// </summary>
public sealed class AwarenessMarker : Component, ILoad, IDeactivate, IDestroyed
{
    public static readonly Color Filling = new(255, 206, 40);
    public static readonly Color Alerted = new(235, 40, 30);

    /// <summary>The frame's size on the display, canvas units.</summary>
    public static readonly Vector2 Size = new(14, 38);

    /// <summary>Beyond this distance from the camera no mark is drawn.</summary>
    public float MaxDistance = 70f;

    private LayoutRect? _frame;
    private Image? _frameImage, _fillImage;
    private float _shown;
    private float _pulse;
    private bool _drawn = true;

    /// <summary>The fill drawn now, 0 to 1 (it follows the awareness smoothly).</summary>
    public float Shown => _shown;

    /// <summary>Whether the soldier's awareness shows (whether or not the point is on the screen).</summary>
    public bool IsVisible { get; private set; }

    public bool IsAlerted { get; private set; }

    /// <summary>Whether the mark is drawn this frame: visible, and its point in front of the camera and near enough.</summary>
    public bool IsDrawn => _drawn;

    /// <summary>The mark's frame on the display, once built.</summary>
    public LayoutRect? Frame => _frame;

    /// <summary>Builds the marker's anchor under <paramref name="soldier"/>, <paramref name="height"/> above its feet.</summary>
    public static AwarenessMarker Create(SceneObject soldier, float height)
    {
        var o = soldier.CreateChild("Awareness");
        o.Layer = Layers.IgnoreRaycast;
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        return o.AddComponent(new AwarenessMarker());
    }

    public void OnLoad()
    {
        var canvas = SoldierMarks.Of(Engine!);
        _frame = LayoutRect.Create(canvas.Object, $"{Object.Parent?.Name ?? Object.Name} awareness", Vector2.Zero, Vector2.Zero, Size, new Vector2(0.5f, 1f));
        _frameImage = _frame.Object.AddComponent(new Image { Color = new Color(20, 20, 24), Opacity = 0.75f, BlocksPointer = false });
        var fill = LayoutRect.CreateFilling(_frame.Object, "Fill", 2);
        _fillImage = fill.Object.AddComponent(new Image { Color = Filling, FillOrigin = FillOrigin.Bottom, FillAmount = 0, BlocksPointer = false });
        Apply(0, false, false);
    }

    public void OnDeactivated() => Apply(0, false, false);

    public void OnDestroyed()
    {
        if (_frame != null && !_frame.Object.IsDestroyed) _frame.Object.Destroy();
    }

    /// <summary>Called each frame by the soldier with its awareness and whether it has noticed the player.</summary>
    public void Show(float awareness, bool alerted, float dt)
    {
        float target = alerted ? 1f : Math.Clamp(awareness, 0, 1);
        // Catch up within about a step, so the fill climbs smoothly between the soldier's checks.
        _shown += (target - _shown) * MathF.Min(1, dt * 6f);
        if (MathF.Abs(target - _shown) < 0.002f) _shown = target;
        _pulse = alerted ? _pulse + dt : 0;
        bool visible = _shown > 0.02f || alerted;
        bool onScreen = false;
        if (visible && _frame != null && Engine!.Rendering.MainCamera is { } camera
            && Vector3.Distance(camera.Transform.Position, Transform.Position) <= MaxDistance
            && camera.WorldToScreen(Transform.Position, Engine.UI.ScreenSize, out var pixel)
            && SoldierMarks.Of(Engine).GetComponent<Canvas>() is { } canvas)
        {
            float scale = MathF.Max(0.01f, canvas.ScaleFactor);
            _frame.AnchoredPosition = pixel / scale;
            onScreen = true;
        }
        IsVisible = visible;
        Apply(_shown, alerted, onScreen);
    }

    public void Hide()
    {
        _shown = 0;
        IsVisible = false;
        Apply(0, false, false);
    }

    private void Apply(float fill, bool alerted, bool drawn)
    {
        IsAlerted = alerted;
        if (drawn != _drawn)
        {
            _drawn = drawn;
            if (_frameImage != null) _frameImage.Enabled = drawn;
            if (_fillImage != null) _fillImage.Enabled = drawn;
        }
        if (!drawn || _fillImage == null || _frame == null) return;
        _fillImage.FillAmount = fill;
        _fillImage.Color = alerted ? Alerted : Filling;
        float grow = alerted ? 1f + 0.18f * MathF.Abs(MathF.Sin(_pulse * 8f)) : 1f;
        _frame.Size = Size * grow;
    }
}

/// <summary>The canvas all soldiers' awareness marks are drawn on, below the player's own display; one per engine, made when first needed.</summary>
public sealed class SoldierMarks : Component, ILoad, IDestroyed
{
    public void OnLoad() => Engine!.Instances.Register(this);

    public void OnDestroyed() => Engine?.Instances.Unregister(this);

    public static SoldierMarks Of(GameEngine engine)
    {
        if (engine.Instances.Get<SoldierMarks>() is { } marks && !marks.Object.IsDestroyed) return marks;
        var scene = engine.Scenes.ActiveScene ?? throw new InvalidOperationException("no scene to draw soldiers' marks in");
        var o = scene.CreateObject("Soldier Marks");
        o.AddComponent(new Canvas { SortOrder = -1 });
        var made = o.AddComponent<SoldierMarks>();
        engine.Instances.Register(made); // at once: its own load may wait until the scene has finished building
        return made;
    }
}
