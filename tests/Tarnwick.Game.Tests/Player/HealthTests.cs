/*
 * Hits, heals, death, slow motion and the damage HUD are exercised here on a player rig that runs
 * in a simulated world. Most tests build a HealthRig, call Hit to pass damage to ApplyDamage, step
 * the world where the HUD needs frames, and then compare hit points, the damage mirror and the
 * event counters. Saved values have to be chosen through the rig's constructor, because they are
 * written before the player is built. The mission test uses a full playthrough instead, so the
 * damage there comes from soldiers. The allocation tests warm the same paths first and then
 * measure bytes on the current thread.
 */
using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Player;

/// <summary>Records what the mission's game manager is told.</summary>
internal sealed class FailProbe : Behaviour
{
    /// <summary>
    /// Counts calls to CallGameFail. The tests never call that method themselves, yet expect
    /// exactly one call after a death, so the probe has to sit on the same object as the game
    /// manager.
    /// </summary>
    public int Fails;
    public void CallGameFail() => Fails++;
}

/// <summary>A player rig on a floor with the damage HUD, the game manager (with a probe) and an attacker ahead.</summary>
internal sealed class HealthRig : IDisposable
{
    public readonly TestWorld T;
    public PlayerRigParts Rig = null!;
    public FPSPlayer P => Rig.Player;
    public DamageHud.Parts Hud = null!;
    public FailProbe Fail = null!;
    public SceneObject Attacker = null!;
    /// <summary>
    /// Read through the player on each use rather than stored. It holds a second copy of the
    /// health, which the tests compare with hitPoints to show that the two stay in step.
    /// </summary>
    public bl_DamageCallback Mirror => P.DamageCallback!;
    public int Deaths, DamageEvents;

    /// <summary>
    /// An armour of null leaves the save key unwritten, which is how the "absent" case differs from
    /// a stored bad number such as NaN. With the defaults the player starts at 400 hit points and
    /// loses a quarter of the damage passed in.
    /// </summary>
    public HealthRig(bool tutorialDone = true, float? armour = null, int mode = 0)
    {
        T = TestWorld.Create(5);
        T.LoadScene("health", _ =>
        {
            // The mode and the save keys are set before PlayerRig.Build, so they are already in
            // place when the player first reads its starting health and damage scale.
            GameManager.ModeNum = mode;
            if (tutorialDone) SaveStore.SetInt(SaveKeys.TutFirstLevel, 1);
            if (armour is { } a) SaveStore.SetFloat(SaveKeys.PlayerArmour, a);
            var floor = new SceneObject("Floor");
            // The box is 1 thick and centred at -0.5, which puts its top face at height 0, where
            // the rig stands.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
            var manager = new SceneObject("Mission");
            var gm = manager.AddComponent<GameManager>();
            Fail = manager.AddComponent<FailProbe>();
            Rig = PlayerRig.Build(Tarnwick.Platform.World.Current);
            Hud = DamageHud.Install(Rig.Player, Rig.MainCamera.Transform);
            Rig.Player.GameManagerScript = gm;
            Attacker = new SceneObject("Attacker").At(new Vector3(0f, 1.4f, 10f));
        });
        // These are static events, not members of this player, so the counters rise for whatever
        // raises them while the test runs. Tests that hit during warm-up therefore compare against
        // a count taken beforehand.
        bl_DamageDelegate.OnDieEvent += () => Deaths++;
        bl_DamageDelegate.OnDamageEvent += _ => DamageEvents++;
        // Lets the start-up code run, so that a test finds the health, the mirror and the HUD
        // already initialised.
        T.Step(3);
    }

    /// <summary>
    /// Sends raw damage, before scaling: Hit(40) costs 10 hit points with the default rig. Without
    /// a source the hit comes from Attacker, straight ahead at z = 10, which gives the arrows and
    /// the block test a direction to work from.
    /// </summary>
    public void Hit(float damage, bool melee = false, SceneObject? from = null)
    {
        // Hits are made from test code, outside a world step, so this world is made the current
        // one before the player code runs.
        T.World.MakeCurrent();
        P.ApplyDamage(damage, (from ?? Attacker).Transform, melee);
    }

