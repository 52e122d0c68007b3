using Shadowline.Engine;
using Shadowline.Kit.Minimap;

namespace TaskManagment;

/// <summary>The level's final goal: entering it asks the manager to complete the level.</summary>
public sealed class TaskDestination : Component, ITriggerEntry
{
    public void TriggerEntry(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        TaskManager.instance?.finalDestinationAchived();
        GetComponent<MinimapItem>()?.RemoveIcon(false);
    }
}
