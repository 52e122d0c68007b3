using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// Chooses the lights a frame sends to the shader when more are active than it takes. In order:
/// directional lights (the shadow caster first, then by intensity); point and spot lights whose
/// range reaches the view, by intensity over distance; then those whose range falls short of the
/// view, the same way. Lights that add nothing (no intensity, no colour, no range) are dropped.
/// Ties keep activation order, so a steady scene picks the same lights every frame.
/// </summary>
public static class LightSelection
{
    /// <summary>Fills <paramref name="chosen"/> with at most its length of lights, best first; returns the count.</summary>
    public static int Choose(SlotList<Light> list, Vector3 viewPosition, Light[] chosen)
    {
        int capacity = chosen.Length;
        int count = 0;
        var lights = list.Packed();
        int n = lights.Length;
        for (int i = 0; i < n; i++)
        {
            var light = lights[i];
            if (!Rank(light, viewPosition, out int tier, out float score)) continue;
            // Insertion into the sorted prefix; worst of a full list falls off the end.
            int at = count;
            while (at > 0 && Better(tier, score, chosen[at - 1], viewPosition)) at--;
            if (at >= capacity) continue;
            int last = count < capacity ? count : capacity - 1;
            for (int j = last; j > at; j--) chosen[j] = chosen[j - 1];
            chosen[at] = light;
            if (count < capacity) count++;
        }
        return count;
    }

    private static bool Better(int tier, float score, Light other, Vector3 viewPosition)
    {
        Rank(other, viewPosition, out int otherTier, out float otherScore);
        return tier < otherTier || (tier == otherTier && score > otherScore);
    }

    /// <summary>Lower tiers come first; within a tier a higher score does. False for a light that adds nothing.</summary>
    private static bool Rank(Light light, Vector3 viewPosition, out int tier, out float score)
    {
        tier = 0;
        score = 0;
        var c = light.Color;
        float intensity = light.Intensity;
        if (!(intensity > 0) || !float.IsFinite(intensity) || (c.R | c.G | c.B) == 0) return false;
        // Brightness of the colour, so a dim blue does not outrank a white light of the same intensity.
        float power = intensity * (c.R * 0.2126f + c.G * 0.7152f + c.B * 0.0722f) / 255f;
        if (light.Kind == LightKind.Directional)
        {
            tier = light.CastsShadows ? 0 : 1;
            score = power;
            return true;
        }
        float range = light.Range;
        if (!(range > 0) || !float.IsFinite(range)) return false;
        float distance = Vector3.Distance(light.Transform.Position, viewPosition);
        tier = distance <= range ? 2 : 3;
        score = power / MathF.Max(distance, 1f);
        return true;
    }
}