    public void Dispose() => T.Dispose();
}

public class HealthTests
{
    /// <summary>
    /// The scale depends on the saved tutorial key: with it 40 × 0.25 = 10 is lost, without it 40 ×
    /// 0.125 = 5. Negative and NaN amounts have to leave the health at 400, since subtracting them
    /// would heal the player or turn his health into NaN.
    /// </summary>
    public static TheoryData<string, bool, int, float, float> Scaling => new()
    {
        // case, tutorial key present, mode, damage passed in, hit points lost of 400
        { "a first-run player takes a quarter", true, 0, 40f, 10f },
        { "without the tutorial key an eighth", false, 0, 40f, 5f },
        { "a heavy hit", true, 0, 200f, 50f },
        { "nothing passed in", true, 0, 0f, 0f },
        { "a negative or broken amount heals nobody", true, 0, -40f, 0f },
        { "not a number", true, 0, float.NaN, 0f },
    };

    [Theory, MemberData(nameof(Scaling))]
    public void Damage_is_scaled_to_a_quarter_of_what_is_passed_in(string what, bool tutorial, int mode, float damage, float lost)
    {
        using var r = new HealthRig(tutorial, mode: mode);
        Assert.Equal(400f, r.P.hitPoints);
        r.Hit(damage);
        // A NaN in hitPoints also fails here, because any comparison with NaN is false.
        Assert.True(Math.Abs(400f - lost - r.P.hitPoints) < 1e-3f, what + ": " + r.P.hitPoints);
    }

    /// <summary>
    /// Saved values that are negative or not finite fall back to 400, while usable ones are taken
    /// as they are, even above 400: 650 stays 650 and becomes the maximum as well.
    /// </summary>
    public static TheoryData<string, float> Armour => new()
    {
        { "absent", 400f }, { "-5", 400f }, { "NaN", 400f }, { "Infinity", 400f }, { "300", 300f }, { "650", 650f },
    };

    [Theory, MemberData(nameof(Armour))]
    public void The_player_starts_with_the_saved_armour_or_400_when_it_is_missing_or_broken(string saved, float expected)
    {
        // The invariant culture keeps "NaN" and "Infinity" parseable whatever the language
        // settings of the machine.
        float? armour = saved == "absent" ? null : float.Parse(saved, System.Globalization.CultureInfo.InvariantCulture);
        using var r = new HealthRig(armour: armour);
        Assert.Equal(expected, r.P.hitPoints);
        Assert.Equal(expected, r.P.maximumHitPoints);
        Assert.Equal(expected, r.Mirror.Health);
    }

    [Fact]
    public void Hits_behind_the_loadout_panel_and_hits_from_companions_cost_nothing()
    {
        using var r = new HealthRig(mode: 1);
        r.T.Build(() =>
        {
            // Attacker becomes a companion here, so the hits that are meant to count need an enemy
            // object of their own. The two reasons for ignoring a hit are then tried one at a
            // time: first an enemy while the panel forbids damage, then the companion while damage
            // is allowed.
            r.P.LoadOutHandlerScript = new SceneObject("Loadout").AddComponent<LodoutHandler>();
            r.Attacker.AddComponent<CharacterDamage>().IsCompanion = true;
        });
        r.P.LoadOutHandlerScript!.PlayerCanGetDamage = false;
        r.Hit(40f, from: new SceneObject("Enemy").At(new Vector3(3f, 1f, 3f)));
        Assert.Equal(400f, r.P.hitPoints);
        r.P.LoadOutHandlerScript.PlayerCanGetDamage = true;
        r.Hit(40f); // the companion
        Assert.Equal(400f, r.P.hitPoints);
        // Ignored hits must not raise the damage event either, otherwise the HUD and other
        // listeners would react to a hit that cost nothing. The last hit shows that the path still
        // works: 40 passed in takes 400 to 390.
        Assert.Equal(0, r.DamageEvents);
        r.Hit(40f, from: new SceneObject("Enemy").At(new Vector3(3f, 1f, 3f)));
        Assert.Equal(390f, r.P.hitPoints);
    }

