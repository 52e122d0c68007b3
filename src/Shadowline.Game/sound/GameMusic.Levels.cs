using static Shadowline.Engine.Synth;
using Shadowline.Engine;

namespace Shadowline.Game.Sound;

/// <summary>The gameplay pieces a level's atmosphere may name besides the first: each a mood, a key and a tempo of its own.</summary>
internal static partial class GameMusic
{
    public static float[] MakeNightTension()
    {
        // Slow and hushed, in C# minor at 60 beats a minute: a low drone, swelling pad chords, a
        // heartbeat, a quiet tick on every beat and high glassy notes left hanging.
        const double beat = 1.0, bar = 4 * beat;
        int bars = 4;
        var s = Seconds(bars * bar);
        var pad = SawTable(4);
        Drone(s, SawTable(3), bars * bar, 0.07f, -32, -25); // C#2, G#2
        int[][] chords =
        {
            new[] { -20, -17, -13 }, // C#m
            new[] { -24, -20, -17 }, // A
            new[] { -27, -24, -20 }, // F#m
            new[] { -25, -20, -18 }, // G# with a suspended fourth: unresolved
        };
        int[] glass = { 11, 7, 16, 6 }; // G#5, E5, C#6, D#5
        for (int b = 0; b < bars; b++)
        {
            double at = b * bar;
            foreach (var note in chords[b]) Tone(s, pad, at, Note(note), bar - 0.6, 1.2, 1.6, 0.09f, detune: 0.003);
            foreach (double half in new[] { 0.0, 2 * beat })
            {
                Drum(s, at + half, t => Kick(t, 48, 30, 0.09), 0.35, 0.45f);
                Drum(s, at + half + 0.28, t => Kick(t, 44, 25, 0.07), 0.3, 0.3f);
            }
            for (int q = 0; q < 4; q++) Hat(s, at + q * beat + 0.5, (uint)(100 + b * 4 + q), 0.012, 0.07f);
            Pluck(s, at + 1.5 * beat, Note(glass[b]), 0.6, 0.09f);
            if (b % 2 == 1) Pluck(s, at + 3 * beat, Note(glass[b] + 1), 0.5, 0.05f); // a semitone above: it rubs
        }
        return Normalize(s, 0.5f);
    }

    public static float[] MakeIndustrialPulse()
    {
        // Mechanical, in E minor at 108 beats a minute: a sixteenth-note bass ostinato, a kick on
        // one and three, a metal clank on two and four, hiss on the sixteenths, a low hum.
        const double beat = 60.0 / 108, bar = 4 * beat;
        int bars = 8;
        var s = Seconds(bars * bar);
        var bass = SawTable(8);
        Drone(s, SawTable(5), bars * bar, 0.05f, -29, -22); // E2, B2
        int[] roots = { -29, -29, -33, -31, -29, -29, -26, -30 }; // E2 E2 C2 D2 E2 E2 G2 D#2
        int[] figure = { 0, 0, 12, 0, 0, 7, 0, 10, 0, 0, 12, 0, 3, 0, 7, 0 };
        double sixteenth = beat / 4;
        for (int b = 0; b < bars; b++)
        {
            double at = b * bar;
            for (int e = 0; e < 16; e++)
            {
                float accent = e % 4 == 0 ? 0.24f : 0.15f;
                Tone(s, bass, at + e * sixteenth, Note(roots[b] + figure[e]), sixteenth - 0.03, 0.003, 0.03, accent);
                Hat(s, at + e * sixteenth, (uint)(200 + b * 16 + e), e % 2 == 0 ? 0.01 : 0.006, e % 4 == 2 ? 0.14f : 0.08f);
            }
            Drum(s, at, t => Kick(t, 50, 70, 0.14), 0.45, 0.65f);
            Drum(s, at + 2 * beat, t => Kick(t, 50, 70, 0.14), 0.45, 0.6f);
            if (b % 2 == 1) Drum(s, at + 3.5 * beat, t => Kick(t, 50, 70, 0.1), 0.35, 0.4f);
            Clank(s, at + beat, (uint)(300 + b), 0.3f);
            Clank(s, at + 3 * beat, (uint)(400 + b), 0.26f);
        }
        return Normalize(s, 0.5f);
    }

