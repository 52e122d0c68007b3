using Shadowline.Engine;

namespace Shadowline.Kit;

public enum WeaponKind
{
    /// <summary>Nothing in hand: firing does nothing.</summary>
    EmptyHands,
    Melee,
    /// <summary>Hit-scan: each shot is a ray, through hit-location damage.</summary>
    Firearm,
    /// <summary>Grenades: each throw takes one from the reserve.</summary>
    Thrown,
    /// <summary>Arrows: a projectile that sticks in what it hits.</summary>
    Bow,
}

/// <summary>
/// One weapon of the inventory. Its object is switched on while it is the current weapon. Fire
/// and reload are the operations the game and the player's input call; the weapon decides whether
/// a shot leaves (owned, not reloading or switching, the fire interval passed, a cartridge there).
/// </summary>
public sealed class Weapon : Component, IEveryFrame, IDeactivate
{
    public WeaponKind Kind = WeaponKind.Firearm;

    public string DisplayName = "";

    /// <summary>The number key that takes this weapon in hand; weapons sharing a key take turns.</summary>
    public int HotKey;

    /// <summary>The player carries this weapon.</summary>
    public bool Owned;

    /// <summary>Cartridges in the magazine.</summary>
    public int Magazine;

    /// <summary>Ammunition in reserve (grenades: the grenades carried).</summary>
    public int Reserve;

    /// <summary>Cartridges a full magazine holds.</summary>
    public int Capacity = 12;

    public float ReloadTime = 1.5f;

    /// <summary>Shortest time between shots, seconds.</summary>
    public float FireInterval = 0.2f;

    /// <summary>Holding the trigger keeps firing; otherwise each shot wants a fresh press.</summary>
    public bool Automatic;

    public float DamageAmount = 25f;

    public float Range = 500f;

    /// <summary>Cone half-angle of shots from the hip, degrees; aiming down the sights uses <see cref="AimSpread"/>.</summary>
    public float Spread = 1.2f;

    public float AimSpread = 0.2f;

    /// <summary>Degrees the view kicks up per shot.</summary>
    public float Recoil = 1f;

    /// <summary>How much each shot in quick succession widens the spread (1: the next is twice as wide), dying away in half a second.</summary>
    public float Bloom = 0.35f;

    /// <summary>The player's automatic fire may use this weapon (firearms; not a knife or a grenade).</summary>
    public bool AllowAutoFire = true;

    /// <summary>Shots of this weapon are never heard by enemies.</summary>
    public bool SilentShots;

    /// <summary>Reach of a melee strike, metres.</summary>
    public float MeleeReach = 2.2f;

    /// <summary>Speed of a thrown grenade or a loosed arrow.</summary>
    public float LaunchSpeed = 14f;

    /// <summary>What a throw or an arrow spawns.</summary>
    public SceneObject? ProjectileTemplate;

    public SoundClip? ShotSound;

    public SoundClip? ReloadSound;

    /// <summary>Game time at which the last shot (or strike, or throw) started.</summary>
    public double LastShotTime = double.NegativeInfinity;

    /// <summary>The weapon in hand, built of shapes on the overlay layer.</summary>
    public WeaponViewModel? ViewModel;

    internal PlayerBody? Player;
    internal WeaponInventory? Inventory;
    private float _reloadLeft;
    private double _lastDryFire = double.NegativeInfinity;
    private float _heat;

    public bool IsReloading { get; private set; }

    /// <summary>0 at the start of a reload to 1 at its end.</summary>
    public float ReloadProgress => IsReloading && ReloadTime > 0 ? 1f - _reloadLeft / ReloadTime : 0f;

    /// <summary>
    /// The cone half-angle of the next shot, degrees: wider from the hip, while moving and after
    /// quick shots; narrow down the sights and standing still.
    /// </summary>
    public float CurrentSpread
    {
        get
        {
            float baseSpread = Player?.IsAimingDownSights == true ? AimSpread : Spread;
            float moving = Player == null ? 0 : Math.Clamp(new System.Numerics.Vector2(Player.Velocity.X, Player.Velocity.Z).Length() / Math.Max(1f, Player.RunSpeed), 0, 1);
            float crouch = Player?.IsCrouching == true ? 0.75f : 1f;
            return baseSpread * crouch * (1f + HeatNow + moving);
        }
    }

