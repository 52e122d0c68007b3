/*
 * Tests the typed settings that a SettingsStore hands out for whole numbers, switches, percentages
 * and text. Each test makes a store without a file, takes a setting from it, then writes through
 * the setting or straight to the key and checks what the other side sees. Both routes lead to the
 * same stored value, so reading, range checks and change events must agree whichever is used.
 */
namespace Shadowline.Engine.Tests;

/// <summary>Typed settings: read once, kept in range, and every reader told of every change to the key.</summary>
public sealed class SettingTests
{
    [Theory]
    // stored value (null: none), what the setting reads
    [InlineData(null, 75)]
    [InlineData(90, 90)]
    [InlineData(500, 110)]
    [InlineData(-3, 60)]
    public void A_whole_number_reads_its_default_or_the_stored_value_brought_into_range(int? stored, int read)
    {
        var store = new SettingsStore();
        // A null row writes nothing, so the key stays missing and the default of 75 is read.
        if (stored is { } v) store.SetInt("fov", v);
        Assert.Equal(read, store.IntSetting("fov", 75, 60, 110).Value);
    }

    [Fact]
    public void A_switch_is_one_or_zero_and_an_old_key_counts_until_the_new_one_holds_a_switch()
    {
        var store = new SettingsStore();
        store.SetInt("gfx.shadows", 0);
        store.SetInt("opt.shadows", 7); // neither on nor off
        // The new key exists but its 7 is no switch, so the old key's 0 decides and the default of
        // true is not used.
        var shadows = store.SwitchSetting("opt.shadows", true, oldKey: "gfx.shadows");
        Assert.False(shadows.Value);
        store.SetInt("opt.shadows", 1);
        Assert.True(shadows.Value);
        store.SetInt("gfx.shadows", 0);
        // Once the new key holds 0 or 1, writing the old one has no effect.
        Assert.True(shadows.Value);
        shadows.Value = false;
        Assert.Equal(0, store.GetInt("opt.shadows", 9));
    }

    [Fact]
    public void A_percentage_is_kept_as_whole_percent_and_a_value_that_is_not_a_number_keeps_the_default()
    {
        var store = new SettingsStore();
        var volume = store.PercentSetting("volume", 0.8f);
        volume.Value = 0.333f;
        // 0.333 is 33.3 percent, stored as 33 and so read back as 0.33; the rest is lost.
        Assert.Equal(33, store.GetInt("volume"));
        Assert.Equal(0.33f, volume.Value);
        volume.Value = 7f;
        Assert.Equal(1f, volume.Value);
        volume.Value = float.NaN;
        // The value before was 1, so NaN is not simply ignored: the setting goes back to its
        // default.
        Assert.Equal(0.8f, volume.Value);
        store.SetString("volume", "40"); // a hand edit, as text
        Assert.Equal(0.4f, volume.Value);
    }

    [Fact]
    public void Text_a_setting_does_not_accept_is_neither_read_nor_written()
    {
        var store = new SettingsStore();
        var size = store.TextSetting("size", "1280x720", t => t.Contains('x'));
        size.Value = "huge";
        // A rejected write leaves the key missing; it does not store the default instead.
        Assert.False(store.HasKey("size"));
        store.SetString("size", "wide");
        Assert.Equal("1280x720", size.Value);
        size.Value = "1600x900";
        Assert.Equal("1600x900", store.GetString("size"));
    }

    [Fact]
    public void Readers_hear_each_change_once_whoever_writes_the_key_and_nothing_when_it_stays()
    {
        var store = new SettingsStore();
        var fov = store.IntSetting("fov", 75, 60, 110);
        var heard = new List<int>();
        // The handler reads the setting itself, so the new value must be in place before Changed
        // is raised.
        fov.Changed += () => heard.Add(fov.Value);
        fov.Value = 90;
        fov.Value = 90;
        store.SetInt("fov", 95);
        store.SetInt("fov", 500);
        store.SetInt("fov", 111); // still 110 once in range
        store.SetString("fov", "ninety"); // unusable: the default
        // Changes are judged by the value read, not the one stored: 500 and 111 both read as 110,
        // so only the first is heard.
        Assert.Equal(new[] { 90, 95, 110, 75 }, heard);
    }

    [Fact]
    public void A_key_has_one_setting_so_every_reader_shares_it_and_a_second_type_is_refused()
    {
        var store = new SettingsStore();
        var first = store.SwitchSetting("fog", true);
        Assert.Same(first, store.SwitchSetting("fog", false));
        Assert.True(store.SwitchSetting("fog", false).Value); // the first definition holds
        Assert.Throws<InvalidOperationException>(() => store.IntSetting("fog", 1));
    }

    [Fact]
    public void Writing_the_default_of_a_missing_key_stores_it_without_a_change_to_hear()
    {
        var store = new SettingsStore();
        var invert = store.SwitchSetting("invert", false);
        int heard = 0;
        invert.Changed += () => heard++;
        invert.Value = false;
        // The key is stored although the value reads false before and after, so saving and
        // notifying are decided separately.
        Assert.True(store.HasKey("invert"));
        Assert.Equal(0, heard);
    }
}
