/*
 * Checks how pickups are taken, what they give and how items on display behave. The card tests
 * build a MissionWorld, because the task manager decides whether a security card is accepted, and
 * send the pickup message by hand. The touch tests use the kit's real player in a StrictWorld and
 * walk it into the pickups with a simulated key. The rest look at a single effect, such as ignored
 * collisions, the text of the use prompt or the turn of an item.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.World;
using Shadowline.Kit;
using Shadowline.Kit.Minimap;
using Shadowline.Testing;
using static TaskManagment.TaskType;

namespace Shadowline.Game.Tests;

public class PickupTests
{
    /// <summary>
    /// Builds one level with a card lying in it. With cardTask the card is task 1 and the reach
    /// point task 2; without it the reach point is the only task, so the task manager has no use
    /// for a card.
    /// </summary>
    private static MissionWorld CardWorld(bool cardTask, bool removeOnUse) =>
        new(new[] { cardTask ? MissionWorld.Level(SecurityCard, ReachPoint) : MissionWorld.Level(ReachPoint) }, b =>
        {
            b.Add<TaskManagment.TaskReachPoint>("Far", cardTask ? 2 : 1, ReachPoint);
            var card = b.Root.CreateChild("SecurityCard");
            card.Tag = KitTags.Usable;
            card.Transform.Position = new Vector3(3, 0, 3);
            card.AddComponent(new BoxCollider { Size = new Vector3(0.35f, 0.04f, 0.22f) });
            card.AddComponent(new MinimapItem());
            // The clip holds one second of samples, so its voice is still counted when the test
            // looks.
            card.AddComponent(new SCardPickup
            {
                removeOnUse = removeOnUse,
                pickupSound = new SoundClip("card", new float[AudioSystem.SampleRate]),
            });
        });

    [Theory]
    [InlineData(false, true, false)] // no card task: refused, the card stays to be taken again
    [InlineData(true, true, true)]   // accepted once: gone, icon removed, card held
    [InlineData(true, false, false)] // not removed on use: only the sound, the task manager never told
    public void Taking_the_card_plays_its_sound_and_only_a_card_the_task_manager_accepts_leaves(bool cardTask, bool removeOnUse, bool taken)
    {
        using var w = CardWorld(cardTask, removeOnUse);
        w.RunFrames(2);
        var card = w.LevelRoot(1).FindChild("SecurityCard")!;
        // A card that was refused or not removed must answer a second time; one that was accepted
        // is destroyed, which ends the loop after the first attempt.
        for (int attempt = 0; attempt < 2 && !card.IsDestroyed; attempt++)
        {
            // The count is taken anew before each attempt, because the voice of the previous one
            // may still be playing.
            int voices = w.Engine.Audio.VoiceCount;
            card.SendMessageUpwards(new PickUpItem(w.Player));
            Assert.True(w.Engine.Audio.VoiceCount > voices, "the pickup sound did not start");
            w.RunFrames(2);
        }
        // All five results go together: either the card is gone, its icon removed, the card held
        // and one task done, or none of it happened.
        Assert.Equal(taken, card.IsDestroyed);
        Assert.Equal(taken, card.GetComponent<MinimapItem>()!.IsRemoved);
        Assert.Equal(taken, w.TaskManager.SCard);
        // Entry 0 belongs to the card task where there is one and to the reach point otherwise.
        Assert.Equal(taken, w.TaskPanel.GetChild(0).FindChild("DoneImage")!.ActiveSelf);
        Assert.Equal(taken ? 1 : 0, w.TaskManager.totalTaskCompleted);
    }

    /// <summary>The kit's player on a floor, with <see cref="PickUpItems"/> on its body, and pickups before it along -Z.</summary>
    private static (StrictWorld World, PlayerRig Rig) TouchWorld(params SceneObject[] templates)
    {
        PlayerRig rig = null!;
        var world = new StrictWorld(scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.25f, 0);
            floor.Transform.LocalScale = new Vector3(40, 0.5f, 40);
            floor.AddComponent(new BoxCollider());
            rig = PlayerRig.Build(scene, Vector3.Zero);
            // PickUpItems goes on the object of the player's body, which is what bumps into the
            // pickups.
            rig.Body.Object.AddComponent<PickUpItems>();
        });
        // The pickups stand 3 m apart, at z = -1.5, -4.5 and so on, straight ahead of the player.
        // The caller owns the returned world and must dispose it.
        for (int i = 0; i < templates.Length; i++)
            world.Engine.Spawn(templates[i], new Vector3(0, 0, -1.5f - 3 * i), Quaternion.Identity);
        return (world, rig);
    }

    private static void WalkForward(StrictWorld world, double seconds)
    {
        // The key stays down until it is released, so it is let go after the walk, and two more
        // frames let the player react to that.
        world.Engine.Input.SetKey(Key.W, true);
        world.RunSeconds(seconds);
        world.Engine.Input.SetKey(Key.W, false);
        world.RunFrames(2);
    }

    [Fact]
    public void Bumping_into_the_rifle_pickup_takes_it_and_switches_on_automatic_fire()
    {
        var (world, rig) = TouchWorld(KitTemplates.Pickup(PickupKind.Weapon, 30, PlayerRig.Slots.SilencedRifle));
        // TouchWorld returns the world inside a tuple, so it is handed to a using variable here to
        // be disposed at the end of the test.
        using var _ = world;
        world.RunFrames(2);
        Assert.False(rig.Rifle.Owned);
        WalkForward(world, 1.5);
        Assert.True(rig.Rifle.Owned);
        Assert.True(rig.Body.autoFire);
    }

    [Fact]
    public void Bumping_into_another_usable_item_takes_it_without_automatic_fire_and_an_untagged_one_is_left()
    {
        var untagged = KitTemplates.Pickup(PickupKind.Grenades, 2, PlayerRig.Slots.Grenade);
        untagged.Tag = "";
        var (world, rig) = TouchWorld(KitTemplates.Pickup(PickupKind.Grenades, 3, PlayerRig.Slots.Grenade), untagged);
        using var _ = world;
        world.RunFrames(2);
        WalkForward(world, 3);
        // Exactly 3 means that only the tagged pickup counted; taking both would give 3 + 2 = 5.
        Assert.Equal(3, rig.Grenades.Reserve);
        Assert.False(rig.Body.autoFire);
        // The first pickup lay at z = -1.5, so getting a metre past it shows that it did not block
        // the way.
        Assert.True(rig.Body.Transform.Position.Z < -2.5f, $"the walk stopped at {rig.Body.Transform.Position}");
    }

    [Fact]
    public void The_card_lets_the_player_walk_through_it()
    {
        SCardPickup card = null!;
        PlayerRig rig = null!;
        using var world = new StrictWorld(scene =>
        {
            rig = PlayerRig.Build(scene, Vector3.Zero);
            var o = scene.CreateObject("SecurityCard");
            o.Tag = KitTags.Usable;
            o.AddComponent(new BoxCollider { Size = new Vector3(0.35f, 0.04f, 0.22f) });
            card = o.AddComponent<SCardPickup>();
        });
        // The card finds the player and sets up the ignored pair once the world runs, so both can
        // be checked only after some frames.
        world.RunFrames(2);
        Assert.Same(rig.Body, card.player);
        // What is ignored is the pair of the card's collider and the player's capsule; the card
        // keeps its collider.
        Assert.True(world.Engine.Physics.IsIgnoring(card.GetComponent<Collider>()!, rig.Body.Capsule!));
    }

    [Fact]
    public void The_use_prompt_calls_the_card_a_security_card()
    {
        PlayerRig rig = null!;
        using var world = new StrictWorld(scene =>
        {
            rig = PlayerRig.Build(scene, Vector3.Zero);
            var o = scene.CreateObject("SecurityCard");
            o.Tag = KitTags.Usable;
            o.Transform.Position = new Vector3(0, 0.5f, -1.5f);
            o.AddComponent(new BoxCollider { Size = new Vector3(0.35f, 0.04f, 0.22f) });
            o.AddComponent<SCardPickup>();
        });
        world.RunFrames(2);
        var to = Vector3.Normalize(new Vector3(0, 0.5f, -1.5f) - rig.Body.EyePosition);
        // The card is straight ahead, so only the pitch has to be worked out. The direction has
        // length 1, so its Y is the sine of the angle: an eye 1 m above the card and 1.5 m back
        // gives -0.555, about 34 degrees down.
        rig.Body.SetLook(0, MathF.Asin(to.Y) * Euler.Rad2Deg);
        // The prompt follows the new look direction only after another frame.
        world.RunFrames(1);
        Assert.Equal("Press E to take Security card", rig.Body.Aim.UsePrompt!.Content);
    }

    [Fact]
    public void A_display_item_with_rotate_left_tumbles_about_its_own_left_axis()
    {
        ItemRotate item = null!;
        using var world = new StrictWorld(scene => item = scene.CreateObject("Item").AddComponent(new ItemRotate { rotateLeft = true }));
        world.RunSeconds(1);
        var t = item.Transform;
        // The axis an item turns about keeps its direction, so the item's own X must still lie
        // along the world's X. The absolute value accepts either sign.
        Assert.True(MathF.Abs(Vector3.Dot(t.TransformDirection(Vector3.UnitX), Vector3.UnitX)) > 0.999f);
        // The angle between the item's up axis and the world's gives the turn without its
        // direction. The clamp keeps a dot product that rounding pushed past 1 from making Acos
        // return NaN.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(t.TransformDirection(Vector3.UnitY), Vector3.UnitY), -1, 1)) * Euler.Rad2Deg;
        // After one second this amounts to a speed of about 50 degrees per second.
        Assert.InRange(angle, 45, 55);
    }
}
