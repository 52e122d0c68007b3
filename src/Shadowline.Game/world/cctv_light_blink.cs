/*
 * Each frame hands the light and the running SecondsPassed to LampBlink.Step, and the sphere found
 * in the first frame follows the result.
 */
using Shadowline.Engine;

namespace Shadowline.Game.World;

/// <summary>A camera lamp's idle blink: its light and green indicator on and off in turn.</summary>
public sealed class cctv_light_blink : Component, IFirstFrame, IEveryFrame
{
    public float BlinkSpeed = 1.0f;
    public float LightOnIntensity = 1.0f;
    public float LightOffIntensity;
    public float SecondsPassed;
    public SceneObject? childGreenSphere;

    private Light? _light;

    public void FirstFrame()
    {
        _light = GetComponent<Light>();
        if (_light != null) _light.Intensity = LightOnIntensity;
        childGreenSphere = Object.FindChild("GreenSphere");
    }

    public void EveryFrame()
    {
        // Without a light only the time runs on, and the sphere keeps its state.
        if (_light == null)
        {
            SecondsPassed += Engine!.Clock.FrameTime;
            return;
        }
        int switched = LampBlink.Step(_light, ref SecondsPassed, Engine!.Clock.FrameTime, BlinkSpeed, LightOnIntensity, LightOffIntensity);
        // Zero means no switch this frame, so the sphere is touched only when the light changes.
        if (switched != 0) childGreenSphere?.SetActive(switched > 0);
    }
}
