using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Levels;
using Shadowline.Game.Mission;
using Shadowline.Kit;
using Shadowline.Kit.Navigation;
using TaskManagment;
using Shadowline.Game.Screens;
using Shadowline.Game.Sound;

namespace Shadowline.Game.Scenes;

/// <summary>
/// The gameplay scene "03-GamePlaying": the objects that live across scenes, the mission
/// controller with every screen, one level root per catalogue entry under "Levels", the player
/// rig, the task manager, the navigation of the played level, and the templates the controller
/// spawns at the markers (kept out of the scene: copies are made from them).
/// </summary>
public static class GameplayScene
{
    public const string Name = "03-GamePlaying";

    /// <summary>Builds the scene from <paramref name="library"/> (the shipped levels, or level files given to the run).</summary>
    public static void Build(Scene scene, LevelLibrary library)
    {
        // First, so that an attempt's recording begins before any other object of the scene has loaded.
        scene.CreateObject("AttemptRecorder").AddComponent(new Replays.AttemptRecorder { Library = library });
        FrontendObjects.Build(scene, ReferenceEquals(library, LevelLibrary.Shipped) ? null : library.Catalogue());

        var gmObject = scene.CreateObject("GameManager");
        var gm = new GameManager();
        var hud = GameplayHud.Build(scene, gm);

        var allLevels = scene.CreateObject("Levels");
        library.BuildLevelRoots(allLevels, hud.LevelContent);
        gm.allLevels = allLevels;

        var rig = PlayerRig.Build(scene, Vector3.Zero);
        // Bumping into a usable item takes it, as the use action does.
        rig.Body.Object.AddComponent<World.PickUpItems>();
        // The map at half the frame rate: between two frames it turns a few pixels at its rim, and it
        // costs the software renderer a tenth of a frame.
        var minimap = scene.CreateObject("Minimap").AddComponent(new Kit.Minimap.MinimapView { Target = rig.Body.Transform, DrawEvery = 2 });
        // The screens laid over the play hide the map, so no old map shows through them or after them.
        foreach (var screen in new[] { gm.pauseScreen, gm.levelCompleteScreen, gm.levelFaildScreen, gm.rateGameScreen, gm.loadingScreen, gm.goTipsScreen })
            if (screen != null) minimap.CoveringScreens.Add(screen);
        gm.player = rig.Root;
        gm.fpsPlayer = rig.Body.Object;
        gm.fpsWeapons = rig.Inventory.Object;
        gm.knief = rig.Knife.Object;
        gm.m1911Slient = rig.Pistol.Object;
        gm.m4Slient = rig.Rifle.Object;
        gm.grenade = rig.Grenades.Object;
        // The game's own ammunition counters stand in for the kit's.
        rig.Hud.AmmoText?.Object.SetActive(false);
        rig.Hud.ReserveText?.Object.SetActive(false);
        if (rig.Hud.WeaponText?.GetComponent<Engine.UI.LayoutRect>() is { } weaponName) weaponName.AnchoredPosition = new Vector2(-24, -100);

        for (int i = 0; i < gm.enemyRefrance.Length; i++) gm.enemyRefrance[i] = EnemyTemplates.Build(i);
        gm.healthRefrance = KitTemplates.Pickup(PickupKind.Health, 40);
        gm.m4Refrance = KitTemplates.Pickup(PickupKind.Weapon, 60, PlayerRig.Slots.SilencedRifle);
        gm.ammoRefrance = KitTemplates.Pickup(PickupKind.Ammunition, 24);
        gm.grenadeRefrance = KitTemplates.Pickup(PickupKind.Grenades, 2, PlayerRig.Slots.Grenade);
        gm.mineRefrance = MineTemplate.Build();
        gm.explosiveBarrelRefrance = BarrelTemplate.Build();
        gmObject.AddComponent(gm);
        gmObject.AddComponent<NavigationArea>();

        var tm = scene.CreateObject("TaskManager");
        tm.AddComponent<SoundPlayer>();
        tm.AddComponent(new TaskManager
        {
            allLevels = allLevels,
            taskUiObj = hud.TaskPanel,
            taskRemainingCount = hud.Remaining,
            taskCompleteAudio = GameSounds.TaskComplete,
            gameManager = gm,
        });
        scene.CreateObject("PlayInput").AddComponent<GameplayInput>();
        scene.CreateObject("LevelReload").AddComponent(new LevelReloadKey { Library = library });
    }
}
