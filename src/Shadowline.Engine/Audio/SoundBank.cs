using static Shadowline.Engine.Synth;

namespace Shadowline.Engine;

/// <summary>
/// The game's sounds, all made in code when the bank is built (no sound files): interface clicks,
/// task and hazard sounds, weapons, footsteps and two looping music pieces. Clips are immutable,
/// so one bank serves every engine in the process (<see cref="Shared"/>).
/// </summary>
public sealed class SoundBank
{
    private static readonly Lazy<SoundBank> SharedBank = new(() => new SoundBank(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Dictionary<string, SoundClip> _byName = new(StringComparer.Ordinal);
    private readonly List<SoundClip> _all = new();

    /// <summary>The process's one bank, built on first use.</summary>
    public static SoundBank Shared => SharedBank.Value;

    public SoundBank()
    {
        // The makers share nothing, so they run side by side; the music takes longest.
        (string Name, Func<float[]> Make, bool Loops)[] makers =
        {
            ("button click", MakeButtonClick, false),
            ("typing tick", MakeTypingTick, false),
            ("task complete", MakeTaskComplete, false),
            ("alarm", MakeAlarm, false),
            ("alert siren", MakeSiren, true),
            ("mine beep", MakeMineBeep, false),
            ("explosion", MakeExplosion, false),
            ("keypad", MakeKeypad, false),
            ("working hum", MakeWorkingHum, true),
            ("door swing", MakeDoorSwing, false),
            ("pickup", MakePickup, false),
            ("gunshot", MakeGunshot, false),
            ("gunshot silenced", MakeSilencedShot, false),
            ("footstep 1", () => MakeFootstep(0), false),
            ("footstep 2", () => MakeFootstep(1), false),
            ("footstep 3", () => MakeFootstep(2), false),
            ("footstep 4", () => MakeFootstep(3), false),
            ("menu music", MakeMenuMusic, true),
            ("gameplay music", MakeGameplayMusic, true),
        };
        var samples = new float[makers.Length][];
        Parallel.For(0, makers.Length, i => samples[i] = makers[i].Make());
        for (int i = 0; i < makers.Length; i++)
        {
            var clip = new SoundClip(makers[i].Name, samples[i], Rate, makers[i].Loops);
            _byName.Add(clip.Name, clip);
            _all.Add(clip);
        }

        ButtonClick = Get("button click");
        TypingTick = Get("typing tick");
        TaskComplete = Get("task complete");
        Alarm = Get("alarm");
        AlertSiren = Get("alert siren");
        MineBeep = Get("mine beep");
        Explosion = Get("explosion");
        Keypad = Get("keypad");
        WorkingHum = Get("working hum");
        DoorSwing = Get("door swing");
        Pickup = Get("pickup");
        Gunshot = Get("gunshot");
        GunshotSilenced = Get("gunshot silenced");
        Footsteps = new[] { Get("footstep 1"), Get("footstep 2"), Get("footstep 3"), Get("footstep 4") };
        MenuMusic = Get("menu music");
        GameplayMusic = Get("gameplay music");
    }

    public SoundClip ButtonClick { get; }
    public SoundClip TypingTick { get; }
    public SoundClip TaskComplete { get; }
    /// <summary>A surveillance camera's alarm: three seconds of beeps, made not to loop.</summary>
    public SoundClip Alarm { get; }
    public SoundClip AlertSiren { get; }
    public SoundClip MineBeep { get; }
    public SoundClip Explosion { get; }
    public SoundClip Keypad { get; }
    public SoundClip WorkingHum { get; }
    public SoundClip DoorSwing { get; }
    public SoundClip Pickup { get; }
    public SoundClip Gunshot { get; }
    public SoundClip GunshotSilenced { get; }
    /// <summary>Four footfalls to vary between steps.</summary>
    public IReadOnlyList<SoundClip> Footsteps { get; }
    public SoundClip MenuMusic { get; }
    public SoundClip GameplayMusic { get; }

    public IReadOnlyList<SoundClip> All => _all;

    /// <summary>The clip with this name ("button click", "footstep 2", "menu music", ...), or null.</summary>
    public SoundClip? Find(string name) => _byName.GetValueOrDefault(name);

    private SoundClip Get(string name) => _byName[name];

    // ---- interface -----------------------------------------------------------------------------

    private static float[] MakeButtonClick()
    {
        var s = Seconds(0.035);
        var noise = new Noise(11);
        var lp = new LowPass();
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double n = noise.Next();
            double bright = n - lp.Run(n, 2500); // high-passed noise: the snap
            s[i] = (float)(0.9 * Math.Sin(TwoPi * 1900 * t) * Hit(t, 0.0005, 0.004)
                + 0.6 * bright * Hit(t, 0.0002, 0.0015));
        }
        return Normalize(FadeEnds(s, 0, 0.005), 0.7f);
    }

    private static float[] MakeTypingTick()
    {
        var s = Seconds(0.02);
        var noise = new Noise(12);
        var lp = new LowPass();
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double n = noise.Next();
            s[i] = (float)((n - lp.Run(n, 4000)) * Hit(t, 0.0002, 0.0012)
                + 0.4 * Math.Sin(TwoPi * 3300 * t) * Hit(t, 0.0003, 0.003));
        }
        return Normalize(FadeEnds(s, 0, 0.004), 0.4f);
    }

