using Shadowline.Engine;

namespace Shadowline.Game.World;

/// <summary>The blink shared by camera lamps and radio-tower lights.</summary>
public static class LampBlink
{
    /// <summary>
    /// Adds the frame's time and, once <paramref name="blinkSpeed"/> has passed, switches the light
    /// between its two intensities. Returns +1 when it switched on, -1 when off, 0 otherwise.
    /// Comparisons are exact: an intensity set to neither value by something else is left alone.
    /// </summary>
    public static int Step(Light light, ref float secondsPassed, float frameTime, float blinkSpeed, float on, float off)
    {
        secondsPassed += frameTime;
        if (light.Intensity == on && secondsPassed >= blinkSpeed)
        {
            light.Intensity = off;
            secondsPassed = 0;
            return -1;
        }
        if (light.Intensity == off && secondsPassed >= blinkSpeed)
        {
            light.Intensity = on;
            secondsPassed = 0;
            return 1;
        }
        return 0;
    }
}
