/*
 * Pins down the order of work within a frame and across scene changes: physics steps, first
 * frames, every-frame calls, routines, and then the loads asked for on the way. Many tests have
 * components write to a shared journal, clear what the setup wrote and compare the rest entry by
 * entry; others count calls or look objects up. Time is what RunFrame is given, so the results do
 * not depend on the speed of the machine. The dispatch tests at the end switch objects on and off
 * in the middle of a frame.
 */
namespace Shadowline.Engine.Tests;

public class FrameTests
{
    /// <summary>
    /// A step is 0.02 s of game time. A frame of 0.1 s therefore gives 5; 0.04 s at half speed is
    /// 0.02 s and gives 1; three frames of 0.01 s make 0.03 s, which is one step with 0.01 s left
    /// over.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 1f, 60, 50)]   // 60 frames of 1/60 s: one second, fifty steps
    [InlineData(0.1f, 1f, 1, 5)]
    [InlineData(0.5f, 1f, 1, 5)]        // a stall is cut to 0.1 s
    [InlineData(0.04f, 0.5f, 1, 1)]
    [InlineData(0.05f, 0f, 10, 0)]      // frozen time runs no steps
    [InlineData(0.01f, 1f, 3, 1)]       // leftover time carries into later frames
    public void Physics_steps_follow_game_time(float frame, float scale, int frames, int expectedSteps)
    {
        var counter = new StepCounter();
        var (engine, _) = TestWorld.Create(s => s.CreateObject("C").AddComponent(counter));
        engine.RunFrame(0); // the component's first frame: steps reach started components only
        // The starting frame had length 0, so it left no part of a step behind to upset the count.
        engine.Clock.TimeScale = scale;
        for (int i = 0; i < frames; i++) engine.RunFrame(frame);
        Assert.Equal(expectedSteps, counter.Steps);
    }

    private sealed class StepCounter : Component, IPhysicsStep
    {
        public int Steps;
        public void PhysicsStep()
        {
            // The checks come before the count, so a step that fails one is not counted. Inside a
            // step DeltaTime is the step's length, whatever the frame's length is.
            Assert.True(Engine!.Clock.InPhysicsStep);
            Assert.Equal(Clock.PhysicsStepLength, Engine.Clock.DeltaTime);
            Steps++;
        }
    }

    [Fact]
    public void A_frame_runs_steps_then_first_frames_then_every_frame_then_routines()
    {
        var journal = new List<string>();
        var (engine, host) = TestWorld.Create(s =>
        {
            var rec = s.CreateObject("R").AddComponent(new Recorder { Journal = journal, Label = "r", RecordSteps = true });
        });
        var rec = engine.Find("R")!.GetComponent<Recorder>()!;
        rec.StartRoutine(Routine());
        IEnumerator<Wait> Routine()
        {
            journal.Add("routine.start");
            yield return Wait.NextFrame;
            journal.Add("routine.resume");
        }
        // StartRoutine has already run the routine to its first yield, so this drops
        // "routine.start" too, and the frame below shows only the resumption.
        journal.Clear();
        engine.RunFrame(0.02f);
        // Not started yet, so no step for it in its first frame.
        Assert.Equal(new[] { "r.first", "r.frame", "routine.resume" }, journal);
        rec.StartRoutine(Routine());
        journal.Clear();
        engine.RunFrame(0.02f);
        // The component started in the frame before, so the 0.02 s, one whole step, now reaches it
        // ahead of its every-frame call, and "r.first" does not come again.
        Assert.Equal(new[] { "r.step", "r.frame", "routine.resume" }, journal);
    }

    [Fact]
    public void Replacing_load_ends_the_old_scene_before_the_new_one_loads()
    {
        var journal = new List<string>();
        var engine = new GameEngine();
        engine.Scenes.Register("One", s => s.CreateObject("A").AddComponent(new Recorder { Journal = journal, Label = "one" }));
        engine.Scenes.Register("Two", s => s.CreateObject("B").AddComponent(new Recorder { Journal = journal, Label = "two" }));
        engine.Scenes.Load("One");
        engine.RunFrame(0.01f);
        journal.Clear();

        Assert.True(engine.Scenes.Load("Two")); // asked inside no frame: at once
        // No frame runs in between, so there is no "one.frame" here, and Two's object has not had
        // its first frame yet.
        Assert.Equal(new[] { "one.deactivate", "one.destroyed", "two.load", "two.activate" }, journal);
        Assert.Equal("Two", engine.Scenes.ActiveSceneName);
        Assert.False(engine.Scenes.IsLoaded("One"));
        Assert.Null(engine.Find("A"));
    }

    /// <summary>What a scene's one object drew at load and at which of its frames physics stepped.</summary>
    private sealed class Chance : Component, ILoad, IPhysicsStep
    {
        public List<string> Journal = new();
        private long _loadedAt;

