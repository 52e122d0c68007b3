using static Shadowline.Engine.Synth;
using Shadowline.Engine;

namespace Shadowline.Game.Sound;

/// <summary>
/// The places' sounds that play under a level's music, made in code. Beds of noise are cut from a
/// longer take (<see cref="Synth.LoopFromTake"/>); what repeats on them (chirps, drops, a bell)
/// has a period that divides the loop and is laid in wrapping round its end, so every loop is seamless.
/// </summary>
internal static class GameAmbience
{
    /// <summary>Seconds of take past a bed's loop, faded into its start.</summary>
    private const double Overlap = 1.5;

    /// <summary>A bed of noise: <paramref name="sample"/> is called once per sample of the take, in order.</summary>
    private static float[] Bed(double seconds, Func<double, double> sample)
    {
        var take = Seconds(seconds + Overlap);
        for (int i = 0; i < take.Length; i++) take[i] = (float)sample(Time(i));
        return LoopFromTake(take, Seconds(seconds).Length);
    }

    /// <summary>A slow swell from 0 to 1 of several incommensurate sines: gusts, waves.</summary>
    private static double Swell(double t, double a, double b, double c) =>
        Math.Clamp(0.5 + 0.28 * Math.Sin(TwoPi * a * t) + 0.16 * Math.Sin(TwoPi * b * t + 1.3) + 0.1 * Math.Sin(TwoPi * c * t + 2.1), 0, 1);

    public static float[] MakeWind()
    {
        // Low roaring noise whose brightness and strength follow gusts, with a thin whistle at their peaks.
        var noise = new Noise(401);
        var body = new LowPass();
        var body2 = new LowPass();
        var whistle = new BandPass(780, 9);
        var s = Bed(9, t =>
        {
            double gust = Swell(t, 0.11, 0.23, 0.53);
            double n = noise.Next();
            double roar = body2.Run(body.Run(n, 180 + 520 * gust), 180 + 520 * gust);
            return (0.5 + 0.9 * gust) * roar * 3 + 0.5 * gust * gust * whistle.Run(n);
        });
        return Normalize(s, 0.5f);
    }

    public static float[] MakeNightInsects()
    {
        // A soft bed of far-off noise under two crickets chirping at their own rates.
        const double loop = 6;
        var noise = new Noise(402);
        var lp = new LowPass();
        var hp = new LowPass();
        var s = Bed(loop, _ =>
        {
            double n = noise.Next();
            return 0.5 * lp.Run(n, 600) + 0.06 * (n - hp.Run(n, 3000));
        });
        Crickets(s, 0.75, 0.0, 4400, 3, 0.35f);
        Crickets(s, 1.0, 0.37, 3900, 4, 0.25f);
        return Normalize(s, 0.45f);
    }

    /// <summary>A cricket: every <paramref name="period"/> s (which divides the loop) a chirp of a few short pulses.</summary>
    private static void Crickets(float[] s, double period, double offset, double hz, int pulses, float gain)
    {
        var chirp = Seconds(pulses * 0.035 + 0.02);
        for (int i = 0; i < chirp.Length; i++)
        {
            double t = Time(i);
            double pulse = Gate(t % 0.035, 0.018, 0.003) * (t < pulses * 0.035 ? 1 : 0);
            chirp[i] = (float)(pulse * Math.Sin(TwoPi * hz * t));
        }
        double loop = s.Length / (double)Rate;
        for (double at = offset; at < loop; at += period) AddWrapped(s, chirp, (int)Math.Round(at * Rate), gain);
    }

    public static float[] MakeDrizzle()
    {
        // A hiss of fine rain with scattered drops ticking on metal and puddles.
        const double loop = 6;
        var noise = new Noise(403);
        var hp = new LowPass();
        var lp = new LowPass();
        var s = Bed(loop, _ =>
        {
            double n = noise.Next();
            return lp.Run(n - hp.Run(n, 1200), 7500);
        });
        var drops = new Noise(404);
        for (int d = 0; d < 140; d++)
        {
            double at = (drops.Next() + 1) / 2 * loop, hz = 1500 + 1300 * (drops.Next() + 1), gain = 0.2 + 0.25 * (drops.Next() + 1);
            var drop = Seconds(0.04);
            for (int i = 0; i < drop.Length; i++) drop[i] = (float)(Math.Sin(TwoPi * hz * Time(i)) * Hit(Time(i), 0.0005, 0.006));
            AddWrapped(s, FadeEnds(drop, 0, 0.01), (int)(at * Rate), (float)gain);
        }
        return Normalize(s, 0.4f);
    }

    public static float[] MakeMachineryHum()
    {
        // A plant's hum at 60 Hz and its harmonics, a slow throb, a low rumble and a press clacking twice a second.
        const double loop = 4;
        var noise = new Noise(405);
        var r1 = new LowPass();
        var r2 = new LowPass();
        var s = Bed(loop, _ => 4 * r2.Run(r1.Run(noise.Next(), 140), 140));
        var saw = SawTable(8);
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double throb = 0.8 + 0.2 * Math.Sin(TwoPi * 0.5 * t); // two throbs a loop
            s[i] += (float)(0.35 * throb * (Lookup(saw, 60 * t) + 0.6 * Math.Sin(TwoPi * 120 * t)) + 0.03 * Math.Sin(TwoPi * 940 * t));
        }
        var clackNoise = new Noise(406);
        var clackBand = new BandPass(850, 4);
        var clack = Seconds(0.12);
        for (int i = 0; i < clack.Length; i++) clack[i] = (float)(clackBand.Run(clackNoise.Next()) * Hit(Time(i), 0.001, 0.02) * 2);
        FadeEnds(clack, 0, 0.02);
        for (int k = 0; k < 8; k++) AddWrapped(s, clack, (int)Math.Round(k * 0.5 * Rate), k % 2 == 0 ? 0.5f : 0.3f);
        return Normalize(s, 0.45f);
    }

    public static float[] MakeHarbourWater()
    {
        // Water lapping at the quay in swells, the slosh of each wave, and a far buoy bell.
        const double loop = 10;
        var noise = new Noise(407);
        var low = new LowPass();
        var low2 = new LowPass();
        var slosh = new BandPass(1100, 1.5);
        var s = Bed(loop, t =>
        {
            // Four waves a loop, so the swell repeats with it.
            double wave = 0.5 - 0.5 * Math.Cos(TwoPi * t / 2.5);
            double n = noise.Next();
            return (0.35 + 0.65 * wave * wave) * 3 * low2.Run(low.Run(n, 420), 420) + 0.25 * Math.Pow(wave, 6) * slosh.Run(n);
        });
        var bell = Seconds(3);
        for (int i = 0; i < bell.Length; i++)
        {
            double t = Time(i);
            bell[i] = (float)((Math.Sin(TwoPi * 520 * t) + 0.5 * Math.Sin(TwoPi * 1251 * t) + 0.3 * Math.Sin(TwoPi * 1883 * t)) * Hit(t, 0.003, 0.7));
        }
        FadeEnds(bell, 0, 0.1);
        AddWrapped(s, bell, (int)(1.2 * Rate), 0.12f);
        AddWrapped(s, bell, (int)(6.2 * Rate), 0.08f);
        return Normalize(s, 0.45f);
    }
}
