/*
 * Checks that a SoundBank keeps recipes by name and runs a recipe's function only when its clip is
 * first needed, whether by a reader or by a background worker. The functions count their own runs,
 * so the tests can tell that concurrent requests share one clip.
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
            // Should the function ever run twice at once, a plain increment could lose a count and
            // hide it.
            Interlocked.Increment(ref made);
            Thread.Sleep(20); // long enough for the threads below to meet inside
            return new float[100];
        }, loopsSeamlessly: true);
        // Never asked for, so MadeCount staying at 1 below also shows that finding one clip does
        // not make the others.
        bank.Add("tick", () => new float[10]);
        Assert.Equal((0, 0, false), (made, bank.MadeCount, hum.IsMade));

        var clips = new SoundClip[16];
        Parallel.For(0, clips.Length, i => clips[i] = bank.Find("hum")!);
        Assert.Equal(1, made);
        Assert.All(clips, c => Assert.Same(hum.Clip, c));
        Assert.Equal((1, true), (bank.MadeCount, hum.Clip.LoopsSeamlessly));
        Assert.Equal(100, hum.Clip.SampleCount);
    }

    [Fact]
    public void A_clip_started_in_the_background_is_waited_for_not_made_twice()
    {
        int made = 0;
        using var inside = new ManualResetEventSlim();
        using var finish = new ManualResetEventSlim();
        var music = new SoundBank().Add("music", () =>
        {
            Interlocked.Increment(ref made);
            inside.Set();
            finish.Wait();
            return new float[1000];
        });
        music.MakeInBackground();
        // The time limit turns a worker that never starts into a failure instead of a hang.
        Assert.True(inside.Wait(TimeSpan.FromMinutes(1)), "the worker never began the clip");
        // Asked for while the worker is making it: the reader waits for that clip.
        var read = Task.Run(() => music.Clip);
        // Must come before read.Result, which blocks until the function returns.
        finish.Set();
        Assert.Equal(1000, read.Result.SampleCount);
        music.MakeInBackground(); // already made: nothing to do
        Assert.Same(read.Result, music.Clip);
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
        // The refused additions left no recipe behind.
        Assert.Equal(new[] { "tick" }, bank.Recipes.Select(r => r.Name));
    }
}
