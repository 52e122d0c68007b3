/*
 * Measures the game's sound clips as sample data, without playing them. Clips are fetched by name
 * from GameSounds.Bank or through its named members, then checked for length, clean samples, pitch
 * and shape. ClipChecks holds the shared assertions, while Spectrum cuts out a stretch of a clip
 * and gives its power at a frequency. The tables carry the expected values, so a new clip is
 * covered by adding a row.
 */
using Shadowline.Engine;
using Shadowline.Game.Sound;
using Shadowline.Testing;

namespace Shadowline.Game.Tests;

public class GameSoundsTests
{
    /// <summary>
    /// Throws with the clip's name when the bank has no such clip, so a missing or renamed clip
    /// fails with a clear message and not with a null reference later on.
    /// </summary>
    private static SoundClip Clip(string name) => GameSounds.Bank.Find(name) ?? throw new Xunit.Sdk.XunitException($"no clip named '{name}'");

    // name, shortest and longest length in seconds, made to loop
    [Theory]
    [InlineData("button click", 0.01, 0.05, false)]
    [InlineData("typing tick", 0.005, 0.04, false)]
    [InlineData("task complete", 0.4, 1.5, false)]
    [InlineData("alarm", 2.0, 5.0, false)]            // a camera's grace time: must end
    [InlineData("alert siren", 1.0, 4.0, true)]
    [InlineData("mine beep", 0.05, 0.2, false)]
    [InlineData("keypad", 0.3, 1.2, false)]
    [InlineData("working hum", 0.5, 2.0, true)]
    [InlineData("door swing", 0.5, 2.0, false)]
    [InlineData("menu music", 10, 60, true)]
    [InlineData("gameplay music", 10, 60, true)]
    [InlineData("night tension", 10, 30, true)]
    [InlineData("industrial pulse", 10, 30, true)]
    [InlineData("alarm run", 10, 30, true)]
    [InlineData("desert heat", 10, 30, true)]
    [InlineData("wind", 3, 15, true)]
    [InlineData("night insects", 3, 15, true)]
    [InlineData("drizzle", 3, 15, true)]
    [InlineData("machinery hum", 3, 15, true)]
    [InlineData("harbour water", 3, 15, true)]
    public void Each_clip_exists_with_a_fitting_length_and_clean_samples(string name, double shortest, double longest, bool loops)
    {
        var clip = Clip(name);
        ClipChecks.AssertClean(clip, shortest, longest, loops);
        // Only a looping clip has its end joined to its start, so a one-shot is not held to a
        // seamless join.
        if (loops) ClipChecks.AssertLoopsWithoutSeam(clip);
    }

    // name, from (s), length (s), the strongest frequency expected and how far off it may be
    [Theory]
    [InlineData("mine beep", 0, 0.09, 2000, 20)]
    [InlineData("alarm", 0, 0.18, 1250, 20)]          // two beep pitches in turn
    [InlineData("alarm", 0.3, 0.18, 1050, 20)]
    [InlineData("alert siren", 0, 0.1, 470, 40)]      // the wail rises...
    [InlineData("alert siren", 1.1, 0.2, 1140, 40)]   // ...and comes back down
    [InlineData("alert siren", 2.3, 0.1, 470, 40)]
    [InlineData("task complete", 0, 0.08, 523, 15)]   // a rising arpeggio
    [InlineData("task complete", 0.3, 0.3, 1047, 20)]
    [InlineData("working hum", 0, 0.3, 100, 5)]
    [InlineData("door swing", 0.1, 0.5, 900, 60)]     // the creak's wood resonance
    [InlineData("door swing", 0.78, 0.2, 70, 20)]     // the thud as it shuts
    public void Clips_have_the_pitch_of_what_they_name(string name, double from, double length, double hz, double tolerance) =>
        ClipChecks.AssertPitch(Clip(name), from, length, hz, tolerance);

    [Fact]
    public void Keypad_keys_are_two_tones_at_once()
    {
        var key = Spectrum.Part(GameSounds.Keypad, 0.01, 0.1);
        double low = Spectrum.Power(key, 770, AudioSystem.SampleRate), high = Spectrum.Power(key, 1336, AudioSystem.SampleRate);
        // 1050 Hz lies about midway between the two tones and serves as the floor to compare with.
        // Noise or a broad sweep would put power there too and fail the hundredfold margin.
        double between = Spectrum.Power(key, 1050, AudioSystem.SampleRate);
        Assert.True(low > 100 * between && high > 100 * between, $"770 Hz {low:0}, 1336 Hz {high:0}, 1050 Hz {between:0}");
    }

    [Fact]
    public void Clicks_hit_at_once_and_the_alarm_is_a_run_of_beeps()
    {
        foreach (var clip in new[] { GameSounds.ButtonClick, GameSounds.TypingTick })
        {
            int peakAt = 0;
            // Absolute values let a downward swing count as the peak, and the strict comparison
            // keeps the earliest of equal peaks.
            for (int i = 0; i < clip.SampleCount; i++) if (Math.Abs(clip.Samples[i]) > Math.Abs(clip.Samples[peakAt])) peakAt = i;
            Assert.True(peakAt < clip.SampleRate * 0.005, $"{clip.Name} peaks {peakAt * 1000.0 / clip.SampleRate:0.0} ms in");
        }
        var alarm = GameSounds.Alarm;
        int windows = 0, quiet = 0;
        // Steps through whole 10 ms windows and leaves out any shorter remainder. An alarm of 2
        // seconds gives about 200 of them, so the division below has a solid base.
        for (double t = 0; t + 0.01 <= alarm.Length; t += 0.01, windows++)
            if (ClipChecks.Rms(Spectrum.Part(alarm, t, 0.01)) < 0.01) quiet++;
        // A steady tone would give a share near 0 and near silence a share close to 1. The range
        // between asks for clear gaps with beeps still filling a good part of the clip.
        Assert.InRange(quiet / (double)windows, 0.25, 0.6);
    }

    /// <summary>
    /// Makes no assertion of its own, so it fails only if the call does.
    /// </summary>
    [Fact]
    public void Clips_can_be_written_for_listening() => ClipChecks.WriteForListening(GameSounds.Bank);
}
