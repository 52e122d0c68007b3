/*
 * Checks which clips the sound controller plays on its four channels: background, button click,
 * siren and ambience. AddController builds a controller with its players on one scene object, and
 * Boot puts it into a world, stores the toggles and runs the first frame. The tests then call the
 * controller's methods and read IsPlaying, Clip and Time from the players. The two toggles in the
 * store decide whether menu music and gameplay sound may start, while siren and click ignore them.
 */
using Shadowline.Engine;
using Shadowline.Game.Frontend;
using Shadowline.Testing;

namespace Shadowline.Game.Tests.Frontend;

public class SoundControllerTests
{
    /// <summary>
    /// These clips are shared by the tests and compared by reference, so a test can tell exactly
    /// which one a channel holds.
    /// </summary>
    private static readonly SoundClip MenuMusic = Tone("menu music", 3.0, 220);
    private static readonly SoundClip GamePlay = Tone("gameplay", 3.0, 330);
    private static readonly SoundClip Siren = Tone("siren", 1.0, 880);
    private static readonly SoundClip Click = Tone("click", 0.3, 1500);

    /// <summary>A short sine with soft ends, enough for a channel to play.</summary>
    private static SoundClip Tone(string name, double seconds, double hz)
    {
        var samples = new float[(int)(seconds * AudioSystem.SampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / (double)AudioSystem.SampleRate;
            // Rises from 0 to 1 over the first 10 ms and falls again over the last 10 ms: at t =
            // 0.005 it is 0.5. In between, the outer Min caps it at 1.
            double edge = Math.Min(1, Math.Min(t, seconds - t) / 0.01);
            samples[i] = (float)(0.3 * edge * Math.Sin(2 * Math.PI * hz * t));
        }
        return new SoundClip(name, samples);
    }

    /// <summary>
    /// The object initializer runs before the outer AddComponent, so players and clips are in place
    /// when the controller joins the object. The button player is the only one that does not loop.
    /// The menuMusic parameter lets a test tell a second controller from the first by its clip.
    /// </summary>
    private static SoundController AddController(Scene s, string name = "Sound Controller", SoundClip? menuMusic = null)
    {
        var o = s.CreateObject(name);
        return o.AddComponent(new SoundController
        {
            bgAudioSource = o.AddComponent(new SoundPlayer { Loop = true }),
            btnAudioSource = o.AddComponent(new SoundPlayer()),
            otherAudioSource = o.AddComponent(new SoundPlayer { Loop = true }),
            ambienceAudioSource = o.AddComponent(new SoundPlayer { Loop = true }),
            bgAudioClip = menuMusic ?? MenuMusic,
            gamePlayClip = GamePlay,
            alertAudioClip = Siren,
            uiBtnClickAudioClip = Click,
        });
    }

    /// <summary>
    /// The toggles are written before the first frame because the controller reads them there to
    /// decide on the menu music. Passing null leaves a key missing, which is a case of its own.
    /// </summary>
    private static (StrictWorld World, SoundController Sound) Boot(int? menuToggle = 1, int? gameToggle = 1)
    {
        SoundController? sound = null;
        var world = new StrictWorld(s => sound = AddController(s), "Boot");
        if (menuToggle is { } m) world.Engine.Store.SetInt("MenuMusicToggle", m);
        if (gameToggle is { } g) world.Engine.Store.SetInt("GamePlaySoundToggle", g);
        world.RunFrames(1);
        return (world, sound!);
    }

    /// <summary>
    /// A null clip means that silence is expected. Otherwise the player must be running with that
    /// very clip object.
    /// </summary>
    private static void AssertBackground(SoundController sound, SoundClip? clip)
    {
        var bg = sound.bgAudioSource!;
        if (clip == null) Assert.False(bg.IsPlaying, $"background plays {bg.Clip}");
        else
        {
            Assert.True(bg.IsPlaying, $"background silent, expected {clip}");
            Assert.Same(clip, bg.Clip);
        }
    }

    [Theory]
    [InlineData(null, true)]   // a missing key counts as on
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]     // anything but 1 is off
    public void Menu_music_starts_on_the_controllers_first_frame_only_when_its_toggle_reads_1(int? stored, bool plays)
    {
        var (world, sound) = Boot(menuToggle: stored);
        using (world)
        {
            AssertBackground(sound, plays ? MenuMusic : null);
            Assert.False(sound.otherAudioSource!.IsPlaying);
            Assert.False(sound.btnAudioSource!.IsPlaying);
        }
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(5, false)]
    public void Gameplay_sound_replaces_the_menu_music_from_its_start_only_when_its_toggle_reads_1(int? stored, bool replaces)
    {
        var (world, sound) = Boot(menuToggle: 1, gameToggle: stored);
        using (world)
        {
            // Moves the music away from its start, so that a restart at 0 can be told from music
            // that plays on.
            world.RunSeconds(1);
            double before = sound.bgAudioSource!.Time;
            sound.soundAlertStop();
            sound.gamePlaysound();
            if (replaces)
            {
                AssertBackground(sound, GamePlay);
                Assert.Equal(0, sound.bgAudioSource.Time, 3);
            }
            else
            {
                // Off changes nothing: the menu music plays on into the gameplay scene, unbroken.
                AssertBackground(sound, MenuMusic);
                // No frame has run since the time was taken, so an untouched player must still
                // stand at the same position.
                Assert.Equal(before, sound.bgAudioSource.Time, 3);
            }
        }
    }

