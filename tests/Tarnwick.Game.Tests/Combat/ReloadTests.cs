/*
 * Checks how weapons reload, change fire mode and behave when empty, by pressing keys on a
 * WeaponRig and stepping its frames. Most tests draw a weapon, set bulletsLeft (magazine) and ammo
 * (reserve) by hand, press R and watch rig.Sights.reloading and the two counts. The value of
 * bulletsToReload decides the kind of reload: a whole magazine arrives at the end of reloadTime,
 * while smaller loads arrive one after another, the first at once. The later tests cover the fire
 * selector, the melee strike of an empty gun and the grenade.
 */
using Tarnwick.Game.Combat;
using Tarnwick.Game.Services;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

public class ReloadTests
{
    /// <summary>
    /// The rounds moved are the smaller of the free space and the reserve. With 3 of 30 loaded, 27
    /// are missing: a reserve of 10 gives 13 and 0, a reserve of 100 gives 30 and 73.
    /// </summary>
    [Theory]
    // magazine, reserve → magazine, reserve after the reload
    [InlineData(3, 10, 13, 0)]
    [InlineData(3, 100, 30, 73)]
    [InlineData(0, 5, 5, 0)]
    public void A_magazine_reload_moves_what_the_reserve_has(int left, int reserve, int expectLeft, int expectReserve)
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        ar.bulletsLeft = left;
        ar.ammo = reserve;
        rig.Press(Key.R);
        Assert.True(rig.Sights.reloading);
        // The rounds are counted once the reload time is over; the extra 0.1 s keeps the check
        // clear of the last frame.
        rig.Step(ar.reloadTime + 0.1f);
        Assert.Equal((expectLeft, expectReserve), (ar.bulletsLeft, ar.ammo));
        Assert.False(rig.Sights.reloading);
    }

    [Fact]
    public void Reload_is_refused_with_a_full_magazine_or_an_empty_reserve()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        rig.Press(Key.R);
        Assert.False(rig.Sights.reloading);
        // Now there is room in the magazine, so the empty reserve alone has to stop the reload.
        ar.bulletsLeft = 5;
        ar.ammo = 0;
        rig.Press(Key.R);
        Assert.False(rig.Sights.reloading);
    }

    /// <summary>
    /// Half of 1.75 s is 0.875 s, so 1.0 s lies past the mark and 0.5 s before it.
    /// </summary>
    [Theory]
    // sprinting after this long into a 1.75 s reload: completes at once (after half) or cancels (before)
    [InlineData(1.0f, true)]
    [InlineData(0.5f, false)]
    public void Sprinting_completes_a_reload_past_half_its_time_and_cancels_it_before(float after, bool completes)
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        Assert.Equal(1.75f, ar.reloadTime);
        ar.bulletsLeft = 3;
        ar.ammo = 100;
        rig.Press(Key.R);
        // Stops two frames early, because the two frames stepped with sprint on bring the total to
        // the intended time.
        rig.Step(after - 2f / 60f);
        rig.Sprint(true);
        rig.Frames(2);
        Assert.False(rig.Sights.reloading);
        Assert.Equal(completes ? (30, 73) : (3, 100), (ar.bulletsLeft, ar.ammo));
        rig.Sprint(false);
        // 2 s is longer than the full reload, so a load still pending from the stopped reload
        // would show up here.
        rig.Step(2f);
        Assert.Equal(completes ? (30, 73) : (3, 100), (ar.bulletsLeft, ar.ammo)); // nothing more arrives later
    }

    [Fact]
    public void An_empty_magazine_reloads_by_itself_once_the_fire_rate_has_passed()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        ar.bulletsLeft = 2;
        rig.Fire(true);
        rig.T.StepUntil(() => ar.bulletsLeft == 0, 60);
        // The trigger is released first, so the reload that follows comes from the empty magazine
        // and not from a key or held fire.
        rig.Fire(false);
        rig.Frames(1);
        rig.T.StepUntil(() => rig.Sights.reloading, 30, what: "automatic reload started");
        rig.Step(ar.reloadTime + 0.1f);
        Assert.Equal(30, ar.bulletsLeft);
    }

    [Fact]
    public void An_empty_magazine_waits_for_the_weapon_to_be_ready_before_reloading_by_itself()
    {
        using var rig = new WeaponRig();
        var k47 = rig.Weapon(3);
        k47.haveWeapon = true;
        // Emptied before the draw, so the wish to reload exists from the moment the weapon
        // appears.
        k47.bulletsLeft = 0;
        rig.Weapons.StartSelectWeapon(3);
        rig.T.StepUntil(() => rig.Weapons.currentWeapon == 3 && !rig.Weapons.switching, 200, what: "drawn");
        // Guards the test itself: with a very short ready time the loop below might check nothing.
        Assert.True(k47.readyTimeAmt > 0.3f);
        // The margin of 0.02 s is a little more than one frame of 1/60 s, so the last step in the
        // loop cannot run past the ready time.
        while (Time.GameTime < k47.startTime + k47.readyTimeAmt - 0.02f)
        {
            Assert.False(rig.Sights.reloading);
            rig.Frames(1);
        }
        rig.T.StepUntil(() => rig.Sights.reloading, 10, what: "automatic reload once ready");
        rig.Step(k47.reloadTime + 0.1f);
        Assert.Equal(k47.bulletsPerClip, k47.bulletsLeft);
    }

    public static TheoryData<int, string> ReloadCameraAnimations => new()
    {
        { 1, "CamReloadPistol" },
        { 2, "CamReloadMP5" },
        { 3, "CamReloadMP5" },
        { 5, "CamReloadAK47" },
        { 6, "CamReloadAK47" },
        { 7, "CamReloadAK47" },
        { 8, "CamReloadMP5" },
    };

    [Theory]
    [MemberData(nameof(ReloadCameraAnimations))]
    public void The_reload_plays_the_camera_animation_of_its_weapon(int weapon, string expected)
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(weapon);
        // One round left makes room for a reload while keeping the automatic reload of an empty
        // magazine out of the test.
        w.bulletsLeft = 1;
        var cam = rig.CameraObj.GetComponent<Animator>()!;
        string[] all = ["CamReloadPistol", "CamReloadAK47", "CamReloadMP5"];
        // A trigger stays set until it is used or reset, so leftovers from drawing the weapon are
        // cleared before the key press.
        foreach (var t in all) cam.ResetTrigger(t);
        rig.Press(Key.R);
        Assert.True(rig.Sights.reloading);
        foreach (var t in all) Assert.Equal(t == expected, cam.IsTriggerSet(t));
    }

    [Fact]
    public void A_load_size_below_one_loads_one_cartridge_at_a_time_instead_of_hanging()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        // A load of 0 would never fill the magazine, so it has to count as 1: 28 becomes 29 on the
        // press and 30 one load later, taking 2 of the 10 in reserve.
        ar.bulletsToReload = 0; // a broken weapon table
        ar.bulletsLeft = 28;
        ar.ammo = 10;
        rig.Press(Key.R);
        Assert.Equal(29, ar.bulletsLeft);
        rig.Step(ar.reloadTime * 3f);
        Assert.Equal((30, 8), (ar.bulletsLeft, ar.ammo));
        Assert.False(rig.Sights.reloading);
        // A single shot, 30 to 29, shows that the weapon is usable again after such a reload.
        rig.HoldFire(0.05f);
        Assert.Equal(29, ar.bulletsLeft);
    }

    [Fact]
    public void An_empty_gun_clicks_once_per_press_and_never_reaches_the_fire_clock()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        ar.bulletsLeft = 0;
        ar.ammo = 0;
        rig.Step(1f); // the draw sounds are over
        // An empty click must leave this time untouched; it is compared after both presses.
        double lastFire = ar.lastFireTime;
        var mixer = rig.W.Audio;
        for (int press = 0; press < 2; press++)
        {
            int voices = mixer.ActiveVoices;
            rig.Fire(true);
            rig.Frames(1);
            Assert.Equal(voices + 1, mixer.ActiveVoices); // the click
            // The flag is false while the trigger is held and true again after release, which lets
            // the next press click once more.
            Assert.False(ar.cantFireState);
            rig.Frames(10);
            // An upper limit instead of equality, because the click may have ended within these
            // frames.
            Assert.True(mixer.ActiveVoices <= voices + 1); // once per press
            rig.Fire(false);
            rig.Frames(1);
            Assert.True(ar.cantFireState);
            // Lets the click fade so that the next round counts voices from a quiet state.
            rig.Step(0.5f);
        }
        Assert.Equal(lastFire, ar.lastFireTime);
        Assert.Equal(0, ar.bulletsLeft);
        Assert.False(rig.Sights.reloading);
    }

    [Fact]
    public void A_tube_loads_its_first_shell_at_once_and_the_next_ones_a_reload_time_apart()
    {
        using var rig = new WeaponRig();
        var shotgun = rig.Draw(4);
        // Upgrade tables make every shop weapon reload whole magazines; a tube gun loads one at a time.
        Assert.Equal(shotgun.bulletsPerClip, shotgun.bulletsToReload);
        // A load smaller than the magazine switches this weapon to loading shell by shell.
        shotgun.bulletsToReload = 1;
        shotgun.bulletsLeft = 2;
        shotgun.ammo = 20;
        rig.Press(Key.R);
        Assert.Equal(3, shotgun.bulletsLeft); // the first shell at once
        // At 0.9 of a reload time the second shell is still due; the next 0.2 takes the total to
        // 1.1 and brings it in.
        rig.Step(shotgun.reloadTime * 0.9f);
        Assert.Equal(3, shotgun.bulletsLeft);
        rig.Step(shotgun.reloadTime * 0.2f);
        Assert.Equal(4, shotgun.bulletsLeft);
        rig.Step(shotgun.reloadTime * 4f);
        // Five shells have moved in all: 2 + 5 = 7 in the tube and 20 - 5 = 15 in reserve.
        Assert.Equal(7, shotgun.bulletsLeft);
        Assert.Equal(15, shotgun.ammo);
        Assert.False(rig.Sights.reloading);
    }

    /// <summary>
    /// Breaking in needs two conditions, at least two loads done and a full load time waited, so
    /// the first attempt fails and the later one succeeds.
    /// </summary>
    [Fact]
    public void Holding_fire_interrupts_a_tube_reload_only_after_two_loads_and_a_full_load_time()
    {
        using var rig = new WeaponRig();
        var shotgun = rig.Draw(4);
        shotgun.bulletsToReload = 1;
        shotgun.bulletsLeft = 1;
        shotgun.ammo = 20;
        rig.Press(Key.R);
        Assert.Equal(2, shotgun.bulletsLeft);
        rig.Fire(true);
        rig.Step(0.2f); // one load in: fire does not break in
        Assert.True(rig.Sights.reloading);
        rig.Fire(false);
        rig.Step(shotgun.reloadTime); // second load
        Assert.Equal(3, shotgun.bulletsLeft);
        rig.Step(shotgun.reloadTime * 0.95f); // third load, then wait a full load time after it
        rig.Fire(true);
        // Fire is held until the reload gives way, since the exact frame depends on when the last
        // load came in.
        rig.T.StepUntil(() => !rig.Sights.reloading, 120, what: "interrupted");
        rig.Fire(false);
        // Three more load times would reveal a reload that carried on after the interruption.
        rig.Step(shotgun.reloadTime * 3f);
        Assert.InRange(shotgun.bulletsLeft, 3, 5); // fired from what was loaded, no further loads
        Assert.Equal(0, shotgun.bulletsReloaded);
    }

    /// <summary>
    /// With burstAndAuto the order is single, burst, auto and back to single; without it, single
    /// and auto alternate. The fade is 3.5 for single shot and 6.5 for the other two.
    /// </summary>
    public static TheoryData<int, bool, bool, string, string> SelectorCycles => new()
    {
        // weapon, burstAndAuto, start in single shot → modes and muzzle-flash fade after three presses
        { 2, true, true, "burst,auto,single", "6.5,6.5,3.5" },
        { 2, false, true, "auto,single,auto", "6.5,3.5,6.5" },
        { 3, false, false, "single,auto,single", "3.5,6.5,3.5" }, // the K-47 as configured
    };

    [Theory]
    [MemberData(nameof(SelectorCycles))]
    public void The_fire_mode_selector_cycles(int weapon, bool burstAndAuto, bool startSingle, string modes, string fades)
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(weapon);
        w.burstAndAuto = burstAndAuto;
        w.semiAuto = startSingle;
        w.burstFire = false;
        var seenModes = new List<string>();
        var seenFades = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            rig.Step(0.5f); // the weapon animation is past 65 %
            rig.Press(Key.X);
            // semiAuto is looked at first, then burstFire; automatic is what remains when both are
            // false.
            seenModes.Add(w.semiAuto ? "single" : w.burstFire ? "burst" : "auto");
            // The invariant culture keeps the decimal point; a decimal comma would break the
            // comparison with the comma-separated expected text.
            seenFades.Add(w.muzzleFlashReduction.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(modes, string.Join(",", seenModes));
        Assert.Equal(fades, string.Join(",", seenFades));
    }

    [Fact]
    public void A_selector_press_early_in_the_weapon_animation_is_ignored()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        ar.semiAuto = true;
        rig.Step(0.5f);
        // Plays the animation alone, without starting a reload, so the refusal below comes from
        // the animation's progress.
        ar.WeaponAnimatorComponent!.Play("Reload"); // a fresh one-shot state: at 0 % of its length
        rig.Press(Key.X);
        Assert.True(ar.semiAuto);
        rig.Step(ar.reloadTime * 0.7f); // past 65 % of it
        rig.Press(Key.X);
        Assert.False(ar.semiAuto);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gun_with_nothing_left_strikes_on_fire_and_offers_ammunition_only_with_a_video_ready(bool videoReady)
    {
        using var rig = new WeaponRig();
        AdManager ads = null!;
        SceneObject panel = null!;
        rig.T.Build(() =>
        {
            var host = new SceneObject("Ads") { Tag = "ads_obj" };
            ads = host.AddComponent<AdManager>();
            ads.RewardedVideoReady = videoReady;
            rig.Weapons.ads_obj = host;
            panel = new SceneObject("GetAmmo");
            // Starts hidden, so an active panel at the end means that the empty gun opened it.
            panel.SetActive(false);
            rig.Weapons.PanelForGetAmmo = panel;
        });
        var pistol = rig.Draw(1);
        pistol.bulletsLeft = 0;
        // With the reserve empty as well, no reload can begin, and fire turns into a melee strike.
        pistol.ammo = 0;
        // Placed close enough for the strike to reach; holding fire for 0.3 s must land exactly
        // one hit.
        var soldier = rig.Soldier(1.2f);
        rig.Fire(true);
        rig.Step(0.3f);
        rig.Fire(false);
        rig.Frames(1);
        Assert.Equal(1, soldier.hits);
        Assert.Equal(pistol.offhandMeleeDamage, soldier.lastDamage);
        Assert.Equal(videoReady, panel.ActiveSelf);
        // The weapon number is noted when the offer is made, here 1 for the pistol, and stays 0
        // when no video is ready.
        Assert.Equal(videoReady ? 1 : 0, rig.Weapons.CalledFromWeaponNumber);
    }

    [Fact]
    public void A_grenade_without_grenades_is_hidden_when_drawn()
    {
        using var rig = new WeaponRig();
        var grenade = rig.Weapon(12);
        // Set before the draw, because the weapon is to be hidden as soon as it is selected.
        grenade.ammo = 0;
        rig.Weapons.StartSelectWeapon(12, true, false);
        rig.Step(0.5f);
        Assert.True(rig.Walker.hideWeapon);
    }

    [Fact]
    public void A_grenade_pulled_and_released_is_thrown_from_the_pool_with_a_hold_scaled_fuse()
    {
        using var rig = new WeaponRig();
        var grenade = rig.Draw(12);
        int start = grenade.ammo;
        rig.Fire(true);
        // The hold sets the fuse: 0.75 of 1.5 s is one half, so about 0.5 * fuseTime + 0.2 is
        // expected, with a tenth of fuseTime allowed either way.
        rig.Step(0.75f); // half of the 1.5 s full pull
        rig.Fire(false);
        // The grenade leaves the hand after releaseTime, not on release, so the count drops only
        // after this wait.
        rig.Step(grenade.releaseTime + 0.2f);
        Assert.Equal(start - 1, grenade.ammo);
        var thrown = grenade.projectile!.GetComponent<GrenadeObject>()!;
        Assert.InRange(thrown.fuseTimeAmt, grenade.fuseTime * 0.4f + 0.2f, grenade.fuseTime * 0.6f + 0.2f);
        Assert.True(grenade.projectileForceAmt > grenade.minimumProjForce);
        // Longer than the longest fuse accepted above, 0.6 * fuseTime + 0.2, so the grenade must
        // have gone off.
        rig.Step(grenade.fuseTime + 0.5f);
        Assert.True(thrown.exploded);
    }
}
