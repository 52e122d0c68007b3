/*
 * Setup makes one sine clip per voice and gives the same sample arrays to both contenders. The
 * engine side plays them as looping speakers in a small scene, advancing the audio and reading the
 * output back in each call. The bare side walks the arrays itself and keeps a fractional read
 * position per voice between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shadowline.Engine;

namespace Shadowline.Bench;

/// <summary>
/// One 1/60 s frame of audio (735 stereo frames) with 16 voices sounding: the engine's audio step
/// against a bare loop that does only the unavoidable work (interpolate, scale, sum) for the
/// same voices. The ratio is the mixer's overhead: voice bookkeeping, gain ramps, distance,
/// and the 16-bit output queue.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    private const int Voices = 16;
    private const int Frames = 735;

    private GameEngine _engine = null!;
    /// <summary>
    /// Room for two frames of stereo output: 735 * 4 = 2,940 shorts.
    /// </summary>
    private readonly short[] _drain = new short[Frames * 4];
    private float[][] _clips = null!;
    private readonly double[] _positions = new double[Voices];
    private readonly float[] _mix = new float[Frames * 2];

    [GlobalSetup]
    public void Setup()
    {
        var bank = new SoundClip[Voices];
        _clips = new float[Voices][];
        for (int v = 0; v < Voices; v++)
        {
            var samples = new float[AudioSystem.SampleRate * 2];
            // Quiet tones: 16 voices * 0.1 * the bare loop's 0.5 peak at 0.8 at most.
            for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * (0.01f + 0.003f * v)) * 0.1f;
            _clips[v] = samples;
            bank[v] = new SoundClip($"tone {v}", samples);
        }
        _engine = new GameEngine();
        _engine.Scenes.Register("Bench", scene =>
        {
            scene.CreateObject("Listener").AddComponent<Camera>();
            for (int v = 0; v < Voices; v++)
            {
                var o = scene.CreateObject($"Speaker {v}");
                o.Transform.Position = new Vector3(v - 8, 0, -5);
                o.AddComponent(new SoundPlayer { Clip = bank[v], Loop = true, Pitch = 0.8f + 0.03f * v, DistanceBlend = v % 2 });
            }
        });
        _engine.Scenes.Load("Bench");
        // The listener root has no player, hence the null check.
        foreach (var root in _engine.Scenes.ActiveScene!.Roots) root.GetComponent<SoundPlayer>()?.Play();
        _engine.Audio.OutputEnabled = true;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public int EngineAudioFrame()
    {
        _engine.Audio.Advance(1f / 60f);
        return _engine.Audio.ReadOutput(_drain);
    }

    [Benchmark(Baseline = true)]
    public float BareResampleAndSum()
    {
        Array.Clear(_mix);
        for (int v = 0; v < Voices; v++)
        {
            var data = _clips[v];
            // Must match the Pitch given to the speakers, 0.8 to 1.25, or the two sides resample
            // at different rates.
            double step = 0.8 + 0.03 * v, start = _positions[v];
            for (int i = 0; i < Frames; i++)
            {
                double p = start + i * step;
                int i0 = (int)p;
                // Wraps the loop, treating the last sample as the first. With 10 samples, p = 9.4
                // has no right neighbour, so start drops by 9 and p becomes 0.4. Moving start
                // rather than p carries the wrap to later samples and into the saved position.
                if (i0 + 1 >= data.Length) { start -= data.Length - 1; p = start + i * step; i0 = (int)p; }
                float s = data[i0] + (data[i0 + 1] - data[i0]) * (float)(p - i0);
                _mix[2 * i] += s * 0.5f;
                _mix[2 * i + 1] += s * 0.5f;
            }
            _positions[v] = start + Frames * step;
        }
        // Returned so that the mixing counts as used work.
        return _mix[0];
    }
}
