using Shadowline.Engine;
using Xunit;

namespace Shadowline.Testing;

/// <summary>Checks every sound made in code must pass, whoever makes it.</summary>
public static class ClipChecks
{
    /// <summary>A fitting length, finite samples of a sensible peak, and one-shots ending in silence.</summary>
    public static void AssertClean(SoundClip clip, double shortest, double longest, bool loops)
    {
        Assert.InRange(clip.Length, shortest, longest);
        Assert.Equal(loops, clip.LoopsSeamlessly);
        float peak = 0;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            peak = Math.Max(peak, Math.Abs(s));
        }
        Assert.InRange(peak, 0.2f, 1f);
        // One-shots end in silence, so cutting them at their end makes no click.
        if (!loops) Assert.True(Math.Abs(clip.Samples[^1]) < 0.01f, $"{clip.Name} ends on {clip.Samples[^1]}");
    }

    /// <summary>The end runs into the start with no larger step than any inside, and it never drops out.</summary>
    public static void AssertLoopsWithoutSeam(SoundClip clip)
    {
        var s = clip.Samples;
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        float seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= largestStep, $"{clip.Name}: the loop jumps by {seam}, more than any step inside it ({largestStep})");
        // A click stands out from what sounds around it: 5 ms either side of the seam.
        int near = clip.SampleRate / 200;
        float nearStep = 0;
        for (int i = 1; i < near; i++)
            nearStep = Math.Max(nearStep, Math.Max(Math.Abs(s[i] - s[i - 1]), Math.Abs(s[^i] - s[^(i + 1)])));
        Assert.True(seam <= 1.5f * nearStep + 1e-4f, $"{clip.Name}: the loop jumps by {seam} where the steps around it are at most {nearStep}");
        for (double t = 0; t + 0.1 <= clip.Length; t += 0.1)
            Assert.True(Rms(Spectrum.Part(clip, t, 0.1)) > 0.02, $"{clip.Name} is nearly silent at {t:0.0} s");
    }

    public static void AssertPitch(SoundClip clip, double from, double length, double hz, double tolerance)
    {
        double found = Spectrum.Dominant(Spectrum.Part(clip, from, length), clip.SampleRate);
        Assert.InRange(found, hz - tolerance, hz + tolerance);
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Writes every clip of a bank as a WAV file into SHADOWLINE_SOUND_DIR, when set, to inspect
    /// with <c>sox FILE -n stat</c> or <c>sox FILE -n spectrogram -o FILE.png</c>.
    /// </summary>
    public static void WriteForListening(SoundBank bank)
    {
        var dir = Environment.GetEnvironmentVariable("SHADOWLINE_SOUND_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        foreach (var r in bank.Recipes)
            Wav.WriteMono(Path.Combine(dir, r.Name.Replace(' ', '-') + ".wav"), r.Clip.Samples, r.Clip.SampleRate);
    }
}
