using Shadowline.Engine;

namespace Shadowline.Engine.Tests.Audio;

public class SoundBankTests
{
    private static SoundBank Bank => SoundBank.Shared;

    private static SoundClip Clip(string name) => Bank.Find(name) ?? throw new Xunit.Sdk.XunitException($"no clip named '{name}'");

    // name, shortest and longest length in seconds, made to loop
    public static TheoryData<string, double, double, bool> Clips => new()
    {
        { "button click", 0.01, 0.05, false },
        { "typing tick", 0.005, 0.04, false },
        { "task complete", 0.4, 1.5, false },
        { "alarm", 2.0, 5.0, false },            // a camera's grace time: must end
        { "alert siren", 1.0, 4.0, true },
        { "mine beep", 0.05, 0.2, false },
        { "explosion", 1.5, 4.0, false },
        { "keypad", 0.3, 1.2, false },
        { "working hum", 0.5, 2.0, true },
        { "door swing", 0.5, 2.0, false },
        { "pickup", 0.1, 0.5, false },
        { "gunshot", 0.3, 1.2, false },
        { "gunshot silenced", 0.1, 0.5, false },
        { "footstep 1", 0.1, 0.3, false },
        { "footstep 4", 0.1, 0.3, false },
        { "menu music", 10, 60, true },
        { "gameplay music", 10, 60, true },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_exists_with_a_fitting_length_and_clean_samples(string name, double shortest, double longest, bool loops)
    {
        var clip = Clip(name);
        Assert.InRange(clip.Length, shortest, longest);
        Assert.Equal(loops, clip.LoopsSeamlessly);
        float peak = 0;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            peak = Math.Max(peak, Math.Abs(s));
        }
        Assert.InRange(peak, 0.2f, 1f);
        if (!loops)
        {
            // One-shots end in silence, so cutting them at their end makes no click.
            Assert.True(Math.Abs(clip.Samples[^1]) < 0.01f, $"{name} ends on {clip.Samples[^1]}");
        }
    }

    [Fact]
    public void Looping_clips_join_without_a_seam_and_music_never_drops_out()
    {
        foreach (var clip in Bank.All.Where(c => c.LoopsSeamlessly))
        {
            var s = clip.Samples;
            float largestStep = 0;
            for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
            float seam = Math.Abs(s[0] - s[^1]);
            Assert.True(seam <= largestStep, $"{clip.Name}: the loop jumps by {seam}, more than any step inside it ({largestStep})");

            for (double t = 0; t + 0.1 <= clip.Length; t += 0.1)
            {
                var part = Spectrum.Part(clip, t, 0.1);
                double sum = 0;
                foreach (var x in part) sum += x * x;
                Assert.True(Math.Sqrt(sum / part.Length) > 0.02, $"{clip.Name} is nearly silent at {t:0.0} s");
            }
        }
    }

    // name, from (s), length (s), the strongest frequency expected and how far off it may be
    public static TheoryData<string, double, double, double, double> Tones => new()
    {
        { "mine beep", 0, 0.09, 2000, 20 },
        { "alarm", 0, 0.18, 1250, 20 },          // two beep pitches in turn
        { "alarm", 0.3, 0.18, 1050, 20 },
        { "alert siren", 0, 0.1, 470, 40 },      // the wail rises...
        { "alert siren", 1.1, 0.2, 1140, 40 },   // ...and comes back down
        { "alert siren", 2.3, 0.1, 470, 40 },
        { "pickup", 0, 0.07, 880, 20 },          // a rising blip
        { "pickup", 0.12, 0.1, 1320, 20 },
        { "task complete", 0, 0.08, 523, 15 },   // a rising arpeggio
        { "task complete", 0.3, 0.3, 1047, 20 },
        { "working hum", 0, 0.3, 100, 5 },
        { "door swing", 0.1, 0.5, 900, 60 },     // the creak's wood resonance
        { "door swing", 0.78, 0.2, 70, 20 },     // the thud as it shuts
        { "explosion", 0.05, 0.4, 50, 40 },
        { "footstep 1", 0, 0.2, 75, 30 },
    };

