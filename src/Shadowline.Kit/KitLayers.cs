using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>The layers the kit gives its bodies, their names, and the masks it relies on.</summary>
public static class KitLayers
{
    /// <summary>The player's body and camera; named "Player".</summary>
    public const int Player = 11;

    /// <summary>The enemy soldiers and what stands for them (target dummies); named "Enemy".</summary>
    public const int Enemy = 13;

    /// <summary>What the player's aiming ray and shots hit: everything but the player and the weapons in hand.</summary>
    public const int PlayerRayMask = Layers.All & ~(1 << Player) & ~(1 << Layers.Overlay) & ~(1 << Layers.UI);

    /// <summary>What a blast reaches and what can shield from it.</summary>
    public const int BlastMask = Layers.All & ~(1 << Layers.Overlay) & ~(1 << Layers.UI);

    /// <summary>A layer's name: the kit's own, else the engine's ("" for an unnamed layer).</summary>
    public static string NameOf(int layer) => layer switch
    {
        Player => "Player",
        Enemy => "Enemy",
        _ => Layers.NameOf(layer),
    };
}
