/*
 * Scales float samples to 16-bit integers and writes them behind a 44-byte header.
 */
using System.Text;

namespace Shadowline.Testing;

/// <summary>Writes sounds as 16-bit PCM WAV files, to look at or listen to with ordinary tools (sox, players).</summary>
public static class Wav
{
    public static void WriteMono(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        var pcm = new short[samples.Length];
        // Clamping before the cast keeps loud samples from wrapping round: 1.5 scales to about
        // 49150 and is stored as 32767.
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(samples[i] * short.MaxValue, -short.MaxValue, short.MaxValue);
        Write(path, pcm, sampleRate, channels: 1);
    }

    public static void Write(string path, ReadOnlySpan<short> interleaved, int sampleRate, int channels)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = interleaved.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the format chunk and
        // 8 for the data chunk's header make 36.
        w.Write(36 + bytes);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(bytes);
        foreach (var s in interleaved) w.Write(s);
    }
}
