/*
 * Builds short sound clips from formulas. Each property reads a Lazy field; the first read runs
 * Make on the spot, and later reads return the same clip. Make calls that sound's formula once per
 * sample, in time order, with the time, a noise value and a smoothing filter, then scales the
 * result to a set peak. The formulas mix noise, smoothed noise and sine tones, each shaped by Env.
 * Seeds are fixed, so a sound's noise repeats from run to run.
 */
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>The kit's own sounds, made in code once, on first use.</summary>
public static class WeaponSounds
{
    /// <summary>
    /// Env works in seconds, but Low's amounts apply per sample, so another rate would change the
    /// tone of the smoothed noise.
    /// </summary>
    private const int Rate = AudioSystem.SampleRate;

    /// <summary>
    /// The sine's factor falls from 140 towards 60 but also multiplies t, so the pitch drops faster
    /// than the factor: at 0.03 s the factor is about 89 and the pitch already 60 Hz.
    /// </summary>
    private static readonly Lazy<SoundClip> _shot = new(() => Make("kit shot", 0.45, 7, (t, n, s) =>
        n * Env(t, 0.0004, 0.012) + s.Low(n, 0.12) * 2.5 * Env(t, 0.001, 0.06) + Math.Sin(2 * Math.PI * (60 + 80 * Math.Exp(-t / 0.03)) * t) * Env(t, 0.001, 0.09), 0.9f));
    private static readonly Lazy<SoundClip> _silenced = new(() => Make("kit silenced shot", 0.22, 8, (t, n, s) =>
        s.Low(n, 0.25) * 1.5 * Env(t, 0.002, 0.025) + 0.6 * Math.Sin(2 * Math.PI * 110 * t) * Env(t, 0.002, 0.03), 0.5f));
    private static readonly Lazy<SoundClip> _explosion = new(() => Make("kit explosion", 1.6, 9, (t, n, s) =>
        s.Low(n, 0.04) * 4 * Env(t, 0.004, 0.45) + n * 0.5 * Env(t, 0.001, 0.03) + Math.Sin(2 * Math.PI * (35 + 40 * Math.Exp(-t / 0.1)) * t) * Env(t, 0.005, 0.5), 0.95f));
    /// <summary>
    /// Subtracting from t delays a hit, as Env is 0 before its start: clicks at 0.05 and 0.32 s, a
    /// softer one at 0.18 s.
    /// </summary>
    private static readonly Lazy<SoundClip> _reload = new(() => Make("kit reload", 0.5, 10, (t, n, s) =>
        n * (Env(t - 0.05, 0.0005, 0.008) + 0.8 * Env(t - 0.32, 0.0005, 0.01)) + s.Low(n, 0.3) * Env(t - 0.18, 0.002, 0.04), 0.5f));
    private static readonly Lazy<SoundClip> _dry = new(() => Make("kit dry fire", 0.08, 11, (t, n, s) => n * Env(t, 0.0003, 0.004), 0.4f));
    /// <summary>
    /// The smoothing amount grows from 0.05 to 0.15 over the clip, so the noise brightens as it
    /// passes.
    /// </summary>
    private static readonly Lazy<SoundClip> _swish = new(() => Make("kit swish", 0.25, 12, (t, n, s) => s.Low(n, 0.05 + 0.4 * t) * Env(t - 0.02, 0.06, 0.06), 0.45f));
    private static readonly Lazy<SoundClip> _thud = new(() => Make("kit thud", 0.15, 13, (t, n, s) => (s.Low(n, 0.08) * 2 + Math.Sin(2 * Math.PI * 140 * t)) * Env(t, 0.001, 0.03), 0.5f));
    private static readonly Lazy<SoundClip> _clink = new(() => Make("kit clink", 0.2, 14, (t, n, s) => (Math.Sin(2 * Math.PI * 2300 * t) + 0.5 * Math.Sin(2 * Math.PI * 3450 * t)) * Env(t, 0.0005, 0.04), 0.35f));
    private static readonly Lazy<SoundClip> _throw = new(() => Make("kit throw", 0.2, 15, (t, n, s) => s.Low(n, 0.1) * Env(t, 0.04, 0.05), 0.3f));
    private static readonly Lazy<SoundClip> _crash = new(() => Make("kit crash", 0.6, 16, (t, n, s) => (n * 0.6 + s.Low(n, 0.1) * 2) * Env(t, 0.002, 0.15), 0.7f));
    private static readonly Lazy<SoundClip> _pickup = new(() => Make("kit pickup", 0.25, 17, (t, n, s) => Math.Sin(2 * Math.PI * (t < 0.08 ? 660 : 990) * t) * Env(t, 0.003, 0.09), 0.4f));
    private static readonly Lazy<SoundClip> _switch = new(() => Make("kit switch", 0.12, 18, (t, n, s) => n * Env(t, 0.0005, 0.01) + s.Low(n, 0.2) * Env(t - 0.06, 0.001, 0.015), 0.3f));
    /// <summary>
    /// The t * (1 - t) phase makes the pitch sink from 180 Hz to 72 Hz at 0.3 s.
    /// </summary>
    private static readonly Lazy<SoundClip> _bow = new(() => Make("kit bow", 0.3, 19, (t, n, s) => Math.Sin(2 * Math.PI * 180 * t * (1 - t)) * Env(t, 0.001, 0.08) + s.Low(n, 0.2) * 0.5 * Env(t, 0.001, 0.03), 0.45f));

