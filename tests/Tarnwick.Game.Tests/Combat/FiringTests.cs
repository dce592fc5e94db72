/*
 * Checks what pulling a trigger does: rate of fire, bursts and single shots, damage to soldiers,
 * vehicles and props, spray, rockets, melee swings and spent cases. Each test builds its own
 * WeaponRig, draws a weapon by index and places targets straight ahead along Z. Calling Fire tries
 * one shot directly, while HoldFire and Fire(true) on the rig go through the trigger and need time
 * to pass. Effects and explosions are counted in running totals, so tests note the value
 * beforehand and compare the difference.
 */
using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Props;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

public class FiringTests
{
    [Fact]
    public void Holding_fire_empties_the_rifle_at_its_fire_rate_and_hits_the_target()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        var target = rig.Box(10f);
        var breakable = rig.Add<BreakableObject>(target);
        // A million hit points keep the target standing through the whole string, so the last shot
        // still records its damage.
        breakable.hitPoints = 1e6f;
        int before = ar.bulletsLeft;
        rig.HoldFire(1.0f);
        int fired = before - ar.bulletsLeft;
        // 0.095 s per shot: about ten shots in a second
        Assert.InRange(fired, 9, 12);
        Assert.Equal(ar.damage, breakable.lastDamage);
        Assert.True(rig.FpsPlayer.hitTime > 2f);
        Assert.True(WeaponEffects.instance!.tracersFired >= fired);
        // One mark fewer than the shots fired is accepted.
        Assert.True(WeaponEffects.instance.marksPlaced >= fired - 1);
    }

    [Fact]
    public void Fire_refuses_within_the_fire_rate_and_fires_at_once_after_a_pause()
    {
        using var rig = new WeaponRig();
        var sniper = rig.Draw(5); // 1.2 s per shot, game-time clock
        int start = sniper.bulletsLeft;
        sniper.Fire();
        Assert.Equal(start - 1, sniper.bulletsLeft);
        rig.Step(0.5f);
        // 0.8 × 1.2 s is 0.96 s, and only 0.5 s have passed, so this call must cost no cartridge.
        sniper.Fire(); // within 0.8 × fireRate
        Assert.Equal(start - 1, sniper.bulletsLeft);
        // Brings the time since the first shot to 1.5 s, beyond the full 1.2 s.
        rig.Step(1.0f);
        sniper.Fire(); // the pause restarted the clock: fires now
        Assert.Equal(start - 2, sniper.bulletsLeft);
    }

    [Fact]
    public void Fast_weapons_fire_on_the_audio_clock_and_fall_back_to_game_time_when_it_stops()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        int start = ar.bulletsLeft;
        rig.HoldFire(0.5f);
        Assert.False(ar.audioDisabled); // the headless mixer's clock runs
        // Shots at 0, 0.095 and so on up to 0.475 s make six; the range allows one more and two
        // fewer.
        Assert.InRange(start - ar.bulletsLeft, 4, 7);
        // A scheduled shot may be playing on either of these two sources, so one of them is
        // enough.
        Assert.True(rig.Weapons.aSources[0].IsPlaying || rig.Weapons.aSources[2].IsPlaying); // scheduled shots

        // A device that stops taking samples freezes the audio clock: the next string runs on game time.
        rig.W.Audio.DeviceAttached = true;
        rig.Step(2.5f); // the trigger-up sample of the clock sees it stand still
        // Refilled so that an empty magazine cannot cut the second string short and spoil the
        // count.
        ar.bulletsLeft = ar.bulletsPerClip;
        start = ar.bulletsLeft;
        rig.HoldFire(1.0f);
        Assert.True(ar.audioDisabled);
        Assert.InRange(start - ar.bulletsLeft, 9, 12);
    }

    /// <summary>
    /// Three shots at 0.095 s are over after about 0.19 s, so both holds outlast the burst. The 2 s
    /// hold would show a burst that starts again without a new press.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(2.0f)]
    public void A_burst_weapon_fires_exactly_its_burst_per_press(float hold)
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        ar.semiAuto = false;
        ar.burstFire = true;
        int start = ar.bulletsLeft;
        rig.HoldFire(hold);
        // Time after the release for a surplus shot to show itself before the count is read.
        rig.Step(0.5f);
        Assert.Equal(start - 3, ar.bulletsLeft);
        rig.HoldFire(0.6f); // a second burst needs a new press
        Assert.Equal(start - 6, ar.bulletsLeft);
    }

    [Fact]
    public void A_burst_that_empties_the_gun_ends_and_the_gun_can_still_strike()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        ar.semiAuto = false;
        ar.burstFire = true;
        // Two cartridges and no reserve: the burst must stop one short of its three shots, and no
        // reload can finish it.
        ar.bulletsLeft = 2;
        ar.ammo = 0;
        var soldier = rig.Soldier(1.2f);
        rig.HoldFire(0.5f);
        Assert.Equal(0, ar.bulletsLeft);
        Assert.Equal(2, soldier.hits);
        // The burst has to end itself when the gun runs dry. The strike below then proves the
        // weapon is free again by adding a third hit, with the melee damage instead of the
        // bullet's.
        Assert.False(ar.burstState);
        rig.Step(0.3f);
        rig.Press(Key.V);
        rig.Step(0.4f);
        Assert.Equal(3, soldier.hits);
        Assert.Equal(ar.offhandMeleeDamage, soldier.lastDamage);
    }

    [Fact]
    public void A_single_shot_weapon_fires_once_per_press()
    {
        using var rig = new WeaponRig();
        var pistol = rig.Draw(1);
        int start = pistol.bulletsLeft;
        // Held longer than one shot takes, so a pistol that repeated while the trigger stays down
        // would lose more than one cartridge.
        rig.HoldFire(1.5f);
        Assert.Equal(start - 1, pistol.bulletsLeft);
        rig.HoldFire(0.1f);
        Assert.Equal(start - 2, pistol.bulletsLeft);
    }

    [Fact]
    public void A_shotgun_shot_takes_one_shell_casts_eight_pellets_and_shows_at_most_three_flesh_impacts()
    {
        using var rig = new WeaponRig();
        var shotgun = rig.Draw(4);
        shotgun.shotSpread = 0.01f; // every pellet on the body
        var soldier = rig.Soldier(6f);
        int start = shotgun.bulletsLeft;
        // The total runs on from earlier impacts, so only the difference after the shot counts:
        // eight pellets hit, three are shown.
        int impacts = WeaponEffects.instance!.fleshImpactsShown;
        rig.HoldFire(0.1f);
        Assert.Equal(start - 1, shotgun.bulletsLeft);
        Assert.Equal(8, soldier.hits);
        // The soldier starts with 10000 hit points, so what is missing is the sum of the eight
        // doubled pellets.
        Assert.Equal(2 * 8 * shotgun.damage, 10000f - soldier.hitPoints); // a soldier takes every hit double
        Assert.Equal(3, WeaponEffects.instance.fleshImpactsShown - impacts);
    }

    public static TheoryData<int> VehicleWeapons => new() { 1, 2, 8, 11 };

    [Theory]
    [MemberData(nameof(VehicleWeapons))]
    public void Vehicles_take_10_to_14_per_hit_whatever_the_weapon(int weaponIndex)
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(weaponIndex);
        w.damage = 5000; // upgrades do not matter to vehicles
        // Wide and tall enough to catch a shot with ordinary spray, since this test does not set
        // the spread to zero.
        var hull = rig.Box(15f, size: new Vector3(4, 3, 1));
        var vehicle = rig.Add<EnemyVehicleHealth>(hull);
        vehicle.hitPoints = 1e6f;
        for (int i = 0; i < 6; i++)
        {
            float before = vehicle.hitPoints;
            w.Fire();
            // Fire lands its hit within the call, so the loss can be read without advancing time.
            float taken = before - vehicle.hitPoints;
            Assert.InRange(taken, 10f, 14f);
            // The damage must also be a whole number: 12 passes, 12.5 does not.
            Assert.Equal(MathF.Round(taken), taken);
            // Waits out the fire rate; otherwise the next call would be refused and the loss would
            // be zero, outside the range.
            rig.Step(w.fireRate + 0.05f);
        }
    }

    [Fact]
    public void A_body_part_forwards_the_hit_with_its_multiplier_and_a_helicopter_takes_10_to_14()
    {
        using var rig = new WeaponRig();
        var sniper = rig.Draw(5);
        // No spread, because the head is only 0.3 m across at 12 m.
        sniper.shotSpread = 0f;
        var soldier = rig.Soldier(30f, x: 5f); // the body itself is off to the side
        var head = rig.Box(12f, WeaponBehavior.SoldierLayer, "Flesh", new Vector3(0.3f, 0.3f, 0.3f));
        rig.T.Build(() =>
        {
            // The head hangs under the soldier so that its LocationDamage can pass the hit up, yet
            // it must stay in the line of fire where the box was placed.
            head.Transform.SetParent(soldier.Transform, true);
            var part = head.AddComponent<LocationDamage>();
            part.damageMultiplier = 2.5f;
        });
        sniper.Fire();
        // The soldier records the damage after the multiplier, so a hit on the head counts 2.5
        // times the weapon's damage.
        Assert.Equal(sniper.damage * 2.5f, soldier.lastDamage);
        Assert.True(soldier.lastIsPlayer);
        Assert.False(soldier.lastIsExplosion);
        Assert.Same(sniper.Transform, soldier.lastAttacker);

        // Clears the line of fire, so the next shot reaches the helicopter at 40 m.
        head.SetActive(false);
        var rotor = rig.Add<hi_EnemyVehicleHealth>(rig.Box(40f, size: new Vector3(6, 3, 1)));
        // Longer than the sniper's 1.2 s per shot, so the second Fire is not refused.
        rig.Step(1.5f);
        float before = rotor.hitPoints;
        sniper.Fire();
        Assert.InRange(before - rotor.hitPoints, 10f, 14f);
    }

    [Fact]
    public void A_shot_into_water_hits_what_lies_behind_without_effects()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        ar.shotSpread = 0f;
        // Stands between the gun and the box at 8 m, so the bullet has to go through the water to
        // do any damage.
        rig.Box(5f, layer: WeaponBehavior.WaterLayer, tag: "Water", size: new Vector3(6, 6, 0.2f));
        var behind = rig.Add<BreakableObject>(rig.Box(8f));
        behind.hitPoints = 1e6f;
        var fx = WeaponEffects.instance!;
        int impacts = fx.impactsShown;
        ar.Fire();
        Assert.Equal(ar.damage, behind.lastDamage);
        Assert.Equal(impacts + 1, fx.impactsShown); // the water surface only
    }

    /// <summary>
    /// In the first row no breath is held, so neither the lack of water-proofing nor the lowered
    /// gun stops the shot. With held breath either one alone is enough to stop it, as the last two
    /// rows show.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> UnderwaterCases => new()
    {
        // holding breath, fireable under water, gun lowered for swimming → fires
        { false, false, true, true },
        { true, true, false, true },
        { true, true, true, false },
        { true, false, false, false },
    };

    [Theory]
    [MemberData(nameof(UnderwaterCases))]
    public void Under_water_only_a_raised_water_proof_gun_fires_and_the_others_click_once(bool breath, bool waterProof, bool lowered, bool fires)
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        ar.fireableUnderwater = waterProof;
        rig.Walker.holdingBreath = breath;
        rig.Walker.lowerGunForSwim = lowered;
        // Gives the weapon time to take in the changed flags before the trigger is pulled.
        rig.Step(0.5f);
        int left = ar.bulletsLeft;
        rig.Fire(true);
        rig.Frames(1);
        Assert.Equal(!fires, ar.waterFireState);
        // Runs against its name: after this first frame it is still true if the gun fired and
        // false if the press was refused.
        Assert.Equal(fires, ar.cantFireState); // the click, once for this press
        rig.Step(0.4f);
        // A firing gun must have spent at least two cartridges by now, which shows it keeps
        // shooting; the line below demands that a blocked one spent none.
        Assert.Equal(fires, ar.bulletsLeft < left - 1);
        Assert.Equal(!fires, ar.bulletsLeft == left);
        rig.Fire(false);
        // Releasing the trigger clears the refusal, so a later press starts afresh.
        rig.Frames(1);
        Assert.False(ar.waterFireState);
    }

    [Fact]
    public void The_flame_thrower_burns_without_impact_effects()
    {
        using var rig = new WeaponRig();
        var flamer = rig.Draw(10);
        var crate = rig.Add<BreakableObject>(rig.Box(4f));
        crate.hitPoints = 1e6f;
        int impacts = WeaponEffects.instance!.impactsShown;
        rig.HoldFire(0.5f);
        Assert.Equal(flamer.damage, crate.lastDamage);
        // The crate took damage, yet the impact total has not moved: the flame hits without
        // showing an impact.
        Assert.Equal(impacts, WeaponEffects.instance.impactsShown);
    }

    [Fact]
    public void Shots_push_rigid_bodies_and_break_and_blow_up_props()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        ar.shotSpread = 0f;
        var crateObj = rig.Box(8f, layer: 1);
        var crate = rig.Add<BreakableObject>(crateObj);
        // Sits on the same object as the crate, so a single shot both damages the box and pushes
        // it.
        var body = rig.Add<Rigidbody>(crateObj);
        crate.hitPoints = 30f;
        body.UseGravity = true;
        ar.Fire();
        // The push shows in the velocity only once physics has run.
        rig.Frames(2);
        Assert.True(body.Velocity.Z > 0f); // pushed away from the shooter
        rig.Step(0.2f);
        ar.Fire();
        Assert.True(crate.broken);

        var barrelObj = rig.Box(12f, size: new Vector3(0.8f, 1.2f, 0.8f));
        var barrel = rig.Add<ExplosiveObject>(barrelObj);
        // Off to the side, about 3.6 m from the barrel and out of the line of fire, so only the
        // barrel's blast can set it off. The soldier, about 2.2 m from the barrel, is also clear
        // of the bullets.
        var neighbour = rig.Add<ExplosiveObject>(rig.Box(14f, x: 3f, size: new Vector3(0.8f, 1.2f, 0.8f)));
        var soldier = rig.Soldier(13f, x: -2f);
        int explosions = Explosion.Count;
        rig.Step(0.3f);
        rig.HoldFire(0.4f);
        Assert.True(barrel.exploded);
        Assert.True(soldier.hits > 0 && soldier.lastIsExplosion);
        rig.Step(0.5f);
        Assert.True(neighbour.exploded); // set off by the first one
        // Exactly two more: each barrel blows up once, even though more bullets and a second blast
        // may reach it.
        Assert.Equal(explosions + 2, Explosion.Count);
    }

    [Fact]
    public void A_rocket_launcher_launches_a_rocket_only_when_the_shot_hits()
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(2);
        w.RocketRpg = true;
        w.shotSpread = 0f;
        int launched = 0;
        // The build action counts the rockets made, so the total stays at zero as long as nothing
        // is launched.
        w.Rocket = new Template("Rocket", o => { launched++; o.AddComponent<RocketMovementController>(); });
        rig.T.Build(() => w.RocketSpawnPos = new SceneObject("Launch"));
        // Nothing stands ahead yet, so this shot hits nothing and must launch nothing.
        w.Fire();
        Assert.Equal(0, launched);
        var target = rig.Box(20f);
        rig.Step(0.3f);
        w.Fire();
        Assert.Equal(1, launched);
        var rocket = Tarnwick.Platform.Scene.FindObjectOfType<RocketMovementController>()!;
        // The rocket must be given the object the shot hit, not just a direction.
        Assert.Equal(target, rocket.target_object);
    }

    /// <summary>
    /// A scene prepared as the mission prepares it: its first rocket, its first blast (a barrel among loose
    /// bodies) and its first broken crate, each after ordinary shots warmed the firing up, create nothing.
    /// </summary>
    [Fact]
    public void The_first_rocket_blast_and_break_of_a_prepared_scene_allocate_nothing()
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(2);
        w.shotSpread = 0f;
        rig.Box(20f);
        ExplosiveObject barrel = null!;
        BreakableObject crate = null!;
        rig.T.Build(() =>
        {
            var b = new SceneObject("Barrel");
            // At 45 m the barrel is 25 m behind the box the rocket strikes, so it waits for its
            // own damage call further down.
            b.Transform.Position = new Vector3(0f, 0f, 45f);
            new SceneObject("Drum", b);
            barrel = PropKit.MakeExplosiveBarrel(b);
            barrel.model = b.Transform.GetChild(0).Object;
            // Loose bodies 1.5 to 3.5 m to the side give the barrel's blast something to push, so
            // that work is measured too.
            for (int i = 0; i < 3; i++)
            {
                var loose = new SceneObject("Can " + i);
                loose.Transform.Position = new Vector3(1.5f + i, 0.3f, 45f);
                loose.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
                loose.AddComponent<Rigidbody>().Mass = 2f;
            }
            var c = new SceneObject("Crate");
            c.Transform.Position = new Vector3(-12f, 0f, 45f);
            new SceneObject("Boards", c);
            crate = PropKit.MakeBreakable(c, new Vector3(0f, 0.5f, 0f), Vector3.One);
            crate.intactModel = c.Transform.GetChild(0).Object;
            w.Rocket = new Template("Rocket", o => o.AddComponent<RocketMovementController>());
            w.RocketSpawnPos = new SceneObject("Launch");
            // Comes last in the build, when the barrel, the crate and the rocket template already
            // exist to be prepared for.
            BattleEffects.Prepare(rig.Weapons);
        });
        // Ordinary shots first: the firing, its flash, cases and marks have run.
        for (int i = 0; i < 4; i++) { w.Fire(); rig.Step(0.4f); }
        // Switched on only after the warm-up shots, so that the first rocket falls inside the
        // measured stretch.
        w.RocketRpg = true;
        int explosions = Explosion.Count;

        // Counts bytes allocated by this thread only. Nothing that builds text or runs an
        // assertion may stand between this reading and the second one, or its own allocations
        // would be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Fire();
        // Leaves the rocket time to fly 20 m and blow up before the barrel is set off, so the
        // blasts are measured one after the other.
        rig.Step(1f);
        barrel.ApplyDamage(1000f);
        rig.Step(0.5f);
        crate.ApplyDamage(1000f);
        rig.Step(0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(explosions + 2, Explosion.Count); // the rocket's and the barrel's
        Assert.True(crate.broken);
        Assert.True(allocated == 0, allocated + " bytes allocated by the first rocket, blast and break");
    }

    /// <summary>
    /// The factors multiply. Crouching gives 0.75 and zooming a third, so both together give 0.25;
    /// single shot on weapon 3 gives 0.5, and crouched 0.5 × 0.75 = 0.375. Zoomed single shot is
    /// the exception, with 0.2 in place of a sixth.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, float> SprayCases => new()
    {
        // weapon, single shot, zoomed, crouched → spray radius as a fraction of shotSpread
        { 3, false, false, false, 1f },
        { 3, false, true, false, 1f / 3f },
        { 3, false, true, true, 0.25f },
        { 3, false, false, true, 0.75f },
        { 3, true, false, false, 0.5f },      // a selectable weapon in single shot halves it
        { 3, true, true, false, 0.2f },       // and zoomed divides it by 5
        { 3, true, false, true, 0.375f },
        { 1, true, false, false, 1f },        // a single-shot pistol without a selector keeps it
        { 1, true, true, false, 1f / 3f },
    };

    [Theory]
    [MemberData(nameof(SprayCases))]
    public void Zoom_crouch_and_the_single_shot_selector_narrow_the_spray(int weapon, bool single, bool zoomed, bool crouched, float factor)
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(weapon);
        w.semiAuto = single;
        rig.FpsPlayer.zoomed = zoomed;
        rig.Walker.crouched = crouched;
        // Lets a frame pass, so that code running each frame sees the new flags before the shot.
        rig.Frames(1);
        int left = w.bulletsLeft;
        w.Fire();
        // Makes sure the shot really went off; a refused one would leave an old spread value to be
        // compared.
        Assert.Equal(left - 1, w.bulletsLeft);
        Assert.Equal(w.shotSpread * factor, w.shotSpreadAmt, 5);
    }

    [Fact]
    public void A_thrown_projectile_flies_along_its_full_spray_direction()
    {
        // The fixed seed makes the spray repeatable. Another seed could give an almost straight
        // throw, which the sideways check below would reject.
        using var rig = new WeaponRig(seed: 11);
        var grenade = rig.Draw(12);
        grenade.shotSpread = 0.5f;
        rig.Fire(true);
        rig.Step(0.6f);
        // The grenade leaves the hand after the release, so the projectile is awaited rather than
        // read at once.
        rig.Fire(false);
        rig.T.StepUntil(() => grenade.projectile is not null, 120, what: "grenade thrown");
        var v = grenade.projBody!.Velocity;
        var d = grenade.direction;
        Assert.True(MathF.Abs(d.X) > 0.05f); // the seed gives a sideways spray worth measuring
        // Sideways against forward, unchanged by gravity: the ratio of the spray direction itself.
        Assert.Equal(d.X / d.Z, v.X / v.Z, 3);
    }

    [Fact]
    public void Spray_grows_over_a_string_from_the_shot_after_the_fifth()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        Assert.Equal(4, ar.shotsBeforeRecoil);
        Assert.Equal(2f, ar.aimDirRecoilIncrease);
        var factors = new List<float>();
        int lastLeft = ar.bulletsLeft;
        rig.Fire(true);
        // Samples the growth in the very frame a cartridge disappears. This catches every shot
        // because 0.095 s between shots is several frames, and the loop ends only after seven.
        while (factors.Count < 7)
        {
            rig.Frames(1);
            if (ar.bulletsLeft != lastLeft) { lastLeft = ar.bulletsLeft; factors.Add(ar.sprayGrowth); }
        }
        rig.Fire(false);
        for (int i = 0; i < 5; i++) Assert.Equal(1.2f, factors[i], 4);
        Assert.Equal(MathF.Pow(2f, 0.6f), factors[5], 3); // ≈ 1.52
        // The base is the shot's number less shotsBeforeRecoil: 6 − 4 = 2 for the sixth shot and 7
        // − 4 = 3 for the seventh, which gives about 1.93.
        Assert.Equal(MathF.Pow(3f, 0.6f), factors[6], 3);
    }

    [Fact]
    public void A_string_of_shots_counts_up_and_resets_after_a_pause_and_climbs_the_view()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        rig.Fire(true);
        rig.Step(0.8f);
        // In 0.8 s the rifle gets off about nine shots, so seven leaves some margin.
        Assert.True(ar.bulletsJustFired >= 7);
        Assert.True(rig.Look.recoilY > 0f); // recoil waits for the next drag
        rig.Fire(false);
        // The pause alone clears the count; no reload or weapon change is involved.
        rig.Step(0.4f);
        Assert.Equal(0, ar.bulletsJustFired);
    }

    [Fact]
    public void A_knife_swing_strikes_after_its_delay_with_a_sphere_cast()
    {
        using var rig = new WeaponRig();
        var knife = rig.Draw(13);
        var soldier = rig.Soldier(1.5f);
        rig.Fire(true);
        rig.Frames(2);
        Assert.Equal(0, soldier.hits); // still swinging
        // The trigger stays down past the delay, and the swing must still land just one hit.
        rig.Step(knife.meleeSwingDelay + 0.05f);
        rig.Fire(false);
        Assert.Equal(1, soldier.hits);
        Assert.Equal(knife.damage, soldier.lastDamage);
    }

    [Fact]
    public void Shell_cases_come_from_the_pool_and_go_back()
    {
        using var rig = new WeaponRig();
        rig.Draw(8);
        rig.HoldFire(1.0f);
        var pool = WeaponObjectPool.instance!;
        Assert.True(pool.ActiveCount(Tarnwick.Game.Content.Weapons.WeaponSet.HeavyShellPool) > 0);
        // Long enough for the cases still lying about to run out their time and return to the
        // pool.
        rig.Step(6f);
        Assert.Equal(0, pool.ActiveCount(Tarnwick.Game.Content.Weapons.WeaponSet.HeavyShellPool));
    }
    /// <summary>Weapon index and its cartridge case's true diameter and length, millimetres.</summary>
    public static TheoryData<int, float, float> CaseSizes => new()
    {
        { 1, 9.9f, 19f },    // pistol round
        { 2, 9.6f, 45f },    // intermediate rifle round
        { 3, 11.3f, 39f },
        { 4, 21f, 70f },     // shotgun hull
        { 5, 12f, 51f },     // full-power rifle round
        { 6, 12f, 51f },
        { 7, 20.4f, 99f },   // heavy rifle round
        { 8, 12f, 51f },
        { 11, 20.4f, 99f },
    };

    /// <summary>
    /// A spent case next to the camera is the size of its cartridge (within a quarter), long along its axis:
    /// a case several times too big, or as wide as it is long, reads as a plank flying past the lens.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseSizes))]
    public void Spent_cases_are_the_size_of_their_cartridges(int index, float diameter, float length)
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(index);
        rig.Fire(true);
        rig.Frames(2);
        rig.Fire(false);
        // The case appears only after the weapon's own delay, so the wait is taken from the weapon
        // and not fixed.
        rig.Step(w.shellEjectDelay + 0.05f);
        var shells = new List<ShellEjection>();
        Scene.FindObjectsOfType(shells);
        Assert.True(shells.Count > 0, w.displayName + " ejected no case");
        var shell = shells[0];
        var mesh = shell.Object.GetComponent<MeshRenderer>()!.Mesh!;
        var toLocal = shell.Transform.LocalToWorld;
        // Starting from the opposite extremes lets the first vertex replace both corners.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in mesh.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        // measured in the case's own axes, at its world scale
        float across = Vector3.TransformNormal(new Vector3(max.X - min.X, 0f, 0f), toLocal).Length() * 1000f;
        // TransformNormal leaves out the position, and rotation does not alter a length, so only
        // the scale counts. The factor 1000 turns metres into millimetres.
        float along = Vector3.TransformNormal(new Vector3(0f, 0f, max.Z - min.Z), toLocal).Length() * 1000f;
        // For the pistol round this allows about 7.4 to 12.4 mm across and 14.25 to 23.75 mm
        // along.
        Assert.InRange(across, diameter * 0.75f, diameter * 1.25f);
        Assert.InRange(along, length * 0.75f, length * 1.25f);
    }
}
