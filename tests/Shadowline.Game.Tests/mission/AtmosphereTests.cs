/*
 * Checks that a level file's Atmosphere block reaches the render settings and the sound sources,
 * and that nothing of it is left in the next level or the menu. TwoLevels writes two level files
 * into a temporary folder, the first with the block and the second without, and Play starts one of
 * them through GameModule. The look is compared with a fresh RenderSettings, the sound through the
 * static SoundController.instance, so that instance has to be read after Play has started the
 * world.
 */
using Shadowline.Engine;
using Shadowline.Game.Scenes;
using Shadowline.Game.Sound;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using Shadowline.Game.Levels;
using Shadowline.Game.Mission;
using Shadowline.Game.Tests.Levels;
using Shadowline.Testing;

namespace Shadowline.Game.Tests.Mission;

/// <summary>A level's own look and sound, put into effect by the gameplay scene and taken back when it ends.</summary>
public sealed class AtmosphereTests : IDisposable
{
    /// <summary>
    /// The closing quotes set the indentation that is stripped, so Atmosphere lands in column 0 as
    /// a top-level key. The blank first line puts a line break before it, which keeps the key off
    /// the fixture's last line when the two texts are joined.
    /// </summary>
    private const string NightAtmosphere = """

        Atmosphere:
          music: night tension
          ambience: night insects
          skyTop: [10, 14, 30]
          skyHorizon: [40, 46, 70]
          fogColor: [40, 46, 70]
          fogStart: 12
          fogEnd: 55
          ambient: [30, 32, 48]
        """;

    /// <summary>
    /// A RenderSettings nobody has touched, used as the measure of the game's own look. Tests read
    /// it and must not write to it, since it is shared by them all.
    /// </summary>
    private static readonly RenderSettings Unchanged = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the GUID gives each test a folder
    /// of its own; the constructor creates it and Dispose deletes it with the level files inside.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"shadowline-atmosphere-{Guid.NewGuid():N}");

    public AtmosphereTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Level 1 with the night atmosphere, level 2 with none.</summary>
    private LevelLibrary TwoLevels()
    {
        var first = Path.Combine(_folder, "level01.yaml");
        var second = Path.Combine(_folder, "level02.yaml");
        File.WriteAllText(first, Fixtures.Text("good.yaml") + NightAtmosphere);
        File.WriteAllText(second, Fixtures.Text("second-level.yaml"));
        var library = LevelLibrary.Load(new[] { first, second }, wholeSet: false);
        // A mistake in the appended block would show up here as a checker problem, before it could
        // be mistaken for a fault in the scene.
        Assert.Empty(library.Problems);
        return library;
    }

    /// <summary>
    /// Starts a level and runs three frames, so that the scene's objects have been set up before a
    /// test looks at them. Both sound toggles are stored before StartLevel, because the level start
    /// depends on them: with gameplayToggle 0 the menu music stays on the background source.
    /// </summary>
    private static StrictWorld Play(LevelLibrary library, int level = 1, int gameplayToggle = 1)
    {
        var world = new StrictWorld(_ => { }, "Boot");
        world.Engine.Store.SetInt(StaticKey.GamePlaySoundToggle, gameplayToggle);
        world.Engine.Store.SetInt(StaticKey.MenuMusicToggle, 1);
        new GameModule(library).StartLevel(world.Engine, level);
        world.RunFrames(3);
        return world;
    }

    private static void AssertLook(RenderSettings settings, Color skyTop, Color horizon, Color fog, float start, float end)
    {
        // Compared as tuples, so a failure prints all three colours together.
        Assert.Equal((skyTop, horizon, fog), (settings.SkyTop, settings.SkyHorizon, settings.FogColor));
        Assert.Equal((start, end), (settings.FogStart, settings.FogEnd));
    }

    /// <summary>
    /// Adds the ambient light to what AssertLook compares, so that all the values the Atmosphere
    /// block sets on the look are covered.
    /// </summary>
    private static void AssertUnchangedLook(RenderSettings settings)
    {
        AssertLook(settings, Unchanged.SkyTop, Unchanged.SkyHorizon, Unchanged.FogColor, Unchanged.FogStart, Unchanged.FogEnd);
        Assert.Equal(Unchanged.Ambient, settings.Ambient);
    }