    public static SoundClip Shot => _shot.Value;
    public static SoundClip SilencedShot => _silenced.Value;
    public static SoundClip Explosion => _explosion.Value;
    public static SoundClip Reload => _reload.Value;
    public static SoundClip DryFire => _dry.Value;
    public static SoundClip Swish => _swish.Value;
    public static SoundClip Thud => _thud.Value;
    public static SoundClip Clink => _clink.Value;
    public static SoundClip Throw => _throw.Value;
    public static SoundClip Crash => _crash.Value;
    public static SoundClip Pickup => _pickup.Value;
    public static SoundClip Switch => _switch.Value;
    public static SoundClip Bow => _bow.Value;

    /// <summary>A one-pole low-pass filter: each call smooths the noise by a share of the gap.</summary>
    private sealed class Smoother
    {
        private double _y;

        /// <summary>
        /// Keeps its state between calls: with amount 0.25, a steady input of 1 gives 0.25, then
        /// 0.4375.
        /// </summary>
        public double Low(double x, double amount) => _y += (x - _y) * amount;
    }

    /// <summary>
    /// A voice should call Low at most once per sample, since a second call would advance the same
    /// filter.
    /// </summary>
    private delegate double Voice(double t, double noise, Smoother smooth);

    private static SoundClip Make(string name, double seconds, uint seed, Voice voice, float peak)
    {
        var s = new float[(int)(seconds * Rate)];
        var smooth = new Smoother();
        // The seed must not be 0, or the shifts below would yield 0 forever; the odd multiplier
        // keeps any other seed non-zero as it wraps.
        uint state = seed * 2654435761u;
        float max = 1e-6f;
        for (int i = 0; i < s.Length; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            double noise = state / (double)uint.MaxValue * 2 - 1;
            double t = i / (double)Rate;
            // Ramps down the last hundredth of a second, so a sound still ringing doesn't end in a
            // click.
            double fadeOut = Math.Min(1, (s.Length - i) / (0.01 * Rate));
            s[i] = (float)(voice(t, noise, smooth) * fadeOut);
            max = Math.Max(max, Math.Abs(s[i]));
        }
        // Only the balance within a formula matters, as the loudest sample ends up at peak; max
        // starts above 0 so that silence doesn't divide by zero.
        for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return new SoundClip(name, s);
    }

    /// <summary>A hit: rises over <paramref name="attack"/>, then decays with time constant <paramref name="decay"/>; silent before 0.</summary>
    private static double Env(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
}
