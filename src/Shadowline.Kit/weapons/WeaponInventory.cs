using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>
/// The weapons the player can hold, in a fixed order: slot i is child i of this object ("FPS
/// Weapons"), 0 the empty hands; a child without a <see cref="Weapon"/> leaves its slot empty.
/// Only the current weapon's object is switched on. The starting weapon is taken on the first
/// frame; switching puts the old weapon down and raises the new one over <see cref="SwitchTime"/>,
/// and nothing fires meanwhile.
/// </summary>
public sealed class WeaponInventory : Component, ILoad, IFirstFrame, IEveryFrame
{
    /// <summary>Slot of the weapon held first (0 empty hands, 1 knife, 3 silenced pistol, 7 silenced rifle).</summary>
    public int StartingWeapon;

    public float SwitchTime = 0.35f;

    private Weapon?[] _slots = Array.Empty<Weapon?>();
    private float _switchLeft;
    private bool _started;

    /// <summary>The player body that holds these weapons.</summary>
    public PlayerBody? Player { get; private set; }

    internal void Attach(PlayerBody player)
    {
        Player = player;
        foreach (var w in _slots) if (w != null) w.Player = player;
    }

    public int SlotCount => _slots.Length;

    public int CurrentIndex { get; private set; } = -1;

    public Weapon? Current => CurrentIndex >= 0 ? _slots[CurrentIndex] : null;

    public bool IsSwitching => _switchLeft > 0;

    /// <summary>0 while the weapon is down, rising to 1 when it is ready.</summary>
    public float RaiseAmount => SwitchTime > 0 ? 1f - Math.Clamp(_switchLeft / SwitchTime, 0f, 1f) : 1f;

    public Weapon? this[int slot] => (uint)slot < (uint)_slots.Length ? _slots[slot] : null;

    public void OnLoad()
    {
        _slots = new Weapon?[Object.ChildCount];
        for (int i = 0; i < _slots.Length; i++)
        {
            var w = Object.GetChild(i).GetComponent<Weapon>();
            _slots[i] = w;
            if (w == null) continue;
            w.Inventory = this;
            w.Player = Player;
        }
        if (_slots.Length > 0 && _slots[0] is { } hands) hands.Owned = true;
        for (int i = 0; i < _slots.Length; i++) Object.GetChild(i).SetActive(false);
    }

    public void FirstFrame()
    {
        _started = true;
        if (!Select(StartingWeapon, instantly: true)) Select(0, instantly: true);
    }

    /// <summary>Whether slot <paramref name="slot"/> holds a weapon the player owns.</summary>
    public bool Has(int slot) => this[slot] is { Owned: true };

    /// <summary>Switches to an owned weapon; returns false (and keeps the current one) otherwise.</summary>
    public bool Select(int slot, bool instantly = false)
    {
        if (!Has(slot)) return false;
        if (slot == CurrentIndex && !instantly) return true;
        if (!_started) { StartingWeapon = slot; return true; }
        if (CurrentIndex >= 0) Object.GetChild(CurrentIndex).SetActive(false);
        CurrentIndex = slot;
        Object.GetChild(slot).SetActive(true);
        _switchLeft = instantly ? 0 : SwitchTime;
        if (!instantly && Player != null) KitAudio.PlayAt(Engine, Content.KitSounds.Switch, Player.EyePosition);
        return true;
    }

    /// <summary>The next owned weapon along the order (or back, for a negative step), skipping the empty hands when another is owned.</summary>
    public bool SelectNext(int step)
    {
        int n = _slots.Length;
        if (n == 0) return false;
        int dir = step >= 0 ? 1 : -1;
        int from = CurrentIndex < 0 ? 0 : CurrentIndex;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + dir * k) % n + n) % n;
            if (i == 0 && OwnedCount() > 1) continue;
            if (Has(i)) return Select(i);
        }
        return false;
    }

    /// <summary>Number key n: the next owned weapon after the current one whose <see cref="Weapon.HotKey"/> is n.</summary>
    public bool SelectNumber(int n)
    {
        int count = _slots.Length;
        int from = CurrentIndex < 0 ? 0 : CurrentIndex;
        for (int k = 1; k <= count; k++)
        {
            int i = (from + k) % count;
            if (Has(i) && _slots[i]!.HotKey == n) return Select(i);
        }
        return false;
    }

    private int OwnedCount()
    {
        int c = 0;
        for (int i = 0; i < _slots.Length; i++) if (Has(i)) c++;
        return c;
    }

    /// <summary>A weapon taken from a pickup: owned from now on, and taken in hand when nothing better is held.</summary>
    public void Acquire(int slot)
    {
        if (this[slot] is not { } w) return;
        bool had = w.Owned;
        w.Owned = true;
        if (!had && (CurrentIndex <= 0 || Current?.Kind == WeaponKind.Melee)) Select(slot);
    }

    public void EveryFrame()
    {
        if (_switchLeft > 0) _switchLeft -= Engine!.Clock.FrameTime;
    }
}