    /// <summary>
    /// Both limits belong to the lower band: exactly 40 is already yellow and exactly 25 already
    /// red. They are hit points, not percentages, so with a maximum of 400 yellow begins at a tenth
    /// of the bar.
    /// </summary>
    public static TheoryData<float, string> Bands => new()
    {
        { 41f, "normal" }, { 40f, "yellow" }, { 25.5f, "yellow" }, { 25f, "red" }, { 3f, "red" },
    };

    [Theory, MemberData(nameof(Bands))]
    public void The_health_reading_turns_yellow_at_40_and_red_at_25(float after, string band)
    {
        using var r = new HealthRig();
        // Multiplying by 4 undoes the quarter scale. To end at 25 the hit passes in 1500, of which
        // 375 is lost.
        r.Hit((400f - after) * 4f);
        Assert.Equal(after, r.P.hitPoints, 3);
        var expected = band switch { "normal" => HealthDisplay.Good, "yellow" => FPSPlayer.HealthYellow, _ => FPSPlayer.HealthRed };
        Assert.Equal(expected, r.P.healthUiText!.Color);
        // The number and the percentage are rounded differently. At 25.5 hit points the number
        // shows 26, while the percentage is 6.375 cut down to 6.
        Assert.Equal(MathF.Round(after, MidpointRounding.ToEven), r.P.HealthText!.healthGui);
        Assert.Equal(after / 400f, r.P.HealthBar!.FillAmount, 4);
        Assert.Equal(HealthText.Percent((int)(after / 400f * 100f)), r.P.TextForHealth!.Content);
    }

    [Fact]
    public void The_player_dies_below_one_hit_point_and_comes_back_whole_on_respawn()
    {
        using var r = new HealthRig();
        r.T.Build(() => r.P.DieCam = new SceneObject("DieCam"));
        float far = r.Rig.Camera.FarClip;
        // The effective 50 is more than the 45 left, so the plain result would be -5. The check
        // for exactly 0 shows that the health is clamped at death.
        r.P.hitPoints = 45f;
        r.Hit(200f); // 50 effective
        Assert.Equal(0f, r.P.hitPoints);
        Assert.Equal(1, r.Fail.Fails);
        Assert.True(r.P.DieCam!.ActiveSelf);
        // Death pulls the far clip plane in to 10, which is why the earlier value was stored: the
        // respawn has to put it back.
        Assert.Equal(10f, r.Rig.Camera.FarClip);
        Assert.Equal(1, r.Deaths);
        Assert.True(r.Mirror.isDie);
        Assert.Equal(FPSPlayer.HealthRed, r.P.healthUiText!.Color);

        // A dead player takes no more and dies no more.
        r.Hit(200f);
        r.T.Step(5);
        Assert.Equal(1, r.Fail.Fails);
        Assert.Equal(1, r.Deaths);

        // CallStart is the respawn. It has to undo everything death changed: health, far clip,
        // death camera and the mirror's isDie flag. The 40 passed in afterwards proves that the
        // player and his mirror take damage again.
        r.P.CallStart();
        Assert.Equal(400f, r.P.hitPoints);
        Assert.Equal(far, r.Rig.Camera.FarClip);
        Assert.False(r.P.DieCam.ActiveSelf);
        Assert.False(r.Mirror.isDie);
        Assert.Equal(400f, r.Mirror.Health);
        r.Hit(40f);
        Assert.Equal(390f, r.Mirror.Health);
        Assert.Equal(1, r.Deaths); // the mirror's death event waits for a real death
    }

