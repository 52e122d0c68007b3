using static Shadowline.Engine.Synth;
using Shadowline.Engine;

namespace Shadowline.Game.Sound;

/// <summary>
/// The game's sounds, made in code when first played: interface clicks, task, device and
/// hazard sounds, the music pieces (<see cref="GameMusic"/>) and the places' ambience loops
/// (<see cref="GameAmbience"/>). Each clip is made on first use and kept for the process.
/// </summary>
public static class GameSounds
{
    /// <summary>Every game sound by name ("button click", "alarm", "menu music", ...).</summary>
    public static SoundBank Bank { get; } = new();

    // The public recipes are the ones a scene holds from its build: a start makes them while the window opens.
    public static readonly SoundRecipe ButtonClickRecipe = Bank.Add("button click", MakeButtonClick);
    private static readonly SoundRecipe TypingTickRecipe = Bank.Add("typing tick", MakeTypingTick);
    private static readonly SoundRecipe TaskCompleteRecipe = Bank.Add("task complete", MakeTaskComplete);
    private static readonly SoundRecipe AlarmRecipe = Bank.Add("alarm", MakeAlarm);
    public static readonly SoundRecipe SirenRecipe = Bank.Add("alert siren", MakeSiren, loopsSeamlessly: true);
    private static readonly SoundRecipe MineBeepRecipe = Bank.Add("mine beep", MakeMineBeep);
    private static readonly SoundRecipe KeypadRecipe = Bank.Add("keypad", MakeKeypad);
    private static readonly SoundRecipe WorkingHumRecipe = Bank.Add("working hum", MakeWorkingHum, loopsSeamlessly: true);
    private static readonly SoundRecipe DoorSwingRecipe = Bank.Add("door swing", MakeDoorSwing);
    public static readonly SoundRecipe MenuMusicRecipe = Bank.Add("menu music", GameMusic.MakeMenuMusic, loopsSeamlessly: true);
    public static readonly SoundRecipe GameplayMusicRecipe = Bank.Add(DefaultGameplayPiece, GameMusic.MakeGameplayMusic, loopsSeamlessly: true);

    /// <summary>The gameplay piece a level plays unless its atmosphere names another.</summary>
    public const string DefaultGameplayPiece = "gameplay music";

    /// <summary>The music a level's atmosphere may name, by bank name.</summary>
    public static IReadOnlyList<string> GameplayPieces { get; } = Names(
        GameplayMusicRecipe,
        Bank.Add("night tension", GameMusic.MakeNightTension, loopsSeamlessly: true),
        Bank.Add("industrial pulse", GameMusic.MakeIndustrialPulse, loopsSeamlessly: true),
        Bank.Add("alarm run", GameMusic.MakeAlarmRun, loopsSeamlessly: true),
        Bank.Add("desert heat", GameMusic.MakeDesertHeat, loopsSeamlessly: true));

    /// <summary>The ambience loops a level's atmosphere may name, by bank name.</summary>
    public static IReadOnlyList<string> Ambiences { get; } = Names(
        Bank.Add("wind", GameAmbience.MakeWind, loopsSeamlessly: true),
        Bank.Add("night insects", GameAmbience.MakeNightInsects, loopsSeamlessly: true),
        Bank.Add("drizzle", GameAmbience.MakeDrizzle, loopsSeamlessly: true),
        Bank.Add("machinery hum", GameAmbience.MakeMachineryHum, loopsSeamlessly: true),
        Bank.Add("harbour water", GameAmbience.MakeHarbourWater, loopsSeamlessly: true));

    public static SoundClip ButtonClick => ButtonClickRecipe.Clip;
    public static SoundClip TypingTick => TypingTickRecipe.Clip;
    public static SoundClip TaskComplete => TaskCompleteRecipe.Clip;
    /// <summary>A surveillance camera's alarm: three seconds of beeps, made not to loop.</summary>
    public static SoundClip Alarm => AlarmRecipe.Clip;
    public static SoundClip AlertSiren => SirenRecipe.Clip;
    public static SoundClip MineBeep => MineBeepRecipe.Clip;
    public static SoundClip Keypad => KeypadRecipe.Clip;
    public static SoundClip WorkingHum => WorkingHumRecipe.Clip;
    public static SoundClip DoorSwing => DoorSwingRecipe.Clip;
    public static SoundClip MenuMusic => MenuMusicRecipe.Clip;
    public static SoundClip GameplayMusic => GameplayMusicRecipe.Clip;

    private static string[] Names(params SoundRecipe[] recipes) => Array.ConvertAll(recipes, r => r.Name);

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
}
