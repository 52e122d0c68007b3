/*
 * Checks the order in which components get their frame and physics calls, and the slot list that
 * keeps items sorted by an order number. The first class runs small worlds whose components write
 * to one shared journal, then compares the labels in it. The second works on SlotList directly,
 * without an engine. Both look closely at changes made while a loop is running: a newcomer that
 * belongs ahead of the running position has to wait until the loop is over.
 */
namespace Shadowline.Engine.Tests;

public class UpdateOrderTests
{
    /// <summary>
    /// Writes "f:" or "p:" and its label to the shared journal, so one list shows the order across
    /// all components.
    /// </summary>
    private sealed class Ordered : Component, IEveryFrame, IPhysicsStep
    {
        public List<string> Journal = null!;
        public string Label = "";
        public Ordered? SwitchOn;
        public void EveryFrame()
        {
            Journal.Add("f:" + Label);
            // Cleared after use, so the other component is switched on in one frame only.
            if (SwitchOn != null) { SwitchOn.Object.SetActive(true); SwitchOn = null; }
        }
        public void PhysicsStep() => Journal.Add("p:" + Label);
    }

    /// <summary>
    /// Creates the objects in the order given, which is also their activation order and so decides
    /// between equal orders.
    /// </summary>
    private static (GameEngine, HeadlessHost, Dictionary<string, Ordered>) World(List<string> journal, params (string Label, int Order)[] items)
    {
        var made = new Dictionary<string, Ordered>();
        var (engine, host) = TestWorld.Create(s =>
        {
            foreach (var (label, order) in items)
                made[label] = s.CreateObject(label).AddComponent(new Ordered { Journal = journal, Label = label, UpdateOrder = order });
        });
        return (engine, host, made);
    }

    /// <summary>
    /// Picks one kind of entry and cuts off its two-character prefix, so kind must be "f:" or "p:".
    /// </summary>
    private static List<string> Of(List<string> journal, string kind) => journal.Where(j => j.StartsWith(kind)).Select(j => j[2..]).ToList();

    [Fact]
    public void Lower_orders_run_first_in_every_frame_and_physics_step_and_equal_orders_keep_activation_order()
    {
        var journal = new List<string>();
        var (engine, host, _) = World(journal, ("late", 5), ("a", 0), ("early1", -1), ("b", 0), ("early2", -1));
        // Two frames, since a single one may pass without a physics step; Take(5) then keeps the
        // first round of each kind.
        host.RunFrames(2); // a frame of 1/60 s runs at most one physics step
        var expected = new[] { "early1", "early2", "a", "b", "late" };
        Assert.Equal(expected, Of(journal, "f:").Take(5));
        Assert.Equal(expected, Of(journal, "p:").Take(5));
        engine.Dispose();
    }

    [Fact]
    public void A_changed_order_takes_effect_from_the_next_run_and_a_component_reactivated_joins_the_end_of_its_order()
    {
        var journal = new List<string>();
        var (engine, host, made) = World(journal, ("a", 0), ("b", 0), ("c", 0));
        host.RunFrames(1);
        made["c"].UpdateOrder = -3;
        // Going off and on again puts "a" behind "b", although both have order 0 and "a" was
        // created first.
        made["a"].Object.SetActive(false);
        made["a"].Object.SetActive(true);
        journal.Clear();
        host.RunFrames(1);
        Assert.Equal(new[] { "c", "b", "a" }, Of(journal, "f:"));
        engine.Dispose();
    }

    [Fact]
    public void A_component_switched_on_mid_frame_ahead_of_the_running_one_waits_for_the_next_frame_then_runs_in_its_place()
    {
        var journal = new List<string>();
        var (engine, host, made) = World(journal, ("first", -1), ("second", 0), ("sleeper", -5));
        host.RunFrames(1);
        made["sleeper"].Object.SetActive(false);
        // The sleeper's order of -5 puts it ahead of "second", which wakes it, so its place in the
        // running frame has already gone by.
        made["second"].SwitchOn = made["sleeper"];
        journal.Clear();
        host.RunFrames(1);
        Assert.Equal(new[] { "first", "second" }, Of(journal, "f:"));
        journal.Clear();
        host.RunFrames(1);
        Assert.Equal(new[] { "sleeper", "first", "second" }, Of(journal, "f:"));
        engine.Dispose();
    }
}

public class SlotListTests
{
    private sealed class Item(string name, int order = 0)
    {
        /// <summary>
        /// Holds the item's index in the list, or -1 when it is in none. It must stay a plain field
        /// because the list writes it through a ref.
        /// </summary>
        public int Slot = -1;
        public readonly string Name = name;
        public readonly int Order = order;
        /// <summary>
        /// The clone carries the same Slot number, so it claims a place that the original occupies.
        /// </summary>
        public Item CopyKeepingSlot() => (Item)MemberwiseClone();
    }

    private static SlotList<Item> Ordered() => new(static i => ref i.Slot, static i => i.Order, capacity: 4);

    /// <summary>
    /// Skips empty slots: Count covers the holes that a removal during a loop leaves behind.
    /// </summary>
    private static List<string> Names(SlotList<Item> list)
    {
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++) if (list[i] is { } item) names.Add(item.Name);
        return names;
    }

    [Fact]
    public void A_copy_carrying_its_originals_slot_is_neither_held_nor_removable_in_its_place()
    {
        var list = Ordered();
        var original = new Item("o");
        list.Add(original);
        var copy = original.CopyKeepingSlot();
        Assert.False(list.Contains(copy));
        list.Remove(copy);
        Assert.True(list.Contains(original));
        // The stale slot number does not stop the copy from joining as an item of its own.
        list.Add(copy);
        Assert.Equal(new[] { "o", "o" }, Names(list));
        Assert.Equal(2, list.LiveCount);
    }

    [Fact]
    public void Items_joining_during_a_loop_past_the_capacity_or_ahead_of_the_end_wait_and_then_join_in_order()
    {
        var list = Ordered();
        var items = new[] { new Item("a", 0), new Item("b", 1), new Item("c", 2), new Item("d", 3) };
        foreach (var it in items) list.Add(it);
        // Iterations nest. The second BeginIteration returns the same array, and the changes are
        // applied when the outer EndIteration runs, not the inner one.
        var array = list.BeginIteration();
        list.Remove(items[1]);
        // Slot 1 has just been emptied, but it is not reused while the loop runs.
        list.Add(new Item("e", 9));  // full: waits
        list.Add(new Item("z", -1)); // ahead of the end: waits
        Assert.Same(array, list.BeginIteration());
        list.EndIteration();
        Assert.Null(array[1]); // the running loop sees the removal, nothing shifted
        Assert.Equal(4, list.Count);
        list.EndIteration();
        Assert.Equal(new[] { "z", "a", "c", "d", "e" }, Names(list));
        Assert.Equal(5, list.LiveCount);
        // Closing the hole and putting "z" in front moves the items, so each stored slot must be
        // renumbered to match.
        for (int i = 0; i < list.Count; i++) Assert.Equal(i, list[i]!.Slot);
    }

    [Fact]
    public void A_waiting_item_removed_before_the_loop_ends_never_joins()
    {
        var list = Ordered();
        var a = new Item("a", 5);
        list.Add(a);
        list.BeginIteration();
        var early = new Item("early", 0);
        list.Add(early);
        list.Remove(early);
        list.EndIteration();
        Assert.Equal(new[] { "a" }, Names(list));
        // Back to -1, so the item no longer claims a place.
        Assert.Equal(-1, early.Slot);
    }
}
