using Shadowline.Engine;

namespace Shadowline.Game.World;

/// <summary>Switches a climbing trigger's collider on when anything enters this volume; never off.</summary>
public sealed class EdgeClimbTriggerActivate : Component, ITriggerEntry
{
    public BoxCollider? triggerToActivate;

    public void TriggerEntry(Collider other)
    {
        if (triggerToActivate != null) triggerToActivate.Enabled = true;
    }
}