    private static float[] MakeTaskComplete()
    {
        // A rising major arpeggio of bell tones: C5 E5 G5 C6.
        var s = Seconds(1.0);
        int[] notes = { 3, 7, 10, 15 };
        for (int n = 0; n < notes.Length; n++)
        {
            double f = Note(notes[n]), start = 0.09 * n;
            for (int i = 0; i < s.Length; i++)
            {
                double t = Time(i) - start;
                if (t < 0) continue;
                double bell = Math.Sin(TwoPi * f * t) + 0.3 * Math.Sin(TwoPi * 2 * f * t) + 0.1 * Math.Sin(TwoPi * 3.01 * f * t);
                s[i] += (float)(bell * Hit(t, 0.004, n == notes.Length - 1 ? 0.3 : 0.18));
            }
        }
        return Normalize(FadeEnds(s, 0, 0.05), 0.7f);
    }

    private static float[] MakeAlarm()
    {
        // Ten sharp beeps in three seconds: 0.18 s on, 0.12 s off.
        var s = Seconds(3.0);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double inBeat = t % 0.3;
            double f = (int)(t / 0.3) % 2 == 0 ? 1250 : 1050;
            s[i] = (float)(SoftSquare(TwoPi * f * t) * Gate(inBeat, 0.18, 0.004));
        }
        return Normalize(s, 0.6f);
    }

    private static float[] MakeSiren()
    {
        // A wail rising and falling between 450 and 1150 Hz every 2.4 s. The phase is integrated
        // exactly, and 2.4 s holds a whole number of cycles, so the loop has no seam.
        const double period = 2.4, mid = 800, swing = 350;
        var s = Seconds(period);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double cycles = mid * t - swing * period / TwoPi * Math.Sin(TwoPi * t / period);
            double ph = TwoPi * cycles;
            s[i] = (float)(Math.Sin(ph) + 0.35 * Math.Sin(2 * ph) + 0.15 * Math.Sin(3 * ph));
        }
        return Normalize(s, 0.6f);
    }

    // ---- hazards and devices -------------------------------------------------------------------

    private static float[] MakeMineBeep()
    {
        var s = Seconds(0.12);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            s[i] = (float)(SoftSquare(TwoPi * 2000 * t) * Gate(t, 0.09, 0.003) + 0.3 * Math.Sin(TwoPi * 2000 * t) * Hit(t - 0.09, 0.001, 0.01));
        }
        return Normalize(FadeEnds(s, 0, 0.01), 0.6f);
    }

    private static float[] MakeExplosion()
    {
        var s = Seconds(2.6);
        var noise = new Noise(21);
        var lp1 = new LowPass();
        var lp2 = new LowPass();
        var crackLp = new LowPass();
        double boomPhase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double n = noise.Next();
            // Rumble: noise through a closing two-pole low-pass.
            double cutoff = 150 + 3500 * Math.Exp(-t / 0.15);
            double rumble = lp2.Run(lp1.Run(n, cutoff), cutoff) * 2.2 * Hit(t, 0.004, 0.7);
            double crack = crackLp.Run(n, 6000) * Hit(t, 0.001, 0.05);
            double f = 35 + 60 * Math.Exp(-t / 0.25);
            boomPhase += TwoPi * f / Rate;
            double boom = Math.Sin(boomPhase) * Hit(t, 0.003, 0.45);
            s[i] = (float)(rumble + 0.8 * crack + 1.1 * boom);
        }
        return Normalize(FadeEnds(s, 0, 0.3), 0.95f);
    }

    private static float[] MakeKeypad()
    {
        // Three key tones, each two frequencies at once as on a phone keypad.
        (double Low, double High)[] keys = { (770, 1336), (852, 1209), (941, 1477) };
        var s = Seconds(0.6);
        for (int k = 0; k < keys.Length; k++)
        {
            double start = 0.19 * k;
            for (int i = 0; i < s.Length; i++)
            {
                double t = Time(i) - start;
                double g = Gate(t, 0.12, 0.004);
                if (g == 0) continue;
                s[i] += (float)(g * (Math.Sin(TwoPi * keys[k].Low * t) + Math.Sin(TwoPi * keys[k].High * t)));
            }
        }
        return Normalize(s, 0.5f);
    }

    private static float[] MakeWorkingHum()
    {
        // Mains-like hum with a whine and a four-per-second throb. Every partial has a whole number
        // of cycles per second, so one second loops without a seam.
        var s = Seconds(1.0);
        var saw = SawTable(12);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double hum = Lookup(saw, 100 * t) + 0.5 * Math.Sin(TwoPi * 50 * t);
            double whine = 0.12 * Math.Sin(TwoPi * 1000 * t) + 0.06 * Math.Sin(TwoPi * 1503 * t);
            double throb = 0.75 + 0.25 * Math.Sin(TwoPi * 4 * t);
            s[i] = (float)(hum * throb + whine);
        }
        return Normalize(s, 0.45f);
    }

    private static float[] MakeDoorSwing()
    {
        // A creak (a train of wood resonances whose rate rises then falls) and a thud at the end.
        var s = Seconds(1.0);
        var res1 = new BandPass(900, 12);
        var res2 = new BandPass(1700, 10);
        var noise = new Noise(31);
        var thudLp1 = new LowPass();
        var thudLp2 = new LowPass();
        double pulsePhase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double rate = 35 + 60 * Math.Sin(Math.PI * Math.Min(t / 0.72, 1));
            pulsePhase += rate / Rate;
            double impulse = 0;
            if (pulsePhase >= 1) { pulsePhase -= 1; impulse = t < 0.72 ? 1 : 0; }
            double swell = Math.Sin(Math.PI * Math.Min(t / 0.72, 1));
            double creak = (res1.Run(impulse * 6) + 0.6 * res2.Run(impulse * 6)) * swell;
            double td = t - 0.75;
            double thud = td < 0 ? 0 : (Math.Sin(TwoPi * 70 * td) + 1.5 * thudLp2.Run(thudLp1.Run(noise.Next(), 350), 350)) * Hit(td, 0.002, 0.07);
            s[i] = (float)(creak + 1.4 * thud);
        }
        return Normalize(FadeEnds(s, 0.005, 0.05), 0.7f);
    }

    private static float[] MakePickup()
    {
        var s = Seconds(0.26);
        double[] f = { 880, 1320 };
        for (int n = 0; n < 2; n++)
        {
            for (int i = 0; i < s.Length; i++)
            {
                double t = Time(i) - 0.08 * n;
                if (t < 0) continue;
                s[i] += (float)((Math.Sin(TwoPi * f[n] * t) + 0.3 * Math.Sin(TwoPi * 2 * f[n] * t)) * Hit(t, 0.003, n == 0 ? 0.04 : 0.07));
            }
        }
        return Normalize(FadeEnds(s, 0, 0.03), 0.6f);
    }

    // ---- weapons and steps ---------------------------------------------------------------------

    private static float[] MakeGunshot()
    {
        var s = Seconds(0.7);
        var noise = new Noise(41);
        var body = new LowPass();
        var tail1 = new LowPass();
        var tail2 = new LowPass();
        double boomPhase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double n = noise.Next();
            double crack = n * Hit(t, 0.0003, 0.007);
            double bodyNoise = body.Run(n, 2200) * 2.5 * Hit(t, 0.0005, 0.05);
            double f = 55 + 90 * Math.Exp(-t / 0.03);
            boomPhase += TwoPi * f / Rate;
            double boom = Math.Sin(boomPhase) * Hit(t, 0.001, 0.08);
            double tail = tail2.Run(tail1.Run(n, 900), 900) * 3 * Hit(t - 0.02, 0.02, 0.22);
            s[i] = (float)(crack + bodyNoise + 0.9 * boom + 0.35 * tail);
        }
        return Normalize(FadeEnds(s, 0, 0.1), 0.95f);
    }

    private static float[] MakeSilencedShot()
    {
        // A muffled cough and the action's click, without the crack.
        var s = Seconds(0.28);
        var noise = new Noise(42);
        var band = new BandPass(800, 1.2);
        var lp = new LowPass();
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double n = noise.Next();
            double puff = band.Run(n) * 2 * Hit(t, 0.002, 0.025);
            double thump = Math.Sin(TwoPi * 95 * t) * Hit(t, 0.002, 0.03);
            double click = (n - lp.Run(n, 3000)) * Hit(t - 0.035, 0.0003, 0.003);
            s[i] = (float)(puff + 0.7 * thump + 0.5 * click);
        }
        return Normalize(FadeEnds(s, 0, 0.05), 0.55f);
    }

    private static float[] MakeFootstep(int variant)
    {
        var s = Seconds(0.2);
        var noise = new Noise(51 + (uint)variant);
        var lp1 = new LowPass();
        var lp2 = new LowPass();
        double f = 70 + 9 * variant, bright = 550 + 120 * variant, scuffAt = 0.012 + 0.004 * variant;
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double thump = Math.Sin(TwoPi * f * t) * Hit(t, 0.002, 0.03);
            double scuff = lp2.Run(lp1.Run(noise.Next(), bright), bright) * 6 * Hit(t - scuffAt, 0.003, 0.025);
            s[i] = (float)(thump + scuff);
        }
        return Normalize(FadeEnds(s, 0, 0.04), 0.5f);
    }

    // ---- music ---------------------------------------------------------------------------------

    /// <summary>Adds one note to a looping buffer; tails that pass the end come round to the start.</summary>
    private static void Tone(float[] loop, float[] table, double startSeconds, double freq, double length,
        double attack, double release, float gain, double detune = 0)
    {
        int n = (int)((length + release) * Rate);
        var note = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = Time(i);
            double env = t < attack ? t / attack : t < length ? 1 : Math.Exp(-(t - length) / (release / 4));
            double v = Lookup(table, freq * t);
            if (detune != 0) v = 0.5 * (v + Lookup(table, freq * (1 + detune) * t + 0.31));
            note[i] = (float)(v * env);
        }
        // End the tail at zero so it adds no step.
        FadeEnds(note, 0, Math.Min(0.05, release));
        AddWrapped(loop, note, (int)Math.Round(startSeconds * Rate), gain);
    }

    private static void Pluck(float[] loop, double startSeconds, double freq, double decay, float gain)
    {
        int n = (int)(decay * 6 * Rate);
        var note = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = Time(i);
            double v = Math.Sin(TwoPi * freq * t) + 0.4 * Math.Sin(TwoPi * 2 * freq * t) * Math.Exp(-t / (decay * 0.3));
            note[i] = (float)(v * Hit(t, 0.003, decay));
        }
        FadeEnds(note, 0, 0.02);
        AddWrapped(loop, note, (int)Math.Round(startSeconds * Rate), gain);
    }

    private static void Drum(float[] loop, double startSeconds, Func<double, double> shape, double length, float gain)
    {
        var note = new float[(int)(length * Rate)];
        for (int i = 0; i < note.Length; i++) note[i] = (float)shape(Time(i));
        FadeEnds(note, 0, 0.01);
        AddWrapped(loop, note, (int)Math.Round(startSeconds * Rate), gain);
    }

    private static float[] MakeMenuMusic()
    {
        // Calm, in A minor: Am F C G, twice, at 96 beats a minute. Soft pad, arpeggio, bass.
        const double beat = 60.0 / 96, bar = 4 * beat;
        int bars = 8;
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
        return Normalize(s, 0.5f);
    }

    private static float[] MakeGameplayMusic()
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
                Drum(s, at + q * beat, t => Math.Sin(TwoPi * (45 * t + 60 * 0.04 * (1 - Math.Exp(-t / 0.04)))) * Hit(t, 0.002, 0.12), 0.4, 0.7f);
                uint seed = (uint)(b * 8 + q + 1);
                var hatNoise = new Noise(seed * 2654435761u);
                var hatLp = new LowPass();
                Drum(s, at + q * beat + beat / 2, t => { double n = hatNoise.Next(); return (n - hatLp.Run(n, 7000)) * Hit(t, 0.0005, 0.018); }, 0.08, 0.25f);
            }
        }
        // A drone on D3 and A3 across the whole loop, tuned to whole cycles per loop so it has no seam.
        double loopSeconds = bars * bar;
        double d3 = Math.Round(Note(-19) * loopSeconds) / loopSeconds, a3 = Math.Round(Note(-12) * loopSeconds) / loopSeconds;
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            s[i] += 0.08f * (Lookup(drone, d3 * t) + Lookup(drone, a3 * t));
        }
        foreach (int stabBar in new[] { 3, 7 })
            foreach (var n in new[] { -7, -4, 0 }) // a D minor chord, an octave down
                Tone(s, drone, stabBar * bar + 3 * beat, Note(n - 12), 0.12, 0.005, 0.25, 0.12f);
        return Normalize(s, 0.5f);
    }
}
