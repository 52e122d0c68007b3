/*
 * Checks the moving parts of a weapon held in view: the magazine during a reload, and the spent
 * case and slide after a shot. Each test makes a weapon owned and loaded and sets it as the
 * starting weapon before the first frame, then takes its view model and follows local positions
 * and active flags frame by frame.
 */
using System.Numerics;

namespace Shadowline.Kit.Tests;

public class WeaponViewModelTests
{
    [Theory]
    [InlineData(PlayerRig.Slots.SilencedPistol)]
    [InlineData(PlayerRig.Slots.SilencedRifle)]
    public void A_reload_takes_the_magazine_out_of_sight_and_seats_a_fresh_one_by_its_end(int slot)
    {
        using var k = new KitWorld();
        var weapon = k.Rig.Inventory[slot]!;
        weapon.Owned = true;
        weapon.LoadCartridges(weapon.Capacity * 2);
        // With one round in the magazine and more in reserve, Reload has something to do and
        // returns true.
        weapon.Magazine = 1;
        k.Rig.Inventory.StartingWeapon = slot;
        k.Frames(2);
        var model = weapon.ViewModel!;
        var magazine = model.Magazine!;
        Assert.Equal(Vector3.Zero, magazine.LocalPosition);

        Assert.True(weapon.Reload());
        float lowest = 0;
        bool hidden = false;
        // The drop and the hidden moment pass during the reload, so they are sampled after each
        // frame and kept: the lowest height reached, starting from the home height of 0, and
        // whether the magazine was ever inactive.
        while (weapon.IsReloading)
        {
            k.Frames(1);
            lowest = MathF.Min(lowest, magazine.LocalPosition.Y);
            hidden |= !magazine.Object.ActiveSelf;
        }
        Assert.True(lowest < -0.15f, $"the magazine only dropped {lowest:0.00} m");
        Assert.True(hidden, "the old magazine never left");
        // One more frame lets the view model settle after the weapon reports the reload as
        // finished.
        k.Frames(1);
        Assert.Equal(Vector3.Zero, magazine.LocalPosition);
        Assert.True(magazine.Object.ActiveSelf);
    }

    [Fact]
    public void Each_shot_throws_a_spent_case_out_to_the_right_that_falls_and_is_gone_and_the_slide_runs_back()
    {
        using var k = new KitWorld();
        var pistol = k.Rig.Pistol;
        pistol.Owned = true;
        pistol.LoadCartridges(24);
        k.Rig.Inventory.StartingWeapon = PlayerRig.Slots.SilencedPistol;
        k.Frames(2);
        var model = pistol.ViewModel!;
        // The case objects exist before any shot and are switched on when needed, so "thrown"
        // below means that exactly one of them is active.
        Assert.All(model.Shells, s => Assert.False(s.Object.ActiveSelf));

        k.Click();
        k.Frames(1);
        Assert.True(model.SlideBack > 0.01f, "the slide stayed home");
        var shell = Assert.Single(model.Shells, s => s.Object.ActiveSelf);
        var start = shell.LocalPosition;
        k.Seconds(0.2);
        Assert.True(shell.LocalPosition.X > start.X + 0.1f, "flies out to the right");
        // The fall is judged between two late readings, 0.35 s and 0.45 s after the first, because
        // a case may still be rising just after it leaves the gun.
        k.Seconds(0.15);
        var late = shell.LocalPosition;
        k.Seconds(0.1);
        Assert.True(shell.LocalPosition.Y < late.Y, "and falls");
        // Some 0.45 s have already passed, so another full ShellLife surely takes the case beyond
        // its time.
        k.Seconds(WeaponViewModel.ShellLife);
        Assert.False(shell.Object.ActiveSelf);
        Assert.True(model.SlideBack < 0.001f, "the slide went home");
    }
}
