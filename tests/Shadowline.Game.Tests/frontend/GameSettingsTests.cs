/*
 * Covers the player's options from the stored value to the engine parts that use them.
 * GameSettings wraps a SettingsStore and gives each key one shared setting that limits its value
 * and announces changes, whether they come through the setting or straight from the store. The
 * first tests use a bare store; the later ones build the front-end objects in a world, so a change
 * also reaches the audio, the window and the renderer. NextRun copies a store into a second world
 * to show what a new start makes of the saved values.
 */
using System.Reflection;
using Shadowline.Engine;
using Shadowline.Game.Scenes;
using Shadowline.Game.Core;
using Shadowline.Game.Frontend;
using Shadowline.Kit;
using Shadowline.Kit.Ads;
using Shadowline.Testing;
using static Shadowline.Game.Tests.Frontend.FrontendFixture;

namespace Shadowline.Game.Tests.Frontend;

public class GameSettingsTests
{
    [Fact]
    public void A_fresh_store_reads_the_defaults()
    {
        var s = new GameSettings(new SettingsStore());
        Assert.Equal(1f, s.MouseSensitivity.Value);
        Assert.False(s.InvertY.Value);
        Assert.Equal(75, s.FieldOfView.Value);
        Assert.False(s.Fullscreen.Value);
        Assert.Equal("1280x720", s.Resolution.Value);
        Assert.Equal((1f, 0.8f, 1f), (s.MasterVolume.Value, s.MusicVolume.Value, s.EffectsVolume.Value));
        Assert.True(s.Shadows.Value);
        Assert.True(s.Fog.Value);
        Assert.Equal("", s.Bindings.Value);
    }

