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
        store.SetInt("gfx.shadows", 0);
        store.SetInt("gfx.sky", 0);
        settings.Refresh(store);
        Assert.False(settings.Shadows);
        Assert.True(settings.Fog);
        Assert.False(settings.Sky);
        store.SetInt("gfx.shadows", 1);
        settings.Refresh(store);
        Assert.True(settings.Shadows);
    }
}
