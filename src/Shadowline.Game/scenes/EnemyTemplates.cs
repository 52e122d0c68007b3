using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Kit.Soldiers;

namespace Shadowline.Game.Scenes;

/// <summary>The six enemy templates the mission controller spawns at the dynamic markers: the kit's soldiers with the game's hooks.</summary>
public static class EnemyTemplates
{
    public static SceneObject Build(int index) => SoldierTemplates.Template<AI>(index);
}