    [Theory]
    [MemberData(nameof(Tones))]
    public void Clips_have_the_pitch_of_what_they_name(string name, double from, double length, double hz, double tolerance)
    {
        var clip = Clip(name);
        double found = Spectrum.Dominant(Spectrum.Part(clip, from, length), clip.SampleRate);
        Assert.InRange(found, hz - tolerance, hz + tolerance);
    }

    [Fact]
    public void Keypad_keys_are_two_tones_at_once()
    {
        var key = Spectrum.Part(Clip("keypad"), 0.01, 0.1);
        double low = Spectrum.Power(key, 770, AudioSystem.SampleRate), high = Spectrum.Power(key, 1336, AudioSystem.SampleRate);
        double between = Spectrum.Power(key, 1050, AudioSystem.SampleRate);
        Assert.True(low > 100 * between && high > 100 * between, $"770 Hz {low:0}, 1336 Hz {high:0}, 1050 Hz {between:0}");
    }

    [Fact]
    public void Clicks_and_shots_hit_at_once_and_the_silenced_shot_is_duller_and_quieter()
    {
        foreach (var name in new[] { "button click", "typing tick", "gunshot", "gunshot silenced" })
        {
            var clip = Clip(name);
            int peakAt = 0;
            for (int i = 0; i < clip.SampleCount; i++) if (Math.Abs(clip.Samples[i]) > Math.Abs(clip.Samples[peakAt])) peakAt = i;
            Assert.True(peakAt < clip.SampleRate * 0.005, $"{name} peaks {peakAt * 1000.0 / clip.SampleRate:0.0} ms in");
        }

        var shot = Clip("gunshot");
        var silenced = Clip("gunshot silenced");
        Assert.True(Spectrum.Centroid(Spectrum.Part(shot, 0, 0.005), shot.SampleRate) > 1500, "the shot has a bright crack");
        Assert.True(Spectrum.Centroid(Spectrum.Part(silenced, 0, 0.03), silenced.SampleRate) < 600, "the silenced shot is a dull thump");
        Assert.True(Rms(Spectrum.Part(silenced, 0, 0.05)) < 0.75 * Rms(Spectrum.Part(shot, 0, 0.05)));
        Assert.True(silenced.Length < shot.Length);
    }

    [Fact]
    public void The_alarm_is_a_run_of_beeps_and_footsteps_differ_from_each_other()
    {
        var alarm = Clip("alarm");
        int windows = 0, quiet = 0;
        for (double t = 0; t + 0.01 <= alarm.Length; t += 0.01, windows++)
            if (Rms(Spectrum.Part(alarm, t, 0.01)) < 0.01) quiet++;
        Assert.InRange(quiet / (double)windows, 0.25, 0.6);

        var steps = Bank.Footsteps;
        Assert.Equal(4, steps.Count);
        Assert.Equal(4, steps.Select(s => s.Name).Distinct().Count());
        for (int i = 1; i < steps.Count; i++) Assert.False(steps[i].Samples.SequenceEqual(steps[0].Samples));
    }

    [Fact]
    public void The_shared_bank_is_built_once_and_names_find_clips()
    {
        Assert.Same(SoundBank.Shared, SoundBank.Shared);
        Assert.Same(Bank.ButtonClick, Bank.Find("button click"));
        Assert.Same(Bank.Footsteps[1], Bank.Find("footstep 2"));
        Assert.Null(Bank.Find("no such sound"));
        Assert.Equal(Bank.All.Count, Bank.All.Select(c => c.Name).Distinct().Count());
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Writes every clip as a WAV file into SHADOWLINE_SOUND_DIR, when set, to inspect with
    /// <c>sox FILE -n stat</c> or <c>sox FILE -n spectrogram -o FILE.png</c>.
    /// </summary>
    [Fact]
    public void Clips_can_be_written_for_listening()
    {
        var dir = Environment.GetEnvironmentVariable("SHADOWLINE_SOUND_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        foreach (var clip in Bank.All)
            Wav.WriteMono(Path.Combine(dir, clip.Name.Replace(' ', '-') + ".wav"), clip.Samples, clip.SampleRate);
    }
}
