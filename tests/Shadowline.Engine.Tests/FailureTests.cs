/*
 * Checks how the engine reports failures that content code causes, and that it keeps running
 * afterwards. Small components throw from an every-frame callback or a routine, a scene builder
 * throws while it builds, and a log subscriber throws while it is told of a line. Each test then
 * reads the error lines back from the log, which stays readable after the engine is disposed. The
 * repeat tests depend on the order of running, waiting and disposing, because a failure that goes
 * on is held as a count and written out later.
 */
namespace Shadowline.Engine.Tests;

public class FailureTests
{
    private sealed class Thrower : Component, IEveryFrame
    {
        public bool Throwing = true;
        public int Throws;

        public void EveryFrame()
        {
            if (!Throwing) return;
            // Counted before the throw, so this is the exact number of failures raised, which the
            // repeat test compares with the numbers in the log.
            Throws++;
            Explode();
        }

        /// <summary>
        /// Throwing from a helper makes the innermost frame differ from the callback, so the log
        /// line has to name both. The line break in the message must come out as a space.
        /// </summary>
        private static void Explode() => throw new InvalidOperationException("bad\nstate");
    }

    private sealed class RoutineThrower : Component, IFirstFrame
    {
        public void FirstFrame() => StartRoutine(Patrol());

        private IEnumerator<Wait> Patrol()
        {
            // Yielding first moves the throw out of FirstFrame and into a later resume, so the
            // failure is logged under "routine" and not under the callback.
            yield return Wait.NextFrame;
            throw new ArgumentException("no waypoints");
        }
    }

    private static List<string> Errors(GameEngine engine) =>
        engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    [Fact]
    public void A_failure_line_names_path_callback_exception_and_the_throwing_frame_on_one_line()
    {
        var (engine, host) = TestWorld.Create(s =>
        {
            s.CreateObject("Level").CreateChild("Guard").AddComponent<Thrower>();
            s.CreateObject("Camera").AddComponent<RoutineThrower>();
        });
        host.RunFrames(3);
        var errors = Errors(engine);
        // Single also fails on a second match, so three failing frames must have left just one
        // line for this object.
        var frame = errors.Single(e => e.StartsWith("Level/Guard:"));
        // The expected text stops after the file name and colon, so moving Explode within the
        // source does not break the test.
        Assert.StartsWith("Level/Guard: Thrower.EveryFrame failed: InvalidOperationException: bad state (at Thrower.Explode (FailureTests.cs:", frame);
        Assert.DoesNotContain('\n', frame);
        var routine = errors.Single(e => e.StartsWith("Camera:"));
        Assert.StartsWith("Camera: RoutineThrower.routine failed: ArgumentException: no waypoints (at RoutineThrower.Patrol (FailureTests.cs:", routine);
    }

    [Fact]
    public void A_failure_repeating_every_frame_is_written_once_then_counted_when_it_stops_and_while_it_goes_on()
    {
        Thrower thrower = null!;
        var (engine, host) = TestWorld.Create(s => thrower = s.CreateObject("Bad").AddComponent<Thrower>());
        host.RunFrames(60);
        Assert.Single(Errors(engine));

        // Still failing after the summary interval: one count line, and it keeps counting.
        host.RunSeconds(FailureLog.SummarySeconds);
        var errors = Errors(engine);
        Assert.Equal(2, errors.Count);
        Assert.Matches(@"^Bad: Thrower\.EveryFrame failed \d+ more times and goes on: InvalidOperationException: bad state$", errors[1]);

        thrower.Throwing = false;
        // The extra 0.1 s takes the wait safely past the quiet limit, so the final count is
        // written within this run.
        host.RunSeconds(FailureLog.QuietSeconds + 0.1);
        errors = Errors(engine);
        Assert.Equal(3, errors.Count);
        Assert.Contains("more times, then stopped", errors[2]);
        // The first error line reports the first failure itself and carries no count. The other
        // two each count only what came after the line before, so together they add up to Throws -
        // 1.
        int counted = errors.Skip(1).Sum(e => int.Parse(System.Text.RegularExpressions.Regex.Match(e, @"failed (\d+) more").Groups[1].Value));
        Assert.Equal(thrower.Throws - 1, counted);
        // The entry is dropped once the failure has stopped, which is why the next one below is
        // written in full at once.
        Assert.Equal(0, engine.Failures.TrackedCount);

        // After a quiet spell the same failure is news again.
        thrower.Throwing = true;
        host.RunFrames(1);
        Assert.Equal(4, Errors(engine).Count);
        // The colon straight after "failed" tells a fresh report from a "failed N more times"
        // line.
        Assert.StartsWith("Bad: Thrower.EveryFrame failed: ", Errors(engine)[3]);
        engine.Dispose();
    }

