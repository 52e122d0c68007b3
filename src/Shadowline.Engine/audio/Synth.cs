namespace Shadowline.Engine;

/// <summary>
/// The synthesiser: small building blocks for making sounds in code (oscillators, noise, envelopes,
/// filters, notes laid into looping buffers). The kit's and the game's sounds are made from these.
/// </summary>
public static class Synth
{
    public const int Rate = AudioSystem.SampleRate;
    public const double TwoPi = Math.PI * 2;

    public static float[] Seconds(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    public static double Time(int i) => i / (double)Rate;

    /// <summary>Notes by semitones from A4 (440 Hz).</summary>
    public static double Note(int semitonesFromA4) => 440.0 * Math.Pow(2, semitonesFromA4 / 12.0);

    /// <summary>A soft square: odd harmonics up to the fifth.</summary>
    public static double SoftSquare(double phase) =>
        Math.Sin(phase) + Math.Sin(3 * phase) / 3 + Math.Sin(5 * phase) / 5;

    /// <summary>Attack in a straight line, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static double Hit(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>1 inside [0, length] with linear ramps of <paramref name="ramp"/> at both ends.</summary>
    public static double Gate(double t, double length, double ramp)
    {
        if (t < 0 || t > length) return 0;
        return Math.Min(1, Math.Min(t / ramp, (length - t) / ramp));
    }

    /// <summary>Scales so the loudest sample has magnitude <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var x in s) max = Math.Max(max, Math.Abs(x));
        if (max > 0)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return s;
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static float[] FadeEnds(float[] s, double inSeconds, double outSeconds)
    {
        int a = Math.Min(s.Length, (int)(inSeconds * Rate));
        int b = Math.Min(s.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
        return s;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at <paramref name="at"/>, wrapping past the end (for loops).</summary>
    public static void AddWrapped(float[] dst, float[] src, int at, float gain = 1f)
    {
        int n = dst.Length;
        for (int i = 0; i < src.Length; i++) dst[((at + i) % n + n) % n] += src[i] * gain;
    }

    /// <summary>
    /// A loop of <paramref name="length"/> samples cut from a longer take of a sound that never
    /// repeats by itself (noise, filtered noise): what the take holds past the end is faded into
    /// the start at equal power, so the end runs on into the start without a seam.
    /// </summary>
    public static float[] LoopFromTake(float[] take, int length)
    {
        int fade = take.Length - length;
        if (fade <= 0 || fade > length) throw new ArgumentOutOfRangeException(nameof(length), length, "the take must be longer than the loop, by at most the loop's length");
        var loop = new float[length];
        Array.Copy(take, loop, length);
        for (int i = 0; i < fade; i++)
        {
            double x = (i + 0.5) / fade * Math.PI / 2;
            loop[i] = (float)(take[i] * Math.Sin(x) + take[length + i] * Math.Cos(x));
        }
        return loop;
    }

    /// <summary>One cycle of a band-limited sawtooth, for cheap table look-up.</summary>
    public static float[] SawTable(int harmonics, int size = 4096)
    {
        var table = new float[size];
        for (int i = 0; i < size; i++)
        {
            double ph = TwoPi * i / size, v = 0;
            for (int k = 1; k <= harmonics; k++) v += Math.Sin(k * ph) / k;
            table[i] = (float)(v * 0.55);
        }
        return table;
    }

    // ---- notes in a looping buffer ------------------------------------------------------------

    /// <summary>Adds one note to a looping buffer; tails that pass the end come round to the start.</summary>
    public static void Tone(float[] loop, float[] table, double startSeconds, double freq, double length,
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

    public static void Pluck(float[] loop, double startSeconds, double freq, double decay, float gain)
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

    public static void Drum(float[] loop, double startSeconds, Func<double, double> shape, double length, float gain)
    {
        var note = new float[(int)(length * Rate)];
        for (int i = 0; i < note.Length; i++) note[i] = (float)shape(Time(i));
        FadeEnds(note, 0, 0.01);
        AddWrapped(loop, note, (int)Math.Round(startSeconds * Rate), gain);
    }

    public static float Lookup(float[] table, double cycles)
    {
        double frac = cycles - Math.Floor(cycles);
        double p = frac * table.Length;
        int i0 = (int)p;
        if (i0 >= table.Length) i0 = 0;
        int i1 = i0 + 1 == table.Length ? 0 : i0 + 1;
        float f = (float)(p - i0);
        return table[i0] + (table[i1] - table[i0]) * f;
    }
}

/// <summary>Repeatable white noise, -1 to 1.</summary>
public struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / (1 << 24)) - 1f;
    }
}

/// <summary>A one-pole low-pass filter; its cut-off may change sample by sample.</summary>
public struct LowPass
{
    private double _y;

    public float Run(double x, double cutoffHz)
    {
        double a = 1 - Math.Exp(-Synth.TwoPi * cutoffHz / Synth.Rate);
        _y += a * (x - _y);
        return (float)_y;
    }
}

/// <summary>A two-pole resonant band-pass filter with constant peak gain.</summary>
public struct BandPass
{
    private readonly double _b0, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    public BandPass(double centreHz, double q)
    {
        double w = Synth.TwoPi * centreHz / Synth.Rate;
        double alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        _b0 = alpha / a0;
        _b2 = -alpha / a0;
        _a1 = -2 * Math.Cos(w) / a0;
        _a2 = (1 - alpha) / a0;
        _x1 = _x2 = _y1 = _y2 = 0;
    }

    public float Run(double x)
    {
        double y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return (float)y;
    }
}
