using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>The layers and masks the kit relies on.</summary>
public static class KitLayers
{
    /// <summary>Weapons in hand: drawn in the first-person overlay pass, never hit by rays.</summary>
    public const int ViewModel = 30;

    /// <summary>What the player's aiming ray and shots hit: everything but the player and the weapons in hand.</summary>
    public const int PlayerRayMask = Layers.All & ~(1 << Layers.Player) & ~(1 << ViewModel) & ~(1 << Layers.UI);

    /// <summary>What a blast reaches and what can shield from it.</summary>
    public const int BlastMask = Layers.All & ~(1 << ViewModel) & ~(1 << Layers.UI);
}
