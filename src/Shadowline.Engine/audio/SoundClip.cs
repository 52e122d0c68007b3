namespace Shadowline.Engine;

/// <summary>
/// A sound: mono PCM samples from -1 to 1 at a sample rate. Clips are immutable once made and may
/// be shared by any number of players and engines.
/// </summary>
public sealed class SoundClip
{
    private readonly float[] _samples;

    /// <param name="name">What the sound is, for logs and look-ups.</param>
    /// <param name="samples">The samples; the clip keeps this array, so do not change it afterwards.</param>
    /// <param name="sampleRate">Samples per second.</param>
    /// <param name="loopsSeamlessly">True when the end runs into the start without a seam (music, hums).</param>
    public SoundClip(string name, float[] samples, int sampleRate = AudioSystem.SampleRate, bool loopsSeamlessly = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        LoopsSeamlessly = loopsSeamlessly;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds when played at pitch 1.</summary>
    public double Length => _samples.Length / (double)SampleRate;

    /// <summary>
    /// A hint for content: the clip was made to repeat without a seam. Whether it repeats is the
    /// player's <see cref="SoundPlayer.Loop"/>.
    /// </summary>
    public bool LoopsSeamlessly { get; }

    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
