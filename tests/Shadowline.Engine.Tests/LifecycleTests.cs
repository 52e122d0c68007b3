/*
 * The order of component callbacks is checked through a journal, a list shared by the Recorder
 * components of a test, where each entry is a label and the callback's name. TestWorld.Create
 * builds the scene in a callback and returns the engine with a host that runs frames on demand. A
 * test clears the journal between steps, so that each comparison covers one step only. Routines,
 * destruction and exceptions are checked the same way, by running a known number of frames and
 * reading what was left behind.
 */
namespace Shadowline.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Load_runs_after_the_builder_and_first_frame_comes_before_every_frame()
    {
        var journal = new List<string>();
        var (engine, host) = TestWorld.Create(scene =>
        {
            var a = scene.CreateObject("A");
            var rec = a.AddComponent<Recorder>();
            rec.Journal = journal;
            // Content sets fields after adding the component; load must see them.
            rec.Label = "a";
            var b = a.CreateChild("B").AddComponent<Recorder>();
            b.Journal = journal;
            b.Label = "b";
        });
        // Each object finishes load and activate before its child begins, and this happens before
        // any frame is run.
        Assert.Equal(new[] { "a.load", "a.activate", "b.load", "b.activate" }, journal);
        journal.Clear();
        host.RunFrames(2);
        // Both first-frame calls come before either frame call, and the second frame adds no
        // further first-frame entries.
        Assert.Equal(new[] { "a.first", "b.first", "a.frame", "b.frame", "a.frame", "b.frame" }, journal);
    }

    [Fact]
    public void Inactive_objects_load_when_first_activated_and_routines_end_on_deactivation()
    {
        var journal = new List<string>();
        Recorder? rec = null;
        SceneObject? hidden = null;
        var (engine, host) = TestWorld.Create(scene =>
        {
            hidden = scene.CreateObject("Hidden");
            // Switched off before the component is added; otherwise the Recorder would be added to
            // an active object and its load would not be held back.
            hidden.SetActive(false);
            rec = hidden.AddComponent(new Recorder { Journal = journal, Label = "h" });
        });
        host.RunFrames(1);
        Assert.Empty(journal);

        hidden!.SetActive(true);
        Assert.Equal(new[] { "h.load", "h.activate" }, journal);
        int ticks = 0;
        rec!.StartRoutine(Ticker(() => ticks++));
        host.RunFrames(3);
        // Ticker waits before its first tick, so three ticks in three frames mean that the first
        // frame already resumes it from that wait.
        Assert.Equal(3, ticks);

        hidden.SetActive(false);
        host.RunFrames(3);
        Assert.Equal(3, ticks);
        Assert.Equal("h.deactivate", journal[^1]);
        // The routine is removed, not paused, so activating the object again does not bring the
        // ticks back.
        Assert.Equal(0, engine.Routines.Count);

        journal.Clear();
        hidden.SetActive(true);
        Assert.Equal(new[] { "h.activate" }, journal); // load runs once only
    }

    private static IEnumerator<Wait> Ticker(Action tick)
    {
        while (true)
        {
            yield return Wait.NextFrame;
            tick();
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        SceneObject? victim = null;
        var (engine, host) = TestWorld.Create(scene =>
        {
            victim = scene.CreateObject("Victim");
            victim.AddComponent(new Recorder { Journal = journal, Label = "v" });
            victim.CreateChild("Child").AddComponent(new Recorder { Journal = journal, Label = "c" });
        });
        // Uses up the first-frame calls, so that only the frame of the destruction is left in the
        // journal once it is cleared.
        host.RunFrames(1);
        journal.Clear();
        victim!.Destroy();
        // The object can still be found after the call, as it leaves the scene only when the next
        // frame ends.
        Assert.NotNull(engine.Find("Victim"));
        host.RunFrames(1);
        Assert.Null(engine.Find("Victim"));
        Assert.Null(engine.Find("Child"));
        // Still updated in the frame of the call, then deactivated and destroyed.
        Assert.Equal(new[] { "v.frame", "c.frame", "v.deactivate", "v.destroyed", "c.deactivate", "c.destroyed" }, journal);
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_its_path_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        var (engine, host) = TestWorld.Create(scene =>
        {
            scene.CreateObject("Root").CreateChild("Bad").AddComponent<Thrower>();
            scene.CreateObject("Good").AddComponent(new Recorder { Journal = journal, Label = "g" });
        });
        host.RunFrames(2);
        Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Root/Bad: Thrower.EveryFrame failed"));
        // Good is created after Bad, so its two entries show that the exception, thrown in both
        // frames, did not keep later components from running.
        Assert.Equal(2, journal.Count(j => j == "g.frame"));
    }

    private sealed class Thrower : Component, IEveryFrame
    {
        public void EveryFrame() => throw new InvalidOperationException("boom");
    }
}
