using System.Diagnostics;
using Shadowline.Engine;
using Shadowline.Tests.Support;

namespace Shadowline.Tests;

[Collection(DesktopCollection.Name)]
public class SoundTests
{
    private const int Rate = 44100;
    private const int Window = Rate / 100; // 10 ms

    [SkippableFact]
    public void Music_then_a_click_come_out_of_the_sound_device()
    {
        using var device = new VirtualSoundDevice();
        if (device.RuntimeDir == null) Devices.SkipOrFail(device.Problem ?? "no virtual sound device");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Devices.FindOnPath("dotnet");
        if (dotnet == null) Devices.SkipOrFail("dotnet is not on PATH to start the sound host");

        using var recorder = Recorder.Start(device.Environment);
        Thread.Sleep(300); // let the recording start before anything plays
        var (code, output) = Devices.Run(dotnet!, new[] { typeof(SoundTests).Assembly.Location, SoundHost.Command }, device.Environment, 60_000);
        Thread.Sleep(300);
        var pcm = recorder.Stop();

        Assert.True(code == 0, $"sound host exited with {code}:\n{output}");
        Assert.Contains("audio: playing on the sound device", output);
        var level = WindowLevels(pcm);
        Assert.True(level.Length > 300, $"only {pcm.Length / 4} frames were recorded\n{output}");

        // The music: the longest stretch of sound, about as long as the host played it.
        var (musicStart, musicLength) = LongestRun(level, l => l > 0.01);
        double musicSeconds = musicLength / 100.0;
        Assert.True(musicSeconds is > 2.0 and < 3.2, $"music lasted {musicSeconds:0.00} s in the recording, expected about 2.5 s\n{Describe(level)}");

        // An underrun shows as digital silence inside the music (its first and last windows hold its edges).
        int longestZeros = LongestZeroStretch(pcm, (musicStart + 1) * Window, (musicStart + musicLength - 1) * Window);
        Assert.True(longestZeros < 64, $"the music has a gap of {longestZeros} silent frames");

        // The click: after a silence, one short loud burst, then silence again.
        int afterMusic = musicStart + musicLength;
        int clickStart = Array.FindIndex(level, afterMusic, l => l > 0.01);
        Assert.True(clickStart > 0, $"no click after the music\n{Describe(level)}");
        double gap = (clickStart - afterMusic) / 100.0;
        Assert.True(gap > 0.4, $"the click came {gap:0.00} s after the music, expected about 0.7 s\n{Describe(level)}");
        int clickLength = RunLength(level, clickStart, l => l > 0.002);
        Assert.True(clickLength <= 8, $"the click lasted {clickLength * 10} ms, expected a transient\n{Describe(level)}");
        int next = Array.FindIndex(level, clickStart + clickLength, l => l > 0.01);
        Assert.True(next < 0, $"more sound {(next - clickStart) / 100.0:0.00} s after the click\n{Describe(level)}");
        float clickPeak = Peak(pcm, clickStart * Window, (clickStart + clickLength) * Window);
        Assert.True(clickPeak > 0.2f, $"the click peaked at {clickPeak:0.000}");
    }

