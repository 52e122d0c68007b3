/*
 * Puts component callbacks in the position of changing the very lists the engine is working
 * through, and checks that nothing is skipped, run twice or left behind. Each test pairs a small
 * component, whose callback does one disruptive thing, with a world from TestWorld.Create or a
 * bare GameEngine. The builder lambda fills the scene before Create returns, which is why locals
 * assigned in it can be used afterwards. Frames are then stepped, and the outcome is read from the
 * scene lists, the log or a journal. Recorder components write "label.event" lines to that
 * journal, so a missing line means a skipped object and a repeated one a double call.
 */
namespace Shadowline.Engine.Tests;

/// <summary>Callbacks that switch objects, load scenes or start routines while the engine is walking them.</summary>
public class ReentrancyTests
{
    /// <summary>
    /// Undoes the activation from inside it: the object is off again before the outer
    /// SetActive(true) has returned to its caller.
    /// </summary>
    private sealed class OffWhenActivated : Component, IActivate
    {
        public void OnActivated() => Object.SetActive(false);
    }

    /// <summary>
    /// The mirror case: the object is on again before the outer SetActive(false) has returned.
    /// </summary>
    private sealed class OnWhenDeactivated : Component, IDeactivate
    {
        public void OnDeactivated() => Object.SetActive(true);
    }

    [Fact]
    public void An_object_switched_off_by_its_own_activation_keeps_its_children_off()
    {
        var journal = new List<string>();
        SceneObject? door = null;
        var (engine, host) = TestWorld.Create(s =>
        {
            door = s.CreateObject("Door");
            // Switched off while building, so the activation under test is the SetActive(true)
            // made below and not one that belongs to the scene load.
            door.SetActive(false);
            door.AddComponent<OffWhenActivated>();
            door.CreateChild("Lamp").AddComponent(new Recorder { Journal = journal, Label = "lamp" });
        });

        // Two calls are nested here: this one runs OnActivated, which calls SetActive(false). When
        // control comes back, the outer call must not carry on and switch Lamp on under a door
        // that is off.
        door!.SetActive(true);
        host.RunFrames(1);

        Assert.False(door.ActiveInHierarchy);
        Assert.False(door.FindChild("Lamp")!.ActiveInHierarchy);
        Assert.DoesNotContain("lamp.frame", journal);
        // The journal shows only calls that were made. The count also catches a lamp that stayed
        // registered for frames although its parent is off.
        Assert.Equal(0, engine.EveryFrameCount);
    }

    [Fact]
    public void An_object_switched_back_on_by_its_own_deactivation_keeps_running_whole()
    {
        var journal = new List<string>();
        SceneObject? guard = null;
        var (engine, host) = TestWorld.Create(s =>
        {
            guard = s.CreateObject("Guard");
            guard.AddComponent<OnWhenDeactivated>();
            guard.AddComponent(new Recorder { Journal = journal, Label = "guard" });
            guard.CreateChild("Gun").AddComponent(new Recorder { Journal = journal, Label = "gun" });
        });
        host.RunFrames(1);

        // The inner SetActive(true) comes last and wins, so ActiveSelf is true after a call that
        // asked for false.
        guard!.SetActive(false);
        // Drops what loading, the first frame and the switch wrote, so the comparison below covers
        // a single frame.
        journal.Clear();
        host.RunFrames(1);

        Assert.True(guard.ActiveSelf);
        Assert.True(guard.FindChild("Gun")!.ActiveInHierarchy);
        // Exact equality checks both directions: a Gun left switched off would be missing, and an
        // object registered twice by the off and on would appear twice.
        Assert.Equal(new[] { "guard.frame", "gun.frame" }, journal);
    }

