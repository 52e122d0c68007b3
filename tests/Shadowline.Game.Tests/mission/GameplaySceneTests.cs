/*
 * Builds the gameplay scene from level files through GameModule.StartLevel and checks what stands
 * in it: counts, the player's place, weapons, spawned enemies and the refusal of a broken level.
 * Library edits the fixture's text and loads the result, and Play starts level 1 of it in a world
 * with a given random seed. Enemies are spawned while the scene is built, whereas tests that read
 * counts and HUD texts run two frames first.
 */
using System.Numerics;
using Shadowline.Game.Scenes;
using Shadowline.Game.Core;
using Shadowline.Game.Levels;
using Shadowline.Game.Mission;
using Shadowline.Game.Tests.Levels;
using Shadowline.Kit;
using Shadowline.Testing;

namespace Shadowline.Game.Tests.Mission;

/// <summary>The gameplay scene built whole from level files, as the game starts it.</summary>
public class GameplaySceneTests
{
    /// <summary>The fixture level with its catalogue's weapon lines replaced, written where the test can load it.</summary>
    private static LevelLibrary Library(string loadout = "", int extraDynamicMarkers = 0)
    {
        // With the default empty loadout the weapon lines are taken out and nothing replaces them,
        // so the level grants no weapons. The searched text must match the fixture exactly, or the
        // fixture's own weapons stay.
        var text = Fixtures.Text("good.yaml")
            .Replace("  knife: true\n  m1911SlientGun: true\n  m1911SlientAmmo: 24\n", loadout);
        if (extraDynamicMarkers > 0)
        {
            // Puts the markers in a row along x at z = 20, one unit apart: for 40 they run from
            // (0, 0, 20) to (39, 0, 20). They replace the fixture's three and are not added to
            // them.
            var markers = string.Join(", ", Enumerable.Range(0, extraDynamicMarkers).Select(i => $"{{ position: [{i}, 0, 20] }}"));
            text = text.Replace("  DynamicEnemies: [{ position: [3, 0, 0] }, { position: [4, 0, 0] }, { position: [5, 0, 0] }]", $"  DynamicEnemies: [{markers}]");
        }
        return Fixtures.LibraryOf(text);
    }

    /// <summary>
    /// The seed fixes the world's random choices, so a run with the same seed picks the same
    /// enemies again.
    /// </summary>
    private static StrictWorld Play(LevelLibrary library, int seed = 7)
    {
        var world = new StrictWorld(_ => { }, "Boot", seed);
        new GameModule(library).StartLevel(world.Engine, 1);
        return world;
    }

    private static GameManager Gm(StrictWorld w) => w.Engine.Scenes.Find("GameManager")!.GetComponent<GameManager>()!;

    [Fact]
    public void The_fixture_level_sets_up_counts_places_the_player_and_spawns_at_every_marker()
    {
        using var w = Play(Library());
        w.RunFrames(2);
        var gm = Gm(w);
        Assert.Equal(1, gm.levelNo);
        // Three of these five come from the DynamicEnemies markers, as SpawnedEnemies shows below;
        // the total covers the level's other soldiers too.
        Assert.Equal(5, gm.totalEnemyCount);
        Assert.Equal("5", gm.levelEnemyCountText!.Content);
        Assert.Equal(1, gm.totalCctvCount);
        Assert.Equal(1, w.Engine.Store.GetInt(StaticKey.LastLevelSelected));
        Assert.True(Vector3.Distance(new Vector3(1, 0, 2), gm.player!.Transform.Position) < 0.01f);
        Assert.Equal(3, gm.SpawnedEnemies.Count);
        var roots = w.Engine.Scenes.ActiveScene!.Roots;
        Assert.Single(roots, o => o.Name == "Pickup_Health(Clone)");
        Assert.Single(roots, o => o.Name == "Mine(Clone)");
        Assert.True(w.Engine.Log.Contains("taskNoRuning--: 1"));
    }

