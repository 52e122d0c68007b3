using Shadowline.Engine;
using Shadowline.Kit;

namespace Shadowline.Game.Mission;

public sealed partial class GameManager
{
    private int _shownReserve = int.MinValue, _shownMagazine = int.MinValue;

    private WeaponInventory? Inventory => fpsWeapons?.GetComponent<WeaponInventory>()
        ?? player?.FindChild("FPS Weapons")?.GetComponent<WeaponInventory>();

    private PlayerBody? PlayerBodyComponent => fpsPlayer?.GetComponent<PlayerBody>()
        ?? player?.FindChild("FPS Player")?.GetComponent<PlayerBody>();

    /// <summary>
    /// Arms the player for the level: each weapon the catalogue gives is owned and loaded, the
    /// later of knife, pistol and rifle is held first, grenades go to the reserve, and automatic
    /// fire follows the level. An unarmed level only sets the starting weapon to empty hands.
    /// </summary>
    public void SetLevelWeapon()
    {
        var r = LevelInfo;
        int s = 0;
        if (r != null && !r.noWeapons)
        {
            if (r.knife)
            {
                Own(knief);
                s = PlayerRig.Slots.Knife;
            }
            if (r.m1911SlientGun)
            {
                Own(m1911Slient)?.LoadCartridges(r.m1911SlientAmmo);
                s = PlayerRig.Slots.SilencedPistol;
            }
            if (r.m4SlientGun)
            {
                Own(m4Slient)?.LoadCartridges(r.m4SlientAmmo);
                s = PlayerRig.Slots.SilencedRifle;
            }
            if (r.grenade && Own(grenade) is { } g) g.Reserve = r.grenadeAmmo;
            isAutoFireMode = r.autoFireMode;
            autoFireButton?.SetActive(isAutoFireMode);
            AutoFireOnOff(isAutoFireMode);
        }
        var inventory = Inventory;
        if (inventory != null) inventory.StartingWeapon = s;
    }

    private static Weapon? Own(SceneObject? weaponObject)
    {
        var weapon = weaponObject?.GetComponent<Weapon>();
        if (weapon != null) weapon.Owned = true;
        return weapon;
    }

    public void AutoFireOnOff(bool autoFireStatus)
    {
        var body = PlayerBodyComponent;
        if (body != null) body.autoFire = autoFireStatus;
    }

    /// <summary>The HUD's automatic-fire button and its key: switches automatic fire the other way.</summary>
    public void AutoFireToggle()
    {
        bool on = !(PlayerBodyComponent?.autoFire ?? false);
        AutoFireOnOff(on);
        Engine!.Log.Info(on ? "automatic fire on" : "automatic fire off");
    }

    /// <summary>Whether automatic fire is on now.</summary>
    public bool AutoFireIsOn => PlayerBodyComponent?.autoFire ?? false;

    public void WeaponReload() => player?.FindChild("FPS Weapons")?.GetComponent<WeaponInventory>()?.Current?.Reload();

    public void PlayerUiDisable()
    {
        var body = player?.FindChild("FPS Player")?.GetComponent<PlayerBody>();
        if (body == null) return;
        body.painFade?.SetActive(false);
        body.crosshair?.SetActive(false);
        body.hitMarker?.SetActive(false);
    }

    public void PickupItemActive() => Engine!.Log.Info("pickupReticle active");

    public void PickupItemNotActive() => Engine!.Log.Info("pickupReticle not active");

    private WeaponInventory? _counterInventory;

    /// <summary>The two ammunition counters follow the current weapon, switches included, every frame.</summary>
    private void UpdateAmmoCounters()
    {
        _counterInventory ??= Inventory;
        var weapon = _counterInventory?.Current;
        int reserve = weapon?.Reserve ?? 0, magazine = weapon?.Magazine ?? 0;
        // Texts change only with their numbers, from the HUD's ready-made table: no allocation per frame.
        if (reserve != _shownReserve && bulletsAmmoCountText != null) bulletsAmmoCountText.Content = PlayerHud.Number(reserve);
        if (magazine != _shownMagazine && bulletsLeftCountText != null) bulletsLeftCountText.Content = PlayerHud.Number(magazine);
        _shownReserve = reserve;
        _shownMagazine = magazine;
    }
}
