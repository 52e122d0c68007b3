/*
 * Synthesises sound effects as arrays of samples, one formula per sound. A property reads its
 * recipe's clip, and the recipe, registered in the shared Bank, holds the function that computes
 * the samples. Layered sounds have their own loops, while short ones pass a formula to Make. Each
 * builder starts with new filters and noise from a fixed seed, shapes its layers with Hit
 * envelopes, fades the end and then scales to a chosen peak.
 */
using static Shadowline.Engine.Synth;
using Shadowline.Engine;

namespace Shadowline.Kit.Content;

/// <summary>
/// The kit's sounds, made in code when first played: weapons and their handling, explosions,
/// impacts, pickups, footsteps.
/// Each property makes its clip on first use and keeps it for the process.
/// </summary>
public static class KitSounds
{
    /// <summary>Every kit sound by name ("gunshot", "footstep 2", ...).</summary>
    public static SoundBank Bank { get; } = new();

    /// <summary>
    /// Static initialisers run in textual order, so Bank must stay declared above the recipes that
    /// add themselves to it.
    /// </summary>
    private static readonly SoundRecipe GunshotRecipe = Bank.Add("gunshot", MakeGunshot);
    private static readonly SoundRecipe SilencedRecipe = Bank.Add("gunshot silenced", MakeSilencedShot);
    private static readonly SoundRecipe ExplosionRecipe = Bank.Add("explosion", MakeExplosion);
    private static readonly SoundRecipe PickupRecipe = Bank.Add("pickup", MakePickup);
    /// <summary>
    /// Footstep wraps any number into this array: 5 gives index 1 and -1 gives index 3. Its modulus
    /// is a literal 4, so change both together.
    /// </summary>
    private static readonly SoundRecipe[] FootstepRecipes =
    {
        Bank.Add("footstep 1", () => MakeFootstep(0)),
        Bank.Add("footstep 2", () => MakeFootstep(1)),
        Bank.Add("footstep 3", () => MakeFootstep(2)),
        Bank.Add("footstep 4", () => MakeFootstep(3)),
    };

    /// <summary>
    /// Three events in 0.5 seconds: a click at 0.05, a duller low knock at 0.18 and a slightly
    /// weaker click at 0.32.
    /// </summary>
    private static readonly SoundRecipe ReloadRecipe = Bank.Add("reload", () => Make(0.5, 10, _ => 2500, (t, n, low) =>
        n * (Hit(t - 0.05, 0.0005, 0.008) + 0.8 * Hit(t - 0.32, 0.0005, 0.01)) + low * Hit(t - 0.18, 0.002, 0.04), 0.5f));
    private static readonly SoundRecipe DryFireRecipe = Bank.Add("dry fire", () => Make(0.08, 11, _ => 0, (t, n, _) => n * Hit(t, 0.0003, 0.004), 0.4f));
    /// <summary>
    /// The cut-off climbs with time, from 360 at the start to 1135 at 0.25 seconds, so the noise
    /// brightens as it passes.
    /// </summary>
    private static readonly SoundRecipe SwishRecipe = Bank.Add("swish", () => Make(0.25, 12, t => 360 + 3100 * t, (t, _, low) => low * Hit(t - 0.02, 0.06, 0.06), 0.45f));
    private static readonly SoundRecipe ThudRecipe = Bank.Add("thud", () => Make(0.15, 13, _ => 585, (t, _, low) => (low * 2 + Math.Sin(TwoPi * 140 * t)) * Hit(t, 0.001, 0.03), 0.5f));
    /// <summary>
    /// Two pure tones in a 3:2 ratio and no noise, hence the cut-off of 0.
    /// </summary>
    private static readonly SoundRecipe ClinkRecipe = Bank.Add("clink", () => Make(0.2, 14, _ => 0, (t, _, _) =>
        (Math.Sin(TwoPi * 2300 * t) + 0.5 * Math.Sin(TwoPi * 3450 * t)) * Hit(t, 0.0005, 0.04), 0.35f));
    private static readonly SoundRecipe ThrowRecipe = Bank.Add("throw", () => Make(0.2, 15, _ => 740, (t, _, low) => low * Hit(t, 0.04, 0.05), 0.3f));
    private static readonly SoundRecipe CrashRecipe = Bank.Add("crash", () => Make(0.6, 16, _ => 740, (t, n, low) => (n * 0.6 + low * 2) * Hit(t, 0.002, 0.15), 0.7f));
    private static readonly SoundRecipe SwitchRecipe = Bank.Add("switch", () => Make(0.12, 18, _ => 1570, (t, n, low) =>
        n * Hit(t, 0.0005, 0.01) + low * Hit(t - 0.06, 0.001, 0.015), 0.3f));
    /// <summary>
    /// The t * (1 - t) phase makes the string's pitch fall: its rate of change is 180 * (1 - 2t),
    /// so 180 Hz at the start and 72 Hz at 0.3 seconds.
    /// </summary>
    private static readonly SoundRecipe BowRecipe = Bank.Add("bow", () => Make(0.3, 19, _ => 1570, (t, _, low) =>
        Math.Sin(TwoPi * 180 * t * (1 - t)) * Hit(t, 0.001, 0.08) + low * 0.5 * Hit(t, 0.001, 0.03), 0.45f));

