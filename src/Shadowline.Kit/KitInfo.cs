namespace Shadowline.Kit;

/// <summary>The first-person kit: player, weapons, soldiers, damage, pickups. Written on the engine only.</summary>
internal static class KitInfo
{
}