    [Fact]
    public void A_level_with_an_atmosphere_plays_its_piece_and_ambience_under_its_own_sky_and_fog()
    {
        using var w = Play(TwoLevels());
        var settings = w.Engine.Rendering.Settings;
        AssertLook(settings, new Color(10, 14, 30), new Color(40, 46, 70), new Color(40, 46, 70), 12, 55);
        // The file gives channels from 0 to 255 and the settings hold fractions: 30 becomes 30 /
        // 255, about 0.1176, compared to four decimals.
        Assert.Equal(30 / 255f, settings.Ambient.X, 4);

        var sound = SoundController.instance!;
        Assert.True(sound.bgAudioSource!.IsPlaying);
        Assert.Equal("night tension", sound.bgAudioSource.Clip!.Name);
        // The piece and the ambience sit on different channels, Music and Effects, so this also
        // pins down which channel each of them belongs to.
        Assert.Equal(SoundChannel.Music, sound.bgAudioSource.Channel);
        Assert.True(sound.ambienceAudioSource!.IsPlaying);
        Assert.Equal("night insects", sound.ambienceAudioSource.Clip!.Name);
        Assert.Equal(SoundChannel.Effects, sound.ambienceAudioSource.Channel);
        Assert.True(sound.ambienceAudioSource.Loop);

        // The siren plays over both, and they go on under it.
        sound.soundAlertStart();
        w.RunSeconds(0.5);
        Assert.True(sound.otherAudioSource!.IsPlaying && sound.bgAudioSource.IsPlaying && sound.ambienceAudioSource.IsPlaying);
    }

    [Fact]
    public void The_players_fog_and_sky_switches_still_hold_under_a_levels_atmosphere()
    {
        var library = TwoLevels();
        using var w = Play(library);
        // The switches are changed while the level is running and read back with no frame in
        // between, so they have to act on the settings at once.
        w.Engine.Store.SetInt(GameSettings.FogKey, 0);
        w.Engine.Store.SetInt(GameSettings.SkyKey, 0);
        var settings = w.Engine.Rendering.Settings;
        Assert.False(settings.Fog);
        Assert.False(settings.Sky);
        // Switching the fog off leaves its distances alone: the level's 55 is still there for when
        // it is switched on again.
        Assert.Equal(55, settings.FogEnd);
    }

    [Fact]
    public void The_next_level_without_an_atmosphere_starts_from_the_games_own_look_and_music_with_no_ambience()
    {
        using var w = Play(TwoLevels());
        // The second level is loaded in the same engine, so the render settings and sound sources
        // of level 1 carry over unless the scene resets them. A new world would prove nothing
        // here.
        w.Engine.Store.SetString(StaticKey.LevelToPlay, "02");
        w.Engine.Scenes.Load(GameplayScene.Name);
        w.RunFrames(3);

        // Confirms that level 2 is really the one running before its look is judged.
        Assert.Equal(2, w.Engine.Scenes.Find("GameManager")!.GetComponent<GameManager>()!.levelNo);
        AssertUnchangedLook(w.Engine.Rendering.Settings);
        var sound = SoundController.instance!;
        // Same compares the clip object itself, so another clip with an equal name would not pass.
        Assert.Same(GameSounds.GameplayMusic, sound.bgAudioSource!.Clip);
        Assert.True(sound.bgAudioSource.IsPlaying);
        Assert.False(sound.ambienceAudioSource!.IsPlaying);
    }

    [Fact]
    public void Going_to_the_menu_stops_the_ambience_brings_back_the_menu_music_and_the_games_own_look()
    {
        using var w = Play(TwoLevels());
        var gm = w.Engine.Scenes.Find("GameManager")!.GetComponent<GameManager>()!;
        gm.GoToMainMenu();
        // A second of running time lets the change of scene finish before the menu's state is
        // read.
        w.RunSeconds(1);

        Assert.Equal(GameManager.MenuScene, w.Engine.Scenes.ActiveSceneName);
        var sound = SoundController.instance!;
        Assert.False(sound.ambienceAudioSource!.IsPlaying);
        Assert.Same(GameSounds.MenuMusic, sound.bgAudioSource!.Clip);
        Assert.True(sound.bgAudioSource.IsPlaying);
        AssertUnchangedLook(w.Engine.Rendering.Settings);
    }

    [Fact]
    public void The_gameplay_sound_toggle_silences_both_the_music_and_the_ambience_but_not_the_siren()
    {
        using var w = Play(TwoLevels(), gameplayToggle: 0);
        var sound = SoundController.instance!;
        // Off changes nothing on the background: the menu music plays on, as it did before levels had pieces.
        Assert.Same(GameSounds.MenuMusic, sound.bgAudioSource!.Clip);
        Assert.False(sound.ambienceAudioSource!.IsPlaying);
        // The siren has its own source, otherAudioSource, which is why it can sound while the
        // ambience is silent.
        sound.soundAlertStart();
        w.RunFrames(2);
        Assert.True(sound.otherAudioSource!.IsPlaying);
    }
}