    [Fact]
    public void Without_a_sound_device_the_host_goes_on_silent_with_one_info_line()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Devices.FindOnPath("dotnet")!;
        var empty = Directory.CreateTempSubdirectory("shadowline-nosound-");
        try
        {
            var env = new Dictionary<string, string>
            {
                ["XDG_RUNTIME_DIR"] = empty.FullName,             // no sound server to find
                ["PULSE_SERVER"] = "unix:" + Path.Combine(empty.FullName, "none"),
                ["ALSA_CONFIG_PATH"] = Path.Combine(empty.FullName, "none.conf"),
            };
            File.WriteAllText(env["ALSA_CONFIG_PATH"], "");
            var (code, output) = Devices.Run(dotnet, new[] { typeof(SoundTests).Assembly.Location, SoundHost.Command }, env, 60_000);
            Assert.True(code == 0, $"sound host exited with {code}:\n{output}");
            Assert.Single(output.Split('\n'), l => l.Contains("INFO audio:"));
            Assert.Contains("INFO audio: no sound device could be opened; playing silent", output);
            Assert.Contains("click started: True", output);
            Assert.Contains("click playing at the end: False", output);
        }
        finally
        {
            empty.Delete(recursive: true);
        }
    }

    /// <summary>RMS of each 10 ms window of the mono sum, full scale 1.</summary>
    private static float[] WindowLevels(short[] stereo)
    {
        int frames = stereo.Length / 2;
        var level = new float[frames / Window];
        for (int w = 0; w < level.Length; w++)
        {
            double sum = 0;
            for (int i = w * Window; i < (w + 1) * Window; i++)
            {
                double m = (stereo[2 * i] + stereo[2 * i + 1]) / (2.0 * short.MaxValue);
                sum += m * m;
            }
            level[w] = (float)Math.Sqrt(sum / Window);
        }
        return level;
    }

    private static (int Start, int Length) LongestRun(float[] level, Func<float, bool> loud)
    {
        int bestStart = 0, best = 0;
        for (int i = 0; i < level.Length; i++)
        {
            int n = RunLength(level, i, loud);
            if (n > best) { best = n; bestStart = i; }
            i += n;
        }
        return (bestStart, best);
    }

    private static int RunLength(float[] level, int start, Func<float, bool> loud)
    {
        int j = start;
        while (j < level.Length && loud(level[j])) j++;
        return j - start;
    }

    private static int LongestZeroStretch(short[] stereo, int fromFrame, int toFrame)
    {
        int longest = 0, run = 0;
        for (int i = fromFrame; i < Math.Min(stereo.Length / 2, toFrame); i++)
        {
            run = stereo[2 * i] == 0 && stereo[2 * i + 1] == 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    private static float Peak(short[] stereo, int fromFrame, int toFrame)
    {
        int peak = 0;
        for (int i = 2 * fromFrame; i < Math.Min(stereo.Length, 2 * toFrame); i++) peak = Math.Max(peak, Math.Abs((int)stereo[i]));
        return peak / (float)short.MaxValue;
    }

    /// <summary>The recording's level in 100 ms steps, for failure messages.</summary>
    private static string Describe(float[] level)
    {
        var parts = new List<string>();
        for (int i = 0; i < level.Length; i += 10)
        {
            float max = 0;
            for (int j = i; j < Math.Min(level.Length, i + 10); j++) max = Math.Max(max, level[j]);
            parts.Add(max.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        }
        return "levels per 100 ms: " + string.Join(' ', parts);
    }

    /// <summary>parec recording the virtual sink's monitor as raw 16-bit stereo.</summary>
    private sealed class Recorder : IDisposable
    {
        private readonly Process _process;
        private readonly MemoryStream _data = new();
        private readonly Task _copy;

        private Recorder(Process process)
        {
            _process = process;
            _copy = process.StandardOutput.BaseStream.CopyToAsync(_data);
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
        }

        public static Recorder Start(IDictionary<string, string> env)
        {
            var parec = Devices.FindOnPath("parec")!;
            var psi = new ProcessStartInfo(parec) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-d", "virt.monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=20" })
                psi.ArgumentList.Add(a);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            return new Recorder(Process.Start(psi)!);
        }

        public short[] Stop()
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
            _copy.Wait(5000);
            var bytes = _data.ToArray();
            var pcm = new short[bytes.Length / 2];
            Buffer.BlockCopy(bytes, 0, pcm, 0, pcm.Length * 2);
            return pcm;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill();
            _process.Dispose();
        }
    }
}

/// <summary>
/// A small real-time host for the sound test: the engine and the desktop audio output with no
/// window, playing the menu music for 2.5 s, then after a pause one button click.
/// </summary>
internal static class SoundHost
{
    public const string Command = "sound-host";

    public static int Run()
    {
        using var engine = new GameEngine(new EngineOptions { Seed = 1, Verbose = true });
        var bank = SoundBank.Shared;
        SoundPlayer music = null!, click = null!;
        engine.Scenes.Register("Sound", scene =>
        {
            var o = scene.CreateObject("Speakers");
            music = o.AddComponent(new SoundPlayer { Clip = bank.MenuMusic, Loop = true });
            click = o.AddComponent(new SoundPlayer { Clip = bank.ButtonClick });
        });
        engine.Scenes.Load("Sound");
        using var output = new AudioOutput(engine);

        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            engine.RunFrame((float)(now - last));
            last = now;
            output.Update();
            // Paced like a game held to 60 frames a second by vertical sync.
            double next = now + 1 / 60.0, wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }

        // A fresh sound server takes a while to start pulling; what is mixed before is dropped.
        while (output.IsPlaying && !output.DeviceStarted && clock.Elapsed.TotalSeconds < 10) Frame();
        if (output.IsPlaying && !output.DeviceStarted) Console.WriteLine("the sound device never started playing");
        double start = engine.Clock.RealTime;
        bool musicStarted = false, musicStopped = false, clicked = false;
        while (engine.Clock.RealTime - start < 4.0)
        {
            Frame();
            double t = engine.Clock.RealTime - start;
            if (!musicStarted) { music.Play(); musicStarted = true; }
            if (t >= 2.5 && !musicStopped) { music.Stop(); musicStopped = true; }
            if (t >= 3.2 && !clicked) { click.Play(); clicked = true; Console.WriteLine($"click started: {click.IsPlaying}"); }
        }
        // The audio clocks run with or without a device: the click is long over.
        Console.WriteLine($"click playing at the end: {click.IsPlaying}");
        return 0;
    }
}

/// <summary>The test assembly's entry point: runs a helper program named by the first argument.</summary>
internal static class ChildPrograms
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == SoundHost.Command) return SoundHost.Run();
        Console.Error.WriteLine($"usage: Shadowline.Tests {SoundHost.Command}");
        return 2;
    }
}
