/*
 * Checks what a player can do beside ordinary shooting: the quick grenade throw, showing the
 * grenade, striking with the gun, cartridges granted for a video, and the camera kick. Each test
 * starts from a drawn weapon in its own WeaponRig and sends key presses or calls. Key changes take
 * effect only as frames run, so tests step a fixed time or use StepUntil to wait for a state. A
 * quick throw passes through several states in order: grenade drawn, key released, grenade spent,
 * gun back in hand.
 */
using Tarnwick.Game.Combat;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

public class GrenadeAndStrikeTests
{
    [Fact]
    public void Holding_the_grenade_key_pulls_a_grenade_releasing_throws_it_and_the_gun_comes_back()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        var grenade = rig.Weapon(12);
        int grenades = grenade.ammo;
        // The key is pressed and released in separate calls because the grenade is held for as
        // long as the key is down.
        rig.T.Key(Key.G, true);
        rig.T.StepUntil(() => rig.Weapons.currentWeapon == 12, 60, what: "grenade drawn for the quick throw");
        Assert.True(rig.Weapons.offhandThrowActive);
        rig.Step(0.6f);
        rig.T.Key(Key.G, false);
        rig.T.StepUntil(() => grenade.ammo == grenades - 1, 120, what: "grenade thrown");
        // Waits for both: the rifle's index alone could be back while the throw is still marked as
        // active.
        rig.T.StepUntil(() => rig.Weapons.currentWeapon == 2 && !rig.Weapons.offhandThrowActive, 120, what: "rifle back");
        Assert.False(rig.Weapons.pullGrenadeState);
        // back quickly: a quick throw shortens the rifle's ready time
        Assert.Equal(ar.readyTime * ar.offhandThrowReadyMod, ar.readyTimeAmt, 3);
    }

    [Fact]
    public void The_grenade_select_key_shows_the_grenade_for_a_second()
    {
        using var rig = new WeaponRig();
        rig.Draw(2);
        rig.Press(Key.T);
        rig.T.StepUntil(() => rig.Weapons.currentWeapon == 12, 60, what: "grenade shown");
        Assert.True(rig.Weapons.displayingGrenade);
        rig.Step(1.5f);
        Assert.Equal(2, rig.Weapons.currentWeapon);
        // The flag gets another second to clear after the rifle has returned.
        rig.Step(1f);
        Assert.False(rig.Weapons.displayingGrenade);
    }

    [Fact]
    public void The_melee_key_strikes_with_the_gun_and_costs_no_cartridge()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        var soldier = rig.Soldier(1.2f);
        int left = ar.bulletsLeft;
        rig.Press(Key.V);
        rig.Step(0.3f);
        Assert.Equal(1, soldier.hits);
        Assert.Equal(ar.offhandMeleeDamage, soldier.lastDamage);
        // The strike must not go through as a shot, which would also have cost a cartridge.
        Assert.Equal(left, ar.bulletsLeft);
        Assert.False(ar.meleeActive);
    }

    /// <summary>
    /// The same strike at 60, 50, 144 and 10 frames per second. In long frames the delay and the
    /// active time can run out together, and the strike must still count.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 50f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 10f)]
    public void A_strike_while_sprinting_lands_late_but_still_as_a_strike(float dt)
    {
        // Sprinting adds 0.15 s to the strike's delay, so it lands as the strike's active time runs out.
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        // Further off than the 1.2 m of the standing strike, because the player keeps running
        // while the blow is delayed.
        var soldier = rig.Soldier(3f);
        rig.Sprint(true);
        rig.Frames(20);
        Assert.True(rig.Walker.sprintActive && rig.Walker.moving);
        int left = ar.bulletsLeft;
        rig.T.Key(Key.V, true);
        // One step with the key down makes a single press, whatever the frame length.
        rig.T.Step(1, dt);
        rig.T.Key(Key.V, false);
        rig.T.StepSeconds(0.6f, dt);
        rig.Sprint(false);
        Assert.Equal(1, soldier.hits);
        Assert.Equal(ar.offhandMeleeDamage, soldier.lastDamage); // not a free rifle shot
        Assert.Equal(left, ar.bulletsLeft);
    }

    [Fact]
    public void A_watched_video_grants_the_offered_cartridges_to_the_weapon_that_asked()
    {
        using var rig = new WeaponRig();
        var pistol = rig.Draw(1);
        pistol.ammo = 0;
        // Names the weapon that receives the cartridges; 1 is the pistol drawn above.
        rig.Weapons.CalledFromWeaponNumber = 1;
        Assert.Equal(pistol.GiveThisAmmoOnWatchAd, rig.Weapons.GiveAmmoForWatchedVideo());
        Assert.Equal(10, pistol.ammo);
    }

    [Fact]
    public void A_shot_kicks_the_camera_and_the_kick_eases_out()
    {
        using var rig = new WeaponRig();
        var sniper = rig.Draw(5);
        sniper.Fire();
        Assert.True(rig.CamControl.CameraAnglesAnim.X < -1f); // looking up
        rig.Step(1f);
        // Compared with exact zero, so the kick must settle completely and not merely come close.
        Assert.Equal(System.Numerics.Vector3.Zero, rig.CamControl.CameraAnglesAnim);
    }
}

/// <summary>
/// Covers the quick throw that uses up the supply: with no grenade left to hold, the player must
/// get a working gun back.
/// </summary>
public class LastGrenadeTests
{
    [Fact]
    public void Throwing_the_last_grenade_gives_the_gun_back_and_it_fires()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        rig.Weapon(12).ammo = 1;
        rig.T.Key(Key.G, true);
        rig.T.StepUntil(() => rig.Weapons.currentWeapon == 12, 60);
        rig.Step(0.6f);
        rig.T.Key(Key.G, false);
        rig.T.StepUntil(() => rig.Weapon(12).ammo == 0, 120, what: "last grenade thrown");
        rig.T.StepUntil(() => rig.Weapons.currentWeapon == 2, 180, what: "rifle back after the last grenade");
        Assert.False(rig.Walker.hideWeapon);
        // Gives the returned rifle time to become ready before the trigger is tried.
        rig.Step(1f);
        int left = ar.bulletsLeft;
        rig.HoldFire(0.3f);
        Assert.True(ar.bulletsLeft < left);
        // and switching works as before (once the last shot is 0.2 s old)
        rig.Step(0.3f);
        rig.Press(Key.Alpha1);
        rig.Step(1f);
        Assert.Equal(1, rig.Weapons.currentWeapon);
    }
}
