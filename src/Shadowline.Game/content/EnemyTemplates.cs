using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Kit.Soldiers;

namespace Shadowline.Game.Content;

/// <summary>The six enemy templates the mission controller spawns at the dynamic markers, one per soldier look.</summary>
public static class EnemyTemplates
{
    public static SceneObject Build(int index)
    {
        var look = SoldierLooks.Templates[index % SoldierLooks.Templates.Length];
        var o = new SceneObject("Enemy " + (index + 1)) { Layer = Layers.Enemy };
        o.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        o.AddComponent<CharacterMover>();
        o.AddComponent<AI>();
        SoldierFigure.Create(o, look);
        return o;
    }
}