    [Fact]
    public void The_mirror_follows_what_the_player_really_lost_so_it_dies_with_him_and_not_before()
    {
        using var r = new HealthRig();
        // 400 hit points take 1600 passed in: a mirror that counted raw damage would have died at 400.
        for (int i = 0; i < 14; i++) r.Hit(100f);
        // Fourteen hits cost 14 × 25 = 350 and this blast another 25, leaving 25 of 400. The
        // mirror has to follow losses that come without an attacker too.
        r.P.ApplyDamage(100f); // a blast: no attacker, still a loss the mirror follows
        Assert.Equal(25f, r.P.hitPoints);
        Assert.Equal(25f, r.Mirror.Health);
        Assert.Equal(0, r.Deaths);
        Assert.Equal(15, r.DamageEvents);
        // Healing moves the mirror up without raising a damage event, so the count goes from 15 to
        // just 16 with the final hit. That hit costs 500 × 0.25 = 125, exactly what is left, and
        // so kills.
        r.P.HealPlayer(100f);
        Assert.Equal(125f, r.Mirror.Health);
        r.Hit(500f);
        Assert.Equal(1, r.Deaths);
        Assert.Equal(16, r.DamageEvents);
    }

    /// <summary>
    /// The last row sits below 1 hit point, the limit under which the player counts as dead, so
    /// healing has to leave it at 0.5. In the first row 380 + 50 would be 430 and is cut to the
    /// maximum of 400.
    /// </summary>
    public static TheoryData<float, float, float> Heals => new()
    {
        // hit points, heal, after
        { 380f, 50f, 400f },
        { 200f, 50f, 250f },
        { 400f, 0f, 400f },
        // A negative heal hurts, at the damage scale: 20 passed on costs 5.
        { 200f, -20f, 195f },
        // A dead player is not healed.
        { 0.5f, 50f, 0.5f },
    };

    [Theory, MemberData(nameof(Heals))]
    public void Heals_are_clamped_to_the_maximum_and_a_negative_heal_is_damage(float hp, float heal, float after)
    {
        using var r = new HealthRig();
        r.P.hitPoints = hp;
        r.P.HealPlayer(heal);
        Assert.Equal(after, r.P.hitPoints, 3);
    }

    /// <summary>
    /// A block removes blockDefenseAmt, here 0.8, of the scaled damage: 100 becomes 25, and 25 ×
    /// 0.2 leaves 5. It takes all three conditions at once: an attacker ahead, a melee hit and a
    /// raised weapon. Each other row breaks one of them and costs the full 25.
    /// </summary>
    public static TheoryData<string, bool, bool, float> Blocks => new()
    {
        // attacker, melee, raised to block, hit points lost of a 100 passed in (25 effective)
        { "ahead", true, true, 5f },
        { "behind", true, true, 25f },
        { "ahead", false, true, 25f },  // only melee is blocked
        { "ahead", true, false, 25f },  // not raised
    };

    [Theory, MemberData(nameof(Blocks))]
    public void A_raised_blocking_weapon_takes_its_share_off_a_melee_hit_from_ahead_and_no_red_flash(string where, bool melee, bool raised, float lost)
    {
        using var r = new HealthRig();
        var clip = new AudioClip("block", new float[480]);
        WeaponBehavior weapon = null!;
        r.T.Build(() =>
        {
            var o = new SceneObject("Knife", r.Rig.Weapons);
            // The object is switched off before the weapon is added, so the component joins an
            // inactive object and the test relies on just the fields set below.
            o.SetActive(false);
            weapon = o.AddComponent<WeaponBehavior>();
            weapon.zoomIsBlock = true;
            weapon.blockDefenseAmt = 0.8f;
            weapon.onlyBlockMelee = true;
            weapon.blockSound = clip;
        });
        r.P.WeaponBehaviorComponent = weapon;
        r.P.zoomed = raised;
        // The view looks down +Z, so z = 2 is in front of the player and z = -2 behind him.
        var attacker = r.T.Build(() => new SceneObject("Brute").At(new Vector3(0f, 1.4f, where == "ahead" ? 2f : -2f)));
        r.Hit(100f, melee, attacker);
        Assert.Equal(400f - lost, r.P.hitPoints, 3);
        bool blocked = lost < 25f;
        Assert.Equal(!blocked, r.Hud.Pain.Alpha > 0f);
        // The block was not broken (hitCancelsBlock is off), and it is not left on for the next hit.
        Assert.Equal(raised, r.P.zoomed);
        Assert.False(r.P.blockState);
    }

