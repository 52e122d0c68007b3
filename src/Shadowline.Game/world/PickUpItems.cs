using Shadowline.Engine;
using Shadowline.Kit;

namespace Shadowline.Game.World;

/// <summary>
/// On the player's object: touching a "Usable" item takes it, with the same messages as the use
/// action; touching the spawned rifle pickup also switches on automatic fire.
/// </summary>
public sealed class PickUpItems : Component, ICollisionEntry
{
    /// <summary>The name of a spawned copy of the rifle pickup.</summary>
    public const string RiflePickupCopy = KitTemplates.RiflePickupName + "(Clone)";

    public void CollisionEntry(in Collision collision)
    {
        var touched = collision.OtherObject;
        if (touched.Tag != KitTags.Usable) return;
        touched.SendMessageUpwards(new PickUpItem(Object));
        touched.SendMessageUpwards(new ActivateObject());
        if (touched.Name == RiflePickupCopy && PlayerBody.Of(Object) is { } body) body.autoFire = true;
    }
}
