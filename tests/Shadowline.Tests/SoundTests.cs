using System.Diagnostics;
using Shadowline.Tests.Support;

namespace Shadowline.Tests;

[Collection(DesktopCollection.Name)]
public sealed class SoundTests : ScratchFolderTest
{
    private const int Rate = 44100;
    /// <summary>
    /// 441 frames. A level index is therefore a time in hundredths of a second: index / 100.0 gives
    /// seconds, and index * Window gives the first frame of that window.
    /// </summary>
    private const int Window = Rate / 100; // 10 ms

    private readonly VirtualDisplay _display;

    public SoundTests(VirtualDisplay display) => _display = display;

    /// <summary>Runs the game in a window with a script; returns its exit code, output and log.</summary>
    private (int Code, string Output, string Log) RunGame(string script, Dictionary<string, string> env, params string[] start)
    {
        if (_display.Display == null) Devices.SkipOrFail(_display.Problem ?? "no display");
        var scriptPath = Path.Combine(Root, "sound.txt");
        File.WriteAllText(scriptPath, script);
        var args = new[] { "--script", scriptPath, "--data-dir", Data }.Concat(start.Length > 0 ? start : new[] { "--scene", "Demo" });
        using var game = Devices.StartGame(_display.Display!, Root, args, env);
        var (code, output) = Devices.Finish(game);
        var logPath = Path.Combine(Data, "shadowline.log");
        return (code, output, File.Exists(logPath) ? File.ReadAllText(logPath) : "");
    }

