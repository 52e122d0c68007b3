using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// A volume in front of a ledge. While its trigger collider is switched on (the content may keep
/// it off until something switches it on) and the player stands in it pushing forward, the player
/// climbs up until the feet clear <see cref="LedgeTop"/>, then steps forward onto the ledge.
/// </summary>
public sealed class ClimbTrigger : Component, ILoad, ITriggerStay, ITriggerExit
{
    public float ClimbSpeed = 2.8f;

    /// <summary>World height of the ledge's top; the top of the trigger's box when left NaN.</summary>
    public float LedgeTop = float.NaN;

    public void OnLoad()
    {
        if (!float.IsNaN(LedgeTop)) return;
        if (GetComponent<BoxCollider>() is { } box) LedgeTop = box.WorldCenter.Y + box.WorldSize.Y * 0.5f;
        else LedgeTop = Transform.Position.Y;
    }

    public void TriggerStay(Collider other)
    {
        if (other.GetComponent<PlayerBody>() is { } player) player.Climbing.Enter(this);
    }

    public void TriggerExit(Collider other)
    {
        if (other.GetComponent<PlayerBody>() is { } player) player.Climbing.Leave(this);
    }
}
