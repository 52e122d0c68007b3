/*
 * Exercises small scene helpers, each in a StrictWorld of its own: a start zone that pauses the
 * game, scene streaming, a hit readout, a climb switch and spinning objects. Trigger tests set a
 * mover's position and then run frames, since an entry or exit takes effect only when the world is
 * stepped. Objects made inside a scene builder are caught in nullable locals outside it, and are
 * read only once that scene has been built.
 */
using System.Numerics;
using Shadowline.Engine.UI;
using Shadowline.Engine;
using Shadowline.Game.World;
using Shadowline.Testing;

namespace Shadowline.Game.Tests;

public class WorldUtilityTests
{
    /// <summary>
    /// Makes a small sphere that can set off triggers. The body is kinematic, so it stays where the
    /// test puts it and does not fall or get pushed, and the tag is what lets a zone tell the
    /// player from other things.
    /// </summary>
    private static SphereCollider Mover(Scene s, string name, string tag, Vector3 at)
    {
        var o = s.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        var c = o.AddComponent(new SphereCollider { Radius = 0.3f });
        o.AddComponent(new PhysicsBody { IsKinematic = true });
        return c;
    }

    /// <summary>
    /// A side of 2 reaches 1 out from the object. Movers waiting at z = -10 or -20 are well
    /// outside, and one placed at the zone's centre is inside.
    /// </summary>
    private static void Zone(SceneObject o) => o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });

    [Fact]
    public void The_start_zone_counts_only_the_players_time_inside_then_pauses_and_opens_the_button()
    {
        Button? button = null;
        SphereCollider? player = null, crate = null;
        using var w = new StrictWorld(s =>
        {
            button = s.CreateObject("Continue").AddComponent<Button>();
            var zone = s.CreateObject("Start");
            Zone(zone);
            zone.AddComponent(new PlayerStartingTransform { TaskContinueBtn = button.Object });
            player = Mover(s, "Player", "Player", new Vector3(0, 0, -10));
            crate = Mover(s, "Crate", "Untagged", new Vector3(0, 0, -20));
        });
        w.RunFrames(1);
        crate!.Transform.Position = Vector3.Zero;
        // The untagged crate stays in the zone for 5 s, longer than the player's two stays
        // together, and the clock must keep running.
        w.RunSeconds(5);
        Assert.Equal(1, w.Engine.Clock.TimeScale);

        player!.Transform.Position = Vector3.Zero;
        w.RunSeconds(2);
        Assert.False(button!.Pressable);
        player.Transform.Position = new Vector3(0, 0, -10);
        w.RunSeconds(1);
        player.Transform.Position = Vector3.Zero;
        // Stays of 2 s and 2.3 s with a second outside between them do not pause the game yet. The
        // next 0.3 s inside does, and the button opens with the pause.
        w.RunSeconds(2.3);
        Assert.Equal(1, w.Engine.Clock.TimeScale);
        w.RunSeconds(0.3);
        Assert.Equal(0, w.Engine.Clock.TimeScale);
        Assert.True(button.Pressable);
    }

    [Fact]
    public void Streaming_loads_each_scene_once_and_unloads_a_tenth_of_a_second_after_the_trigger()
    {
        SphereCollider? ball = null;
        // The world starts on an empty scene so that the level and the scenes it streams in can
        // all be registered before Load runs the streaming component.
        using var w = new StrictWorld(_ => { }, "Boot");
        w.Engine.Scenes.Register("Level", s =>
        {
            s.CreateObject("Streaming").AddComponent<SceneManagerInt>();
            var t = s.CreateObject("Trigger");
            Zone(t);
            t.AddComponent(new LoadSceneOnTrigger { loadName = "Scene1", unloadName = "WallOuter" });
            ball = Mover(s, "Ball", "Untagged", new Vector3(0, 0, -10));
        });
        // Counts builder runs, not loaded scenes, so a scene loaded a second time would push it
        // past 3 even if the result looked the same.
        int builds = 0;
        foreach (var name in new[] { "WallOuter", "Scene1", "Scene2" })
            w.Engine.Scenes.Register(name, s => { builds++; s.CreateObject(name + " part"); });
        w.Engine.Scenes.Load("Level");
        // These two are present as soon as Load returns, before any frame. Scene2 is only expected
        // after the next one.
        Assert.True(w.Engine.Scenes.IsLoaded("WallOuter") && w.Engine.Scenes.IsLoaded("Scene1"));
        w.RunFrames(1);
        Assert.True(w.Engine.Scenes.IsLoaded("Scene2"));
        Assert.Equal(3, builds);

        ball!.Transform.Position = Vector3.Zero;
        w.RunFrames(2);
        // The trigger names Scene1, which is already loaded, so entering must not build it again.
        // WallOuter outlives these two frames because its unloading is delayed.
        Assert.Equal(3, builds);
        Assert.True(w.Engine.Scenes.IsLoaded("WallOuter"));
        w.RunSeconds(0.2);
        Assert.False(w.Engine.Scenes.IsLoaded("WallOuter"));
        Assert.True(w.Engine.Scenes.IsLoaded("Level"));
    }

    [Fact]
    public void The_hit_readout_starts_hidden_and_shows_the_name_and_score()
    {
        HitAnalyser? readout = null;
        using var w = new StrictWorld(s =>
        {
            var panel = s.CreateObject("Panel");
            readout = s.CreateObject("Readout").AddComponent(new HitAnalyser
            {
                Obj = panel,
                hitPointName = panel.CreateChild("Name").AddComponent<Text>(),
                scoreValue = panel.CreateChild("Score").AddComponent<Text>(),
            });
        });
        // No frame has run at this point, so the readout must hide its panel while the scene is
        // being set up.
        Assert.False(readout!.Obj!.ActiveSelf);
        readout.OnSetHit("Head", 50);
        Assert.True(readout.Obj.ActiveSelf);
        Assert.Equal("Head", readout.hitPointName!.Content);
        Assert.Equal("50", readout.scoreValue!.Content);
        // The controller is created outside any scene: DeactiveObj needs nothing but its readout
        // reference.
        new HitControler { hitAna = readout }.DeactiveObj();
        Assert.False(readout.Obj.ActiveSelf);
    }

    [Fact]
    public void A_climb_switch_turns_its_ledge_trigger_on_at_any_entry_and_never_off()
    {
        BoxCollider? ledge = null;
        SphereCollider? ball = null;
        using var w = new StrictWorld(s =>
        {
            ledge = s.CreateObject("Ledge").AddComponent(new BoxCollider { IsTrigger = true, Enabled = false });
            var sw = s.CreateObject("Switch");
            Zone(sw);
            sw.AddComponent(new EdgeClimbTriggerActivate { triggerToActivate = ledge });
            ball = Mover(s, "Ball", "Untagged", new Vector3(0, 0, -10));
        });
        w.RunFrames(1);
        Assert.False(ledge!.Enabled);
        // The ball is untagged, which shows that the switch does not ask who enters. Moving it out
        // again then checks that the exit leaves the ledge on.
        ball!.Transform.Position = Vector3.Zero;
        w.RunFrames(2);
        ball.Transform.Position = new Vector3(0, 0, -10);
        w.RunFrames(2);
        Assert.True(ledge.Enabled);
    }

    [Fact]
    public void Spinning_images_and_turning_items_follow_game_time_in_their_own_direction()
    {
        LayoutRect? left = null, right = null;
        SceneObject? item = null;
        using var w = new StrictWorld(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            left = LayoutRect.Create(canvas, "L", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
            left.Object.AddComponent<RotateLeft>();
            right = LayoutRect.Create(canvas, "R", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
            right.Object.AddComponent<RotateRight>();
            item = s.CreateObject("Item");
            item.AddComponent<ItemRotate>();
        });
        w.RunFrames(1);
        w.RunSeconds(0.5);
        // Half a second gives about 100 degrees one way, and 360 - 100 = 260 the other way. The
        // item turns at a quarter of that rate, to about 25. The margins leave room for the extra
        // first frame.
        Assert.InRange(left!.Rotation, 95f, 105f);
        Assert.InRange(right!.Rotation, 255f, 265f);
        Assert.InRange(Euler.FromQuaternion(item!.Transform.Rotation).Y, 23f, 27f);

        w.Engine.Clock.TimeScale = 0;
        float before = left.Rotation;
        // RunSeconds goes on stepping frames at time scale 0, so an image turned by unscaled time
        // would move here.
        w.RunSeconds(0.5);
        Assert.Equal(before, left.Rotation);
    }
}