        public void OnLoad()
        {
            _loadedAt = Engine!.Clock.FrameCount;
            Journal.Add($"drew {Engine.Random.Range(0, 1000)} {Engine.Random.Range(0, 1000)}");
        }

        /// <summary>
        /// Counted from the load, so that two plays can be compared whatever the clock's frame
        /// count was when each began.
        /// </summary>
        public void PhysicsStep() => Journal.Add($"step in frame {Engine!.Clock.FrameCount - _loadedAt}");
    }

    [Fact]
    public void A_scene_loaded_again_draws_the_same_random_numbers_and_steps_at_the_same_frames_as_the_first_time()
    {
        var engine = new GameEngine(new EngineOptions { Seed = 11 });
        Chance? chance = null;
        engine.Scenes.Register("Level", s => chance = s.CreateObject("C").AddComponent(new Chance()));
        var plays = new List<List<string>>();
        for (int play = 0; play < 2; play++)
        {
            engine.Scenes.Load("Level");
            // Seven frames of 1/60 s leave part of a step over; random numbers are drawn on the way too.
            for (int i = 0; i < 7; i++) engine.RunFrame(1f / 60);
            // Seven frames make about 0.117 s: five steps and nearly 0.017 s over. Were that
            // remainder, or the place in the random sequence that this draw moves on, carried into
            // the second play, its journal would differ from the first.
            engine.Random.Range(0, 10);
            // The builder makes a new Chance at each load, so each play has a journal of its own.
            plays.Add(chance!.Journal);
        }
        Assert.Equal(plays[0], plays[1]);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        var engine = new GameEngine();
        var journal = new List<string>();
        engine.Scenes.Register("One", s => s.CreateObject("Loader").AddComponent(new LoadOnFrame { Target = "Two", Journal = journal }));
        engine.Scenes.Register("Two", s => s.CreateObject("B").AddComponent(new Recorder { Journal = journal, Label = "two" }));
        engine.Scenes.Load("One");
        engine.RunFrame(0.01f);
        Assert.Equal(new[] { "asked", "after-ask", "two.load", "two.activate" }, journal);
        Assert.Equal("Two", engine.Scenes.ActiveSceneName);
        // An unknown name gives false and an error in the log, not an exception.
        Assert.False(engine.Scenes.Load("Nowhere"));
        Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'Nowhere' is not registered"));
    }

    private sealed class LoadOnFrame : Component, IEveryFrame
    {
        public string Target = "";
        public List<string> Journal = new();
        public void EveryFrame()
        {
            Journal.Add("asked");
            // The load is put off until the frame ends. Carried out within this call, it would put
            // "two.load" ahead of "after-ask" in the journal.
            Engine!.Scenes.Load(Target);
            Journal.Add("after-ask");
        }
    }

    [Fact]
    public void Survivors_stay_across_loads_and_keep_running()
    {
        var journal = new List<string>();
        var engine = new GameEngine();
        engine.Scenes.Register("One", s =>
        {
            s.CreateObject("Keeper").AddComponent(new Recorder { Journal = journal, Label = "k" });
            s.CreateObject("Other");
        });
        engine.Scenes.Register("Two", s => s.CreateObject("New"));
        engine.Scenes.Load("One");
        // Marked after its scene has loaded and before the next load, which would otherwise
        // destroy it with the rest of One.
        engine.Find("Keeper")!.SurviveSceneChanges();
        engine.RunFrame(0.01f);
        journal.Clear();

        engine.Scenes.Load("Two");
        engine.RunFrame(0.01f);
        Assert.NotNull(engine.Find("Keeper"));
        Assert.Null(engine.Find("Other"));
        Assert.NotNull(engine.Find("New"));
        // A single entry: the keeper was not deactivated or destroyed with One, and was not loaded
        // or given a first frame again in Two.
        Assert.Equal(new[] { "k.frame" }, journal);
        Assert.Equal("Keeper", engine.FindByPath("Keeper")!.Name);
    }

    [Fact]
    public void Background_load_climbs_holds_at_nine_tenths_and_activates_when_allowed()
    {
        var engine = new GameEngine();
        engine.Scenes.Register("Old", s => s.CreateObject("OldThing"));
        engine.Scenes.Register("New", s => s.CreateObject("NewThing"));
        engine.Scenes.Load("Old");
        var op = engine.Scenes.LoadInBackground("New");
        op.AllowActivation = false;

        var progress = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            engine.RunFrame(1f / 60);
            progress.Add(op.Progress);
        }
        // Pairs each early reading with the one after it. Progress has to rise from frame to frame
        // until it reaches 0.9, less a little for rounding, and may stand still from there.
        Assert.True(progress.Take(SceneManager.BackgroundLoadFrames).Zip(progress.Skip(1)).All(p => p.First < p.Second || p.First >= 0.9f - 1e-4f));
        Assert.True(progress[0] < 0.9f, "progress must climb over several frames");
        Assert.All(progress.Skip(SceneManager.BackgroundLoadFrames), p => Assert.Equal(0.9f, p, 4));
        Assert.False(op.IsDone);
        Assert.NotNull(engine.Find("OldThing"));
        Assert.Null(engine.Find("NewThing"));

