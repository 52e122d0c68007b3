/*
 * Checks that a sound bank runs a clip's maker on first use and only once, whether many threads
 * ask for the clip together or a worker has already started on it, and that a name is taken once.
 * The makers count their own runs and sleep inside, so callers overlap there and a second run
 * would show in the count.
 */
namespace Shadowline.Engine.Tests.Audio;

public class SoundBankTests
{
    [Fact]
    public void A_clip_is_made_once_when_first_asked_for_whatever_the_threads()
    {
        int made = 0;
        var bank = new SoundBank();
        var hum = bank.Add("hum", () =>
        {
            Interlocked.Increment(ref made);
            Thread.Sleep(20); // long enough for the threads below to meet inside
            return new float[100];
        }, loopsSeamlessly: true);
        bank.Add("tick", () => new float[10]);
        Assert.Equal((0, 0, false), (made, bank.MadeCount, hum.IsMade));

        var clips = new SoundClip[16];
        Parallel.For(0, clips.Length, i => clips[i] = bank.Find("hum")!);
        Assert.Equal(1, made);
        Assert.All(clips, c => Assert.Same(hum.Clip, c));
        // MadeCount is 1 with two clips in the bank, because nothing asked for "tick".
        Assert.Equal((1, true), (bank.MadeCount, hum.Clip.LoopsSeamlessly));
        Assert.Equal(100, hum.Clip.SampleCount);
    }

    [Fact]
    public void A_clip_started_in_the_background_is_waited_for_not_made_twice()
    {
        int made = 0;
        var music = new SoundBank().Add("music", () =>
        {
            Interlocked.Increment(ref made);
            Thread.Sleep(50);
            return new float[1000];
        });
        music.MakeInBackground();
        Thread.Sleep(10); // the worker is now inside the maker
        Assert.Equal(1000, music.Clip.SampleCount);
        music.MakeInBackground(); // already made: nothing to do
        // Gives a second run, had the call above started one, time to reach the counter before it
        // is read.
        Thread.Sleep(20);
        Assert.Equal(1, made);
    }

    [Fact]
    public void Names_find_clips_once_each()
    {
        var bank = new SoundBank();
        bank.Add("tick", () => new float[10]);
        Assert.True(bank.Contains("tick"));
        Assert.Null(bank.Find("no such sound"));
        Assert.Throws<ArgumentException>(() => bank.Add("tick", () => new float[1]));
        Assert.Throws<ArgumentException>(() => bank.Add(" ", () => new float[1]));
        // The two refused adds left no recipe behind.
        Assert.Equal(new[] { "tick" }, bank.Recipes.Select(r => r.Name));
    }
}