    /// <summary>
    /// Each row gives catalogue lines, the starting slot, and the rounds in the magazine and in
    /// reserve. The magazine is filled first and the rest is reserve: 30 rounds with a magazine of
    /// 12 give 12 and 18, 5 give 5 and 0, and 90 with a magazine of 30 give 30 and 60. With several
    /// weapons the gun is held and not the knife, grenades alone leave slot 0 in hand, and
    /// noWeapons overrules the lines after it.
    /// </summary>
    [Theory]
    [InlineData("  m1911SlientGun: true\n  m1911SlientAmmo: 5\n", 3, 5, 0)]
    [InlineData("  m1911SlientGun: true\n  m1911SlientAmmo: 30\n", 3, 12, 18)]
    [InlineData("  m1911SlientGun: true\n  m1911SlientAmmo: 12\n", 3, 12, 0)]
    [InlineData("  knife: true\n  m1911SlientGun: true\n  m1911SlientAmmo: 12\n  m4SlientGun: true\n  m4SlientAmmo: 90\n", 7, 30, 60)]
    [InlineData("  grenade: true\n  grenadeAmmo: 3\n", 0, 0, 0)]
    [InlineData("  knife: true\n", 1, 0, 0)]
    [InlineData("  noWeapons: true\n  knife: true\n  m4SlientGun: true\n  m4SlientAmmo: 90\n", 0, 0, 0)]
    public void The_loadout_owns_loads_and_picks_the_starting_weapon(string loadout, int start, int magazine, int reserve)
    {
        using var w = Play(Library(loadout));
        w.RunFrames(2);
        var gm = Gm(w);
        var inventory = gm.fpsWeapons!.GetComponent<WeaponInventory>()!;
        Assert.Equal(start, inventory.StartingWeapon);
        var held = inventory[start]!;
        // Rounds are compared for the two guns alone; in the other rows the start slot and the
        // ownership below are what counts.
        if (start is 3 or 7)
        {
            Assert.Equal((magazine, reserve), (held.Magazine, held.Reserve));
            Assert.Equal(magazine.ToString(), gm.bulletsLeftCountText!.Content);
            Assert.Equal(reserve.ToString(), gm.bulletsAmmoCountText!.Content);
        }
        // What should be owned is read from the row's own text, so a row needs no further columns
        // for it.
        bool unarmed = loadout.Contains("noWeapons");
        Assert.Equal(!unarmed && loadout.Contains("knife"), gm.knief!.GetComponent<Weapon>()!.Owned);
        Assert.Equal(!unarmed && loadout.Contains("m4SlientGun"), gm.m4Slient!.GetComponent<Weapon>()!.Owned);
        if (loadout.Contains("grenade")) Assert.Equal(3, gm.grenade!.GetComponent<Weapon>()!.Reserve);
    }

    [Fact]
    public void Over_many_loads_every_one_of_the_six_enemy_templates_is_spawned_and_no_other()
    {
        var library = Library(extraDynamicMarkers: 40);
        // Names collapse in the set, so 3 worlds with 40 spawns each, 120 in all, should leave
        // exactly six.
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 3; seed++)
        {
            using var w = Play(library, seed);
            // No frame is run before this: the enemies are already there when StartLevel returns.
            foreach (var ai in Gm(w).SpawnedEnemies) seen.Add(ai.Object.Name);
        }
        // The sets must match both ways: a template that never came up fails, and so does an enemy
        // from outside the six.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => EnemyTemplates.Build(i).Name + "(Clone)").ToHashSet(), seen);
    }

    [Fact]
    public void A_broken_level_is_refused_with_the_checkers_lines_and_the_game_goes_back_to_the_menu()
    {
        // Level 1 broken, level 2 good: nothing of level 2 is to run on the way to the menu.
        var broken = LevelLibrary.Load(new[] { Fixtures.PathOf("bad-reference.yaml"), Fixtures.PathOf("second-level.yaml") }, wholeSet: false);
        Assert.NotEmpty(broken.Problems);
        using var w = new StrictWorld(_ => { }, "Boot");
        // Both errors are announced before StartLevel, since building the scene is what logs them.
        w.ExpectError("bad-reference.yaml:").ExpectError("cannot be played");
        bool menu = false;
        new GameModule(broken).StartLevel(w.Engine, 1);
        // The builder only raises a flag in place of building a menu. It has to be registered
        // before the frames below, because the change to the menu is carried out during them.
        w.Engine.Scenes.Register(GameManager.MenuScene, _ => menu = true);
        var second = w.Engine.Scenes.Find("Levels")!.FindChild("Level 02")!;
        // Level 2 is in the scene from the beginning, so it must be inactive already, before the
        // first frame could start its tasks.
        Assert.False(second.ActiveSelf);
        w.RunFrames(2);
        Assert.True(menu);
        Assert.True(w.Engine.Log.Contains("\"waypoints\": no waypoints named \"Rounds\""));
        Assert.False(w.Engine.Log.Contains("--------- taskno:"), "a task of another level set itself up");
    }
}