    /// <summary>
    /// OnLoad runs while the scene manager is still loading this component's own scene, so the
    /// request made here is nested inside another Load.
    /// </summary>
    private sealed class LoadOnLoad : Component, ILoad
    {
        public string Next = "";
        public void OnLoad() => Engine!.Scenes.Load(Next);
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_loads_waits_for_the_frame_end_and_leaves_a_live_scene()
    {
        var engine = new GameEngine();
        engine.Scenes.Register("Boot", s => s.CreateObject("Consent").AddComponent(new LoadOnLoad { Next = "Menu" }));
        engine.Scenes.Register("Menu", s => s.CreateObject("Title"));

        engine.Scenes.Load("Boot"); // outside a frame
        // Load has returned, but the nested request for Menu is still waiting. Had it cut in
        // halfway, the active scene could be one that was already closed, and so missing from
        // OpenScenes.
        Assert.Contains(engine.Scenes.ActiveScene!, engine.Scenes.OpenScenes);
        Assert.True(engine.Scenes.ActiveScene!.IsLoaded);

        engine.RunFrame(1f / 60);
        Assert.Equal("Menu", engine.Scenes.ActiveSceneName);
        Assert.Single(engine.Scenes.OpenScenes);
        Assert.NotNull(engine.Find("Title"));
        Assert.Null(engine.Find("Consent"));
        // Spawn is given no scene and uses the active one, so this proves that the active scene
        // and the open scene named Menu are the same instance.
        var crate = engine.Spawn(new SceneObject("Crate"));
        Assert.Same(engine.Scenes.GetOpenScene("Menu"), crate.Scene);
    }

    /// <summary>
    /// Asks for a scene while its own is being torn down, which happens in the middle of another
    /// scene's Load.
    /// </summary>
    private sealed class LoadOnDestroyed : Component, IDestroyed
    {
        public string Next = "";
        public void OnDestroyed() => Engine!.Scenes.Load(Next);
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_unloads_waits_and_one_scene_stays_open()
    {
        var engine = new GameEngine();
        engine.Scenes.Register("Level", s => s.CreateObject("Exit").AddComponent(new LoadOnDestroyed { Next = "Menu" }));
        engine.Scenes.Register("Loading", s => s.CreateObject("Spinner"));
        engine.Scenes.Register("Menu", s => s.CreateObject("Title"));
        engine.Scenes.Load("Level");

        // Loading replaces Level, and Exit asks for Menu on its way out. The load in progress
        // finishes first, so only Loading is open here; the frame below then swaps it for Menu.
        engine.Scenes.Load("Loading");
        Assert.Equal(new[] { "Loading" }, engine.Scenes.OpenScenes.Select(s => s.Name));

        engine.RunFrame(1f / 60);
        Assert.Equal(new[] { "Menu" }, engine.Scenes.OpenScenes.Select(s => s.Name));
        Assert.Equal("Menu", engine.Scenes.ActiveSceneName);
    }

    private sealed class SpawnOnLoad : Component, ILoad
    {
        public SceneObject? Template;
        public void OnLoad() => Engine!.Spawn(Template!);
    }