    [Fact]
    public void A_hit_shows_an_arrow_toward_the_attacker_and_a_red_flash_that_fades()
    {
        using var r = new HealthRig();
        var right = r.T.Build(() => new SceneObject("Flanker").At(new Vector3(8f, 1.6f, 0f)));
        // A huge value suppresses the kick. Without this the hits would turn the view, and the
        // arrow angles, which are measured relative to it, would no longer be 90 and 0.
        r.P.painScreenKickAmt = 1e6f; // no view kick: the view stays looking down +Z
        r.Hit(20f, from: right);
        r.T.Step();
        Assert.Equal(1, r.Hud.Arrows.Showing);
        Assert.Equal(90f, r.Hud.Arrows.AngleOf(right), 0);
        Assert.True(r.Hud.Pain.Alpha > 0.3f);
        // A second hit from the same attacker has to reuse his arrow, so three hits from two
        // attackers show two arrows.
        r.Hit(20f, from: right);
        r.Hit(20f);
        r.T.Step();
        Assert.Equal(2, r.Hud.Arrows.Showing); // one per attacker
        Assert.Equal(0f, r.Hud.Arrows.AngleOf(r.Attacker), 0); // the one ahead
        // The flash and the arrows have different lifetimes: the flash is gone after one second,
        // the arrows by the end of the seven that follow.
        r.T.StepSeconds(1f);
        Assert.Equal(0f, r.Hud.Pain.Alpha);
        r.T.StepSeconds(7f);
        Assert.Equal(0, r.Hud.Arrows.Showing);
    }

    [Fact]
    public void Hits_kick_the_view_up_and_aside_but_leave_the_horizon_level()
    {
        using var r = new HealthRig();
        var cam = r.Rig.CameraControl;
        float pitchMoved = 0f, yawMoved = 0f, worstRoll = 0f;
        for (int i = 0; i < 12; i++)
        {
            // The angles are read right before and right after the hits, with no step between, so
            // the difference is the kick alone and not the easing back that later frames bring.
            var before = cam.CameraAnglesAnim;
            // Two in one frame, as a soldier's tracer lands them.
            r.Hit(120f);
            r.Hit(120f);
            var after = cam.CameraAnglesAnim;
            // The largest change is kept over all rounds because a single kick may be small. Each
            // hit costs 30, so the player dies at the fourteenth, in round seven, and later rounds
            // cannot lower a maximum already reached.
            pitchMoved = MathF.Max(pitchMoved, MathF.Abs(after.X - before.X));
            yawMoved = MathF.Max(yawMoved, MathF.Abs(after.Y - before.Y));
            // Roll is judged by its absolute value, not by its change, because a slow build-up
            // over several hits would tilt the horizon as well.
            worstRoll = MathF.Max(worstRoll, MathF.Abs(after.Z));
            r.T.Step();
        }
        Assert.True(pitchMoved > 1f && yawMoved > 1f, $"the view was not kicked (pitch {pitchMoved:0.0}°, turn {yawMoved:0.0}°)");
        Assert.True(worstRoll < 1f, $"the view rolled {worstRoll:0.0}°");
    }

    [Fact]
    public void A_tracer_costs_two_applications_of_a_roll_between_its_damage_and_twice_it()
    {
        using var r = new HealthRig();
        var tracer = r.T.Build(() => r.Attacker.AddComponent<EnemyTracerHit>());
        tracer.myTransform = r.Attacker.Transform;
        for (int i = 0; i < 20; i++)
        {
            float before = r.P.hitPoints;
            // One collision applies the rolled damage twice. damageAmt still holds the roll
            // afterwards, so a roll of 1.5 must have cost 2 × 1.5 × 0.25 = 0.75. Twenty collisions
            // cost at most 20 hit points, so the player stays alive throughout.
            tracer.OnParticleCollision(r.Rig.FpsPlayer);
            Assert.InRange(tracer.damageAmt, 1f, 2f);
            Assert.InRange(before - 2f * tracer.damageAmt * 0.25f - r.P.hitPoints, -1e-3f, 1e-3f);
        }
    }

