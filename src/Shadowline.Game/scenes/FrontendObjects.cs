using LevelDataType;
using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using Shadowline.Game.Levels;
using Shadowline.Game.Sound;

namespace Shadowline.Game.Scenes;

/// <summary>
/// The three objects that live across scene changes (the catalogue holder, the sound controller
/// and the ads facade) and the options applier. The boot scene places them; the menu scene places
/// copies too, so that it can be started on its own, and a copy removes itself when the first exists.
/// </summary>
public static class FrontendObjects
{
    /// <summary>Places the objects; <paramref name="catalogue"/> replaces the shipped levels' records (a level file played on its own).</summary>
    public static void Build(Scene scene, LevelInformation[]? catalogue = null)
    {
        var data = scene.CreateObject("GameData").AddComponent<GameData>();
        var engine = scene.Engine;
        if (catalogue != null) data.allLevelInformation = catalogue;
        else if (GameData.instance is { } live && live.Engine == engine) data.allLevelInformation = live.allLevelInformation;
        // The first screens need no records: the boot scene does not wait for every level file to be read.
        else data.ReadWhenAsked(() => ShippedCatalogue(engine));
        scene.CreateObject("AdvertisementManager").AddComponent<AdvertisementManager>();
        BuildSoundController(scene);
        scene.CreateObject("GameSettings").AddComponent<GameSettingsApplier>();
    }

    /// <summary>The records the level select shows: the live holder's, else the shipped level files'.</summary>
    public static LevelInformation[] Catalogue(GameEngine engine)
    {
        if (GameData.instance is { } live && live.Engine == engine) return live.allLevelInformation;
        return ShippedCatalogue(engine);
    }

    private static LevelInformation[] ShippedCatalogue(GameEngine engine)
    {
        var library = LevelLibrary.Shipped;
        library.WriteProblemsTo(engine.Log);
        return library.Catalogue();
    }

    private static void BuildSoundController(Scene scene)
    {
        var o = scene.CreateObject("SoundController");
        var bg = o.AddComponent(new SoundPlayer { Loop = true, Volume = GameSettings.DefaultMusicVolume });
        var button = o.AddComponent(new SoundPlayer());
        var other = o.AddComponent(new SoundPlayer { Loop = true });
        // Under the music: a place's sound is heard, not listened to.
        var ambience = o.AddComponent(new SoundPlayer { Loop = true, Volume = 0.6f });
        o.AddComponent(new SoundController
        {
            bgAudioSource = bg,
            btnAudioSource = button,
            otherAudioSource = other,
            ambienceAudioSource = ambience,
            bgAudioClip = GameSounds.MenuMusic,
            gamePlayClip = GameSounds.GameplayMusic,
            alertAudioClip = GameSounds.AlertSiren,
            uiBtnClickAudioClip = GameSounds.ButtonClick,
        });
    }
}