    [Fact]
    public void The_option_keys_are_their_own_and_collide_with_no_progress_or_ads_key()
    {
        // Reflection picks up a newly added option constant by itself, as long as its name ends in
        // Key. Names beginning with Old are left out, so the prefix rule below does not apply to
        // them.
        var options = typeof(GameSettings).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("Key") && !f.Name.StartsWith("Old")).Select(f => (string)f.GetValue(null)!).ToList();
        var taken = typeof(StaticKey).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(string)).Select(f => (string)f.GetValue(null)!).Append(AdMediation.ConsentKey).ToList();
        Assert.Equal(options.Count, options.Distinct().Count());
        Assert.All(options, k => Assert.StartsWith("opt.", k));
        // Options, progress and consent share one store, so a key used twice would let one value
        // overwrite the other.
        Assert.Empty(options.Intersect(taken));
    }

    /// <summary>
    /// Values are stored as whole numbers and limited when read. Volumes are stored in hundredths,
    /// so 250 would be 2.5 and reads as 1, and -40 reads as 0. The expected values are boxed, so
    /// each literal should have the property's own type: 110 as an int, 3f as a float.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.SensitivityKey, 9999, "MouseSensitivity", 3f)]
    [InlineData(GameSettings.SensitivityKey, -5, "MouseSensitivity", 0.1f)]
    [InlineData(GameSettings.FieldOfViewKey, 500, "FieldOfView", 110)]
    [InlineData(GameSettings.FieldOfViewKey, 1, "FieldOfView", 60)]
    [InlineData(GameSettings.MasterVolumeKey, 250, "MasterVolume", 1f)]
    [InlineData(GameSettings.MusicVolumeKey, -40, "MusicVolume", 0f)]
    public void A_stored_value_out_of_range_reads_as_the_nearest_allowed_one(string key, int stored, string property, object expected)
    {
        var store = new SettingsStore();
        store.SetInt(key, stored);
        // The settings hold different value types, so the property and its Value are both found by
        // name at run time; renaming either breaks this test without a compile error.
        var setting = typeof(GameSettings).GetProperty(property)!.GetValue(new GameSettings(store))!;
        Assert.Equal(expected, setting.GetType().GetProperty("Value")!.GetValue(setting));
    }

    [Fact]
    public void Values_are_clamped_on_the_way_in_and_a_bad_resolution_is_ignored()
    {
        var store = new SettingsStore();
        var s = new GameSettings(store);
        // NaN compares false with both ends of a range, so an ordinary clamp would let it through;
        // the setting must still read as 1.
        s.MouseSensitivity.Value = float.NaN;
        Assert.Equal(1f, s.MouseSensitivity.Value);
        s.MasterVolume.Value = 7f;
        // The 7 is limited to 1 before it is stored, which gives 100 and not 700.
        Assert.Equal(100, store.GetInt(GameSettings.MasterVolumeKey));
        // One text is no size at all and the other is a size that is not accepted; both must leave
        // the key unwritten and not store a default.
        s.Resolution.Value = "huge";
        s.Resolution.Value = "10x10";
        Assert.False(store.HasKey(GameSettings.ResolutionKey));
        // Writing through the store bypasses the setter's check, so the getter has to recognise
        // the broken text itself and fall back to the default.
        store.SetString(GameSettings.ResolutionKey, "1920x");
        Assert.Equal("1280x720", s.Resolution.Value);
        s.Resolution.Value = "1920x1080";
        Assert.Equal("2560x1440", s.NextResolution());
        s.Resolution.Value = "2560x1440";
        // The list of resolutions wraps round: after the largest, the next one is the first again.
        Assert.Equal("1280x720", s.NextResolution());
    }

    [Fact]
    public void A_change_is_announced_once_to_its_readers_whoever_writes_the_key_and_the_same_value_again_is_silent()
    {
        var store = new SettingsStore();
        var s = new GameSettings(store);
        var heard = new List<string>();
        // The handlers read the value while they are being called, so the list records what a
        // reader would see at that moment and not just that something changed.
        s.InvertY.Changed += () => heard.Add($"invert {s.InvertY.Value}");
        s.FieldOfView.Changed += () => heard.Add($"fov {s.FieldOfView.Value}");
        s.Fog.Changed += () => heard.Add($"fog {s.Fog.Value}");
        s.InvertY.Value = true;
        s.InvertY.Value = true;
        s.FieldOfView.Value = 90;
        s.FieldOfView.Value = 90;
        store.SetInt(GameSettings.FieldOfViewKey, 95); // a script or a hand edit: the readers hear it too
        // The announced value is the limited one: 500 is written and the reader hears 110.
        store.SetInt(GameSettings.FieldOfViewKey, 500);
        s.Fog.Value = false;
        Assert.Equal(new[] { "invert True", "fov 90", "fov 95", "fov 110", "fog False" }, heard);
        // Because both GameSettings objects return the same setting for a key, a handler attached
        // through one also hears a change made through the other.
        Assert.Same(s.Fog, new GameSettings(store).Fog); // one setting a key: every reader hears the same
    }

    [Fact]
    public void The_volumes_and_the_window_take_effect_at_once_and_again_at_the_next_start()
    {
        using var world = new StrictWorld(s => FrontendObjects.Build(s), "Boot");
        world.RunFrames(1);
        var settings = GameSettings.For(world.Engine);
        // The changes come after the first frame, when the scene's objects are running, so this
        // part tests live updates and NextRun below tests the reading at start.
        settings.MasterVolume.Value = 0.3f;
        settings.MusicVolume.Value = 0.4f;
        settings.EffectsVolume.Value = 0.6f;
        settings.Resolution.Value = "1600x900";
        var audio = world.Engine.Audio;
        Assert.Equal((0.3f, 0.4f, 0.6f), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume));
        // The music and effects volumes act by channel, so each sound source must be on the right
        // one for its slider to matter.
        Assert.Equal(SoundChannel.Music, SoundController.instance!.bgAudioSource!.Channel);
        Assert.Equal(SoundChannel.Effects, SoundController.instance.btnAudioSource!.Channel);
        Assert.Equal((1600, 900), (world.Engine.Window.Width, world.Engine.Window.Height));
        // Fullscreen is switched on only after the window's size has been checked, since the size
        // in fullscreen need not be the chosen resolution.
        settings.Fullscreen.Value = true;
        Assert.True(world.Engine.Window.IsFullscreen);

        using var next = NextRun(world.Engine.Store);
        var nextAudio = next.Engine.Audio;
        Assert.Equal((0.3f, 0.4f, 0.6f), (nextAudio.MasterVolume, nextAudio.MusicVolume, nextAudio.EffectsVolume));
        Assert.True(next.Engine.Window.IsFullscreen);
        // The new run starts in fullscreen, so the saved resolution is read from the headless
        // device's windowed size, the one to return to.
        Assert.Equal((1600, 900), ((HeadlessWindow)next.Engine.Window.Device).WindowedSize);
    }

    [Fact]
    public void F11_switches_the_fullscreen_option_which_the_open_settings_screen_shows_and_the_next_start_keeps()
    {
        var (world, menu) = AtMenu();
        using (world)
        {
            menu.SettingScreen();
            world.RunFrames(2);
            // Closes a promo if one is on screen and otherwise does nothing.
            CloseAds(world);
            // The same toggle object is kept for both key presses, so it has to follow the option
            // while the screen stays open, not just when it is built.
            var toggle = Find(world, MenuScene.CanvasName + "/Settings Screen/Look and Display/Fullscreen").GetComponent<Shadowline.Engine.UI.Toggle>()!;
            Assert.False(toggle.IsOn);

            world.Engine.Input.TapKey(Key.F11);
            world.RunFrames(1);
            Assert.True(world.Engine.Window.IsFullscreen);
            Assert.True(toggle.IsOn);
            Assert.Equal(1, world.Engine.Store.GetInt(GameSettings.FullscreenKey));
            // The second run starts from a copy of the store taken at this point, while the option
            // is on; the second key press below cannot affect it.
            using (var next = NextRun(world.Engine.Store)) Assert.True(next.Engine.Window.IsFullscreen);

            world.Engine.Input.TapKey(Key.F11);
            world.RunFrames(1);
            Assert.False(world.Engine.Window.IsFullscreen);
            Assert.False(toggle.IsOn);
            Assert.Equal(0, world.Engine.Store.GetInt(GameSettings.FullscreenKey));
        }
    }

    [Fact]
    public void The_quality_switches_reach_the_renderer_as_they_change_and_an_old_stored_switch_still_counts()
    {
        using var world = new StrictWorld(s => FrontendObjects.Build(s), "Boot");
        var store = world.Engine.Store;
        // Stored before the first frame, so it is in place when the front-end objects start. With
        // no value under the new key, this old one decides.
        store.SetInt(GameSettings.OldShadowsKey, 0);
        world.RunFrames(1);
        var render = world.Engine.Rendering.Settings;
        var s = GameSettings.For(world.Engine);
        Assert.False(s.Shadows.Value);
        Assert.Equal((false, true, true), (render.Shadows, render.Fog, render.Sky));
        s.Fog.Value = false;
        // Fog is changed through its setting and sky straight in the store; the renderer must
        // follow both routes.
        store.SetInt(GameSettings.SkyKey, 0);
        Assert.Equal((false, false, false), (render.Shadows, render.Fog, render.Sky));
        s.Shadows.Value = true; // the new key now holds it
        // Once the new key holds a value the old one is ignored, so shadows stay on although the
        // old key says 0.
        store.SetInt(GameSettings.OldShadowsKey, 0);
        Assert.True(render.Shadows);

        // Every option's change is told in the log, those the applier puts nowhere too.
        s.InvertY.Value = true;
        Assert.True(world.Engine.Log.Contains($"setting {GameSettings.InvertYKey} changed"));
        Assert.True(world.Engine.Log.Contains($"setting {GameSettings.SkyKey} changed"));
    }

    [Fact]
    public void The_anti_aliasing_is_the_machines_until_one_is_chosen_and_the_chosen_one_reaches_the_renderer()
    {
        using var world = new StrictWorld(s => FrontendObjects.Build(s), "Boot");
        world.RunFrames(1);
        var render = world.Engine.Rendering.Settings;
        // While no choice is stored, the renderer draws with this default, and the option reads as
        // the special value for the machine's own mode.
        render.DefaultAntiAliasing = AntiAliasing.PostPass; // as the window finds it on a software renderer
        var s = GameSettings.For(world.Engine);
        Assert.Equal(GameSettings.MachineAntiAliasing, s.AntiAliasingChoice.Value);
        Assert.Equal(AntiAliasing.PostPass, render.AntiAliasing);
        // The screen steps on from the mode drawn with, round to off.
        s.AntiAliasingChoice.Value = GameSettings.NextAntiAliasing(render.AntiAliasing);
        // Stepping starts from the mode in use, not from the stored choice, so from PostPass the
        // next is Multisample2x; after Multisample4x the round begins again at Off.
        Assert.Equal(AntiAliasing.Multisample2x, render.AntiAliasing);
        s.AntiAliasingChoice.Value = GameSettings.NextAntiAliasing(AntiAliasing.Multisample4x);
        Assert.Equal(AntiAliasing.Off, render.AntiAliasing);
        // A hand-written value beyond the modes is the nearest mode; written back to "the machine's", it is that again.
        world.Engine.Store.SetInt(GameSettings.AntiAliasingKey, 9);
        Assert.Equal(AntiAliasing.Multisample4x, render.AntiAliasing);
        s.AntiAliasingChoice.Value = GameSettings.MachineAntiAliasing;
        Assert.Equal(AntiAliasing.PostPass, render.AntiAliasing);
    }

    /// <summary>A second run of the game on the first one's stored values.</summary>
    internal static StrictWorld NextRun(SettingsStore previous, string? expectError = null)
    {
        // Starts on an empty scene so that the store can be filled before Boot is built. Were Boot
        // the first scene, its objects would start on an empty store and miss the saved values. An
        // expected error must be announced before the load for the same reason: it is raised while
        // Boot comes up.
        var world = new StrictWorld(_ => { }, "Empty");
        if (expectError != null) world.ExpectError(expectError);
        CopyStore(previous, world.Engine.Store);
        world.Engine.Scenes.Register("Boot", s => FrontendObjects.Build(s));
        world.Engine.Scenes.Load("Boot");
        world.RunFrames(1);
        return world;
    }

    private static void CopyStore(SettingsStore from, SettingsStore to)
    {
        // Relies on the store's text form being a JSON object. Numbers are copied as ints and the
        // rest as strings, so a store value of a third type would need a case here.
        using var doc = System.Text.Json.JsonDocument.Parse(from.ToString());
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Number) to.SetInt(p.Name, p.Value.GetInt32());
            else to.SetString(p.Name, p.Value.GetString()!);
        }
    }

    [Fact]
    public void Unreadable_stored_bindings_leave_the_default_keys_and_say_so()
    {
        var store = new SettingsStore();
        // The third word should be a key code and cannot be read as a number, which makes the
        // stored bindings unusable.
        store.SetString(GameSettings.BindingsKey, "Jump Key not-a-number 1 0 1\n");
        using var next = NextRun(store, "bindings");
        Assert.Contains(next.Engine.Log.Lines, l => l.Message.Contains("the default keys are used"));
        // Space for Jump is the default binding, so finding it shows that the player keeps working
        // controls after the error.
        Assert.Contains(GameActions.For(next.Engine).Bindings, b => b.Action == GameAction.Jump && b.Code == (int)Key.Space);
    }
}
