using Shadowline.Game.Frontend;
using System.Globalization;
using Shadowline.Engine;
using LevelDataType;
using Shadowline.Game.Core;

namespace Shadowline.Game.Mission;

public sealed partial class GameManager
{
    private static readonly (string Group, string Child)[] PickupGroups =
    {
        ("PickUp", "Health"), ("PickUp", "Gun"), ("PickUp", "Ammo"), ("PickUp", "Grenade"),
        ("Objects", "MineExplosive"), ("Objects", "BarrelExplosive"),
    };

    private bool _setUp;

    /// <summary>The played level's look and sound; the game's own until a level is set up.</summary>
    public Levels.LevelAtmosphere atmosphere = Levels.LevelAtmosphere.Default;

    /// <summary>Level setup, once, when the gameplay scene loads.</summary>
    public void OnLoad()
    {
        var engine = Engine!;
        engine.Clock.TimeScale = 1;
        levelNo = LevelProgress.ReadLevelToPlay(engine, allLevels);
        engine.Store.SetInt(StaticKey.LastLevelSelected, levelNo);
        engine.Log.Info("LevelToPlay: " + levelNo);

        if (allLevels == null || levelNo > allLevels.ChildCount)
        {
            engine.Log.Error($"{Object.Path}: no level root for level {levelNo}");
            return;
        }
        levelGameObject = allLevels.GetChild(levelNo - 1);
        if (levelGameObject.GetComponent<Levels.RefusedLevel>() is { } refused)
        {
            Refuse(refused);
            return;
        }
        atmosphere = levelGameObject.FindChild("Atmosphere")?.GetComponent<Levels.LevelAtmosphere>() ?? Levels.LevelAtmosphere.Default;
        atmosphere.ApplyLook(engine.Rendering.Settings);
        atmosphere.PrepareSound();

        dynamicEnemyCount = Group("Enemies", "DynamicEnemies")?.ChildCount ?? 0;
        staticEnemyCount = Group("Enemies", "StaticEnemies")?.ChildCount ?? 0;
        totalEnemyCount = dynamicEnemyCount + staticEnemyCount;
        if (levelEnemyCountText != null) levelEnemyCountText.Content = totalEnemyCount.ToString("0", CultureInfo.InvariantCulture);
        totalCctvCount = levelGameObject.FindChild("CameraCCTV")?.ChildCount ?? 0;
        CctvCountUpdate(totalCctvCount);

        var start = levelGameObject.FindChild("PlayerTransform");
        if (player != null && start != null)
        {
            player.Transform.SetPositionAndRotation(start.Transform.Position, start.Transform.Rotation);
            player.Transform.LocalScale = start.Transform.LocalScale;
        }

        SetLevelWeapon();

        var dynamic = Group("Enemies", "DynamicEnemies");
        if (dynamic != null)
            for (int i = 0; i < dynamic.ChildCount; i++)
            {
                int r = engine.Random.Range(0, 6);
                var copy = SpawnAt(enemyRefrance.Length > r ? enemyRefrance[r] : null, dynamic.GetChild(i));
                if (copy?.GetComponent<AI>() is { } ai) SpawnedEnemies.Add(ai);
            }
        SceneObject?[] templates = { healthRefrance, m4Refrance, ammoRefrance, grenadeRefrance, mineRefrance, explosiveBarrelRefrance };
        for (int g = 0; g < PickupGroups.Length; g++)
        {
            var markers = Group(PickupGroups[g].Group, PickupGroups[g].Child);
            if (markers == null) continue;
            for (int i = 0; i < markers.ChildCount; i++) SpawnAt(templates[g], markers.GetChild(i));
        }
        _setUp = true;
    }

    /// <summary>
    /// A broken level is not played by halves: its problems go to the log, the way the level
    /// checker words them, and the game goes back to the menu.
    /// </summary>
    private void Refuse(Levels.RefusedLevel refused)
    {
        var log = Engine!.Log;
        foreach (var line in refused.Problems) log.Error(line);
        log.Error($"level {levelNo} cannot be played; back to the menu");
        levelGameObject = null;
        // Nothing of the level is to run on the way out: no walkable grid to build from it.
        if (GetComponent<Kit.Navigation.NavigationArea>() is { } navigation) navigation.Enabled = false;
        if (Engine.Scenes.IsRegistered(MenuScene)) Engine.Scenes.Load(MenuScene);
    }

    /// <summary>The next scene (the menu, the next level) starts from the game's own look.</summary>
    public void OnDestroyed()
    {
        if (Engine is { } engine) Levels.LevelAtmosphere.Default.ApplyLook(engine.Rendering.Settings);
    }

    /// <summary>
    /// Level root activation: only the played level's root is active, and none when the level
    /// could not be set up, so no other level's objects run on the way back to the menu.
    /// </summary>
    public void OnActivated()
    {
        if (allLevels == null) return;
        for (int i = 0; i < allLevels.ChildCount; i++) allLevels.GetChild(i).SetActive(false);
        if (_setUp) allLevels.GetChild(levelNo - 1).SetActive(true);
    }

    public void FirstFrame()
    {
        if (!_setUp) return;
        if (SoundController.instance is { } sound)
        {
            sound.soundAlertStop();
            sound.SetLevelSound(atmosphere.MusicClip, atmosphere.AmbienceClip);
            sound.gamePlaysound();
        }
        fpsWeapons ??= player?.FindChild("FPS Weapons");
        figures.Start(Engine!.Clock.GameTime);
        levelTitle = LevelInfo?.levelTitle ?? "";
        ObjectiveShow(false);
        var result = Engine!.Analytics.CustomEvent("LevelStart", new Dictionary<string, object?> { ["Level"] = levelNo });
        Engine.Log.Info("LevelStart: " + result);
    }

    /// <summary>The catalogue record of the level being played.</summary>
    public LevelInformation? LevelInfo
    {
        get
        {
            var data = GameData.instance;
            return data != null && levelNo >= 1 && levelNo <= data.allLevelInformation.Length
                ? data.getSelectedLevelInformation(levelNo - 1)
                : null;
        }
    }

    private SceneObject? Group(string group, string child) => levelGameObject?.FindChild(group)?.FindChild(child);

    private SceneObject? SpawnAt(SceneObject? template, SceneObject marker)
    {
        if (template == null)
        {
            Engine!.Log.Error($"{Object.Path}: no template for the marker {marker.Path}");
            return null;
        }
        // Templates wait inactive in the scene; their copies go live.
        var copy = Engine!.Spawn(template, marker.Transform.Position, marker.Transform.Rotation);
        copy.SetActive(true);
        return copy;
    }
}
