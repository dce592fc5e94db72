/*
 * Runs the weapon inventory on a WeaponRig, covering saved upgrade levels, drawing by slot, the
 * switch panel's countdown, the loadout panel, the flame thrower, dropping and key selection.
 * Levels and slots pass through SaveStore, so tests that write upgrade keys after building the rig
 * then call AssignInventoryValuesToWeapons to have them applied. Two numberings meet here: shop or
 * slot numbers index WeaponInventory and WeaponOrderNumber, while rig.Weapon and currentWeapon use
 * weapon numbers. A switch takes several frames, so rig.Step has to run before its result is
 * checked.
 */
using Tarnwick.Game.Combat;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

public class InventoryTests
{
    /// <summary>
    /// No upgrade key is written here, so a missing key has to count as level 0, the first entry of
    /// each list.
    /// </summary>
    [Fact]
    public void Without_upgrade_keys_every_shop_weapon_gets_its_level_0_values()
    {
        using var rig = new WeaponRig();
        var inv = rig.Weapons.WeaponInventory;
        for (int n = 1; n < inv.Length; n++)
        {
            // Shop index and weapon number differ: shop weapon 4, for example, is weapon 5.
            var w = rig.Weapon(inv[n].WeaponNumber);
            Assert.Equal(inv[n].ClipSize[0], w.bulletsPerClip);
            Assert.Equal(inv[n].DamageList[0], w.damage);
            Assert.Equal(inv[n].AmmoList[0], w.ammo);
        }
        // element 0 describes nothing: the backup weapon keeps its own values
        Assert.Equal(12, rig.Weapon(1).bulletsPerClip);
    }

    [Theory]
    // shop weapon, clip level, damage level, stability level
    [InlineData(1, 3, 2, 1)]
    [InlineData(8, 5, 5, 5)]
    [InlineData(5, 0, 4, 2)]
    public void Saved_upgrade_levels_set_magazine_damage_and_reserve(int shop, int clip, int dmg, int stability)
    {
        using var rig = new WeaponRig(beforeBuild: null);
        // The save keys carry the shop number, not the weapon number.
        SaveStore.SetInt("weapon_" + shop + "_clipsize", clip);
        SaveStore.SetInt("weapon_" + shop + "_damage", dmg);
        SaveStore.SetInt("weapon_" + shop + "_stability", stability);
        rig.Weapons.AssignInventoryValuesToWeapons();
        var inv = rig.Weapons.WeaponInventory[shop];
        var w = rig.Weapon(inv.WeaponNumber);
        // One clip level sets three fields. With bulletsToReload equal to the magazine size, a
        // reload fills the whole magazine instead of loading piece by piece.
        Assert.Equal(inv.ClipSize[clip], w.bulletsPerClip);
        Assert.Equal(inv.ClipSize[clip], w.bulletsLeft);
        Assert.Equal(inv.ClipSize[clip], w.bulletsToReload);
        Assert.Equal(inv.DamageList[dmg], w.damage);
        // The stability level picks the reserve. The first row (shop 1, levels 3, 2, 1) therefore
        // expects ClipSize[3], DamageList[2] and AmmoList[1].
        Assert.Equal(inv.AmmoList[stability], w.ammo);
    }

    /// <summary>
    /// The level is used directly as the scope index: level 2 gives off, off, on, and level 0 still
    /// shows scopes[0] rather than none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void The_bought_scope_is_the_only_one_shown(int level, int shown)
    {
        using var rig = new WeaponRig();
        SaveStore.SetInt("weapon_4_stabilityscope", level);
        rig.Weapons.AssignInventoryValuesToWeapons();
        var scopes = rig.Weapon(5).MyScopes;
        Assert.Equal(3, scopes.Length);
        for (int i = 0; i < scopes.Length; i++) Assert.Equal(i == shown, scopes[i].ActiveSelf);
    }

