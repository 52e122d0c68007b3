using LevelDataType;
using Shadowline.Engine;

namespace Shadowline.Game.Core;

/// <summary>
/// The level catalogue's holder, reached through <see cref="instance"/> from every scene. The first
/// holder to wake stays across scene loads; a later one removes itself and leaves the first, with its
/// records, in place.
/// </summary>
public sealed class GameData : Component, ILoad, IDestroyed
{
    private LevelInformation[]? _records;
    private Func<LevelInformation[]>? _read;

    /// <summary>Entry k belongs to level k + 1.</summary>
    public LevelInformation[] allLevelInformation
    {
        get
        {
            if (_records == null && _read is { } read)
            {
                _read = null;
                _records = read();
            }
            return _records ??= Array.Empty<LevelInformation>();
        }
        set
        {
            _records = value;
            _read = null;
        }
    }

    /// <summary>
    /// The records are made by <paramref name="read"/> when first asked for, on the thread asking:
    /// the boot screen shows while the level files are still being read.
    /// </summary>
    public void ReadWhenAsked(Func<LevelInformation[]> read)
    {
        _records = null;
        _read = read;
    }

    /// <summary>The registered holder of the engine running on this thread, or null.</summary>
    public static GameData? instance => GameEngine.Current?.Instances.Get<GameData>();

    public void OnLoad()
    {
        this.KeepAcrossScenes();
    }

    public void OnDestroyed() => Engine?.Instances.Unregister(this);

    /// <summary>
    /// The record at the 0-based <paramref name="_levelNo"/> (callers pass the level number minus 1);
    /// null, with an error line, for an index outside the catalogue.
    /// </summary>
    public LevelInformation? getSelectedLevelInformation(int _levelNo)
    {
        if ((uint)_levelNo < (uint)allLevelInformation.Length) return allLevelInformation[_levelNo];
        Engine?.Log.Error($"No level information for level {_levelNo + 1}: the catalogue holds {allLevelInformation.Length} levels");
        return null;
    }
}
