using Shadowline.Engine;
using Shadowline.Kit;
using Shadowline.Kit.Minimap;
using TaskManagment;

namespace Shadowline.Game.World;

/// <summary>
/// The security card lying in the level, taken through the use action (the player walks through
/// it: its collider ignores the player's capsule). Taking it plays its sound and, with
/// <see cref="removeOnUse"/>, reports it to the task manager; only a card the task manager accepts
/// leaves the level.
/// </summary>
public sealed class SCardPickup : Component, IFirstFrame, IMessageReceiver<PickUpItem>, IUsableName
{
    /// <summary>What the use prompt calls it.</summary>
    public string UsableName => "Security card";

    public Transform? myTransform;
    public PlayerBody? player;
    public bool removeOnUse = true;
    public SoundClip? pickupSound;

    public void FirstFrame()
    {
        var engine = Engine!;
        myTransform = Transform;
        player = engine.Rendering.MainCamera?.GetComponent<PlayerCamera>()?.Player;
        var own = GetComponent<Collider>();
        if (own != null && player?.Capsule is { } capsule) engine.Physics.IgnoreCollision(own, capsule);
    }

    public void OnMessage(in PickUpItem message) => PickUpItem(message.Taker);

    public void PickUpItem(SceneObject user)
    {
        player = PlayerBody.Of(user);
        if (pickupSound != null) KitAudio.PlayAt(Engine, pickupSound, Transform.Position);
        if (!removeOnUse) return;
        FreePooledObjects();
        var tasks = TaskManager.instance;
        if (tasks == null || !tasks.taskReceived(TaskType.SecurityCard, tasks.SCardTaskPos)) return;
        Object.Destroy();
        GetComponent<MinimapItem>()?.RemoveIcon(false);
    }

    public void FreePooledObjects() => StuckObjects.FreePooledObjects(Object);
}
