using static Shadowline.Engine.Synth;
using Shadowline.Engine;

namespace Shadowline.Game.Sound;

/// <summary>
/// The game's looping music, made in code: the menu piece and the gameplay pieces (the levels'
/// own in GameMusic.Levels.cs). Each loops without a seam: notes that pass the end come round to
/// the start, and drones hold a whole number of cycles per loop.
/// </summary>
internal static partial class GameMusic
{
    public static float[] MakeMenuMusic()
    {
        // Calm, in A minor: Am F C G, twice, at 96 beats a minute. Soft pad, arpeggio, bass.
        // The two halves are the same, so one is made (tails wrapping round its end, as they
        // would into the other half) and played twice: half the cost of the start's largest sound.
        const double beat = 60.0 / 96, bar = 4 * beat;
        int bars = 4;
        var s = Seconds(bars * bar);
        var pad = SawTable(8);
        var soft = SawTable(3);
        // Chords as semitones from A4.
        int[][] chords = { new[] { -12, -9, -5 }, new[] { -16, -12, -9 }, new[] { -9, -5, -2 }, new[] { -14, -10, -7 } };
        int[] roots = { -24, -28, -21, -26 };
        for (int b = 0; b < bars; b++)
        {
            var chord = chords[b % 4];
            double at = b * bar;
            foreach (var note in chord) Tone(s, pad, at, Note(note), bar, 0.4, 0.6, 0.16f, detune: 0.004);
            Tone(s, soft, at, Note(roots[b % 4]), 2 * beat - 0.05, 0.02, 0.2, 0.35f);
            Tone(s, soft, at + 2 * beat, Note(roots[b % 4]), 2 * beat - 0.05, 0.02, 0.2, 0.3f);
            for (int e = 0; e < 8; e++)
            {
                int tone = chord[e % 3] + 12 + (e >= 6 ? 12 : 0);
                Pluck(s, at + e * beat / 2, Note(tone), 0.22, e % 2 == 0 ? 0.22f : 0.16f);
            }
        }
        var twice = new float[2 * s.Length];
        s.CopyTo(twice, 0);
        s.CopyTo(twice, s.Length);
        return Normalize(twice, 0.5f);
    }

    public static float[] MakeGameplayMusic()
    {
        // Tense, in D minor at 120 beats a minute: a pulsing bass in eighths, a low drone, a kick
        // on the beat, ticking hats off it, and stabs on the last bar of each phrase.
        const double beat = 0.5, bar = 4 * beat;
        int bars = 8;
        var s = Seconds(bars * bar);
        var bassTable = SawTable(10);
        var drone = SawTable(5);
        int[] roots = { -31, -31, -35, -33, -31, -31, -26, -36 }; // D2 D2 Bb1 C2 D2 D2 G2 A1
        for (int b = 0; b < bars; b++)
        {
            double at = b * bar;
            for (int e = 0; e < 8; e++)
                Tone(s, bassTable, at + e * beat / 2, Note(roots[b]) * (e % 4 == 3 ? 2 : 1), beat / 2 - 0.06, 0.005, 0.05, 0.3f);
            for (int q = 0; q < 4; q++)
            {
                Drum(s, at + q * beat, t => Kick(t, 45, 60, 0.12), 0.4, 0.7f);
                Hat(s, at + q * beat + beat / 2, (uint)(b * 8 + q + 1), 0.018, 0.25f);
            }
        }
        // A drone on D3 and A3 across the whole loop.
        Drone(s, drone, bars * bar, 0.08f, -19, -12);
        foreach (int stabBar in new[] { 3, 7 })
            foreach (var n in new[] { -7, -4, 0 }) // a D minor chord, an octave down
                Tone(s, drone, stabBar * bar + 3 * beat, Note(n - 12), 0.12, 0.005, 0.25, 0.12f);
        return Normalize(s, 0.5f);
    }

    /// <summary>A kick drum: a sine falling from <paramref name="low"/> + <paramref name="sweep"/> Hz to <paramref name="low"/>.</summary>
    internal static double Kick(double t, double low, double sweep, double decay) =>
        Math.Sin(TwoPi * (low * t + sweep * 0.04 * (1 - Math.Exp(-t / 0.04)))) * Hit(t, 0.002, decay);

    /// <summary>A closed hat: a tick of high-passed noise, different for each seed.</summary>
    internal static void Hat(float[] s, double at, uint seed, double decay, float gain)
    {
        var noise = new Noise(seed * 2654435761u);
        var lp = new LowPass();
        Drum(s, at, t => { double n = noise.Next(); return (n - lp.Run(n, 7000)) * Hit(t, 0.0005, decay); }, decay * 4.5, gain);
    }

    /// <summary>A snare: a short low tone under a burst of band-passed noise.</summary>
    internal static void Snare(float[] s, double at, uint seed, float gain)
    {
        var noise = new Noise(seed * 2246822519u);
        var band = new BandPass(1800, 0.8);
        Drum(s, at, t => 0.6 * Math.Sin(TwoPi * 185 * t) * Hit(t, 0.001, 0.03) + 1.4 * band.Run(noise.Next()) * Hit(t, 0.001, 0.07), 0.3, gain);
    }

    /// <summary>
    /// Held notes across the whole loop, each tuned to the nearest whole number of cycles per loop
    /// so it has no seam.
    /// </summary>
    internal static void Drone(float[] s, float[] table, double loopSeconds, float gain, params int[] notes)
    {
        foreach (var note in notes)
        {
            double f = Math.Round(Note(note) * loopSeconds) / loopSeconds;
            for (int i = 0; i < s.Length; i++) s[i] += gain * Lookup(table, f * Time(i));
        }
    }
}
