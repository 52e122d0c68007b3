/*
 * Checks how RenderSettings combines a SettingsStore with defaults. The tests write keys, call
 * Refresh to have the store read, and look at the resulting properties, calling Refresh again
 * after later changes. A key that is absent or holds no known mode must lead to the default, not
 * to an error.
 */
namespace Shadowline.Engine.Tests.Rendering;

public class RenderSettingsTests
{
    [Fact]
    public void Shadows_fog_and_sky_are_on_by_default_and_follow_their_store_keys()
    {
        var store = new SettingsStore();
        var settings = new RenderSettings();
        settings.Refresh(store);
        Assert.True(settings.Shadows && settings.Fog && settings.Sky);
        store.SetInt(RenderSettings.ShadowsKey, 0);
        store.SetInt(RenderSettings.SkyKey, 0);
        settings.Refresh(store);
        Assert.False(settings.Shadows);
        Assert.True(settings.Fog);
        Assert.False(settings.Sky);
        store.SetInt(RenderSettings.ShadowsKey, 1);
        settings.Refresh(store);
        Assert.True(settings.Shadows);
    }

    [Fact]
    public void A_store_written_with_the_old_switch_keys_is_read_until_the_new_key_is_written()
    {
        // Only the old key names are written here, and the new ones stay absent.
        var store = new SettingsStore();
        store.SetInt("gfx.shadows", 0);
        store.SetInt("gfx.fog", 0);
        var settings = new RenderSettings();
        settings.Refresh(store);
        Assert.False(settings.Shadows);
        Assert.False(settings.Fog);
        Assert.True(settings.Sky);
        // The new key wins although gfx.shadows still holds 0. Fog has no new key, so its old 0
        // goes on counting.
        store.SetInt(RenderSettings.ShadowsKey, 1);
        settings.Refresh(store);
        Assert.True(settings.Shadows);
        Assert.False(settings.Fog);
    }
}

public class AntiAliasingSettingTests
{
    [Theory]
    [InlineData(null, AntiAliasing.PostPass)]     // left to the machine
    [InlineData(0, AntiAliasing.Off)]
    [InlineData(1, AntiAliasing.PostPass)]
    [InlineData(2, AntiAliasing.Multisample2x)]
    [InlineData(3, AntiAliasing.Multisample4x)]
    [InlineData(7, AntiAliasing.PostPass)]        // no such mode: the machine's
    [InlineData(-1, AntiAliasing.PostPass)]
    public void The_anti_aliasing_is_the_stores_when_it_names_a_mode_and_the_machines_otherwise(int? stored, AntiAliasing expected)
    {
        var store = new SettingsStore();
        // For null the key is left out altogether, which differs from storing 0: absent gives the
        // default, 0 gives Off.
        if (stored is { } v) store.SetInt(RenderSettings.AntiAliasingKey, v);
        var settings = new RenderSettings { DefaultAntiAliasing = AntiAliasing.PostPass };
        settings.Refresh(store);
        Assert.Equal(expected, settings.AntiAliasing);
    }

    [Fact]
    public void A_default_found_after_the_store_was_read_takes_effect_when_the_store_leaves_it_open()
    {
        var store = new SettingsStore();
        var settings = new RenderSettings();
        settings.Refresh(store);
        // With no default set and nothing stored, the result is Off.
        Assert.Equal(AntiAliasing.Off, settings.AntiAliasing);
        settings.DefaultAntiAliasing = AntiAliasing.Multisample4x;
        // The store is still empty, so this second read must pick up the new default and not keep
        // the Off found before.
        settings.Refresh(store);
        Assert.Equal(AntiAliasing.Multisample4x, settings.AntiAliasing);
    }
}
