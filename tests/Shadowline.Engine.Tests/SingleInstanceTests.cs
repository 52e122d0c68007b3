/*
 * Checks the registry that gives each engine at most one registered instance of a component type.
 * Components register themselves in OnLoad through Engine.Instances, and their static instance
 * properties look in the registry of GameEngine.Current. Which engine is current depends on the
 * thread and on which engine was created, loaded a scene or ran a frame last, so the tests vary
 * all of these. TestWorld.Create loads its scene before returning, so registration is already done
 * by then.
 */
namespace Shadowline.Engine.Tests;

public class SingleInstanceTests
{
    private sealed class Keeper : Component, ILoad
    {
        /// <summary>
        /// Nothing is kept in a static field: the answer changes with the current engine, and is
        /// null when there is no engine or no registered keeper.
        /// </summary>
        public static Keeper? instance => GameEngine.Current?.Instances.Get<Keeper>();
        public bool Registered;
        public void OnLoad() => Registered = Engine!.Instances.Register(this);
    }

    [Fact]
    public void A_later_copy_is_refused_and_a_destroyed_instance_is_forgotten()
    {
        var (engine, host) = TestWorld.Create(s =>
        {
            s.CreateObject("First").AddComponent<Keeper>();
            s.CreateObject("Second").AddComponent<Keeper>();
        });
        var first = engine.Scenes.ActiveScene!.FindRoot("First")!.GetComponent<Keeper>()!;
        var second = engine.Scenes.ActiveScene!.FindRoot("Second")!.GetComponent<Keeper>()!;
        // Objects load in the order they were created, so First gets the place and Second is
        // refused.
        Assert.True(first.Registered);
        Assert.False(second.Registered);
        Assert.Same(first, Keeper.instance);

        first.Object.Destroy();
        // Running a frame gives the destruction time to complete before the lookup.
        host.RunFrames(1);
        Assert.Null(Keeper.instance);
        engine.Dispose();
    }

    [Fact]
    public void Two_engines_on_two_threads_see_only_their_own_instance()
    {
        Keeper? seenA = null, seenB = null, builtA = null, builtB = null;
        using var barrier = new Barrier(2);
        void Run(ref Keeper? built, ref Keeper? seen)
        {
            var (engine, host) = TestWorld.Create(s => s.CreateObject("K").AddComponent<Keeper>());
            built = engine.Scenes.ActiveScene!.FindRoot("K")!.GetComponent<Keeper>();
            // Neither thread goes on until both engines exist. If the current engine were shared
            // by the whole process, one thread would now see the other's keeper.
            barrier.SignalAndWait();
            host.RunFrames(3);
            seen = Keeper.instance;
            engine.Dispose();
            Assert.Null(Keeper.instance);
        }
        var a = new Thread(() => Run(ref builtA, ref seenA));
        var b = new Thread(() => Run(ref builtB, ref seenB));
        a.Start(); b.Start(); a.Join(); b.Join();
        Assert.NotNull(seenA);
        Assert.Same(builtA, seenA);
        Assert.Same(builtB, seenB);
        Assert.NotSame(seenA, seenB);
    }

    private sealed class Survivor : Component, ILoad
    {
        public static Survivor? instance => GameEngine.Current?.Instances.Get<Survivor>();
        public void OnLoad()
        {
            // The first copy outlives its scene; a later one is refused and removes itself.
            if (Engine!.Instances.Register(this)) Object.SurviveSceneChanges();
            else Object.Destroy();
        }
    }

    private sealed class Reader : Component, ILoad
    {
        public Keeper? Seen;
        /// <summary>
        /// Looking up during load records which engine was current at that very moment.
        /// </summary>
        public void OnLoad() => Seen = Keeper.instance;
    }

    [Fact]
    public void A_survivor_keeps_its_place_across_scene_changes_and_an_unloaded_scenes_instance_is_gone_at_once()
    {
        var (engine, host) = TestWorld.Create(s =>
        {
            s.CreateObject("Data").AddComponent<Survivor>();
            s.CreateObject("Menu").AddComponent<Keeper>();
        }, "Boot");
        engine.Scenes.Register("Next", s =>
        {
            s.CreateObject("Data").AddComponent<Survivor>();
            s.CreateObject("Other");
        });
        var first = Survivor.instance;
        Assert.NotNull(first);
        Assert.Equal(2, engine.Instances.Count);

        engine.Scenes.Load("Next");
        host.RunFrames(1);
        Assert.Same(first, Survivor.instance);
        Assert.Equal(1, engine.Instances.Count); // the menu's keeper left with its scene
        // "Next" creates two roots, but its Data object is refused and destroyed, which leaves
        // Other.
        Assert.Single(engine.Scenes.OpenScenes[0].Roots); // the later copy removed itself
        engine.Dispose();
        Assert.Equal(0, engine.Instances.Count);
    }

    [Fact]
    public void Two_engines_on_one_thread_each_load_against_their_own_instances()
    {
        var (a, hostA) = TestWorld.Create(s => s.CreateObject("K").AddComponent<Keeper>());
        var keeperA = a.Scenes.ActiveScene!.FindRoot("K")!.GetComponent<Keeper>();
        var (b, hostB) = TestWorld.Create(s => s.CreateObject("K").AddComponent<Keeper>());

        // Made last, b is current; a's next load must still read a's keeper.
        Reader? reader = null;
        a.Scenes.Register("More", s => reader = s.CreateObject("R").AddComponent<Reader>());
        a.Scenes.LoadAdditive("More");
        // The reader is set without running a frame, so LoadAdditive loads at once, and it must
        // make a current while doing so.
        Assert.Same(keeperA, reader!.Seen);

        // Running frames makes that engine current, and it stays so afterwards, so the lookup
        // follows whichever engine ran last.
        hostB.RunFrames(1);
        Assert.NotSame(keeperA, Keeper.instance);
        hostA.RunFrames(1);
        Assert.Same(keeperA, Keeper.instance);
        b.Dispose();
        Assert.Same(a, GameEngine.Current); // disposing another engine leaves the current one alone
        a.Dispose();
        Assert.Null(GameEngine.Current);
    }
}
