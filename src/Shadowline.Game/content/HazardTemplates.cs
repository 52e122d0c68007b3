using System.Numerics;
using Shadowline.Engine;
using Shadowline.Kit;

namespace Shadowline.Game.Content;

/// <summary>The mine and barrel templates spawned at the "Objects" markers.</summary>
public static class HazardTemplates
{
    public static SceneObject Mine()
    {
        var o = new SceneObject("Mine");
        KitTemplates.Piece(o, Shape.Cylinder, new Color(60, 64, 58), new Vector3(0, 0.04f, 0), new Vector3(0.45f, 0.08f, 0.45f));
        return o;
    }

    public static SceneObject Barrel() => KitTemplates.ExplosiveBarrel();
}