    public static TheoryData<string> Interruptions => new() { "none", "death", "player switched off", "pause", "routine stopped" };

    [Theory, MemberData(nameof(Interruptions))]
    public void Slow_motion_always_ends_at_a_time_scale_of_exactly_one(string interruption)
    {
        using var r = new HealthRig();
        // The routine gets a name so that the "routine stopped" case can end it from outside.
        r.P.StartRoutine(r.P.ActivateBulletTime(1f), "slomo");
        r.T.StepSeconds(0.3f);
        Assert.True(Time.TimeScale < 0.8f, "slow motion started");
        Assert.True(Time.FixedDeltaTime < 0.02f);
        switch (interruption)
        {
            case "death": r.P.hitPoints = 1f; r.Hit(100f); break;
            case "player switched off": r.T.Build(() => r.Rig.FpsPlayer.SetActive(false)); break;
            case "pause":
                // Pausing writes the same global time scale that slow motion changes. The routine
                // has to survive two seconds at 0 and the jump to 1, and still finish at 1 rather
                // than return to a slowed value.
                Time.TimeScale = 0f;
                r.T.StepSeconds(2f);
                Time.TimeScale = 1f; // the resume button
                break;
            case "routine stopped": r.P.StopRoutine("slomo"); break;
        }
        r.T.StepSeconds(6f);
        // Compared without tolerance on purpose: a time scale left at 0.999 would go on affecting
        // the whole game. The fixed step is scaled along with it and has to return to 0.02.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.False(r.P.bulletTimeActive);
    }

    [Fact]
    public void The_hit_marker_shows_for_a_moment_after_the_players_shot_lands()
    {
        using var r = new HealthRig();
        var marker = r.Hud.HitMarker.Marker!;
        r.T.Step();
        Assert.False(marker.Enabled);
        r.P.UpdateHitTime();
        r.T.Step();
        Assert.True(marker.Enabled);
        Assert.True(r.P.hitMarkerState);
        r.T.StepSeconds(0.5f);
        Assert.False(marker.Enabled);
    }
}

public class MissionHealthTests
{
    /// <summary>
    /// The mission as it is played: a player who stands in the open is shot by the soldiers, sees his health
    /// fall with arrows toward them, and dies at 0, which the mission hears once.
    /// </summary>
    [Theory]
    [InlineData(52, 1612)]
    public void A_player_who_stands_still_under_fire_loses_health_and_dies_once(int level, int seed)
    {
        using var p = Smoke.Playthrough.Open(level, 0, seed);
        var player = p.Parts.Rig.Player;
        // Switched off before play starts, since the test needs the health to fall all the way to
        // 0.
        p.Parts.Rig.FpsPlayer.GetComponent<Smoke.Playthrough.Medic>()!.Enabled = false;
        var fail = p.Tw.Build(() => p.Parts.GameManager.Object.AddComponent<FailProbe>());
        int deaths = 0;
        bl_DamageDelegate.OnDieEvent += () => deaths++;
        var arrows = Scene.FindObjectOfType<DamageIndicators>()!;
        p.ClickStart();

        bool arrowSeen = false;
        // The condition also records whether an arrow was showing, because it is evaluated while
        // the world steps and an arrow may be gone again when the wait ends. The limit is 3600
        // steps, a minute at 60 frames per second.
        p.Tw.StepUntil(() => { arrowSeen |= arrows.Showing > 0; return player.hitPoints < 390f; }, 60 * 60, what: "the first hits");
        Assert.True(arrowSeen, "no arrow toward the attackers");
        Assert.Equal(player.hitPoints, player.DamageCallback!.Health, 3);

        p.Tw.StepUntil(() => player.hitPoints < 1f, 60 * 120, what: "the player's death");
        // Runs on past the death while the soldiers are still there, so that a second death or a
        // repeated failure call would show up in the counts below.
        p.Run(2f);
        Assert.Equal(0f, player.hitPoints);
        Assert.Equal(1, fail.Fails);
        Assert.Equal(1, deaths);
        Assert.Equal("0", player.HealthText!.Label!.Content);
        Assert.Equal(FPSPlayer.HealthRed, player.healthUiText!.Color);
        Assert.Equal(1f, Time.TimeScale);
    }
}