    /// <summary>The spread the shot leaving now was given.</summary>
    internal float SpreadOfShot { get; private set; }

    // The heat left from recent shots, decaying with game time since the last one.
    private float HeatNow => _heat * MathF.Max(0, 1f - (float)(Now - LastShotTime) * 2f);

    public bool UsesAmmunition => Kind is WeaponKind.Firearm or WeaponKind.Bow or WeaponKind.Thrown;

    private double Now => Engine?.Clock.GameTime ?? 0;

    /// <summary>
    /// Fills the magazine from <paramref name="cartridges"/> and puts the rest in reserve: fewer
    /// than a magazine's worth all go into the magazine.
    /// </summary>
    public void LoadCartridges(int cartridges)
    {
        cartridges = Math.Max(0, cartridges);
        if (cartridges < Capacity) { Magazine = cartridges; Reserve = 0; }
        else { Magazine = Capacity; Reserve = cartridges - Capacity; }
    }

    /// <summary>Whether a shot may leave now (ammunition aside).</summary>
    public bool Ready =>
        Owned && Kind != WeaponKind.EmptyHands && !IsReloading && Player is { IsAlive: true }
        && Inventory is { IsSwitching: false } && Now - LastShotTime >= FireInterval;

    /// <summary>Fires once if the weapon can; returns whether a shot, strike or throw left.</summary>
    public bool Fire()
    {
        if (!Ready || Player == null) return false;
        switch (Kind)
        {
            case WeaponKind.Melee:
                LastShotTime = Now;
                WeaponShots.Strike(this, Player);
                return true;
            case WeaponKind.Thrown:
                if (Reserve <= 0) { DryFire(); return false; }
                Reserve--;
                LastShotTime = Now;
                WeaponShots.Launch(this, Player);
                return true;
            case WeaponKind.Firearm:
            case WeaponKind.Bow:
                if (Magazine <= 0)
                {
                    DryFire();
                    Reload();
                    return false;
                }
                SpreadOfShot = CurrentSpread; // before this shot adds its own heat
                Magazine--;
                _heat = Math.Min(HeatNow + Bloom, 2f);
                LastShotTime = Now;
                if (Kind == WeaponKind.Bow) WeaponShots.Launch(this, Player);
                else WeaponShots.Shoot(this, Player);
                // The last cartridge gone: reload at once, as a player would.
                if (Magazine == 0) Reload();
                return true;
            default:
                return false;
        }
    }

    private void DryFire()
    {
        if (Now - _lastDryFire < 0.3) return;
        _lastDryFire = Now;
        if (Player != null) KitAudio.PlayAt(Engine, Content.KitSounds.DryFire, Player.EyePosition);
    }

    /// <summary>Starts a reload when the magazine is not full and there is a reserve; returns whether it started.</summary>
    public bool Reload()
    {
        if (!Owned || IsReloading || Kind is not (WeaponKind.Firearm or WeaponKind.Bow)) return false;
        if (Magazine >= Capacity || Reserve <= 0) return false;
        if (!Object.ActiveInHierarchy) return false;
        IsReloading = true;
        _reloadLeft = ReloadTime;
        Engine!.Log.Info($"{Object.Path}: reloading");
        if (Player != null) KitAudio.PlayAt(Engine, ReloadSound ?? Content.KitSounds.Reload, Player.EyePosition);
        return true;
    }

    public void EveryFrame()
    {
        if (!IsReloading) return;
        _reloadLeft -= Engine!.Clock.FrameTime;
        if (_reloadLeft > 0) return;
        int take = Math.Min(Capacity - Magazine, Reserve);
        Magazine += take;
        Reserve -= take;
        IsReloading = false;
    }

    /// <summary>Putting the weapon away abandons a reload in progress; nothing is lost.</summary>
    public void OnDeactivated() => IsReloading = false;
}
