using Shadowline.Engine;

namespace Shadowline.Game.World;

/// <summary>
/// The red lamp on a mine: dark while the mine is unarmed, blinking once its radius object is
/// armed, so a player who stepped off a mine can see that it now waits for them.
/// </summary>
public sealed class MineLamp : Component, IFirstFrame, IEveryFrame
{
    public float BlinkSpeed = 0.4f;
    public float LightOnIntensity = 1.5f;
    public float LightOffIntensity = 0f;
    public Color LitColor = new(255, 40, 30);
    public Color DarkColor = new(70, 15, 12);

    /// <summary>The mine's radius object, whose arming the lamp shows.</summary>
    public MineExplosionPlayer? radiusObject;

    private Light? _light;
    private ShapeRenderer? _shape;
    private float _passed;

    public bool Armed => radiusObject is { playerSetMineDone: true, detonated: false };

    public void FirstFrame()
    {
        _light = GetComponent<Light>();
        _shape = GetComponent<ShapeRenderer>();
        if (_light != null) _light.Intensity = LightOffIntensity;
    }

    public void EveryFrame()
    {
        if (_light == null) return;
        if (!Armed)
        {
            _light.Intensity = LightOffIntensity;
            _passed = 0;
        }
        else LampBlink.Step(_light, ref _passed, Engine!.Clock.FrameTime, BlinkSpeed, LightOnIntensity, LightOffIntensity);
        if (_shape != null) _shape.Color = _light.Intensity == LightOnIntensity ? LitColor : DarkColor;
    }
}
