using LevelDataType;
using Shadowline.Engine;

namespace Shadowline.Game.Core;

public sealed class GameData : Component, ILoad
{
    public static GameData? instance => GameEngine.Current?.Instances.Get<GameData>();

    public LevelInformation[] allLevelInformation = Array.Empty<LevelInformation>();

    public void OnLoad()
    {
        if (Engine!.Instances.Register(this)) Object.SurviveSceneChanges();
        else Object.Destroy();
    }

    public LevelInformation getSelectedLevelInformation(int _levelNo) => allLevelInformation[_levelNo];
}