    [Fact]
    public void Repeats_are_counted_exactly_and_written_when_the_engine_stops()
    {
        Thrower thrower = null!;
        var (engine, host) = TestWorld.Create(s => thrower = s.CreateObject("Bad").AddComponent<Thrower>());
        host.RunFrames(10);
        engine.Dispose();
        var errors = Errors(engine);
        Assert.Equal(2, errors.Count);
        // Ten frames give ten failures: the first is written at once and the other nine are held
        // until Dispose writes them.
        Assert.StartsWith("Bad: Thrower.EveryFrame failed 9 more times, then stopped", errors[1]);
    }

    [Fact]
    public void Two_objects_failing_the_same_way_are_two_failures()
    {
        var (engine, host) = TestWorld.Create(s =>
        {
            s.CreateObject("A").AddComponent<Thrower>();
            s.CreateObject("B").AddComponent<Thrower>();
        });
        host.RunFrames(5);
        // Exactly two entries are allowed, so the object is part of what makes a failure distinct,
        // and the four repeats of each add nothing.
        Assert.Equal(new[] { "A:", "B:" }, Errors(engine).Select(e => e[..2]));
        engine.Dispose();
    }

    [Fact]
    public void A_scene_builder_that_throws_writes_one_line_and_the_previous_scene_keeps_running()
    {
        var journal = new List<string>();
        var (engine, host) = TestWorld.Create(s => s.CreateObject("Old").AddComponent(new Recorder { Journal = journal, Label = "old" }), "First");
        engine.Scenes.Register("Broken", s =>
        {
            // An object is made before the throw, so there is something half built that must not
            // be left behind.
            s.CreateObject("Half").AddComponent(new Recorder { Journal = journal, Label = "half" });
            throw new FormatException("level file\nline 3");
        });
        host.RunFrames(1);

        // Asked inside a frame and outside one: both keep the first scene.
        engine.Scenes.ActiveScene!.FindRoot("Old")!.AddComponent(new LoadOnFrame("Broken"));
        host.RunFrames(2);
        // Outside a frame the load is tried at once, so the failed build shows in the return
        // value.
        Assert.False(engine.Scenes.Load("Broken"));
        host.RunFrames(2);

        Assert.Equal("First", engine.Scenes.ActiveSceneName);
        Assert.Single(engine.Scenes.OpenScenes);
        Assert.Null(engine.FindByPath("Half"));
        // The new scene's objects get no callbacks at all when the builder fails, and the old
        // scene is not torn down first.
        Assert.DoesNotContain(journal, j => j.StartsWith("half") || j == "old.destroyed");
        // 1 + 2 + 2 frames were run, so the old scene missed none of them.
        Assert.Equal(5, journal.Count(j => j == "old.frame"));
        var errors = Errors(engine);
        // Two attempts give two full lines; the second is not folded into a count as a repeated
        // callback failure would be.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("scene 'Broken': building failed: FormatException: level file line 3", e));
        Assert.Equal(errors[1], engine.Scenes.LastBuildFailure);
        engine.Dispose();
    }

    [Fact]
    public void An_additive_builder_that_throws_leaves_no_half_scene()
    {
        var (engine, host) = TestWorld.Create(s => s.CreateObject("Main"));
        engine.Scenes.Register("Extra", s => { s.CreateObject("Piece"); throw new InvalidOperationException("x"); });
        Assert.Null(engine.Scenes.LoadAdditive("Extra"));
        Assert.Single(engine.Scenes.OpenScenes);
        Assert.Equal("Test", engine.Scenes.ActiveSceneName);
        Assert.Null(engine.FindByPath("Piece"));
        engine.Dispose();
    }

    private sealed class LoadOnFrame(string scene) : Component, IFirstFrame
    {
        /// <summary>
        /// Runs inside a frame, so the load is put off to the end of that frame, and the result of
        /// the build cannot be seen here.
        /// </summary>
        public void FirstFrame() => Engine!.Scenes.Load(scene);
    }

    [Fact]
    public void A_log_subscriber_that_throws_is_reported_once_and_the_others_still_hear_every_line()
    {
        var log = new Log();
        var heard = new List<string>();
        // The throwing subscriber is added first, so the second one hears anything only if the
        // failure is contained for each subscriber.
        log.Written += _ => throw new InvalidOperationException("subscriber broke");
        log.Written += l => heard.Add(l.Message);
        log.Info("one");
        log.Info("two");
        var report = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("log subscriber", report.Message);
        Assert.Contains("InvalidOperationException: subscriber broke", report.Message);
        // The report comes before "one" because the first subscriber fails while "one" is being
        // handed out, before the second subscriber's turn.
        Assert.Equal(new[] { report.Message, "one", "two" }, heard);
    }
}
