using Shadowline.Engine;

namespace Shadowline.Engine.Tests.Audio;

public class SoundBankTests
{
    private static SoundBank Bank => SoundBank.Shared;

    /// <summary>
    /// Writes every clip as a WAV file into SHADOWLINE_SOUND_DIR, when set, to inspect with
    /// <c>sox FILE -n stat</c> or <c>sox FILE -n spectrogram -o FILE.png</c>.
    /// </summary>
    [Fact]
    public void Clips_can_be_written_for_listening()
    {
        var dir = Environment.GetEnvironmentVariable("SHADOWLINE_SOUND_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        foreach (var clip in Bank.All)
            Wav.WriteMono(Path.Combine(dir, clip.Name.Replace(' ', '-') + ".wav"), clip.Samples, clip.SampleRate);
    }
}