    public static float[] MakeAlarmRun()
    {
        // Fast and alarmed, in F minor at 150 beats a minute: a kick on every beat, a snare on two
        // and four, eighth-note hats, a driving octave bass, a two-tone alarm figure and stabs.
        const double beat = 0.4, bar = 4 * beat;
        int bars = 8;
        var s = Seconds(bars * bar);
        var bass = SawTable(10);
        var lead = SawTable(6);
        Drone(s, SawTable(4), bars * bar, 0.04f, -16, -9); // F3, C4
        int[] roots = { -28, -28, -32, -30, -28, -28, -25, -33 }; // F2 F2 Db2 Eb2 F2 F2 Ab2 C2
        for (int b = 0; b < bars; b++)
        {
            double at = b * bar;
            for (int e = 0; e < 8; e++)
                Tone(s, bass, at + e * beat / 2, Note(roots[b] + (e % 2 == 1 ? 12 : 0)), beat / 2 - 0.04, 0.003, 0.04, 0.26f);
            for (int q = 0; q < 4; q++)
            {
                Drum(s, at + q * beat, t => Kick(t, 52, 80, 0.1), 0.35, 0.6f);
                Hat(s, at + q * beat + beat / 2, (uint)(500 + b * 4 + q), 0.02, 0.2f);
                Hat(s, at + q * beat, (uint)(600 + b * 4 + q), 0.008, 0.1f);
            }
            Snare(s, at + beat, (uint)(700 + b), 0.4f);
            Snare(s, at + 3 * beat, (uint)(800 + b), 0.42f);
            if (b % 2 == 0)
                for (int k = 0; k < 8; k++) // F5 and G flat 5 in turn, in sixteenths, over the bar's second half
                    Tone(s, lead, at + 2 * beat + k * beat / 4, Note(k % 2 == 0 ? 8 : 9), beat / 4 - 0.02, 0.003, 0.03, 0.1f);
            else
                foreach (var n in new[] { -4, -1, 3 }) // an F minor stab
                    Tone(s, lead, at, Note(n), 0.15, 0.004, 0.2, 0.1f);
        }
        return Normalize(s, 0.5f);
    }

    public static float[] MakeDesertHeat()
    {
        // Sparse and warm, in E with a flat second and a raised third at 90 beats a minute: a drone
        // on E and B, a plucked melody that leaves long rests, a hand drum and a soft shaker.
        const double beat = 60.0 / 90, bar = 4 * beat;
        int bars = 6;
        var s = Seconds(bars * bar);
        Drone(s, SawTable(6), bars * bar, 0.06f, -29, -22); // E2, B2
        Drone(s, SawTable(2), bars * bar, 0.03f, -17);      // E3, a breath above
        // (beat, note) per bar, notes from A4: E4 -5, F4 -4, G#4 -1, A4 0, B4 2, C5 3, D5 5, E5 7.
        (double Beat, int Note)[][] phrase =
        {
            new[] { (0.0, -5), (1.5, -4), (2.0, -1), (3.0, 0) },
            new[] { (0.0, -1), (1.0, -4), (2.0, -5) },
            new[] { (2.0, 2), (3.0, 3) },
            new[] { (0.0, 2), (0.5, 0), (1.0, -1), (2.5, -4), (3.0, -5) },
            new[] { (0.0, 7), (1.0, 5), (1.5, 3), (2.0, 2) },
            new[] { (0.0, 0), (1.0, -1), (2.0, -4), (3.0, -5) },
        };
        for (int b = 0; b < bars; b++)
        {
            double at = b * bar;
            foreach (var (when, note) in phrase[b])
            {
                Pluck(s, at + when * beat, Note(note), 0.35, 0.2f);
                Pluck(s, at + when * beat + 0.012, Note(note) * 1.003, 0.25, 0.07f); // the second string of the course
            }
            // Doum on one and the "and" of two, tek on three, its "and" and the "and" of four.
            Drum(s, at, t => Math.Sin(TwoPi * 92 * t) * Hit(t, 0.002, 0.16), 0.6, 0.4f);
            Drum(s, at + 1.5 * beat, t => Math.Sin(TwoPi * 92 * t) * Hit(t, 0.002, 0.12), 0.5, 0.3f);
            foreach (var tek in new[] { 2.0, 2.5, 3.5 })
                Drum(s, at + tek * beat, t => Math.Sin(TwoPi * 420 * t) * Hit(t, 0.001, 0.02), 0.12, 0.18f);
            for (int e = 0; e < 8; e++) Hat(s, at + e * beat / 2, (uint)(900 + b * 8 + e), e % 2 == 0 ? 0.03 : 0.015, 0.06f);
        }
        return Normalize(s, 0.5f);
    }

    /// <summary>Struck metal: inharmonic partials ringing down over a burst of noise.</summary>
    private static void Clank(float[] s, double at, uint seed, float gain)
    {
        var noise = new Noise(seed * 747796405u);
        var band = new BandPass(2600, 2);
        Drum(s, at, t =>
            (Math.Sin(TwoPi * 523 * t) + 0.8 * Math.Sin(TwoPi * 1187 * t) + 0.6 * Math.Sin(TwoPi * 1973 * t) + 0.4 * Math.Sin(TwoPi * 2871 * t)) * Hit(t, 0.001, 0.09)
            + 1.5 * band.Run(noise.Next()) * Hit(t, 0.0005, 0.02), 0.5, gain);
    }
}