        op.AllowActivation = true;
        engine.RunFrame(1f / 60);
        Assert.True(op.IsDone);
        // Progress passes 0.9 only with the activation, and then goes straight to 1.
        Assert.Equal(1f, op.Progress);
        Assert.Null(engine.Find("OldThing"));
        Assert.NotNull(engine.Find("NewThing"));
        Assert.Equal("New", engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Additive_load_and_background_unload()
    {
        var engine = new GameEngine();
        engine.Scenes.Register("Main", s => s.CreateObject("M"));
        engine.Scenes.Register("Extra", s => s.CreateObject("X"));
        engine.Scenes.Load("Main");
        engine.Scenes.LoadAdditive("Extra");
        Assert.True(engine.Scenes.IsLoaded("Extra"));
        Assert.Equal("Main", engine.Scenes.ActiveSceneName);
        Assert.NotNull(engine.Find("X"));

        var op = engine.Scenes.UnloadInBackground("Extra");
        // Unlike Load, an unload in the background waits for the next frame even when it is asked
        // for outside one.
        Assert.False(op.IsDone);
        engine.RunFrame(1f / 60);
        Assert.True(op.IsDone);
        Assert.False(engine.Scenes.IsLoaded("Extra"));
        Assert.Null(engine.Find("X"));
        Assert.NotNull(engine.Find("M"));
        // Extra is already gone, so this returns an operation that did not succeed, not null.
        Assert.False(engine.Scenes.UnloadInBackground("Extra").Succeeded);
    }
}

public class DispatchTests
{
    private sealed class Counter : Component, IEveryFrame
    {
        public int Frames;
        public void EveryFrame() => Frames++;
    }

    /// <summary>When told, switches on a crowd of started components and switches off a later component.</summary>
    private sealed class Crowder : Component, IEveryFrame
    {
        public List<SceneObject> Crowd = new();
        public Counter? Victim;
        public bool Go;
        public void EveryFrame()
        {
            if (!Go) return;
            // Cleared first, so the switching happens in one frame only.
            Go = false;
            foreach (var o in Crowd) o.SetActive(true);
            // The victim was created after the crowder, so its turn in this same frame is still to
            // come.
            Victim!.Object.SetActive(false);
        }
    }

    [Fact]
    public void Components_switched_on_and_off_mid_frame_get_exactly_the_calls_they_should_even_as_the_list_grows()
    {
        var crowd = new List<Counter>();
        Crowder? crowder = null;
        Counter? victim = null;
        var (engine, host) = TestWorld.Create(s =>
        {
            crowder = s.CreateObject("Crowder").AddComponent<Crowder>();
            victim = s.CreateObject("Victim").AddComponent<Counter>();
            crowder.Victim = victim;
            for (int i = 0; i < 300; i++)
            {
                var o = s.CreateObject("C" + i);
                // Switched off before the component is added, so the counter does not start until
                // its batch is switched on.
                o.SetActive(false);
                crowd.Add(o.AddComponent<Counter>());
                crowder.Crowd.Add(o);
            }
        });
        // Start the crowd a few at a time, so the every-frame list never had to hold them all.
        for (int i = 0; i < 300; i += 30)
        {
            for (int j = i; j < i + 30; j++) crowd[j].Object.SetActive(true);
            host.RunFrames(1);
            // Each batch is on for one frame: long enough to start and be counted once. About 30
            // counters are in the list at a time, so the 300 switched on together later make it
            // grow while it is being walked.
            for (int j = i; j < i + 30; j++) crowd[j].Object.SetActive(false);
        }
        Assert.All(crowd, c => Assert.Equal(1, c.Frames));
        // Kept as a starting point, since the victim has been counting through the batches'
        // frames.
        int victimFrames = victim!.Frames;

        crowder!.Go = true;
        host.RunFrames(1); // the crowd joins mid-frame, after its place; the victim leaves before its turn
        Assert.Equal(victimFrames, victim.Frames);
        // Still 1: a component switched on during a frame waits for the next one, even though it
        // joined behind the crowder.
        Assert.All(crowd, c => Assert.Equal(1, c.Frames));
        host.RunFrames(1);
        // One call from its batch's frame and one from this frame, so the growing list neither
        // skipped a counter nor called one twice.
        Assert.All(crowd, c => Assert.Equal(2, c.Frames));
        Assert.Equal(victimFrames, victim.Frames);
        // The 300 counters and the crowder; the victim, switched off, has left the list.
        Assert.Equal(301, engine.EveryFrameCount);
    }
}