public class HealthHudAllocationTests
{
    [Fact]
    public void Frames_with_arrows_showing_a_fading_flash_and_slow_motion_allocate_nothing()
    {
        using var r = new HealthRig();
        r.Hit(20f, from: r.T.Build(() => new SceneObject("Flanker").At(new Vector3(8f, 1.6f, 0f))));
        r.Hit(20f);
        r.P.StartRoutine(r.P.ActivateBulletTime(3f));
        // The first frames may allocate while things are set up, so 30 pass before the
        // measurement. The arrow count is checked after the 60 measured frames, which proves that
        // the arrows were still being drawn during them.
        r.T.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        r.T.Step(60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2, r.Hud.Arrows.Showing);
        Assert.Equal(0L, bytes);
    }
}

public class PhysicsAttackerTests
{
    /// <summary>
    /// The number is the layer given to the player's body, not to the rock. The same fall has to
    /// hurt on 11 and 20 and do nothing on 0.
    /// </summary>
    public static TheoryData<int, bool> Layers => new()
    {
        // layer of the player's body, hurt
        { 11, true }, { 20, true }, { 0, false },
    };

    [Theory, MemberData(nameof(Layers))]
    public void A_falling_attacker_hurts_the_player_only_on_his_own_layers(int layer, bool hurt)
    {
        using var r = new HealthRig();
        r.T.Build(() =>
        {
            r.Rig.FpsPlayer.Layer = layer;
            var rock = new SceneObject("Rock").At(r.Rig.FpsPlayer.Transform.Position + new Vector3(0f, 2.5f, 0f));
            rock.AddComponent<SphereCollider>().Radius = 0.25f;
            rock.AddComponent<Rigidbody>().Mass = 5f;
            rock.AddComponent<bl_Attaker>();
        });
        r.T.StepSeconds(1.5f);
        // The range allows for a rock that bounces: at least one hit of 2, which costs 0.5, and at
        // most three of 7, which cost 5.25.
        if (hurt) Assert.InRange(400f - r.P.hitPoints, 2f * 0.25f, 7f * 0.25f * 3f);
        else Assert.Equal(400f, r.P.hitPoints);
    }

}

/// <summary>What a hit on the player costs: soldiers land many a second.</summary>
public class HitCostTests
{
    [Fact]
    public void A_hit_from_a_soldier_allocates_nothing_and_logs_nothing_while_the_arrows_and_relay_still_hear_it()
    {
        using var r = new HealthRig();
        var second = r.T.Build(() => new SceneObject("Second").At(new Vector3(8f, 1.4f, -6f)));
        // Warm: the first hits fill what the path keeps for later ones.
        for (int i = 0; i < 40; i++) { r.Hit(1f); r.Hit(1f, from: second); }
        int events = r.DamageEvents;
        int logged = r.T.Logged.Count;
        // The runtime's compiler may still be finishing methods now and then; a cost of the hit itself shows in every round.
        long fewest = long.MaxValue;
        // The smallest of six rounds is kept, so a stray allocation in one round does not fail the
        // test, while a cost in the hit path raises all six. The 6 × 50 hits also explain the 300
        // events expected below.
        for (int round = 0; round < 6; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) r.Hit(1f, from: i % 2 == 0 ? r.Attacker : second);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        Assert.Equal(events + 300, r.DamageEvents);
        Assert.Equal(logged, r.T.Logged.Count);
        // The reused arrow request still tells the attackers apart.
        Assert.False(float.IsNaN(r.Hud.Arrows.AngleOf(r.Attacker)));
        Assert.False(float.IsNaN(r.Hud.Arrows.AngleOf(second)));
        Assert.NotEqual(r.Hud.Arrows.AngleOf(r.Attacker), r.Hud.Arrows.AngleOf(second));
    }
}
