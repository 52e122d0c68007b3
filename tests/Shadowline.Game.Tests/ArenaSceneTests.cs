/*
 * Plays the arena scene in one continuous run inside a StrictWorld. Five frames let the scene
 * start, then the starting weapon and the expected objects are looked up by path or component. The
 * same world is then driven through held and tapped input, so the later steps rely on the player
 * and inventory found at the start.
 */
using Shadowline.Engine;
using Shadowline.Game.Showcase;
using Shadowline.Kit;
using Shadowline.Testing;

namespace Shadowline.Game.Tests;

public class ArenaSceneTests
{
    [Fact]
    public void The_arena_holds_the_player_every_pickup_the_dummy_and_explosives_and_plays_without_errors()
    {
        using var world = new StrictWorld(ArenaScene.Build, ArenaScene.Name);
        world.RunFrames(5);
        var engine = world.Engine;
        var player = PlayerBody.Find(engine)!;
        Assert.Same(player.Inventory!.Current, player.Inventory[PlayerRig.Slots.SilencedPistol]);
        Assert.NotNull(engine.FindByPath("Pickup_M4(Clone)"));
        foreach (var kind in Enum.GetValues<PickupKind>())
            Assert.Contains(engine.Scenes.ActiveScene!.Roots, r => r.GetComponent<Pickup>()?.Kind == kind);
        Assert.NotNull(engine.FindByPath("Dummy/Head")!.GetComponent<HitLocation>());
        Assert.True(engine.Scenes.ActiveScene!.Roots.Count(r => r.GetComponent<Explosive>() != null) >= 4);
        Assert.NotNull(engine.FindByPath("ClimbZone")!.GetComponent<ClimbTrigger>());

        // Walk, shoot everything in front, throw all the grenades: nothing may log an error.
        engine.Input.SetKey(Key.W, true);
        engine.Input.SetMouseButton(MouseButton.Left, true);
        world.RunSeconds(2);
        player.Inventory.Select(PlayerRig.Slots.Grenade);
        engine.Input.SetMouseButton(MouseButton.Left, false);
        for (int i = 0; i < 3; i++)
        {
            world.RunSeconds(1);
            engine.Input.TapMouseButton(MouseButton.Left); // a throw wants a press each
        }
        // The last tap is still waiting when the loop ends, so this run delivers it and gives the
        // throw time to finish before the reserve is read.
        world.RunSeconds(4);
        Assert.Equal(0, player.Inventory[PlayerRig.Slots.Grenade]!.Reserve);
    }
}
