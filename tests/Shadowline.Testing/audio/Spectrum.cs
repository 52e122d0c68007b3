using Shadowline.Engine;

namespace Shadowline.Testing;

/// <summary>Rough frequency measurements for checking what a sound is made of.</summary>
public static class Spectrum
{
    /// <summary>Power of one frequency in a stretch of samples (Goertzel, Hann-windowed).</summary>
    public static double Power(ReadOnlySpan<float> s, double hz, int rate)
    {
        double w = 2 * Math.PI * hz / rate, k = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        int n = s.Length;
        for (int i = 0; i < n; i++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            double s0 = s[i] * win + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }

    /// <summary>The strongest frequency between <paramref name="low"/> and <paramref name="high"/>, in steps of <paramref name="step"/> Hz.</summary>
    public static double Dominant(ReadOnlySpan<float> s, int rate, double low = 40, double high = 8000, double step = 5)
    {
        double best = low, bestPower = -1;
        for (double f = low; f <= high; f += step)
        {
            double p = Power(s, f, rate);
            if (p > bestPower) { bestPower = p; best = f; }
        }
        return best;
    }

    /// <summary>The power-weighted mean frequency up to 11 kHz: low for rumbles, high for hisses and snaps.</summary>
    public static double Centroid(ReadOnlySpan<float> s, int rate)
    {
        double sum = 0, weighted = 0;
        for (double f = 25; f <= 11000; f += 50)
        {
            double p = Power(s, f, rate);
            sum += p;
            weighted += p * f;
        }
        return sum == 0 ? 0 : weighted / sum;
    }

    public static ReadOnlySpan<float> Part(SoundClip clip, double fromSeconds, double seconds)
    {
        int a = (int)(fromSeconds * clip.SampleRate);
        int n = Math.Min((int)(seconds * clip.SampleRate), clip.SampleCount - a);
        return clip.Samples.Slice(a, n);
    }
}