    [Fact]
    public void Copies_spawned_by_a_builder_or_its_load_callbacks_join_the_scene_being_loaded()
    {
        var journal = new List<string>();
        // Created with new and not through a scene, so it serves as a template: only its copies
        // write "guard.load". They write to the same journal list, which the count of two below
        // relies on.
        var guard = new SceneObject("Guard");
        guard.AddComponent(new Recorder { Journal = journal, Label = "guard" });
        var engine = new GameEngine();
        engine.Scenes.Register("Menu", s => s.CreateObject("Title"));
        engine.Scenes.Register("Level", s =>
        {
            // Menu was loaded earlier and Level is still being built. A copy placed in the earlier
            // scene would be missing from Level's roots.
            engine.Spawn(guard);
            s.CreateObject("Spawner").AddComponent(new SpawnOnLoad { Template = guard });
        });
        engine.Scenes.Load("Menu");

        engine.Scenes.Load("Level");

        var level = engine.Scenes.GetOpenScene("Level")!;
        // Sorting by name length gives "Spawner" (7) before "Guard(Clone)" (12), and the two
        // copies have equal names, so the check doesn't depend on the order in which the roots
        // joined.
        Assert.Equal(new[] { "Spawner", "Guard(Clone)", "Guard(Clone)" }, level.Roots.Select(r => r.Name).OrderBy(n => n.Length));
        Assert.Equal(2, journal.Count(j => j == "guard.load"));
        Assert.DoesNotContain(engine.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void An_object_made_a_survivor_by_its_builder_loads_after_the_builder_and_runs()
    {
        var journal = new List<string>();
        var engine = new GameEngine();
        engine.Scenes.Register("Boot", s =>
        {
            var music = s.CreateObject("Music");
            // The object leaves the scene being built before its Recorder is even added. Its load
            // must still wait for the builder to return, or the journal and label set below would
            // come too late.
            music.SurviveSceneChanges();
            var rec = music.AddComponent<Recorder>();
            rec.Journal = journal;
            rec.Label = "music"; // set after adding: load must see it
        });
        engine.Scenes.Register("Menu", s => s.CreateObject("Title"));
        var host = new HeadlessHost(engine);

        engine.Scenes.Load("Boot");
        // Load and activate arrive within the Load call itself, while first and frame need a
        // running frame.
        Assert.Equal(new[] { "music.load", "music.activate" }, journal);
        engine.Scenes.Load("Menu");
        host.RunFrames(1);

        // No second "music.load" or "music.activate": the change to Menu leaves a survivor running
        // as it was.
        Assert.Equal(new[] { "music.load", "music.activate", "music.first", "music.frame" }, journal);
        Assert.Same(engine.Scenes.Survivors, engine.Find("Music")!.Scene);
    }

    private sealed class RoutineOnDestroyed : Component, IDestroyed
    {
        public int Ticks;

        public void OnDestroyed() => StartRoutine(Tick());

        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                // Counted before the first wait. A started routine runs up to that wait at once,
                // so even one that was stopped right after starting would leave Ticks at 1 instead
                // of 0.
                Ticks++;
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_routine_started_while_its_owner_is_being_removed_does_not_outlive_it()
    {
        // Two ways to be removed: dying goes through Destroy on its own object, unloaded through a
        // scene change, as a child of a root.
        RoutineOnDestroyed? dying = null, unloaded = null;
        var (engine, host) = TestWorld.Create(s =>
        {
            dying = s.CreateObject("Mine").AddComponent<RoutineOnDestroyed>();
            unloaded = s.CreateObject("Camera").CreateChild("Lens").AddComponent<RoutineOnDestroyed>();
        });
        engine.Scenes.Register("Other", _ => { });
        host.RunFrames(1);

        dying!.Object.Destroy();
        host.RunFrames(1);
        engine.Scenes.Load("Other");
        host.RunFrames(3);

        Assert.Equal(0, engine.Routines.Count);
        Assert.Equal(0, dying.Ticks);
        Assert.Equal(0, unloaded!.Ticks);
        // The refused start is reported under the object's name and does not pass silently.
        Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Mine: cannot start a routine"));
    }

    /// <summary>
    /// InStep picks which of the two engine loops the failure happens in, and SwitchObject whether
    /// the component or its whole object is switched off first.
    /// </summary>
    private sealed class QuitsThenThrows : Component, IEveryFrame, IPhysicsStep
    {
        public bool InStep;
        public bool SwitchObject;

        public void EveryFrame() { if (!InStep) Fail(); }
        public void PhysicsStep() { if (InStep) Fail(); }

        private void Fail()
        {
            // The order matters: by the time the exception reaches the engine, this component has
            // already left the loop that called it, and the engine must still know whom to name in
            // the log.
            if (SwitchObject) Object.SetActive(false);
            else Enabled = false;
            throw new InvalidOperationException("after leaving");
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_callback_that_switches_itself_off_and_then_throws_is_logged_with_its_path(bool inStep, bool deactivateObject)
    {
        var (engine, host) = TestWorld.Create(s =>
            s.CreateObject("Pickup").AddComponent(new QuitsThenThrows { InStep = inStep, SwitchObject = deactivateObject }));
        host.RunFrames(3);

        // Three frames but one error: having switched itself off in the first failing call, the
        // component isn't called again.
        var error = Assert.Single(engine.Log.Lines, l => l.Level == LogLevel.Error);
        // The expected text stops at the dot after the type name, so it fits both callbacks.
        Assert.Contains("Pickup: QuitsThenThrows.", error.Message);
        Assert.Contains("after leaving", error.Message);
    }

    private sealed class UnparentOnLoad : Component, ILoad
    {
        public void OnLoad() => Object.SetParent(null);
    }

    [Fact]
    public void A_child_that_leaves_its_parent_while_loading_does_not_make_its_siblings_miss_their_load()
    {
        var journal = new List<string>();
        var (engine, host) = TestWorld.Create(s =>
        {
            var rig = s.CreateObject("Rig");
            // Camera is child 0 and Light child 1. When Camera leaves during its load, Light moves
            // to 0, and a plain index walk going on to 1 would never load it.
            rig.CreateChild("Camera").AddComponent<UnparentOnLoad>();
            rig.CreateChild("Light").AddComponent(new Recorder { Journal = journal, Label = "light" });
        });
        host.RunFrames(1);

        Assert.Equal(new[] { "light.load", "light.activate", "light.first", "light.frame" }, journal);
        Assert.Null(engine.Find("Camera")!.Parent);
    }

    private sealed class SurviveOnLoad : Component, ILoad
    {
        public void OnLoad() => Object.SurviveSceneChanges();
    }

    [Fact]
    public void An_object_that_makes_itself_a_survivor_while_loading_does_not_make_the_next_miss_its_load()
    {
        var journal = new List<string>();
        var (engine, host) = TestWorld.Create(s =>
        {
            // The same hazard in the scene's list of top-level objects: this one moves to the
            // Survivors scene during its load, and Consent slides into its place.
            s.CreateObject("Sound Controller").AddComponent<SurviveOnLoad>();
            s.CreateObject("Consent").AddComponent(new Recorder { Journal = journal, Label = "consent" });
        });
        host.RunFrames(1);

        Assert.Equal(new[] { "consent.load", "consent.activate", "consent.first", "consent.frame" }, journal);
        Assert.Same(engine.Scenes.Survivors, engine.Find("Sound Controller")!.Scene);
    }

    /// <summary>
    /// Moves another object to the top level while its own is being removed; with Drop null it does
    /// nothing.
    /// </summary>
    private sealed class DropOnDestroyed : Component, IDestroyed
    {
        public SceneObject? Drop;
        public void OnDestroyed() => Drop?.SetParent(null);
    }

    [Fact]
    public void A_destroy_callback_that_moves_a_sibling_out_does_not_break_the_removal()
    {
        var (engine, host) = TestWorld.Create(s =>
        {
            var guard = s.CreateObject("Guard");
            // Card is the first child and Body the last, so pulling Card out shifts both children
            // after it while Guard's removal is under way.
            var card = guard.CreateChild("Card");
            guard.CreateChild("Pouch");
            guard.CreateChild("Body").AddComponent(new DropOnDestroyed { Drop = card });
        });
        host.RunFrames(1);

        engine.Find("Guard")!.Destroy();
        host.RunFrames(1);

        Assert.DoesNotContain(engine.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Null(engine.Find("Guard"));
        Assert.Null(engine.Find("Pouch"));
        Assert.NotNull(engine.Find("Card")); // dropped into the world before its holder went
    }

    private sealed class AttachOnLoad : Component, ILoad
    {
        public string To = "";
        /// <summary>
        /// The path is resolved at load time, after the builder has created the target object.
        /// </summary>
        public void OnLoad() => Object.SetParent(Engine!.FindByPath(To));
    }

    [Fact]
    public void A_top_level_object_that_moves_under_another_while_loading_does_not_make_the_next_miss_its_load()
    {
        var journal = new List<string>();
        var (engine, host) = TestWorld.Create(s =>
        {
            s.CreateObject("Player");
            // Pistol is top-level object 1 and leaves the list for Player's children, so Guard
            // drops from 2 to 1 while the list is being loaded.
            s.CreateObject("Pistol").AddComponent(new AttachOnLoad { To = "Player" });
            s.CreateObject("Guard").AddComponent(new Recorder { Journal = journal, Label = "guard" });
        });
        host.RunFrames(1);

        Assert.Equal(new[] { "guard.load", "guard.activate", "guard.first", "guard.frame" }, journal);
        Assert.NotNull(engine.FindByPath("Player/Pistol"));
    }

    private sealed class GatherOnDestroyed : Component, IDestroyed
    {
        public SceneObject? Take, Into;
        public void OnDestroyed() => Take?.SetParent(Into);
    }

    [Fact]
    public void A_destroy_callback_that_moves_top_level_objects_during_an_unload_does_not_break_it()
    {
        var engine = new GameEngine();
        engine.Scenes.Register("Level", s =>
        {
            var a = s.CreateObject("A");
            var b = s.CreateObject("B");
            // The top-level objects are A, B and C. C's callback puts A under B, so both the
            // scene's list and B's child list change during the unload.
            s.CreateObject("C").AddComponent(new GatherOnDestroyed { Take = a, Into = b });
        });
        engine.Scenes.Register("Menu", s => s.CreateObject("Title"));
        engine.Scenes.Load("Level");

        engine.Scenes.Load("Menu");

        Assert.Equal("Menu", engine.Scenes.ActiveSceneName);
        // Neither the moved object nor its new parent may outlive the scene: an A missed because
        // it had changed lists would still be found here.
        Assert.Null(engine.FindByPath("B/A"));
        Assert.Null(engine.FindByPath("B"));
    }
}
