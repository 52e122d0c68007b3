using Shadowline.Game.Mission;
using Shadowline.Game.Frontend;
using Shadowline.Engine;
using Shadowline.Game.Core;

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
        SecondsPassed += Engine!.Clock.FrameTime;
        if (_light == null) return;
        // Exact comparisons: an intensity set to neither value by something else is left alone.
        if (_light.Intensity == LightOnIntensity && SecondsPassed >= BlinkSpeed)
        {
            _light.Intensity = LightOffIntensity;
            SecondsPassed = 0;
        }
        else if (_light.Intensity == LightOffIntensity && SecondsPassed >= BlinkSpeed)
        {
            _light.Intensity = LightOnIntensity;
            SecondsPassed = 0;
        }
    }
}
