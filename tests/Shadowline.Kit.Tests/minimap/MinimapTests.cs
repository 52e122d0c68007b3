/*
 * Builds a small world with a player, a wall and a 60 m wide map, and compares the icons the map
 * holds with the items placed in it. A test adds or changes items, runs at least one frame so that
 * the view can rebuild its icons, and then finds an item's icon through Fixture.IconOf or its
 * place through ToMap. Map coordinates run from 0 to 1 with the player at (0.5, 0.5), and smaller
 * y is further ahead. The fixture reports one drawn frame to the engine by default, because the
 * icons are not filled in while nothing draws.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit.Minimap;
using Shadowline.Testing;

namespace Shadowline.Kit.Tests.Minimap;

/// <summary>The minimap run headless: which icons it draws, where, how strongly, and when it is off.</summary>
public class MinimapTests
{
    private static readonly Color Red = new(230, 40, 40);

    /// <summary>A player stand-in at the origin facing -Z, a minimap on it, and a wall.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly StrictWorld World;
        public SceneObject Player = null!;
        public MinimapView View = null!;

        /// <summary>
        /// Runs one frame after building the scene, so the view has started before a test adds
        /// items. Pass drawn as false to keep the engine without a drawer.
        /// </summary>
        public Fixture(Action<Scene>? more = null, bool drawn = true)
        {
            World = new StrictWorld(s =>
            {
                // Player and View are assigned inside the scene builder and not after it, so that
                // a builder that runs again on a reload replaces them with the new objects.
                Player = s.CreateObject("Player");
                Player.Layer = KitLayers.Player;
                var hud = s.CreateObject("HUD");
                // The width of 60 m sets the scale of the expected positions: 12 m is 0.2 of the
                // map, and the edge lies 30 m from the player.
                View = hud.AddComponent(new MinimapView { Target = Player.Transform, MetresAcross = 60 });
                var wall = s.CreateObject("Wall");
                wall.AddComponent(new ShapeRenderer { Shape = Shape.Box, Color = new Color(150, 150, 150) });
                wall.Transform.Position = new Vector3(0, 1.5f, -8);
                wall.Transform.LocalScale = new Vector3(10, 3, 0.5f);
                more?.Invoke(s);
            });
            if (drawn) StandInForAWindow(World.Engine);
            World.RunFrames(1);
        }

        /// <summary>What a window's drawing does each frame, once: the engine has a drawer from then on.</summary>
        public static void StandInForAWindow(GameEngine engine)
        {
            // Take comes before Drawn, as when a frame is first picked up by the drawer and then
            // reported as done.
            engine.Rendering.Preview.Take();
            engine.Rendering.Preview.Drawn();
        }

        public GameEngine Engine => World.Engine;

        /// <summary>
        /// Adds an item to the running scene, red unless a colour is given. Its icon appears with
        /// the next frame, so a test has to run one before it asks for the icon.
        /// </summary>
        public MinimapItem AddItem(string name, Vector3 at, MinimapIcon icon = MinimapIcon.Dot, Color? color = null)
        {
            var o = World.Scene.CreateObject(name);
            o.Transform.Position = at;
            return o.AddComponent(new MinimapItem { Icon = icon, Color = color ?? Red });
        }

        /// <summary>The icon drawn for <paramref name="item"/>, or null when it has none.</summary>
        public ShapeRenderer? IconOf(MinimapItem item)
        {
            // The view packs its icons without gaps, in the order of the active items and leaving
            // out those with no visibility. An item's icon index is therefore the number of
            // visible items before it: with three items, the second at 0, the third has icon 1.
            var items = MinimapItem.ActiveItems(Engine);
            int shown = 0;
            for (int i = 0; i < items.Count; i++)
            {
                // Written as a negated comparison so that a visibility that is not a number is
                // skipped as well.
                if (!(items[i].Visibility > 0)) continue;
                // An item added since the last frame can be active before the view has made its
                // icon. The index is then beyond IconCount and the answer is null.
                if (ReferenceEquals(items[i], item)) return shown < View.IconCount ? View.IconAt(shown) : null;
                shown++;
            }
            return null;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void An_icon_removed_at_once_is_gone_in_the_next_frame()
    {
        using var f = new Fixture();
        var item = f.AddItem("Card", new Vector3(5, 0, 0));
        f.World.RunFrames(1);
        Assert.NotNull(f.IconOf(item));

        item.RemoveIcon(immediately: true);
        f.World.RunFrames(1);
        Assert.Equal(0, item.Visibility);
        // The item must leave the engine's list as well as the map, or it would go on being looked
        // at in later frames.
        Assert.DoesNotContain(item, MinimapItem.ActiveItems(f.Engine));
        Assert.Equal(0, f.View.IconCount);
    }

    [Fact]
    public void An_icon_removed_with_a_fade_fades_over_game_time_stops_while_paused_and_then_goes()
    {
        using var f = new Fixture();
        var item = f.AddItem("Camera", new Vector3(5, 0, 0));
        item.FadeSeconds = 0.6f;
        f.World.RunFrames(1);

        item.RemoveIcon(immediately: false);
        f.World.RunSeconds(0.3);
        // Half of the 0.6 s fade is over, so about half the visibility is left, and the icon's
        // alpha is near 128 of 255.
        Assert.InRange(item.Visibility, 0.4f, 0.6f);
        Assert.InRange(f.IconOf(item)!.Material.Color.A, 100, 155);
        Assert.True(f.IconOf(item)!.Material.IsTransparent);

        f.Engine.Clock.TimeScale = 0;
        // The fade runs on game time, so two seconds at time scale 0 must leave the value exactly
        // where it was.
        float held = item.Visibility;
        f.World.RunSeconds(2);
        Assert.Equal(held, item.Visibility);
        Assert.NotNull(f.IconOf(item));

        f.Engine.Clock.TimeScale = 1;
        item.RemoveIcon(immediately: false); // asked again: the fade is not started over
        // The two running stretches add up to 0.65 s, just over the 0.6 s fade. Had the second
        // request started it over, about 0.4 of the visibility would still be left.
        f.World.RunSeconds(0.35);
        Assert.Equal(0, item.Visibility);
        Assert.Equal(0, f.View.IconCount);
        Assert.True(item.IsRemoved);
    }

    [Fact]
    public void A_fade_under_way_can_still_be_cut_short()
    {
        using var f = new Fixture();
        var item = f.AddItem("Gate", new Vector3(5, 0, 0));
        f.World.RunFrames(1);
        item.RemoveIcon(immediately: false);
        f.World.RunFrames(5);
        Assert.NotNull(f.IconOf(item));
        // A request to remove at once must win over a fade already running, whereas a second
        // request to fade changes nothing.
        item.RemoveIcon(immediately: true);
        f.World.RunFrames(1);
        Assert.Equal(0, f.View.IconCount);
    }

    /// <summary>
    /// The orders in which an item's object can go away around the call to RemoveIcon, all within
    /// one frame.
    /// </summary>
    public enum Departure { DestroyedAfterwards, DestroyedBefore, ChildHiddenBefore }

    [Theory]
    [InlineData(Departure.DestroyedAfterwards)]
    [InlineData(Departure.DestroyedBefore)]   // the card: removal of its object asked first, then the icon's
    [InlineData(Departure.ChildHiddenBefore)] // a gate: the child carrying the item is hidden first
    public void A_fading_icon_whose_object_goes_in_the_same_frame_finishes_its_fade_where_the_object_was(Departure how)
    {
        using var f = new Fixture();
        var holder = f.World.Scene.CreateObject("Task");
        holder.Transform.Position = new Vector3(6, 0, -4);
        // The item sits on a child at its parent's position, so destroying the parent or hiding
        // the child both take the item away, and the icon has to stay at (6, -4) on its own.
        var child = holder.CreateChild("Zone");
        var item = child.AddComponent(new MinimapItem { Color = Red, FadeSeconds = 0.6f });
        f.World.RunFrames(1);

        switch (how)
        {
            case Departure.DestroyedAfterwards:
                item.RemoveIcon(false);
                holder.Destroy();
                break;
            case Departure.DestroyedBefore:
                holder.Destroy();
                item.RemoveIcon(false);
                break;
            case Departure.ChildHiddenBefore:
                child.SetActive(false);
                item.RemoveIcon(false);
                break;
        }
        f.World.RunSeconds(0.2);
        var icon = f.IconOf(item);
        Assert.NotNull(icon);
        Assert.Equal(new Vector2(6, -4), new Vector2(icon!.Transform.Position.X, icon.Transform.Position.Z));
        // After 0.2 s of a 0.6 s fade two thirds are left, about 170 of 255. An icon that vanished
        // or jumped back to full strength falls outside this range.
        Assert.InRange(icon.Material.Color.A, 130, 200);

        // This brings the total to 0.7 s, past the end of the fade. The item must then leave the
        // engine's list too, although its object went long before.
        f.World.RunSeconds(0.5);
        Assert.Equal(0, f.View.IconCount);
        Assert.Empty(MinimapItem.ActiveItems(f.Engine));
    }

    [Fact]
    public void A_scene_reloaded_while_an_icon_fades_leaves_no_icon_behind()
    {
        using var f = new Fixture();
        var item = f.AddItem("Card", new Vector3(5, 0, 0));
        f.World.RunFrames(1);
        item.RemoveIcon(false);
        // The scene goes while the fade is still running. A fading item can outlive its object, as
        // the test above shows, so this checks that it does not outlive its scene.
        f.Engine.Scenes.Load("Test");
        f.World.RunFrames(2);
        Assert.Empty(MinimapItem.ActiveItems(f.Engine));
        Assert.Equal(0, f.View.IconCount);
        Assert.True(f.View.IsShowing);
    }

    [Fact]
    public void Inactive_items_show_nothing_and_show_again_when_switched_on()
    {
        using var f = new Fixture();
        var item = f.AddItem("Task 2", new Vector3(0, 0, -10));
        var later = f.AddItem("Task 3", new Vector3(3, 0, -10));
        // Switched off before any frame has run, so this item has had no icon when it is first
        // checked.
        later.Object.SetActive(false);
        f.World.RunFrames(1);
        Assert.Equal(1, f.View.IconCount);
        Assert.Null(f.IconOf(later));

        // The two items swap states in the same frame. The count stays at 1, so it takes the
        // IconOf check to show that the icon now belongs to the other item.
        item.Object.SetActive(false);
        later.Object.SetActive(true);
        f.World.RunFrames(1);
        Assert.Equal(1, f.View.IconCount);
        Assert.NotNull(f.IconOf(later));

        // Hidden without a removal, then removed a frame later: nothing comes back.
        later.Object.SetActive(false);
        f.World.RunFrames(1);
        later.RemoveIcon(false);
        f.World.RunFrames(1);
        Assert.Equal(0, f.View.IconCount);

        // A disabled item component is no different from a hidden object.
        item.Object.SetActive(true);
        item.Enabled = false;
        f.World.RunFrames(1);
        Assert.Equal(0, f.View.IconCount);
    }

    [Fact]
    public void Icons_follow_their_objects_and_the_map_turns_so_the_players_forward_is_up()
    {
        using var f = new Fixture();
        var ahead = f.AddItem("Ahead", new Vector3(0, 0, -12));
        var guard = f.AddItem("Guard", new Vector3(9, 0, 0), MinimapIcon.Triangle);
        f.World.RunFrames(1);

        // Ahead is 12 m in front: 12 / 60 = 0.2 above the centre, so y is 0.3. The guard is 9 m to
        // the right: 9 / 60 = 0.15, so x is 0.65.
        AssertNear(new Vector2(0.5f, 0.3f), f.View.ToMap(ahead.Transform.Position));
        AssertNear(new Vector2(0.65f, 0.5f), f.View.ToMap(guard.Transform.Position));

        // The guard walks; its icon goes with it.
        guard.Transform.Position = new Vector3(9, 0, 6);
        f.World.RunFrames(1);
        var icon = f.IconOf(guard)!;
        Assert.Equal(new Vector2(9, 6), new Vector2(icon.Transform.Position.X, icon.Transform.Position.Z));

        // The player walks 12 m ahead and turns a quarter to the left, to face -X: the map keeps
        // them in the centre, "ahead" is beneath the arrow, +Z is now on the left and +X behind.
        f.Player.Transform.Position = new Vector3(0, 0, -12);
        f.Player.Transform.EulerAngles = new Vector3(0, 90, 0);
        f.World.RunFrames(1);
        var eye = f.View.MapCamera!.Transform.Position;
        Assert.Equal(new Vector2(0, -12), new Vector2(eye.X, eye.Z));
        AssertNear(new Vector2(0.5f, 0.5f), f.View.ToMap(ahead.Transform.Position));
        // This point is 9 m from the player towards +Z, which is on the left when facing -X, so x
        // is 0.5 - 0.15 = 0.35. The three checks after it cover right, behind and ahead in the
        // same way.
        AssertNear(new Vector2(0.5f - 9f / 60, 0.5f), f.View.ToMap(new Vector3(0, 0, -3)));
        AssertNear(new Vector2(0.5f + 5f / 60, 0.5f), f.View.ToMap(new Vector3(0, 0, -17)));
        AssertNear(new Vector2(0.5f, 0.5f + 10f / 60), f.View.ToMap(new Vector3(10, 0, -12)));
        AssertNear(new Vector2(0.5f, 0.5f - 10f / 60), f.View.ToMap(new Vector3(-10, 0, -12)));
        var arrow = f.View.Arrow!.Transform;
        Assert.Equal(new Vector2(0, -12), new Vector2(arrow.Position.X, arrow.Position.Z));
        AssertNear(Vector3.UnitX * -1, arrow.Forward);

        // Pointing icons turn with their object.
        guard.Transform.EulerAngles = new Vector3(0, -90, 0);
        f.World.RunFrames(1);
        AssertNear(Vector3.UnitX, f.IconOf(guard)!.Transform.Forward);
    }

    [Fact]
    public void Only_the_minimaps_camera_sees_the_icons_and_it_leaves_out_the_player_the_enemies_and_what_is_above_the_cut()
    {
        ShapeRenderer body = null!, soldier = null!, roof = null!;
        using var f = new Fixture(s =>
        {
            var main = s.CreateObject("Main Camera");
            main.AddComponent<Camera>();
            // The main camera looks straight down at the origin from 40 m, so the icons lie within
            // its view and just the layers can keep them out. Its up vector is -Z because the
            // default up would be parallel to the line of sight.
            main.Transform.Position = new Vector3(0, 40, 0);
            main.Transform.LookAt(Vector3.Zero, -Vector3.UnitZ);
            var b = s.CreateObject("Body");
            b.Layer = KitLayers.Player;
            body = b.AddComponent(new ShapeRenderer { Shape = Shape.Capsule });
            var e = s.CreateObject("Soldier");
            e.Layer = KitLayers.Enemy;
            e.Transform.Position = new Vector3(4, 1, 0);
            soldier = e.AddComponent(new ShapeRenderer { Shape = Shape.Capsule });
            var r = s.CreateObject("Roof");
            // The roof's underside is at 3.35 m, above the wall's top at 3 m. The map must leave
            // out the roof and still draw the wall.
            r.Transform.Position = new Vector3(0, 3.5f, 0);
            r.Transform.LocalScale = new Vector3(10, 0.3f, 10);
            roof = r.AddComponent(new ShapeRenderer { Shape = Shape.Box });
        });
        var item = f.AddItem("Card", new Vector3(5, 0, 0));
        f.World.RunFrames(1);
        var icon = f.IconOf(item)!;
        var wall = f.World.Scene.FindRoot("Wall")!.GetComponent<ShapeRenderer>()!;

        var queue = new ViewQueue();
        queue.Build(f.Engine.Rendering, f.Engine.Rendering.MainCamera!, 16f / 9);
        // Opaque and transparent entries are joined into a list of their own, so the same queue
        // can be rebuilt for the map's camera further down.
        var seen = queue.Opaque.ToArray().Concat(queue.Transparent.ToArray()).ToList();
        Assert.Contains(wall, seen);
        Assert.DoesNotContain(icon, seen);
        Assert.DoesNotContain(f.View.Arrow!, seen);

        queue.Build(f.Engine.Rendering, f.View.MapCamera!, 1f);
        seen = queue.Opaque.ToArray().Concat(queue.Transparent.ToArray()).ToList();
        Assert.Contains(wall, seen);
        Assert.Contains(icon, seen);
        Assert.Contains(f.View.Arrow!, seen);
        Assert.DoesNotContain(body, seen);
        Assert.DoesNotContain(soldier, seen);
        Assert.DoesNotContain(roof, seen); // above the cut
        // The map adds a second camera to the scene, and it must not take over as the engine's
        // main one.
        Assert.Same(f.Engine.Rendering.MainCamera, f.World.Scene.FindRoot("Main Camera")!.GetComponent<Camera>());
    }

    [Fact]
    public void Things_outside_the_zoom_are_left_out_of_the_map()
    {
        using var f = new Fixture();
        var near = f.AddItem("Near", new Vector3(20, 0, 0));
        f.World.RunFrames(1);
        var queue = new ViewQueue();
        queue.Build(f.Engine.Rendering, f.View.MapCamera!, 1f);
        Assert.Contains(f.IconOf(near)!, queue.Opaque.ToArray());

        // At 60 m across, the item 20 m away is inside the 30 m edge. At 20 m across the edge is
        // 10 m out, so the camera leaves it out of its queue.
        f.View.MetresAcross = 20;
        f.World.RunFrames(1);
        queue.Build(f.Engine.Rendering, f.View.MapCamera!, 1f);
        // The view still holds an icon for the item, which is why IconOf is not null here. It is
        // the camera's view that drops it.
        Assert.DoesNotContain(f.IconOf(near)!, queue.Opaque.ToArray());
        Assert.Equal(20, f.View.MapCamera!.ParallelHeight);
    }

    [Fact]
    public void A_pinned_icon_beyond_the_edge_waits_on_the_edge_in_its_direction_and_comes_home_when_in_view()
    {
        using var f = new Fixture();
        var goal = f.AddItem("Destination", new Vector3(40, 0, -120));
        goal.PinToEdge = true;
        var other = f.AddItem("Far Card", new Vector3(40, 0, -120));
        f.World.RunFrames(1);

        // 60 m across: the edge is 30 m out, less a little more than half the icon's 2.7 m.
        var pinned = f.IconOf(goal)!.Transform.Position;
        // The offset of 40 across and 120 ahead is shrunk until its longer side is 28.38 m, which
        // keeps the direction: the shorter side becomes 28.38 / 3 = 9.46 m. On the map that is
        // about (0.66, 0.03).
        AssertNear(new Vector2(0.5f + (40f / 120) * 28.38f / 60, 0.5f - 28.38f / 60), f.View.ToMap(pinned));
        // The second item stands at the same place but is not pinned, so its icon stays at the
        // true position, off the map.
        Assert.Equal(new Vector2(40, -120), new Vector2(f.IconOf(other)!.Transform.Position.X, f.IconOf(other)!.Transform.Position.Z));

        // The goal is now 5 m across and 10 m ahead of the player, well inside the edge, so the
        // pin must no longer move its icon.
        f.Player.Transform.Position = new Vector3(35, 0, -110);
        f.World.RunFrames(1);
        var home = f.IconOf(goal)!.Transform.Position;
        Assert.Equal(new Vector2(40, -120), new Vector2(home.X, home.Z));
    }

    /// <summary>
    /// The drawn size is the larger of the item's own size and 4.5 % of the map's width. At 20 m
    /// across that share is 0.9 m, so the item's own size decides.
    /// </summary>
    [Theory]
    [InlineData(60f, 2f, 2.7f)]    // 4.5 % of 60 m beats the item's 2 m
    [InlineData(20f, 2f, 2f)]      // close in, the item's own size
    [InlineData(20f, 5f, 5f)]
    public void Icons_keep_their_size_in_metres_but_never_shrink_out_of_sight(float metresAcross, float size, float drawn)
    {
        using var f = new Fixture();
        f.View.MetresAcross = metresAcross;
        var item = f.AddItem("Card", new Vector3(2, 0, 0));
        item.Size = size;
        f.World.RunFrames(1);
        Assert.Equal(drawn, f.IconOf(item)!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_minimap_switches_off_and_on_by_its_flag_its_component_its_object_and_the_settings_store()
    {
        using var f = new Fixture();
        f.AddItem("Card", new Vector3(5, 0, 0));
        f.World.RunFrames(1);
        var parts = new[] { "HUD/Minimap Camera", "HUD/Minimap HUD", "HUD/Minimap Icons" };
        // Compares three signs of the same state: the view's flag, its three child objects and the
        // number of cameras. The fixture has no main camera, so the count is 1 exactly when the
        // map's camera is active.
        void AssertShown(bool shown)
        {
            Assert.Equal(shown, f.View.IsShowing);
            foreach (var p in parts) Assert.Equal(shown, f.Engine.FindByPath(p)!.ActiveInHierarchy);
            Assert.Equal(shown, f.Engine.Rendering.Cameras.Packed().Length == 1);
        }
        AssertShown(true);

        f.View.Shown = false;
        f.World.RunFrames(1);
        AssertShown(false);
        f.View.Shown = true;
        f.World.RunFrames(1);
        AssertShown(true);

        f.View.Enabled = false;
        f.World.RunFrames(1);
        AssertShown(false);
        f.View.Enabled = true;
        f.World.RunFrames(1);
        AssertShown(true);

        // Switching off the object that holds the view must stop the map as well, and switching it
        // on must bring it back with no other call.
        f.View.Object.SetActive(false);
        f.World.RunFrames(1);
        AssertShown(false);
        f.View.Object.SetActive(true);
        f.World.RunFrames(1);
        AssertShown(true);

        // The view picks up stored settings while it runs: the hidden state takes effect a frame
        // after the write.
        f.Engine.Store.SetInt(MinimapView.ShownKey, 0);
        f.World.RunFrames(1);
        AssertShown(false);
        f.Engine.Store.SetInt(MinimapView.ShownKey, 1);
        // The stored zoom replaces the 60 m set by the fixture and reaches the camera in the same
        // frame.
        f.Engine.Store.SetInt(MinimapView.ZoomKey, 120);
        f.World.RunFrames(1);
        AssertShown(true);
        Assert.Equal(120, f.View.MetresAcross);
        Assert.Equal(120, f.View.MapCamera!.ParallelHeight);
    }

    /// <summary>
    /// Values are held between 10 and 400. Something that is not a number cannot be brought into a
    /// range, so the width set before it stays.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 60f)]
    [InlineData(1f, 10f)]
    [InlineData(5000f, 400f)]
    [InlineData(-3f, 10f)]
    public void A_zoom_out_of_range_is_kept_within_bounds(float asked, float kept)
    {
        // The property does its own checking, so the view is used here without a world or a frame.
        // It is set to 60 first so that the first row can show the old value being kept.
        var view = new MinimapView { MetresAcross = 60 };
        view.MetresAcross = asked;
        Assert.Equal(kept, view.MetresAcross);
    }

    [Fact]
    public void A_steady_frame_with_moving_items_a_turning_player_and_a_fade_allocates_nothing()
    {
        using var f = new Fixture();
        var items = new List<MinimapItem>();
        // The sixteen items go through five icon kinds in turn. Items 0 to 5 keep moving, 6 to 11
        // are removed in pairs by the measured rounds, 12 and 13 stay still, and 14 and 15 are
        // used up by the warm stretch.
        for (int i = 0; i < 16; i++) items.Add(f.AddItem("Item " + i, new Vector3(i * 3 - 18, 0, -5), (MinimapIcon)(i % 5)));
        void Frames(int n, int start)
        {
            for (int k = 0; k < n; k++)
            {
                int frame = start + k;
                // Position and heading depend on the running frame number and not on the loop's
                // own, so the motion goes on smoothly from one call of Frames to the next.
                f.Player.Transform.Position = new Vector3(MathF.Sin(frame * 0.01f) * 10, 0, frame * -0.05f);
                f.Player.Transform.EulerAngles = new Vector3(0, frame * 0.7f % 360, 0);
                for (int i = 0; i < 6; i++) items[i].Transform.Position += new Vector3(0.02f, 0, 0.01f);
                f.World.RunFrames(1);
            }
        }
        // The warm stretch meets every path a measured one takes once (a fade, a removal at once),
        // so nothing made on first use, such as a cached delegate, counts against the frames.
        items[14].FadeSeconds = 0.5f;
        items[14].RemoveIcon(false);
        items[15].RemoveIcon(true);
        Frames(120, 0);
        // Each measured stretch starts one fade and removes one icon at once. A method the runtime
        // tiers up under load may allocate once inside a stretch; a real per-frame allocation shows
        // in every stretch, so the quietest of up to three is the frames' own cost.
        long least = long.MaxValue;
        // Starts at 2 for the items 14 and 15, already removed, and start continues after the 120
        // warm frames.
        int removed = 2, start = 120;
        // Stops as soon as one stretch has allocated nothing. Round 0 uses the items 6 and 7,
        // round 1 the items 8 and 9, and round 2 the items 10 and 11.
        for (int round = 0; round < 3 && least > 0; round++)
        {
            items[6 + 2 * round].FadeSeconds = 0.5f;
            items[6 + 2 * round].RemoveIcon(false);
            // The counter covers this thread alone, so work on other threads does not disturb it.
            // It is read after the fade is requested, while the removal at once falls inside the
            // measured frames.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(30, start);
            items[7 + 2 * round].RemoveIcon(true);
            Frames(300, start + 30);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            start += 330;
            removed += 2;
        }
        Assert.True(least == 0, $"{least} bytes allocated over 330 frames");
        // The count depends on how many rounds were needed: 16 - 4 = 12 after one, 16 - 8 = 8
        // after three. It shows that the removals really happened and that the frames measured
        // were not idle ones.
        Assert.Equal(16 - removed, f.View.IconCount);
    }

    [Fact]
    public void With_nothing_drawing_the_engine_the_map_is_placed_when_it_starts_and_again_once_something_draws()
    {
        using var f = new Fixture(drawn: false);
        var card = f.AddItem("Card", new Vector3(5, 0, -5));
        // The player moves before anything has drawn. The camera must stay above the origin, where
        // it was placed at the start, and the new item must get no icon yet.
        f.Player.Transform.Position = new Vector3(3, 0, 0);
        f.World.RunFrames(2);
        Assert.True(f.View.IsShowing);
        Assert.Equal(0, f.View.IconCount);
        AssertNear(new Vector3(0, 2, 0), f.View.MapCamera!.Transform.Position);

        // From here on the engine counts as drawn, and a single frame must bring the camera to x =
        // 3 and give the card its icon.
        Fixture.StandInForAWindow(f.Engine);
        f.World.RunFrames(1);
        AssertNear(new Vector3(3, 2, 0), f.View.MapCamera.Transform.Position);
        Assert.NotNull(f.IconOf(card));
        // The card is 2 m to the right of the player and 5 m ahead: 2 / 60 + 0.5 is about 0.533
        // and -5 / 60 + 0.5 about 0.417.
        AssertNear(new Vector2(5 - 3, -5) / 60 + new Vector2(0.5f), f.View.ToMap(card.Transform.Position));
    }

    [Fact]
    public void Each_engine_keeps_its_own_items()
    {
        using var a = new Fixture();
        using var b = new Fixture();
        // The item goes into the first engine alone. Both worlds then run a frame, so a list
        // shared between engines would show up in the second.
        var item = a.AddItem("Card", Vector3.Zero);
        a.World.RunFrames(1);
        b.World.RunFrames(1);
        Assert.Contains(item, MinimapItem.ActiveItems(a.Engine));
        Assert.Empty(MinimapItem.ActiveItems(b.Engine));
        Assert.Equal(0, b.View.IconCount);
    }

    /// <summary>
    /// Allows a distance of 0.001 to absorb rounding. In map units that is 6 cm on a map 60 m
    /// across.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The same tolerance for world positions, where it means a millimetre, and for direction
    /// vectors of length 1.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
