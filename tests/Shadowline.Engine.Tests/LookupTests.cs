/*
 * Cached or shortcut answers are checked against changes that could make them stale. The path
 * tests rename, move, destroy and clone objects, reading the path or looking it up after each
 * step, so that an old answer would show. The mask test counts allocations, and the routine test
 * stops routines whose endings stop others. Destruction and routines need a frame from the host
 * before their effect can be checked.
 */
using Shadowline.Testing;
namespace Shadowline.Engine.Tests;

/// <summary>Paths, path look-ups, layer masks and routine stops, kept cheap without going stale.</summary>
public class LookupTests
{
    [Fact]
    public void A_cached_path_follows_renames_and_moves_of_the_object_or_any_ancestor()
    {
        var (engine, _) = TestWorld.Create(s =>
        {
            var level = s.CreateObject("Level");
            level.CreateChild("Guards").CreateChild("Guard");
            s.CreateObject("Spare");
        });
        var guard = engine.FindByPath("Level/Guards/Guard")!;
        Assert.Equal("Level/Guards/Guard", guard.Path);
        // Same compares references, so the second read must return the stored string and not an
        // equal new one.
        Assert.Same(guard.Path, guard.Path);

        // The path was read just before, so a stored value exists that this rename of the parent
        // must make invalid. The steps below do the same for a grandparent, a move of the parent,
        // and the object's own move and rename.
        guard.Parent!.Name = "Patrol";
        Assert.Equal("Level/Patrol/Guard", guard.Path);
        guard.Parent!.Parent!.Name = "Level2";
        Assert.Equal("Level2/Patrol/Guard", guard.Path);
        guard.Parent!.SetParent(engine.FindByPath("Spare"));
        Assert.Equal("Spare/Patrol/Guard", guard.Path);
        guard.SetParent(null);
        Assert.Equal("Guard", guard.Path);
        guard.Name = "Boss";
        Assert.Equal("Boss", guard.Path);
        Assert.Same(guard, engine.FindByPath("Boss"));
        engine.Dispose();
    }

    [Fact]
    public void Look_up_by_path_sees_joins_leaves_renames_and_a_later_top_level_object_of_the_same_name()
    {
        var (engine, host) = TestWorld.Create(s =>
        {
            s.CreateObject("Group").CreateChild("A");
            s.CreateObject("Group").CreateChild("B");
        });
        Assert.Equal("A", engine.FindByPath("Group/A")!.Name);
        // The search must go on past the first "Group", which has no B.
        Assert.Equal("B", engine.FindByPath("Group/B")!.Name); // below the second "Group"
        var first = engine.FindByPath("Group")!;
        first.Destroy();
        // Destruction takes effect at the end of a frame, so the look-ups below need this one to
        // have run.
        host.RunFrames(1);
        Assert.Null(engine.FindByPath("Group/A"));
        Assert.NotNull(engine.FindByPath("Group/B"));

        var second = engine.FindByPath("Group")!;
        second.Name = "Squad";
        Assert.Null(engine.FindByPath("Group"));
        Assert.Same(second, engine.FindByPath("Squad"));
        var spawned = engine.Spawn(second);
        Assert.Same(spawned, engine.FindByPath("Squad(Clone)"));
        // The clone has its own name, so the source is still the one found as "Squad".
        Assert.Same(second, engine.Scenes.ActiveScene!.FindRoot("Squad"));
        engine.Dispose();
    }

    [Fact]
    public void A_layer_mask_is_built_without_allocating()
    {
        Assert.Equal((1 << TestLayers.Player) | (1 << TestLayers.Enemy), Layers.Mask(TestLayers.Player, TestLayers.Enemy));
        int mask = 0;
        // Calls the method before measuring, so that its first-call costs are not counted.
        for (int i = 0; i < 3; i++) mask = Layers.Mask(0, 11, 13);
        Assert.Equal(0, Allocations.Quietest(() =>
        {
            for (int i = 0; i < 1000; i++) mask = Layers.Mask(0, 11, 13);
        }));
        Assert.Equal(1 | (1 << 11) | (1 << 13), mask);
    }

    private sealed class Owner : Component
    {
        public Owner? StopOnEnd;
        public int Ended;

        /// <summary>
        /// Runs until it is stopped; the finally block then counts the ending and may stop another
        /// owner's routines while the first stop is still under way.
        /// </summary>
        public IEnumerator<Wait> Forever()
        {
            try { while (true) yield return Wait.NextFrame; }
            finally
            {
                Ended++;
                StopOnEnd?.StopAllRoutines();
            }
        }
    }

    [Fact]
    public void Stopping_a_components_routines_ends_exactly_its_own_even_when_their_endings_stop_others()
    {
        Owner a = null!, b = null!, c = null!;
        var (engine, host) = TestWorld.Create(s =>
        {
            a = s.CreateObject("A").AddComponent<Owner>();
            b = s.CreateObject("B").AddComponent<Owner>();
            c = s.CreateObject("C").AddComponent<Owner>();
        });
        // Starts are interleaved, so no owner's routines lie next to each other in starting order.
        for (int i = 0; i < 3; i++) { a.StartRoutine(a.Forever()); b.StartRoutine(b.Forever()); c.StartRoutine(c.Forever()); }
        var keep = c.StartRoutine(c.Forever());
        a.StopOnEnd = b; // ending a's first routine ends all of b's from inside the stop
        // An iterator disposed before it has entered its try block skips the finally, so the
        // routines must have run before their endings can be counted.
        host.RunFrames(1);

        a.StopAllRoutines();
        Assert.Equal(3, a.Ended);
        Assert.Equal(3, b.Ended);
        Assert.Equal(0, c.Ended);
        // Ten routines were started and six ended, which leaves c's three and keep.
        Assert.Equal(4, engine.Routines.Count);
        Assert.True(engine.Routines.IsRunning(keep));

        // Freed slots are reused and chained afresh.
        var again = a.StartRoutine(a.Forever());
        // Deactivating c ends its four routines, while the one a has just started in a freed slot
        // must not be taken for one of them.
        c.Object.SetActive(false);
        Assert.Equal(4, c.Ended);
        Assert.True(engine.Routines.IsRunning(again));
        Assert.Equal(1, engine.Routines.Count);
        engine.Dispose();
    }
}
