using Shadowline.Engine;

namespace Shadowline.Kit;

public enum PickupKind { Health, Ammunition, Weapon, Grenades }

/// <summary>What a usable object is called in the use prompt ("Press E to take Security card"); without it, its object's name.</summary>
public interface IUsableName
{
    string UsableName { get; }
}

/// <summary>
/// An item lying in the level that answers "PickUpItem": health heals, ammunition fills the
/// reserve of the weapon held (or the first firearm owned), a weapon pickup gives the weapon of
/// its slot with its cartridges, grenades add to the grenade reserve. Each is taken once: it then
/// plays its sound, frees what is stuck on it and goes. An item the taker has no use for (health
/// at full, ammunition for no firearm) stays where it is.
/// </summary>
public sealed class Pickup : Component, IMessageReceiver<PickUpItem>, IEveryFrame, IUsableName
{
    public PickupKind Kind = PickupKind.Health;

    /// <summary>Health points, cartridges or grenades given.</summary>
    public int Amount = 25;

    /// <summary>For weapon, ammunition and grenade pickups: the inventory slot concerned (-1 for ammunition: the weapon in hand).</summary>
    public int WeaponSlot = -1;

    /// <summary>Shown in the use prompt.</summary>
    public string DisplayName = "";

    /// <summary>Degrees per second the item's model turns on show.</summary>
    public float SpinSpeed = 60f;

    public bool Taken { get; private set; }

    public string UsableName => DisplayName.Length > 0 ? DisplayName : Object.Name;

    public void OnMessage(in PickUpItem message)
    {
        if (Taken) return;
        var player = PlayerBody.Of(message.Taker);
        if (player == null || !player.IsAlive || !Give(player)) return;
        Taken = true;
        Engine!.Log.Info($"{Object.Path}: taken by {message.Taker.Path}");
        KitAudio.PlayAt(Engine, Content.KitSounds.Pickup, Transform.Position);
        StuckObjects.FreePooledObjects(Object);
        Object.Destroy();
    }

    private bool Give(PlayerBody player)
    {
        var inventory = player.Inventory;
        switch (Kind)
        {
            case PickupKind.Health:
                return player.Heal(Amount);
            case PickupKind.Weapon:
                if (inventory?[WeaponSlot] is not { } weapon) return false;
                bool had = weapon.Owned;
                weapon.Reserve += Amount;
                // A gun picked up comes loaded.
                if (!had) weapon.LoadCartridges(weapon.Magazine + weapon.Reserve);
                inventory.Acquire(WeaponSlot);
                return true;
            case PickupKind.Grenades:
                if (inventory?[WeaponSlot] is not { } grenades) return false;
                grenades.Reserve += Amount;
                inventory.Acquire(WeaponSlot);
                return true;
            case PickupKind.Ammunition:
                var target = WeaponSlot >= 0 ? inventory?[WeaponSlot] : FirearmFor(inventory);
                if (target is not { Owned: true, Kind: WeaponKind.Firearm or WeaponKind.Bow }) return false;
                target.Reserve += Amount;
                return true;
            default:
                return false;
        }
    }

    private static Weapon? FirearmFor(WeaponInventory? inventory)
    {
        if (inventory == null) return null;
        if (inventory.Current is { Kind: WeaponKind.Firearm } held) return held;
        for (int i = 0; i < inventory.SlotCount; i++)
            if (inventory[i] is { Owned: true, Kind: WeaponKind.Firearm } w) return w;
        return null;
    }

    public void EveryFrame()
    {
        if (SpinSpeed != 0 && Object.ChildCount > 0)
            Object.GetChild(0).Transform.Rotate(System.Numerics.Vector3.UnitY, SpinSpeed * Engine!.Clock.FrameTime);
    }
}