    public static SoundClip Gunshot => GunshotRecipe.Clip;
    public static SoundClip GunshotSilenced => SilencedRecipe.Clip;
    public static SoundClip Explosion => ExplosionRecipe.Clip;
    public static SoundClip Pickup => PickupRecipe.Clip;
    public static SoundClip Reload => ReloadRecipe.Clip;
    public static SoundClip DryFire => DryFireRecipe.Clip;
    public static SoundClip Swish => SwishRecipe.Clip;
    public static SoundClip Thud => ThudRecipe.Clip;
    public static SoundClip Clink => ClinkRecipe.Clip;
    public static SoundClip Throw => ThrowRecipe.Clip;
    public static SoundClip Crash => CrashRecipe.Clip;
    public static SoundClip Switch => SwitchRecipe.Clip;
    public static SoundClip Bow => BowRecipe.Clip;

    /// <summary>One of four footfalls to vary between steps (0 to 3).</summary>
    public static SoundClip Footstep(int variant) => FootstepRecipes[(variant % 4 + 4) % 4].Clip;

    private static float[] MakeGunshot()
    {
        var s = Seconds(0.7);
        var noise = new Noise(41);
        // Each filter carries state from sample to sample, so every layer and every stage of a
        // cascade needs its own instance.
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
            // The boom's pitch drops from 145 Hz towards 55 Hz; after 0.03 seconds it is about 88
            // Hz.
            double f = 55 + 90 * Math.Exp(-t / 0.03);
            // Phase is summed step by step because the frequency changes. Computing sin(TwoPi * f
            // * t) from the current f would bend the pitch wrongly.
            boomPhase += TwoPi * f / Rate;
            double boom = Math.Sin(boomPhase) * Hit(t, 0.001, 0.08);
            // Two low-passes in series darken the tail more steeply than one, and the 0.02 shift
            // lets the crack come first.
            double tail = tail2.Run(tail1.Run(n, 900), 900) * 3 * Hit(t - 0.02, 0.02, 0.22);
            s[i] = (float)(crack + bodyNoise + 0.9 * boom + 0.35 * tail);
        }
        // Fading comes before scaling, so the peak is measured on the samples that remain. The
        // gains above therefore set only the balance between layers; 0.95 sets the level.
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
            // Noise minus its own low-passed copy leaves the part above roughly 3000 Hz, a thin
            // click placed 0.035 seconds after the puff.
            double click = (n - lp.Run(n, 3000)) * Hit(t - 0.035, 0.0003, 0.003);
            s[i] = (float)(puff + 0.7 * thump + 0.5 * click);
        }
        return Normalize(FadeEnds(s, 0, 0.05), 0.55f);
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
            // Both stages share the moving cut-off, which falls from 3650 at the start to about
            // 1438 at 0.15 seconds and settles near 150.
            double rumble = lp2.Run(lp1.Run(n, cutoff), cutoff) * 2.2 * Hit(t, 0.004, 0.7);
            double crack = crackLp.Run(n, 6000) * Hit(t, 0.001, 0.05);
            double f = 35 + 60 * Math.Exp(-t / 0.25);
            // Accumulated for the same reason as in the gunshot, here for a slide from 95 Hz
            // towards 35 Hz.
            boomPhase += TwoPi * f / Rate;
            double boom = Math.Sin(boomPhase) * Hit(t, 0.003, 0.45);
            s[i] = (float)(rumble + 0.8 * crack + 1.1 * boom);
        }
        return Normalize(FadeEnds(s, 0, 0.3), 0.95f);
    }

    private static float[] MakePickup()
    {
        var s = Seconds(0.26);
        double[] f = { 880, 1320 };
        for (int n = 0; n < 2; n++)
        {
            for (int i = 0; i < s.Length; i++)
            {
                // Here n is the note's index, not noise. The second note has its own clock,
                // starting 0.08 seconds late, and samples before that are skipped.
                double t = Time(i) - 0.08 * n;
                if (t < 0) continue;
                // Adds to the buffer instead of assigning, so the second note sounds over the
                // first one's decay. Each note carries a quieter octave, and the second rings
                // longer.
                s[i] += (float)((Math.Sin(TwoPi * f[n] * t) + 0.3 * Math.Sin(TwoPi * 2 * f[n] * t)) * Hit(t, 0.003, n == 0 ? 0.04 : 0.07));
            }
        }
        return Normalize(FadeEnds(s, 0, 0.03), 0.6f);
    }

    private static float[] MakeFootstep(int variant)
    {
        var s = Seconds(0.2);
        var noise = new Noise(51 + (uint)variant);
        var lp1 = new LowPass();
        var lp2 = new LowPass();
        // A higher variant is higher in pitch, brighter and scuffs later: variant 0 uses 70, 550
        // and 0.012, variant 3 uses 97, 910 and 0.024. The seed differs too, so the noise is not
        // shared between steps.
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

    /// <summary>
    /// A short handling or impact sound from one formula of time, white noise and that noise
    /// through a low-pass whose cut-off may follow time (0: none needed).
    /// </summary>
    private static float[] Make(double seconds, uint seed, Func<double, double> cutoffAt, Func<double, double, double, double> voice, float peak)
    {
        var s = Seconds(seconds);
        var noise = new Noise(seed);
        var lp = new LowPass();
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double n = noise.Next();
            double cutoff = cutoffAt(t);
            // The formula receives time, raw noise and filtered noise, in that order. At a cut-off
            // of 0 or below the filter is not run and the third value is 0, so such a formula must
            // not depend on it.
            s[i] = (float)voice(t, n, cutoff > 0 ? lp.Run(n, cutoff) : 0);
        }
        // The level comes from peak alone, so doubling a whole formula changes nothing audible,
        // while changing one term shifts the mix.
        return Normalize(FadeEnds(s, 0, 0.01), peak);
    }
}