    [Fact]
    public void A_damaged_save_with_an_impossible_level_is_clamped_and_reported()
    {
        using var rig = new WeaponRig();
        // One level lies above the list and one below zero, so both ends of the clamp are covered:
        // 99 becomes the last damage entry and -4 the first clip entry.
        SaveStore.SetInt("weapon_2_damage", 99);
        SaveStore.SetInt("weapon_2_clipsize", -4);
        rig.Weapons.AssignInventoryValuesToWeapons();
        var inv = rig.Weapons.WeaponInventory[2];
        var w = rig.Weapon(inv.WeaponNumber);
        Assert.Equal(inv.DamageList[^1], w.damage);
        Assert.Equal(inv.ClipSize[0], w.bulletsPerClip);
        Assert.Contains(rig.T.Logged, e => e.Message.Contains("weapon_2_damage"));
    }

    /// <summary>
    /// No fixed offset leads from slot to weapon: slot 7 gives weapon 8, but slot 9 gives 11, and
    /// slots 0 and 1 share weapon 2.
    /// </summary>
    [Theory]
    // slot n draws shop weapon n; slot 0 the first assault weapon
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(4, 5)]
    [InlineData(7, 8)]
    [InlineData(9, 11)]
    public void A_module_start_draws_the_weapon_of_its_saved_slot(int slot, int index)
    {
        using var rig = new WeaponRig();
        // Ownership is set before the switch, so that the requested weapon can be drawn.
        rig.Weapon(index).haveWeapon = true;
        rig.Weapons.SwitchWeaponAccordingToModule(slot);
        rig.Step(0.5f);
        Assert.Equal(index, rig.Weapons.currentWeapon);
        // currentWeaponEquiped keeps the slot while currentWeapon keeps the weapon number; for
        // slot 0 they read 0 and 2.
        Assert.Equal(slot, rig.Weapons.currentWeaponEquiped);
        Assert.True(rig.Weapon(index).Object.ActiveSelf);
        // Exactly one active object also shows that the previously drawn weapon was put away.
        Assert.Single(rig.Weapons.weaponOrder, o => o.ActiveSelf);
    }

    /// <summary>
    /// totalWeapons acts as the highest slot, not as a count: with 2, the slots are 0, 1 and 2, so
    /// next from 2 gives 0 and previous from 0 gives 2.
    /// </summary>
    [Fact]
    public void Slots_step_and_wrap_over_the_counted_weapons()
    {
        using var rig = new WeaponRig();
        rig.Weapons.totalWeapons = 2;
        rig.Weapons.currentWeaponEquiped = 2;
        rig.Weapons.NextWeaponClicked();
        Assert.Equal(0, rig.Weapons.currentWeaponEquiped);
        // The default of -1 tells a stored slot 0 apart from a key that was not written.
        Assert.Equal(0, SaveStore.GetInt("MyWeapon", -1));
        rig.Weapons.PreviousWeaponClicked();
        Assert.Equal(2, rig.Weapons.currentWeaponEquiped);
        Assert.Equal(2, SaveStore.GetInt("MyWeapon", -1));
    }

    [Fact]
    public void A_weapon_button_stores_its_slot_but_leaves_the_stepping_slot()
    {
        using var rig = new WeaponRig();
        rig.Weapons.totalWeapons = 5;
        rig.Weapons.currentWeaponEquiped = 1;
        rig.Weapon(4).haveWeapon = true;
        rig.Weapons.WeaponButtonPressed(3);
        rig.Step(0.5f);
        Assert.Equal(3, SaveStore.GetInt("MyWeapon", -1));
        Assert.Equal(4, rig.Weapons.currentWeapon);
        // The button drew slot 3, yet stepping goes on from the old slot 1, so the next click
        // gives 2 and not 4.
        Assert.Equal(1, rig.Weapons.currentWeaponEquiped);
        rig.Weapons.NextWeaponClicked();
        Assert.Equal(2, rig.Weapons.currentWeaponEquiped);
    }

    [Fact]
    public void The_switch_panel_counts_down_from_5_then_from_3_and_shows_whole_seconds()
    {
        using var rig = new WeaponRig();
        Text timer = null!;
        SceneObject content = null!;
        rig.T.Build(() =>
        {
            var t = new SceneObject("Timer");
            timer = t.AddComponent<Text>();
            rig.Weapons.TextForTimer = timer;
            content = new SceneObject("Buttons");
            content.SetActive(false);
        });
        // With this key set, the panel counts down and a second press can close it; the next test
        // removes it to get the opposite.
        SaveStore.SetInt("TutFirstLevel", 1);
        Assert.Equal(5f, rig.Weapons.Timer);
        rig.Weapons.SwitchButtonPressed(content);
        Assert.True(content.ActiveSelf);
        rig.Frames(6); // 0.1 s gone: 4.9 left
        // The seconds are cut off, not rounded: 4.9 shows as 4, and further down 2.9 shows as 2.
        Assert.Equal("4", timer.Content);
        // 5 s more than covers the 4.9 s left. Closing sets Timer to 3, which makes later
        // countdowns shorter than the first.
        rig.Step(5f);
        Assert.False(rig.Weapons.IsWeaponSwitchPanelIsOn);
        Assert.Equal(3f, rig.Weapons.Timer);
        rig.Weapons.SwitchButtonPressed(content);
        rig.Frames(6);
        Assert.Equal("2", timer.Content);
        rig.Weapons.SwitchButtonPressed(content); // a second press closes it
        Assert.False(rig.Weapons.IsWeaponSwitchPanelIsOn);
        Assert.Equal(3f, rig.Weapons.Timer);
    }

    [Fact]
    public void Before_the_first_tutorial_the_panel_neither_counts_down_nor_closes_on_a_second_press()
    {
        using var rig = new WeaponRig();
        SaveStore.DeleteKey("TutFirstLevel");
        // Null content is accepted: the panel state changes without an object to show.
        rig.Weapons.SwitchButtonPressed(null);
        Assert.False(rig.Weapons.IsWeponPanelOn);
        // 6 s would outlast the 5 s countdown if it were running.
        rig.Step(6f);
        Assert.True(rig.Weapons.IsWeaponSwitchPanelIsOn);
        rig.Weapons.SwitchButtonPressed(null);
        Assert.True(rig.Weapons.IsWeaponSwitchPanelIsOn);
        // Choosing a weapon closes the panel even in this state, where time and a second press do
        // not.
        rig.Weapons.WeaponButtonPressed(1);
        Assert.False(rig.Weapons.IsWeaponSwitchPanelIsOn);
    }

    [Fact]
    public void The_loadout_panel_protects_the_player_for_three_seconds_then_draws_slot_one()
    {
        using var rig = new WeaponRig();
        LodoutHandler loadout = null!;
        rig.T.Build(() =>
        {
            var panel = new SceneObject("LoadOut");
            // The panel is inactive while it is built, so its protection begins at the
            // SetActive(true) below and not during setup.
            panel.SetActive(false);
            loadout = panel.AddComponent<LodoutHandler>();
            loadout.PlayerWeaponScript = rig.Weapons;
            loadout.PanelsOfLoadOut = [new SceneObject("A"), new SceneObject("B"), new SceneObject("C")];
        });
        // Weapon 1 is drawn first so that the later change to the weapon of slot 1 can be seen.
        rig.Weapons.StartSelectWeapon(1);
        rig.Step(0.5f);
        loadout.Object.SetActive(true);
        Assert.False(loadout.PlayerCanGetDamage);
        Assert.True(loadout.PanelsOfLoadOut[0].ActiveSelf);
        rig.Step(2.8f);
        Assert.False(loadout.PlayerCanGetDamage);
        // 2.8 s plus 0.4 s makes 3.2 s, just past the three seconds of protection.
        rig.Step(0.4f);
        Assert.True(loadout.PlayerCanGetDamage);
        Assert.False(loadout.Object.ActiveSelf);
        rig.Step(0.5f);
        Assert.Equal(1, SaveStore.GetInt("MyWeapon", -1));
        Assert.Equal(rig.Weapons.WeaponOrderNumber[1], rig.Weapons.currentWeapon);
    }

    /// <summary>
    /// Protection has to end when the panel is hidden as well as when its timer runs out; here 1 s
    /// of the 3 has passed.
    /// </summary>
    [Fact]
    public void A_loadout_panel_hidden_early_does_not_leave_the_player_invulnerable()
    {
        using var rig = new WeaponRig();
        LodoutHandler loadout = null!;
        rig.T.Build(() =>
        {
            var panel = new SceneObject("LoadOut");
            panel.SetActive(false);
            loadout = panel.AddComponent<LodoutHandler>();
            loadout.PlayerWeaponScript = rig.Weapons;
        });
        loadout.Object.SetActive(true);
        rig.Step(1f);
        Assert.False(loadout.PlayerCanGetDamage);
        loadout.Object.SetActive(false); // the mission hides it before its timer ran out
        Assert.True(loadout.PlayerCanGetDamage);
    }

    [Fact]
    public void The_flame_thrower_gift_and_its_toggle()
    {
        using var rig = new WeaponRig();
        var flamer = FlameThrougher.instance!;
        // The static instance must belong to this rig's weapon 10, or the calls below would act on
        // another object.
        Assert.Same(rig.Weapon(10).GetComponent<FlameThrougher>(), flamer);
        // The toggle has to return to this weapon, the one held before the gift.
        int gun = rig.Weapons.currentWeapon;
        flamer.GiveFlameThrower();
        rig.Step(0.5f);
        Assert.Equal(10, rig.Weapons.currentWeapon);
        flamer.switchGun();
        rig.Step(0.5f);
        Assert.Equal(gun, rig.Weapons.currentWeapon);
        flamer.switchGun();
        rig.Step(0.5f);
        Assert.Equal(10, rig.Weapons.currentWeapon);
    }

    [Fact]
    public void A_switch_in_the_first_two_seconds_is_immediate_and_silent()
    {
        using var rig = new WeaponRig();
        // the rig's own start drew the first weapon within the first second
        Assert.Equal(2, rig.Weapons.currentWeapon);
        Assert.False(rig.Weapons.aSource!.IsPlaying);
        var anim = rig.Weapon(2).WeaponAnimatorComponent!;
        Assert.Equal("Idle", anim.CurrentStateName); // "IdleForward" played and ended, no switch animation
    }

    [Fact]
    public void Dropping_the_last_gun_draws_the_backup_weapon_or_empty_hands()
    {
        using var rig = new WeaponRig();
        // Leaves at most the backup weapon, number 1, owned among the numbered guns, so a drop has
        // no other gun to fall back on.
        foreach (var w in rig.Weapons.weaponBehaviors) if (w.weaponNumber > 1) w.haveWeapon = false;
        var ar = rig.Draw(2);
        // Refreshes the weapon count after ownership was changed by hand, before DropWeapon runs.
        rig.Weapons.UpdateTotalWeapons();
        rig.Weapons.DropWeapon(2);
        rig.Step(0.6f);
        Assert.Equal(1, rig.Weapons.currentWeapon);
        Assert.False(ar.haveWeapon);

        rig.Draw(3);
        rig.Weapons.UpdateTotalWeapons();
        // With hitPoints at 1 the same steps end at weapon 0, empty hands, instead of the backup
        // weapon.
        rig.FpsPlayer.hitPoints = 1f;
        rig.Weapons.DropWeapon(3);
        rig.Step(0.6f);
        Assert.Equal(0, rig.Weapons.currentWeapon);
    }

    [Fact]
    public void The_drop_key_keeps_weapons_that_could_never_be_picked_up_again()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        rig.Step(1f);
        // The refusal belongs to the key: a direct DropWeapon(2) does take this weapon away, as
        // the test above shows.
        rig.Press(Key.K);
        rig.Step(0.5f);
        Assert.True(ar.haveWeapon);
        Assert.Equal(2, rig.Weapons.currentWeapon);
    }

    [Fact]
    public void Number_keys_and_the_wheel_select_owned_weapons()
    {
        using var rig = new WeaponRig();
        rig.Step(1f);
        rig.Press(Key.Alpha1);
        rig.Step(1f);
        Assert.Equal(1, rig.Weapons.currentWeapon);
        rig.T.Input.MouseScroll = 1f;
        rig.Frames(1);
        // The scroll value stays until it is changed, so it is cleared after one frame to make a
        // single notch.
        rig.T.Input.MouseScroll = 0f;
        rig.Step(1f);
        Assert.Equal(2, rig.Weapons.currentWeapon); // next owned weapon up from the sidearm
        rig.T.Input.MouseScroll = -1f;
        rig.Frames(1);
        rig.T.Input.MouseScroll = 0f;
        rig.Step(1f);
        Assert.Equal(1, rig.Weapons.currentWeapon);
    }
}
