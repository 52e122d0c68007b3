namespace Shadowline.Engine;

/// <summary>
/// A value kept in the settings store under one key, typed and held in memory: readers take
/// <see cref="Setting{T}.Value"/> as often as they like and subscribe once to <see cref="Changed"/>,
/// which is raised whenever the value changes, by its own setter or by any write to its key (a
/// script, another screen). A store makes one setting a key (<see cref="TypedSettings.IntSetting"/>
/// and its siblings), so every reader hears the same changes.
/// </summary>
public abstract class Setting
{
    private protected Setting(SettingsStore store, string key, string? oldKey)
    {
        Store = store;
        Key = key;
        OldKey = oldKey;
    }

    public string Key { get; }

    /// <summary>The key the value was kept under before; read while <see cref="Key"/> holds nothing usable.</summary>
    public string? OldKey { get; }

    private protected SettingsStore Store { get; }

    /// <summary>Raised after the value changed.</summary>
    public event Action? Changed;

    /// <summary>Reads the value from the store again; raises <see cref="Changed"/> when it differs.</summary>
    internal abstract void Reload();

    private protected void RaiseChanged() => Changed?.Invoke();
}

/// <summary>How a setting's value is kept in the store: read (false when the key holds nothing usable) and written.</summary>
internal interface ISettingCodec<T>
{
    bool TryRead(SettingsStore store, string key, out T value);

    void Write(SettingsStore store, string key, T value);
}

/// <summary>A setting of type <typeparamref name="T"/>; see <see cref="Setting"/>.</summary>
public sealed class Setting<T> : Setting where T : IEquatable<T>
{
    private readonly ISettingCodec<T> _codec;
    private readonly Func<T, T> _normalize;
    private readonly Func<T, bool>? _accepts;
    private T _value;
    private bool _stored; // the key holds this value as it is

    internal Setting(SettingsStore store, string key, T defaultValue, ISettingCodec<T> codec, Func<T, T>? normalize, Func<T, bool>? accepts, string? oldKey)
        : base(store, key, oldKey)
    {
        Default = defaultValue;
        _codec = codec;
        _normalize = normalize ?? (v => v);
        _accepts = accepts;
        _value = defaultValue;
        Read(out _value, out _stored);
    }

    /// <summary>The value when the store holds none, or none that can be used.</summary>
    public T Default { get; }

    /// <summary>
    /// The value. Setting it brings it into range (a setting of a range) and writes it to the
    /// store, which raises <see cref="Setting.Changed"/> if it differs; a value the setting does not
    /// accept (a text setting's check) is ignored.
    /// </summary>
    public T Value
    {
        get => _value;
        set
        {
            if (_accepts != null && !_accepts(value)) return;
            var v = _normalize(value);
            if (_stored && EqualityComparer<T>.Default.Equals(v, _value)) return;
            _codec.Write(Store, Key, v);
        }
    }

    internal override void Reload()
    {
        Read(out var value, out _stored);
        if (EqualityComparer<T>.Default.Equals(value, _value)) return;
        _value = value;
        RaiseChanged();
    }

    private void Read(out T value, out bool stored)
    {
        stored = TryReadUsable(Key, out value);
        if (stored || (OldKey != null && TryReadUsable(OldKey, out value))) return;
        value = Default;
    }

    private bool TryReadUsable(string key, out T value)
    {
        if (_codec.TryRead(Store, key, out var read) && (_accepts == null || _accepts(read)))
        {
            value = _normalize(read);
            return true;
        }
        value = Default;
        return false;
    }

    public override string ToString() => $"{Key} = {_value}";
}

/// <summary>
/// The typed settings a store makes, one a key (see <see cref="Setting"/>): the same object for
/// every reader of the key, its first definition holding.
/// </summary>
public static class TypedSettings
{
    /// <summary>A whole number in [<paramref name="min"/>, <paramref name="max"/>]: a stored one out of range is brought into it.</summary>
    public static Setting<int> IntSetting(this SettingsStore store, string key, int defaultValue, int min = int.MinValue, int max = int.MaxValue) =>
        store.Define(key, null, () => new Setting<int>(store, key, defaultValue, SettingCodecs.Int.Instance, v => Math.Clamp(v, min, max), null, null));

    /// <summary>On or off, kept as 1 or 0; <paramref name="oldKey"/> is read while the key holds neither.</summary>
    public static Setting<bool> SwitchSetting(this SettingsStore store, string key, bool defaultValue, string? oldKey = null) =>
        store.Define(key, oldKey, () => new Setting<bool>(store, key, defaultValue, SettingCodecs.Switch.Instance, null, null, oldKey));

    /// <summary>A fraction in [<paramref name="min"/>, <paramref name="max"/>], kept as whole percent (0.8 as 80).</summary>
    public static Setting<float> PercentSetting(this SettingsStore store, string key, float defaultValue, float min = 0f, float max = 1f) =>
        store.Define(key, null, () => new Setting<float>(store, key, defaultValue, SettingCodecs.Percent.Instance,
            v => Math.Clamp(SettingCodecs.Percent.ToPercent(float.IsFinite(v) ? v : defaultValue) / 100f, min, max), null, null));

    /// <summary>Text; when <paramref name="accepts"/> is given, other text is neither read nor written.</summary>
    public static Setting<string> TextSetting(this SettingsStore store, string key, string defaultValue, Func<string, bool>? accepts = null) =>
        store.Define(key, null, () => new Setting<string>(store, key, defaultValue, SettingCodecs.Text.Instance, null, accepts == null ? null : v => v != null && accepts(v), null));
}

/// <summary>The ways the engine keeps settings: whole numbers, switches, percentages and text.</summary>
internal static class SettingCodecs
{
    public sealed class Int : ISettingCodec<int>
    {
        public static readonly Int Instance = new();

        public bool TryRead(SettingsStore store, string key, out int value) => store.TryGetInt(key, out value);

        public void Write(SettingsStore store, string key, int value) => store.SetInt(key, value);
    }

    /// <summary>1 on, 0 off; any other number is not a switch's.</summary>
    public sealed class Switch : ISettingCodec<bool>
    {
        public static readonly Switch Instance = new();

        public bool TryRead(SettingsStore store, string key, out bool value)
        {
            bool read = store.TryGetInt(key, out int n) && n is 0 or 1;
            value = read && n == 1;
            return read;
        }

        public void Write(SettingsStore store, string key, bool value) => store.SetInt(key, value ? 1 : 0);
    }

    /// <summary>A fraction kept as whole percent: 0.8 is 80.</summary>
    public sealed class Percent : ISettingCodec<float>
    {
        public static readonly Percent Instance = new();

        public bool TryRead(SettingsStore store, string key, out float value)
        {
            bool read = store.TryGetInt(key, out int n);
            value = n / 100f;
            return read;
        }

        public void Write(SettingsStore store, string key, float value) => store.SetInt(key, ToPercent(value));

        public static int ToPercent(float value) => (int)MathF.Round(value * 100f);
    }

    public sealed class Text : ISettingCodec<string>
    {
        public static readonly Text Instance = new();

        public bool TryRead(SettingsStore store, string key, out string value) => store.TryGetString(key, out value);

        public void Write(SettingsStore store, string key, string value) => store.SetString(key, value);
    }
}
