/*
 * Tests the kit's sound bank by measuring the samples, since nobody listens during a test run.
 * Clips are looked up by name or taken from KitSounds directly, then passed to ClipChecks and
 * Spectrum for length, pitch, brightness and loudness. The limits are ranges, so a sound can be
 * retuned as long as it keeps its character.
 */
using Shadowline.Engine;
using Shadowline.Kit.Content;
using Shadowline.Testing;

namespace Shadowline.Kit.Tests;

public class KitSoundsTests
{
    /// <summary>
    /// Throws a test failure that names the missing clip, where a null would only fail later inside
    /// a check.
    /// </summary>
    private static SoundClip Clip(string name) => KitSounds.Bank.Find(name) ?? throw new Xunit.Sdk.XunitException($"no clip named '{name}'");

    // name, shortest and longest length in seconds
    [Theory]
    [InlineData("gunshot", 0.3, 1.2)]
    [InlineData("gunshot silenced", 0.1, 0.5)]
    [InlineData("explosion", 1.5, 4.0)]
    [InlineData("pickup", 0.1, 0.5)]
    [InlineData("footstep 1", 0.1, 0.3)]
    [InlineData("footstep 4", 0.1, 0.3)]
    [InlineData("reload", 0.3, 0.7)]
    [InlineData("dry fire", 0.04, 0.2)]
    [InlineData("swish", 0.1, 0.4)]
    [InlineData("thud", 0.1, 0.3)]
    [InlineData("clink", 0.1, 0.3)]
    [InlineData("throw", 0.1, 0.3)]
    [InlineData("crash", 0.3, 1.0)]
    [InlineData("switch", 0.05, 0.2)]
    [InlineData("bow", 0.1, 0.5)]
    public void Each_clip_exists_with_a_fitting_length_and_clean_samples(string name, double shortest, double longest) =>
        ClipChecks.AssertClean(Clip(name), shortest, longest, loops: false);

    [Theory]
    [InlineData("pickup", 0, 0.07, 880, 20)] // a rising blip
    [InlineData("pickup", 0.12, 0.1, 1320, 20)]
    [InlineData("explosion", 0.05, 0.4, 50, 40)]
    [InlineData("footstep 1", 0, 0.2, 75, 30)]
    public void Clips_have_the_pitch_of_what_they_name(string name, double from, double length, double hz, double tolerance) =>
        ClipChecks.AssertPitch(Clip(name), from, length, hz, tolerance);

    [Fact]
    public void Shots_hit_at_once_and_the_silenced_shot_is_duller_and_quieter()
    {
        foreach (var clip in new[] { KitSounds.Gunshot, KitSounds.GunshotSilenced })
        {
            int peakAt = 0;
            // Finds the index of the loudest sample by absolute value; the strict comparison keeps
            // the earliest one on a tie.
            for (int i = 0; i < clip.SampleCount; i++) if (Math.Abs(clip.Samples[i]) > Math.Abs(clip.Samples[peakAt])) peakAt = i;
            // The peak must fall within the first 5 ms, which is below sample 220.5 at a rate of
            // 44100.
            Assert.True(peakAt < clip.SampleRate * 0.005, $"{clip.Name} peaks {peakAt * 1000.0 / clip.SampleRate:0.0} ms in");
        }
        var shot = KitSounds.Gunshot;
        var silenced = KitSounds.GunshotSilenced;
        Assert.True(Spectrum.Centroid(Spectrum.Part(shot, 0, 0.005), shot.SampleRate) > 1500, "the shot has a bright crack");
        Assert.True(Spectrum.Centroid(Spectrum.Part(silenced, 0, 0.03), silenced.SampleRate) < 600, "the silenced shot is a dull thump");
        // Loudness is compared over the same first 50 ms, so the shorter length of the silenced
        // clip does not lower its average.
        Assert.True(ClipChecks.Rms(Spectrum.Part(silenced, 0, 0.05)) < 0.75 * ClipChecks.Rms(Spectrum.Part(shot, 0, 0.05)));
        Assert.True(silenced.Length < shot.Length);
    }

    [Fact]
    public void Four_footsteps_differ_and_any_variant_number_picks_one()
    {
        var steps = Enumerable.Range(0, 4).Select(KitSounds.Footstep).ToList();
        Assert.Equal(4, steps.Select(s => s.Name).Distinct().Count());
        for (int i = 1; i < steps.Count; i++) Assert.False(steps[i].Samples.SequenceEqual(steps[0].Samples));
        // Variant numbers wrap around the four steps: 5 gives index 1, and -1 gives index 3, where
        // a plain C# remainder would stay negative.
        Assert.Same(steps[1], KitSounds.Footstep(5));
        Assert.Same(steps[3], KitSounds.Footstep(-1));
        // Variants count from 0 while the clip names count from 1.
        Assert.Same(KitSounds.Footstep(1), KitSounds.Bank.Find("footstep 2"));
    }

    [Fact]
    public void Clips_can_be_written_for_listening() => ClipChecks.WriteForListening(KitSounds.Bank);
}
