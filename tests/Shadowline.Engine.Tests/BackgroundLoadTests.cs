/*
 * Drives background scene loads one frame at a time and checks when the new scene is built, when
 * it takes over and what becomes of the old one. World holds an engine with Old already playing
 * and New registered; both scenes' recorders write to one journal, and Builds counts the runs of
 * New's builder. Preparation is work for another thread that lasts until a test releases it or the
 * engine cancels it. Tests that need that thread mix frames with short sleeps and time limits,
 * since its progress does not follow the frames.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests;

public class BackgroundLoadTests
{
    private const float Frame = 1f / 60;

    private sealed class World : IDisposable
    {
        public readonly GameEngine Engine = new();
        public readonly List<string> Journal = new();
        public int Builds;
        public Action? Inside;

        public World()
        {
            Engine.Scenes.Register("Old", s => s.CreateObject("OldThing").AddComponent(new Recorder { Journal = Journal, Label = "old" }));
            Engine.Scenes.Register("New", s =>
            {
                Builds++;
                // Runs after the count and before the object is made, so a throw here still counts
                // as a build but leaves no NewThing.
                Inside?.Invoke();
                s.CreateObject("NewThing").AddComponent(new Recorder { Journal = Journal, Label = "new" });
            });
            Engine.Scenes.Load("Old");
            Engine.RunFrame(Frame);
            // Drops what Old wrote while loading and in its first frame, so the tests see only
            // what comes after the load is asked for.
            Journal.Clear();
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Engine.RunFrame(Frame);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void The_scene_is_built_on_the_loads_second_frame_and_held_out_of_sight_until_it_activates()
    {
        using var w = new World();
        var op = w.Engine.Scenes.LoadInBackground("New");
        // Set before any frame runs; otherwise the load would activate by itself once it was
        // ready.
        op.AllowActivation = false;
        w.Frames(1);
        Assert.Equal(0, w.Builds); // the frame it is asked in draws the loading screen
        w.Frames(1);
        Assert.Equal(1, w.Builds);
        w.Frames(6);
        Assert.Equal(0.9f, op.Progress, 4);
        Assert.Equal(1, w.Builds);

        // Held: nothing in it has had a callback, nothing finds it, the old scene plays on and
        // what it spawns stays with it.
        Assert.DoesNotContain(w.Journal, j => j.StartsWith("new.", StringComparison.Ordinal));
        Assert.Contains("old.frame", w.Journal);
        Assert.Null(w.Engine.Find("NewThing"));
        Assert.Null(w.Engine.FindByPath("NewThing"));
        Assert.False(w.Engine.Scenes.IsLoaded("New"));
        Assert.Equal("Old", w.Engine.Scenes.ActiveSceneName);
        var copy = w.Engine.Spawn(new SceneObject("Spark"), Vector3.Zero, Quaternion.Identity);
        Assert.Equal("Old", copy.Scene!.Name);

        w.Journal.Clear();
        op.AllowActivation = true;
        w.Frames(1);
        Assert.Equal(1, w.Builds); // activation builds nothing again
        Assert.True(op.IsDone && op.Succeeded);
        // Old still gets its every-frame call in the activating frame, since the swap comes after
        // it. New's first frame has to wait for the next one.
        Assert.Equal(new[] { "old.frame", "old.deactivate", "old.destroyed", "new.load", "new.activate" }, w.Journal);
        // The spawned copy belonged to Old and went with it.
        Assert.Null(copy.Scene);
        Assert.NotNull(w.Engine.Find("NewThing"));
        w.Journal.Clear();
        w.Frames(1);
        Assert.Equal(new[] { "new.first", "new.frame" }, w.Journal);
    }

    [Fact]
    public void A_builder_that_throws_ends_the_load_unsucceeded_at_once_and_the_old_scene_plays_on()
    {
        using var w = new World();
        w.Inside = () => throw new InvalidOperationException("no such level");
        var op = w.Engine.Scenes.LoadInBackground("New");
        // The first frame only shows the loading screen; the second runs the builder, which
        // throws.
        w.Frames(2);
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Contains(w.Engine.Log.Lines, l => l.Message.StartsWith("scene 'New': building failed: InvalidOperationException: no such level", StringComparison.Ordinal));
        w.Journal.Clear();
        w.Frames(3);
        Assert.Equal(new[] { "old.frame", "old.frame", "old.frame" }, w.Journal);
        Assert.Equal("Old", w.Engine.Scenes.ActiveSceneName);
        Assert.Null(w.Engine.FindByPath("NewThing"));
    }

    /// <summary>A preparation whose end the test decides, and what it saw.</summary>
    private sealed class Preparation
    {
        public readonly ManualResetEventSlim Release = new();
        public int Asked, ThreadId;
        public Exception? Throws;
        public bool Stopped;

        public Action<CancellationToken> Work()
        {
            // Counts requests for the work, not runs of it; ThreadId stays 0 until the returned
            // action starts.
            Asked++;
            return stop =>
            {
                ThreadId = Environment.CurrentManagedThreadId;
                // Waits in slices of 10 ms so that a cancelled token is noticed between them. A
                // release ends the loop with Stopped still false, which tells the two endings
                // apart.
                while (!Release.Wait(10))
                    if (stop.IsCancellationRequested) { Stopped = true; return; }
                if (Throws != null) throw Throws;
            };
        }
    }

    [Fact]
    public void A_load_that_waits_for_its_preparation_holds_short_of_ready_until_the_worker_is_done()
    {
        using var w = new World();
        var prep = new Preparation();
        w.Engine.Scenes.SetPreparation("New", prep.Work);
        w.Engine.Scenes.WaitForPreparations = true;
        var op = w.Engine.Scenes.LoadInBackground("New");
        w.Frames(20);
        Assert.Equal(1, prep.Asked);
        Assert.True(op.Progress < 0.9f - 1e-4f, $"ready at {op.Progress} before the preparation ended");
        Assert.False(op.IsDone);
        Assert.Equal(1, w.Builds); // the build does not wait for it

        prep.Release.Set();
        // Twenty frames can pass before the worker gets to run at all, so wait for the sign that
        // it has started.
        SpinWait.SpinUntil(() => prep.ThreadId != 0, TimeSpan.FromSeconds(30));
        // The load learns of the worker's end in some later frame, so frames are run with pauses
        // until it does, up to 100 of them.
        for (int i = 0; i < 100 && !op.IsDone; i++)
        {
            Thread.Sleep(5);
            w.Frames(1);
        }
        Assert.True(op.IsDone && op.Succeeded);
        Assert.NotEqual(Environment.CurrentManagedThreadId, prep.ThreadId);
        Assert.NotNull(w.Engine.Find("NewThing"));
    }

    [Fact]
    public void A_run_that_does_not_wait_never_starts_the_preparation_and_its_load_takes_its_usual_frames()
    {
        using var w = new World();
        var prep = new Preparation();
        w.Engine.Scenes.SetPreparation("New", prep.Work);
        var op = w.Engine.Scenes.LoadInBackground("New");
        w.Frames(SceneManager.BackgroundLoadFrames + 1);
        Assert.True(op.IsDone);
        // Registering the preparation is not enough: with WaitForPreparations left alone, the work
        // is not even asked for.
        Assert.Equal(0, prep.Asked);
    }

    [Fact]
    public void A_preparation_that_fails_is_logged_and_the_load_goes_on_without_it()
    {
        using var w = new World();
        var prep = new Preparation { Throws = new InvalidDataException("cache unreadable") };
        // Released in advance, so the action goes straight to its throw.
        prep.Release.Set();
        w.Engine.Scenes.SetPreparation("New", prep.Work);
        w.Engine.Scenes.WaitForPreparations = true;
        var op = w.Engine.Scenes.LoadInBackground("New");
        for (int i = 0; i < 2000 && !op.IsDone; i++)
        {
            Thread.Sleep(1);
            w.Frames(1);
        }
        Assert.True(op.IsDone && op.Succeeded);
        Assert.Contains(w.Engine.Log.Lines, l => l.Message.StartsWith("scene 'New': preparing failed: InvalidDataException: cache unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_preparation_that_never_ends_is_waited_for_a_limited_time_and_told_to_stop_when_the_engine_goes()
    {
        // No using here, because disposing of the engine is a step of the test.
        var w = new World();
        var prep = new Preparation();
        w.Engine.Scenes.SetPreparation("New", prep.Work);
        w.Engine.Scenes.WaitForPreparations = true;
        var op = w.Engine.Scenes.LoadInBackground("New");
        // Frames of real time: the limit is counted on the engine's clock.
        int frames = (int)(SceneManager.PreparationWaitLimit / 0.1f) + SceneManager.BackgroundLoadFrames + 2;
        for (int i = 0; i < frames; i++) w.Engine.RunFrame(0.1f);
        Assert.True(op.IsDone && op.Succeeded);
        Assert.True(w.Engine.Log.Contains("scene 'New': starting without waiting longer for its preparation"));
        // Only work that has begun can notice the cancellation and set Stopped, so the engine must
        // not go before then.
        SpinWait.SpinUntil(() => prep.ThreadId != 0, TimeSpan.FromSeconds(30));
        w.Dispose();
        // Release is never set, so the token is the only thing that can end the worker's loop.
        Assert.True(SpinWait.SpinUntil(() => prep.Stopped, TimeSpan.FromSeconds(30)), "the worker was not told to stop");
    }
}
