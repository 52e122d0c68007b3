/*
 * Checks that the render switches start on and take their values from a settings store when
 * Refresh is called. It also covers stores that hold older key names, which count only while the
 * newer key is absent.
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
        var store = new SettingsStore();
        store.SetInt("gfx.shadows", 0);
        store.SetInt("gfx.fog", 0);
        var settings = new RenderSettings();
        settings.Refresh(store);
        Assert.False(settings.Shadows);
        Assert.False(settings.Fog);
        Assert.True(settings.Sky);
        // The old shadows key still holds 0, so a true result shows that the new key wins. Fog has
        // no new key yet and keeps reading its old one.
        store.SetInt(RenderSettings.ShadowsKey, 1);
        settings.Refresh(store);
        Assert.True(settings.Shadows);
        Assert.False(settings.Fog);
    }
}