    [Fact]
    public void Menu_music_asked_for_while_it_plays_starts_again_and_a_toggle_is_read_afresh_on_every_call()
    {
        var (world, sound) = Boot();
        using (world)
        {
            world.RunSeconds(1.5);
            // After 1.5 seconds the 3-second clip is well under way and has not looped, so the 0
            // below can only come from a restart.
            Assert.True(sound.bgAudioSource!.Time > 1);
            sound.menuMusicSound();
            Assert.Equal(0, sound.bgAudioSource.Time, 3);

            // The music is stopped first, so the silence checked below shows that a toggle of 0
            // keeps the call from starting it.
            sound.menuMusicSoundStop();
            world.Engine.Store.SetInt("MenuMusicToggle", 0);
            sound.menuMusicSound();
            AssertBackground(sound, null);
            world.Engine.Store.SetInt("MenuMusicToggle", 1);
            sound.menuMusicSound();
            AssertBackground(sound, MenuMusic);
        }
    }

    [Fact]
    public void The_siren_ignores_both_toggles_and_a_game_reset_stops_it_even_with_the_menu_music_off()
    {
        var (world, sound) = Boot(menuToggle: 0, gameToggle: 0);
        using (world)
        {
            sound.soundAlertStart();
            world.RunSeconds(2.5);   // longer than the clip: the content loops the alert channel
            Assert.True(sound.otherAudioSource!.IsPlaying);
            Assert.Same(Siren, sound.otherAudioSource.Clip);

            sound.soundGameReset();
            Assert.False(sound.otherAudioSource.IsPlaying);
            // The reset asks for the menu music as well, but its toggle is 0, so the background
            // stays silent. With the toggle at 1 further down, the same call starts it.
            AssertBackground(sound, null);

            world.Engine.Store.SetInt("MenuMusicToggle", 1);
            sound.soundAlertStart();
            sound.soundGameReset();
            Assert.False(sound.otherAudioSource.IsPlaying);
            AssertBackground(sound, MenuMusic);
        }
    }

    [Fact]
    public void A_game_reset_with_the_menu_music_off_leaves_the_gameplay_sound_playing()
    {
        var (world, sound) = Boot(menuToggle: 0, gameToggle: 1);
        using (world)
        {
            sound.gamePlaysound();
            sound.soundAlertStart();
            sound.soundGameReset();
            Assert.False(sound.otherAudioSource!.IsPlaying);
            // The reset stops the siren, yet with the menu toggle at 0 nothing takes over the
            // background channel. The gameplay sound goes on until gamePlaysoundStop ends it.
            AssertBackground(sound, GamePlay);
            sound.gamePlaysoundStop();
            AssertBackground(sound, null);
        }
    }

