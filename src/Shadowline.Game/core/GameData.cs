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
    /// <summary>Entry k belongs to level k + 1.</summary>
    public LevelInformation[] allLevelInformation = Array.Empty<LevelInformation>();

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