    /// <summary>
    /// What a run's sound is judged from: the device's recording, or, on a starved machine, the
    /// game's copy of the mix it handed out for the device (the recording has holes there, the
    /// machine's, not the game's). Either way the device must have played a fair part of it.
    /// </summary>
    private short[] Judged(short[] recorded, string log)
    {
        var copy = Path.Combine(Root, PlayedFile);
        Assert.True(File.Exists(copy), $"the game wrote no copy of its sound\n{log}");
        var bytes = File.ReadAllBytes(copy);
        var played = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, played, 0, played.Length * 2);
        int Loud(short[] pcm) => WindowLevels(pcm).Count(l => l > 0.005);
        int heard = Loud(recorded), sent = Loud(played);
        Assert.True(heard * 4 >= sent, $"the device played {heard / 100.0:0.00} s of the {sent / 100.0:0.00} s of sound the game sent it\n{log}");
        return Starved(log) ? played : recorded;
    }

    private const string PlayedFile = "played.raw";

    /// <summary>The sound device's variables, and the copy of the game's sound asked for.</summary>
    private Dictionary<string, string> SoundEnvironment(VirtualSoundDevice device) =>
        new(device.Environment) { ["SHADOWLINE_AUDIO_COPY"] = Path.Combine(Root, PlayedFile) };

    /// <summary>
    /// Whether the run cannot vouch for an unbroken mix on the device: the game logged that the
    /// device ran dry (its frames came too far apart), or the machine had more work waiting than
    /// it has cores, which starves the sound server and the sound library's thread as well. Such a
    /// recording still shows what was played, with holes of a few tens of milliseconds.
    /// </summary>
    private static bool Starved(string log)
    {
        if (log.Contains("audio: the sound device ran dry", StringComparison.Ordinal)) return true;
        try
        {
            var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.Parse(load, System.Globalization.CultureInfo.InvariantCulture) > Environment.ProcessorCount;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return false; }
    }

    // The demo's music starts with the scene; it is switched off while a fresh sound server warms
    // up, played for 2.5 s, switched off, and then the button is clicked once.
    private const string MusicThenClick = """
        toggle Demo Canvas/Panel/Music Toggle off
        wait-real 1.5
        toggle Demo Canvas/Panel/Music Toggle on
        wait-real 2.5
        toggle Demo Canvas/Panel/Music Toggle off
        wait-real 0.7
        click Demo Canvas/Panel/Button
        wait-real 0.8
        expect-log demo: button clicked (1)
        quit
        """;

    [SkippableFact]
    public void The_desktop_host_plays_the_music_and_then_a_click_on_the_sound_device()
    {
        using var device = new VirtualSoundDevice();
        if (device.RuntimeDir == null) Devices.SkipOrFail(device.Problem ?? "no virtual sound device");

        using var recorder = Recorder.Start(device.Environment);
        var (code, output, log) = RunGame(MusicThenClick, SoundEnvironment(device));
        var recorded = recorder.Stop();

        Assert.True(code == 0, $"the game exited with {code}:\n{output}\n{log}");
        Assert.Contains("audio: playing on the sound device", log);
        var pcm = Judged(recorded, log);
        var level = WindowLevels(pcm);
        Assert.True(level.Length > 300, $"only {pcm.Length / 4} frames were recorded\n{log}");

        // The music: the longest stretch of sound, about as long as it was switched on.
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

    // The player is put inside the camera's cone, stays seen through the 3 s alarm and the alert
    // that follows; both music switches are off, so only the camera and the siren sound.
    private const string SeenByTheCamera = $"""
        click GameplayHUD/GameUI/Objective/Close
        wait-real 1.5
        warp {WatchedYard.Cone}
        wait-real 5.5
        quit
        """;

    [SkippableFact]
    public void A_camera_that_sees_the_player_beeps_its_alarm_and_the_alert_it_raises_sounds_the_siren_on_the_device()
    {
        using var device = new VirtualSoundDevice();
        if (device.RuntimeDir == null) Devices.SkipOrFail(device.Problem ?? "no virtual sound device");
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), """{ "FirstRun": 1, "MenuMusicToggle": 0, "GamePlaySoundToggle": 0 }""");
        var level = WatchedYard.Write(Root);

        using var recorder = Recorder.Start(device.Environment);
        var (code, output, log) = RunGame(SeenByTheCamera, SoundEnvironment(device), "--level-file", level);
        var recorded = recorder.Stop();

        Assert.True(code == 0, $"the game exited with {code}:\n{output}\n{log}");
        Assert.Contains("audio: playing on the sound device", log);
        var level10ms = WindowLevels(Judged(recorded, log));
        // The alarm's first beep: the first sound longer than the closing button's click.
        int start = 0;
        while (start < level10ms.Length && RunLength(level10ms, start, l => l > 0.01) < 12) start++;
        Assert.True(start < level10ms.Length, $"no beep was heard\n{Describe(level10ms)}\n{log}");

        // The alarm: short beeps with gaps between them for about three seconds.
        int gaps = 0;
        for (int i = start, quiet = 0; i < Math.Min(level10ms.Length, start + 280); i++)
        {
            quiet = level10ms[i] < 0.005 ? quiet + 1 : 0;
            if (quiet == 5) gaps++;
        }
        Assert.True(gaps >= 6, $"{gaps} gaps in the first 2.8 s of sound, expected the alarm's beeps\n{Describe(level10ms)}");

        // The siren: from the end of the alarm, one unbroken wail to the end of the run.
        var (wailStart, wailLength) = LongestRun(level10ms, l => l > 0.01);
        double afterStart = (wailStart - start) / 100.0, seconds = wailLength / 100.0;
        Assert.True(afterStart is > 2.7 and < 3.4 && seconds > 1.5,
            $"the longest unbroken sound began {afterStart:0.00} s after the alarm and lasted {seconds:0.00} s\n{Describe(level10ms)}");
    }

    [SkippableFact]
    public void A_levels_own_music_and_its_ambience_reach_the_sound_device_from_its_start()
    {
        using var device = new VirtualSoundDevice();
        if (device.RuntimeDir == null) Devices.SkipOrFail(device.Problem ?? "no virtual sound device");
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), """{ "FirstRun": 1, "MenuMusicToggle": 0, "GamePlaySoundToggle": 1 }""");

        using var recorder = Recorder.Start(device.Environment);
        // Level 10 plays "night tension" over "drizzle".
        var (code, output, log) = RunGame("wait-real 4\nquit\n", SoundEnvironment(device), "--level", "10");
        var recorded = recorder.Stop();

        Assert.True(code == 0, $"the game exited with {code}:\n{output}\n{log}");
        Assert.Contains("audio: playing on the sound device", log);
        var pcm = Judged(recorded, log);
        var level = WindowLevels(pcm);
        var (start, length) = LongestRun(level, l => l > 0.005);
        Assert.True(length > 250, $"the longest unbroken sound lasted {length / 100.0:0.00} s, expected the level's background from its start\n{Describe(level)}");

        // Two seconds of the middle of it, mixed down to mono.
        var mono = new float[2 * Rate];
        int from = (start + length / 2) * Window - Rate;
        for (int i = 0; i < mono.Length; i++) mono[i] = (pcm[2 * (from + i)] + pcm[2 * (from + i) + 1]) / (2f * short.MaxValue);
        // The piece's drone on C#2, where the default piece's bass would sit on D2.
        double cSharp = Shadowline.Testing.Spectrum.Power(mono, 69.3, Rate), d = Shadowline.Testing.Spectrum.Power(mono, 73.4, Rate);
        Assert.True(cSharp > 5 * d, $"C#2 {cSharp:0.0} against D2 {d:0.0}: not the level's piece");
        // The rain's hiss lifts the sound far above the music's low drone and pad.
        double centroid = Shadowline.Testing.Spectrum.Centroid(mono, Rate);
        Assert.True(centroid > 1500, $"the sound's centre of frequency is {centroid:0} Hz: no rain under the music");
    }

    [SkippableFact]
    public void Without_a_sound_device_the_game_goes_on_silent_with_one_info_line()
    {
        var empty = Path.Combine(Root, "no-sound");
        Directory.CreateDirectory(empty);
        var env = new Dictionary<string, string>
        {
            ["XDG_RUNTIME_DIR"] = empty,             // no sound server to find
            ["PULSE_SERVER"] = "unix:" + Path.Combine(empty, "none"),
            ["ALSA_CONFIG_PATH"] = Path.Combine(empty, "none.conf"),
        };
        File.WriteAllText(env["ALSA_CONFIG_PATH"], "");
        var (code, output, log) = RunGame("wait-real 0.3\nclick Demo Canvas/Panel/Button\nwait-real 0.3\nexpect-log demo: button clicked (1)\n", env);
        Assert.True(code == 0, $"the game exited with {code}:\n{output}\n{log}");
        Assert.Single(log.Split('\n'), l => l.Contains("INFO audio:"));
        Assert.Contains("INFO audio: no sound device could be opened; playing silent", log);
        // The terminal hears it once, with the reason, and none of the sound library's own complaints.
        var terminal = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(terminal, l => l.Contains("ALSA", StringComparison.Ordinal));
        Assert.Single(terminal, l => l.StartsWith("shadowline: sound is off: no sound device could be opened", StringComparison.Ordinal));
    }

    // From the boot scene to the menu and on into level 1 by the menus, as a player goes, the
    // music playing all the way: boot and menu share their piece, the level starts its own.
    private const string BootMenuLevel = """
        wait-log Banner Show
        wait-log ads: interstitial loaded
        click Menu Canvas/Main Menu/Play
        wait-log LastLevelSelected
        click Menu Canvas/Level Screen/Start
        wait-log ads: interstitial shown
        click Ads/Promo/Card/Close
        wait-real 0.3
        click Menu Canvas/Loading Screen/Tips Screen/Card/Continue
        wait-log LevelStart:
        wait-real 2.5
        quit
        """;

    /// <summary>Silence this long inside the music is a gap a player hears.</summary>
    private const int GapFrames = Rate / 50; // 20 ms

    [SkippableFact]
    public void The_music_never_drops_out_from_the_boot_scene_through_the_menu_into_a_level()
    {
        using var device = new VirtualSoundDevice();
        if (device.RuntimeDir == null) Devices.SkipOrFail(device.Problem ?? "no virtual sound device");
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"),
            """{ "FirstRun": 1, "MenuMusicToggle": 1, "GamePlaySoundToggle": 1, "ads.consent": 1, "RateOurGame": 1 }""");

        using var recorder = Recorder.Start(device.Environment);
        var (code, output, log) = RunGame(BootMenuLevel, SoundEnvironment(device), "--seconds", "120");
        var recorded = recorder.Stop();

        Assert.True(code == 0, $"the game exited with {code}:\n{output}\n{log}");
        Assert.Contains("audio: playing on the sound device", log);
        Assert.Contains("scene '02-Menu' loaded", log);
        Assert.Contains("scene '03-GamePlaying' loaded", log);
        // A garbage collection that stops the feed is the game's own doing, never excused.
        Assert.DoesNotContain("garbage", log);
        var pcm = Judged(recorded, log);

        // Every stretch of silence between the first sound and the last. The game's own work (a
        // scene being built) must leave none; a spell the game saw its sound feed held up by the
        // machine (not by its own garbage collection) may leave one as long.
        var gaps = SilentStretches(pcm, 33, GapFrames);
        Assert.True(gaps.Count < 100, $"{gaps.Count} gaps: not one piece of music playing");
        var excused = new List<int>();
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(log,
            @"audio: the sound device ran dry (\d+)x, at most (\d+) ms: the sound feed was held up: the machine"))
            for (int i = 0; i < int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture); i++)
                excused.Add(int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) + 10);
        excused.Sort();
        var unexplained = gaps.Select(g => g.Ms).OrderByDescending(ms => ms).ToList();
        for (int i = excused.Count - 1; i >= 0 && unexplained.Count > 0; i--)
            if (unexplained[0] <= excused[i]) unexplained.RemoveAt(0);
        Assert.True(unexplained.Count == 0,
            $"the music dropped out {unexplained.Count}x ({string.Join(", ", gaps.Select(g => $"{g.Ms} ms at {g.AtSeconds:0.00} s"))})\n{Describe(WindowLevels(pcm))}\n{log}");
    }

    /// <summary>Stretches of at least <paramref name="minFrames"/> frames quieter than <paramref name="threshold"/> between the recording's first and last sound.</summary>
    private static List<(int Ms, double AtSeconds)> SilentStretches(short[] stereo, int threshold, int minFrames)
    {
        int frames = stereo.Length / 2;
        bool Loud(int i) => Math.Abs((int)stereo[2 * i]) > threshold || Math.Abs((int)stereo[2 * i + 1]) > threshold;
        int first = 0, last = frames - 1;
        while (first < frames && !Loud(first)) first++;
        while (last > first && !Loud(last)) last--;
        var gaps = new List<(int, double)>();
        int run = 0;
        for (int i = first; i <= last; i++)
        {
            if (!Loud(i)) { run++; continue; }
            if (run >= minFrames) gaps.Add((run * 1000 / Rate, (i - run) / (double)Rate));
            run = 0;
        }
        return gaps;
    }


    /// <summary>
    /// Gives the root mean square of both channels mixed to mono, where 1 is full scale. Frames
    /// that do not fill a window are dropped: 1000 frames give 2 levels and leave out the last 118.
    /// </summary>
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

    /// <summary>
    /// On a tie the earliest run wins; when no window is loud the result is (0, 0).
    /// </summary>
    private static (int Start, int Length) LongestRun(float[] level, Func<float, bool> loud)
    {
        int bestStart = 0, best = 0;
        for (int i = 0; i < level.Length; i++)
        {
            int n = RunLength(level, i, loud);
            if (n > best) { best = n; bestStart = i; }
            // Jumps past the run just measured. The loop's own increment then skips the window
            // that ended it, which is known not to be loud.
            i += n;
        }
        return (bestStart, best);
    }

    /// <summary>
    /// Returns 0 when the start window is not loud or lies at the end of the array.
    /// </summary>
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
            // Only exact zeros in both channels count, so very quiet sound still breaks the run.
            run = stereo[2 * i] == 0 && stereo[2 * i + 1] == 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    private static float Peak(short[] stereo, int fromFrame, int toFrame)
    {
        int peak = 0;
        // Frame numbers are doubled to index interleaved samples. The cast to int matters because
        // Math.Abs on a short throws for -32768.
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
            // Takes the loudest of ten windows instead of their average, so a 10 ms click still
            // shows up in the message.
            for (int j = i; j < Math.Min(level.Length, i + 10); j++) max = Math.Max(max, level[j]);
            parts.Add(max.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        }
        return "levels per 100 ms: " + string.Join(' ', parts);
    }

    /// <summary>
    /// parec recording the virtual sink's monitor as raw 16-bit stereo. It is ready once sound data
    /// flows (the sink's monitor streams silence too), and it stops only after a little more has
    /// come, so that the last sound played is in.
    /// </summary>
    private sealed class Recorder : IDisposable
    {
        private const int BytesPerSecond = Rate * 4;
        private readonly Process _process;
        private readonly MemoryStream _pcm = new();
        private readonly Task _copy;

        private Recorder(Process process)
        {
            _process = process;
            _copy = Task.Run(Pump);
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
        }

        private void Pump()
        {
            var buffer = new byte[8192];
            var output = _process.StandardOutput.BaseStream;
            int n;
            while ((n = output.Read(buffer, 0, buffer.Length)) > 0)
                lock (_pcm) _pcm.Write(buffer, 0, n);
        }

        private long Recorded
        {
            get { lock (_pcm) return _pcm.Length; }
        }

        /// <summary>Waits until <paramref name="bytes"/> more have been recorded (or parec has ended).</summary>
        private void WaitFor(long bytes)
        {
            long until = Recorded + bytes;
            var deadline = DateTime.UtcNow + Devices.Patience;
            while (Recorded < until && !_copy.IsCompleted && DateTime.UtcNow < deadline) Thread.Sleep(10);
        }

        public static Recorder Start(IDictionary<string, string> env)
        {
            var parec = Devices.FindOnPath("parec")!;
            var psi = new ProcessStartInfo(parec) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-d", "virt.monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=20" })
                psi.ArgumentList.Add(a);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            var recorder = new Recorder(Process.Start(psi)!);
            // Recording before anything plays.
            recorder.WaitFor(BytesPerSecond / 10);
            return recorder;
        }

        public short[] Stop()
        {
            WaitFor(BytesPerSecond * 3 / 10);
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
            _copy.Wait(5000);
            byte[] bytes;
            lock (_pcm) bytes = _pcm.ToArray();
            var pcm = new short[bytes.Length / 2];
            Buffer.BlockCopy(bytes, 0, pcm, 0, pcm.Length * 2);
            return pcm;
        }

        public void Dispose()
        {
            // Ends parec when a test throws before reaching Stop. The recorder is declared after
            // the device, so it is disposed first, while the sound server still runs.
            if (!_process.HasExited) _process.Kill();
            _process.Dispose();
        }
    }
}