    [Fact]
    public void A_levels_sound_plays_its_piece_over_its_ambience_and_the_menu_stops_the_ambience_even_with_its_music_off()
    {
        var piece = Tone("piece", 3.0, 440);
        var rain = Tone("rain", 2.0, 3000);
        var (world, sound) = Boot(menuToggle: 0, gameToggle: 1);
        using (world)
        {
            // Set before gamePlaysound, which then plays this piece and ambience in place of the
            // default gameplay clip.
            sound.SetLevelSound(piece, rain);
            sound.gamePlaysound();
            world.RunSeconds(2.5);   // past the ambience's length: it loops
            AssertBackground(sound, piece);
            Assert.True(sound.ambienceAudioSource!.IsPlaying);
            Assert.Same(rain, sound.ambienceAudioSource.Clip);

            sound.soundGameReset();
            Assert.False(sound.ambienceAudioSource.IsPlaying);
            // Starts the sound again so that the other way of ending it, gamePlaysoundStop, is
            // shown to stop the ambience too.
            sound.gamePlaysound();
            sound.gamePlaysoundStop();
            Assert.False(sound.ambienceAudioSource.IsPlaying);
            AssertBackground(sound, null);

            // A level without ambience after one with it: its piece alone.
            sound.SetLevelSound(null, null);
            sound.gamePlaysound();
            // With null for the piece, the controller falls back to its own gamePlayClip.
            AssertBackground(sound, GamePlay);
            Assert.False(sound.ambienceAudioSource.IsPlaying);
        }
    }

    [Fact]
    public void A_click_plays_whatever_the_toggles_say_and_a_second_click_starts_it_again()
    {
        var (world, sound) = Boot(menuToggle: 0, gameToggle: 0);
        using (world)
        {
            var click = sound.btnAudioSource!;
            sound.soundButtonClick();
            world.RunFrames(6);
            Assert.True(click.IsPlaying);
            Assert.Same(Click, click.Clip);
            // The click must have moved on from 0 but not reached its end at 0.3 seconds, so the
            // second click has something to restart.
            Assert.InRange(click.Time, 0.05, 0.15);
            sound.soundButtonClick();
            Assert.Equal(0, click.Time, 3);
            // Runs just past the clip's length; the button player does not loop, so it must have
            // gone silent.
            world.RunSeconds(Click.Length + 0.05);
            Assert.False(click.IsPlaying);
        }
    }

    [Fact]
    public void A_later_controller_removes_itself_and_the_first_survives_the_scene_change_still_playing()
    {
        var (world, first) = Boot();
        using (world)
        {
            SoundController? second = null;
            // The second controller gets the gameplay clip as its menu music. If it took over, the
            // background check below would find the wrong clip.
            world.Engine.Scenes.Register("02-Menu", s => second = AddController(s, menuMusic: GamePlay));
            world.RunSeconds(1);
            double before = first.bgAudioSource!.Time;

            world.Engine.Scenes.Load("02-Menu");
            world.RunFrames(3);
            Assert.Same(first, SoundController.instance);
            Assert.False(second!.IsRegistered);
            Assert.Null(second.Object.Scene);
            // The first controller's object now belongs to the Survivors scene, which is why
            // loading the menu does not remove it.
            Assert.Same(world.Engine.Scenes.Survivors, first.Object.Scene);
            AssertBackground(first, MenuMusic);
            // A restart would put the position back near 0, far below the second or so it had
            // reached before the load.
            Assert.True(first.bgAudioSource.Time > before, "the menu music was restarted by the scene change");
        }
    }

    [Fact]
    public void A_controller_without_a_channel_logs_the_missing_field_and_plays_the_rest()
    {
        // The error comes while the scene loads, so the scene loads after the expectation is declared.
        using var world = new StrictWorld(_ => { }).ExpectError("SoundController.bgAudioSource is not set");
        world.Engine.Scenes.Register("Boot", s => AddController(s).bgAudioSource = null);
        world.Engine.Scenes.Load("Boot");
        world.RunFrames(1);
        var sound = SoundController.instance!;
        // These two calls need the missing background player and must get by without it; an
        // exception here would fail the test before the siren is checked.
        sound.menuMusicSound();
        sound.gamePlaysound();
        sound.soundAlertStart();
        Assert.True(sound.otherAudioSource!.IsPlaying);
        // The error also has to name the scene object, so that the log tells which controller
        // lacks its player.
        Assert.Contains(world.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Sound Controller", StringComparison.Ordinal));
    }
}
