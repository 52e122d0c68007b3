/*
 * Runs play scripts against a live KitWorld to check the kit's own commands: warp, aim, fire and
 * use. Text is parsed against a table of default and kit commands, then a ScriptRunner steps it
 * between engine frames. Bad syntax shows up as parse errors before anything runs, while a path
 * that names nothing shows up as a failure of the run.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.Scripting;

namespace Shadowline.Kit.Tests;

public class ScriptCommandTests
{
    /// <summary>
    /// AddTo puts the kit's commands beside the default ones; scripts here need both, since frames
    /// and mouse-move stand next to warp and fire.
    /// </summary>
    private static ScriptCommandTable Table()
    {
        var table = ScriptCommandTable.CreateDefault();
        KitCommands.AddTo(table);
        return table;
    }

    /// <summary>
    /// BeforeFrame goes ahead of each engine frame and returns false when the script is done; 2000
    /// frames is the cap for one that does not finish. EndOfRun comes last, before the failures are
    /// read. Calling this again on the same world carries on from its present state.
    /// </summary>
    private static ScriptRunner Run(KitWorld k, string text)
    {
        var parsed = ScriptParser.Parse("play.txt", text, Table());
        Assert.True(parsed.Ok, string.Join("\n", parsed.Errors));
        var runner = new ScriptRunner(k.Engine, parsed.Script!, null);
        for (int i = 0; i < 2000 && runner.BeforeFrame(); i++) k.Engine.RunFrame(HeadlessHost.FrameLength);
        runner.EndOfRun();
        return runner;
    }

    [Fact]
    public void A_script_warps_the_player_aims_at_a_target_fires_and_uses_a_pickup()
    {
        using var k = new KitWorld(s =>
        {
            var d = s.Engine.Spawn(KitTemplates.TargetDummy(), new Vector3(0, 0, -15), Quaternion.Identity);
            d.Name = "Dummy";
            var spot = s.CreateObject("Spot");
            spot.Transform.Position = new Vector3(0, 0, -8);
            s.Engine.Spawn(KitTemplates.Pickup(PickupKind.Grenades, 3, PlayerRig.Slots.Grenade), new Vector3(4, 0, -8), Quaternion.Identity);
        });
        k.Rig.Pistol.Owned = true;
        k.Rig.Pistol.LoadCartridges(12);
        // Without spread every shot lands where the script aims, so the damage below can be worked
        // out exactly.
        k.Rig.Pistol.Spread = 0;
        k.Rig.Pistol.DamageAmount = 10;
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedPistol;
        var runner = Run(k, """
            frames 2
            warp Spot
            frames 2
            aim Dummy/Head
            fire
            frames 10
            fire 3
            frames 10
            warp Pickup_Grenade(Clone)
            mouse-move 0 0
            frames 2
            """);
        Assert.Empty(runner.Failures);
        Assert.True(Vector3.Distance(k.Player.Transform.Position, new Vector3(4, 0, -8)) < 1f); // pushed out of the pickup's box
        var body = k.Find("Dummy").GetComponent<EnemyBody>()!;
        // One shot from "fire" and three from "fire 3" make 4, each 10 damage tripled by the head:
        // 120 in all. The magazine goes from 12 to 8 to match.
        Assert.Equal(body.MaxHealth - 4 * 10 * 3, body.Health, 1); // four head shots, one per pull
        Assert.Equal(8, k.Rig.Pistol.Magazine);
        Assert.Contains(k.Engine.Log.Lines, l => l.Message.Contains("3 shots from 3 pulls"));
    }

    [Fact]
    public void Fire_pulls_the_trigger_as_often_as_asked_whatever_the_weapon_and_gives_up_on_one_that_cannot_shoot()
    {
        using var k = new KitWorld();
        k.Rig.Rifle.Owned = true;
        k.Rig.Rifle.LoadCartridges(30);
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedRifle;
        Assert.Empty(Run(k, "frames 2\nfire 5\n").Failures);
        Assert.Equal(25, k.Rig.Rifle.Magazine); // five rounds, not a burst per pull

        // With both counts at 0 the rifle cannot reload either. The command has to finish by
        // itself and report 0 shots, and this does not count as a failure of the run.
        k.Rig.Rifle.Magazine = k.Rig.Rifle.Reserve = 0;
        Assert.Empty(Run(k, "fire 2\n").Failures);
        Assert.Contains(k.Engine.Log.Lines, l => l.Message.Contains("0 shots from 2 pulls")); // nothing left to fire
    }

    [Fact]
    public void Use_takes_what_the_crosshair_rests_on()
    {
        using var k = new KitWorld(s =>
            s.Engine.Spawn(KitTemplates.Pickup(PickupKind.Grenades, 3, PlayerRig.Slots.Grenade), new Vector3(0, 0, -1.8f), Quaternion.Identity));
        var runner = Run(k, """
            frames 2
            aim Pickup_Grenade(Clone)
            frames 2
            use
            frames 2
            """);
        Assert.Empty(runner.Failures);
        Assert.Equal(3, k.Rig.Grenades.Reserve);
        Assert.Contains(k.Engine.Log.Lines, l => l.Message.Contains("use pressed at Pickup_Grenade(Clone)"));
    }

    [Theory]
    [InlineData("warp Nowhere", "no object at 'Nowhere'")]
    [InlineData("aim Nowhere/At/All", "no object at 'Nowhere/At/All'")]
    public void A_path_that_names_nothing_fails_the_run(string line, string message)
    {
        using var k = new KitWorld();
        // Announced before the run because the error is logged during it, and here the error is
        // the expected outcome.
        k.World.ExpectError(message);
        var runner = Run(k, line);
        Assert.Single(runner.Failures);
        Assert.Contains(message, runner.Failures[0]);
    }

    [Theory]
    [InlineData("fire 0")]
    [InlineData("fire many")]
    [InlineData("fire 1 2")]
    [InlineData("use now")]
    [InlineData("warp")]
    public void Bad_kit_command_lines_are_refused_before_anything_runs(string line)
    {
        var parsed = ScriptParser.Parse("bad.txt", line, Table());
        Assert.False(parsed.Ok);
        // The message opens with the file name and line number, and the scripts here are one line
        // long, hence 1.
        Assert.StartsWith("bad.txt:1:", parsed.Errors[0]);
    }
}
