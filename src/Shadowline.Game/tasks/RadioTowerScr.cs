/*
 * Sets the light to its on level once, then gives each frame's time to LampBlink.Step, with
 * SecondsPassed by reference so the count carries over between frames.
 */
using Shadowline.Engine;
using Shadowline.Game.World;

namespace TaskManagment;

/// <summary>A lamp that blinks between two intensities, independent of any task.</summary>
public sealed class RadioTowerScr : Component, IFirstFrame, IEveryFrame
{
    public float BlinkSpeed = 1f;
    public float LightOnIntensity = 1f;
    public float LightOffIntensity;
    public float SecondsPassed;

    private Light? _light;

    public void FirstFrame()
    {
        _light = GetComponent<Light>();
        if (_light != null) _light.Intensity = LightOnIntensity;
    }

    public void EveryFrame()
    {
        // Without a Light only the time adds up.
        if (_light == null) SecondsPassed += Engine!.Clock.FrameTime;
        else LampBlink.Step(_light, ref SecondsPassed, Engine!.Clock.FrameTime, BlinkSpeed, LightOnIntensity, LightOffIntensity);
    }
}
