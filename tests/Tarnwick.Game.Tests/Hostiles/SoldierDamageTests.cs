/*
 * Checks what a hit does to a soldier: hit points, deaths and who hears of them, head shots,
 * rag-doll, corpse, flinch and respawn protection, and which cries load. The damage tests share a
 * path: build a SoldierRange or a weapon rig, step the world so the soldier is running, deal
 * damage, step again, then read the soldier and the counters on GameManager. Damage enters through
 * a body part (Shoot), which knows the part's multiplier, straight through ApplyDamage on the
 * soldier, which skips it, or by firing a weapon whose cast picks the part. The expected figures
 * rest on the soldier doubling the damage passed in.
 */
using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

public class SoldierDamageTests
{
    /// <summary>
    /// Twelve metres down +Z. Soldier() turns its soldiers to face −Z, so one placed here looks at
    /// the origin, where Shoot puts the player's eyes at a height of 1.6.
    /// </summary>
    private static readonly Vector3 Ahead = new(0f, 0f, 12f);

    /// <summary>
    /// The damage of 10 must leave the soldier alive or at exactly 0, because the expected value is
    /// not cut off at 0: a part multiplier above 5 would ask for negative hit points and fail its
    /// row.
    /// </summary>
    public static TheoryData<string, float, bool, bool, bool> Hits => new()
    {
        // part, damage passed in, by the player, explosive, whether the part's multiplier applies
        { "Head", 10f, true, false, true },
        { "Chest", 10f, true, false, true },
        { "Hips", 10f, true, false, true },
        { "UpperArm_L", 10f, true, false, true },
        { "Shin_R", 10f, true, false, true },
        // Another soldier's shot or a blast ignores the part's multiplier.
        { "Head", 10f, false, false, false },
        { "Shin_R", 10f, false, true, false },
    };

    [Theory, MemberData(nameof(Hits))]
    public void A_hit_costs_double_times_the_multiplier_of_the_part_hit(string part, float damage, bool isPlayer, bool isExplosion, bool multiplied)
    {
        using var r = new SoldierRange();
        var soldier = r.Soldier(Ahead);
        r.T.Step(2);
        // Reads the multiplier from the soldier's own part, so retuning the kit does not break the
        // test. With a factor of 1, a hit of 10 leaves 100 − 2 × 10 = 80.
        float m = multiplied ? SoldierRange.Part(soldier, part).damageMultiplier : 1f;
        r.Shoot(soldier, part, damage, isPlayer, isExplosion);
        Assert.Equal(100f - 2f * damage * m, soldier.hitPoints, 3);
    }

    [Fact]
    public void Every_hit_counts_double_so_50_kills_a_soldier_of_100()
    {
        using var r = new SoldierRange();
        var soldier = r.Soldier(Ahead);
        r.T.Step(2);
        // 49.9 counts as 99.8 and leaves about 0.2. The 50 that follows would carry the soldier
        // far below zero, yet the hit points must read exactly 0.
        soldier.ApplyDamage(49.9f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        Assert.True(soldier.hitPoints > 0f);
        soldier.ApplyDamage(50f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        Assert.Equal(0f, soldier.hitPoints);
    }

    /// <summary>
    /// These rows also bound the head's multiplier. "Head:20" must kill a soldier of 100, so 2 × 20
    /// × m has to reach 100 and m be at least 2.5; "Head:5" must not, so m stays below 10.
    /// </summary>
    public static TheoryData<string, string[], int> HeadShots => new()
    {
        // description, shots in order ("part:damage[:blast|:enemy]"), head shots counted
        { "a killing shot in the head", ["Head:20"], 1 },
        { "a head shot that does not kill", ["Head:5"], 0 },
        { "a killing chest shot", ["Chest:60"], 0 },
        { "a blast on the head", ["Head:60:blast"], 0 },
        { "another soldier's shot in the head", ["Head:60:enemy"], 0 },
        { "the head shot again after the kill", ["Head:20", "Head:20", "Head:20"], 1 },
        // The count looks at the hit points after the call: a dead soldier's head still counts once.
        { "a head shot on a soldier already down", ["Chest:60", "Head:5", "Head:5"], 1 },
    };

    [Theory, MemberData(nameof(HeadShots))]
    public void Head_shots_are_counted_once_per_head_for_the_players_killing_shots(string what, string[] shots, int expected)
    {
        using var r = new SoldierRange();
        var soldier = r.Soldier(Ahead);
        r.T.Step(2);
        foreach (var shot in shots)
        {
            // A shot without a third field is the player's and no blast. The damage is parsed with
            // the invariant culture, so a decimal point reads alike on every machine.
            var f = shot.Split(':');
            r.Shoot(soldier, f[0], float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture),
                isPlayer: f.Length < 3 || f[2] != "enemy", isExplosion: f.Length > 2 && f[2] == "blast");
            // Each shot gets a frame of its own, so a later shot meets a soldier whose death has
            // already had a step to run.
            r.T.Step();
        }
        // The counter belongs to GameManager and not to the soldier, so the expected number holds
        // only if it stands at 0 when the range is set up. The row's description serves as the
        // failure message.
        Assert.True(expected == GameManager.head_shot_count, what);
    }

    public static TheoryData<string, int> Deaths => new()
    {
        // kind of soldier, how it is finished
        { "rag-doll", 0 }, { "rag-doll", 1 }, { "rag-doll", 2 },
        { "corpse", 0 }, { "corpse", 1 }, { "corpse", 2 },
    };

    /// <param name="finish">0: one killing shot; 1: shot on and on after the kill; 2: shot dead, then caught by the air strike.</param>
    [Theory, MemberData(nameof(Deaths))]
    public void Every_death_is_reported_to_the_wave_controller_exactly_once(string kind, int finish)
    {
        using var r = new SoldierRange();
        var soldier = kind == "rag-doll" ? r.Soldier(Ahead) : r.CorpseSoldier(Ahead);
        r.T.Step(2);
        var from = new Vector3(0f, 1.6f, 0f);
        // Hits the soldier itself and not a part, because the corpse soldier's chest is a bare
        // bone without a LocationDamage for Shoot to find. 80 counts as 160, enough to kill from
        // 100 in one call.
        void Hit(float d) => soldier.ApplyDamage(d, Vector3.UnitZ, from, null, true, false);
        Hit(80f);
        // One extra hit falls in the same frame as the death and one a frame later, so a report
        // repeated at either moment would raise the count to 2.
        if (finish == 1) { Hit(80f); r.T.Step(); Hit(80f); }
        if (finish == 2) soldier.DieWithAirStrike();
        r.T.Step(30);
        Assert.Equal(1, GameManager.soldier_killed);
        // An enemy's death must not also take the companions' route, which ends in the probe on
        // the starter's object.
        Assert.Equal(0, r.StarterProbe.CompanionDeaths);
        if (kind == "corpse")
        {
            // The two kinds end differently: a corpse soldier's own object is destroyed and `dead`
            // points to its replacement, while a rag-doll soldier keeps its object and goes limp.
            Assert.False(soldier.Object.IsAlive);
            Assert.NotNull(soldier.dead);
            Assert.True(soldier.dead!.Object.IsAlive); // the corpse lies in its place
        }
        else Assert.True(soldier.ragdollActive);
    }

    [Fact]
    public void A_companion_is_not_hurt_by_the_player_or_other_companions_and_its_death_goes_to_the_respawn()
    {
        using var r = new SoldierRange(mode: 1);
        var companion = r.Soldier(Ahead, companion: true);
        var other = r.Soldier(new Vector3(3f, 0f, 12f), companion: true);
        var enemy = r.Soldier(new Vector3(-3f, 0f, 12f));
        r.T.Step(2);
        var from = Vector3.Zero;
        // The first hit comes from the player and the second from a companion; both would kill if
        // they counted. The enemy's hit further down differs from the second only in the
        // attacker's transform, so the attacker's side alone decides.
        companion.ApplyDamage(80f, Vector3.UnitZ, from, null, true, false);
        companion.ApplyDamage(80f, Vector3.UnitZ, from, other.Transform, false, false);
        Assert.Equal(100f, companion.hitPoints);
        companion.ApplyDamage(80f, Vector3.UnitZ, from, enemy.Transform, false, false);
        r.T.Step(5);
        Assert.Equal(0f, companion.hitPoints);
        // The death arrives as the CompanionDiedTdm message on the starter's object, and the count
        // of killed enemies must stay untouched.
        Assert.Equal(1, r.StarterProbe.CompanionDeaths);
        Assert.Equal(0, GameManager.soldier_killed);
    }

    [Fact]
    public void The_rag_doll_goes_limp_from_the_pose_it_is_in_and_falls_to_the_ground_nearby()
    {
        using var r = new SoldierRange();
        var soldier = r.Soldier(Ahead);
        // The test adds its own part map before the first step, to see through TakenOver when the
        // animator gives up the parts.
        var map = r.T.Build(() => { var m = soldier.Object.AddComponent<BodyPartMap>(); m.MapByNames(); return m; });
        r.T.Step(2);
        var head = soldier.Transform.FindDeep("Head")!;
        var standing = head.Position;
        // While the soldier lives, its bodies are kinematic and follow the animation. Were one
        // already loose, the change checked after the shot would prove nothing.
        Assert.All(soldier.bodies, b => Assert.True(b.IsKinematic));
        Assert.False(map.TakenOver);

        r.Shoot(soldier, "Chest", 60f);
        r.T.Step(2);
        Assert.True(map.TakenOver); // the animator no longer poses the parts
        Assert.All(soldier.bodies, b => Assert.False(b.IsKinematic));
        Assert.False(soldier.AIComponent!.Enabled);
        r.T.StepSeconds(3f);
        var fallen = head.Position;
        Assert.True(fallen.Y < 0.6f, $"head still at {fallen.Y:F2} m");
        // Only X and Z are compared, so the drop itself does not count as flying off. The limit
        // catches a rag-doll flung away by overlapping or badly joined bodies.
        Assert.True(Vector2.Distance(new(fallen.X, fallen.Z), new(standing.X, standing.Z)) < 2.5f, $"head flew to {fallen}");
        // The parts stay joined: the head is still by the chest.
        Assert.True(Vector3.Distance(fallen, soldier.Transform.FindDeep("Chest")!.Position) < 1.2f);
        // The rifle left the hands and lies on the ground.
        Assert.False(soldier.gunObj!.Object.ActiveSelf);
        // The dropped gun is an object apart from the one in the hands, which is merely switched
        // off; both must be checked, or a rifle could vanish or show twice.
        var gun = soldier.gunInst!;
        Assert.True(gun.IsAlive && gun.Transform.Position.Y < 0.5f, $"gun at {gun.Transform.Position}");
    }

    [Fact]
    public void A_soldier_killed_before_its_first_frame_still_goes_limp()
    {
        using var r = new SoldierRange();
        var soldier = r.Soldier(Ahead);
        // No step runs between placing the soldier and this hit, unlike in the other tests, so
        // dying must not rely on anything that the soldier's first frame would set up.
        r.Shoot(soldier, "Chest", 60f); // a blast the frame it came, say
        r.T.Step(3);
        Assert.True(soldier.ragdollActive);
        Assert.All(soldier.bodies, b => Assert.False(b.IsKinematic));
        Assert.Equal(1, GameManager.soldier_killed);
    }

    [Fact]
    public void The_reaction_to_being_hurt_needs_health_strictly_below_65_percent_before_the_hit()
    {
        using var r = new SoldierRange();
        // A sniper stands watch (a hunter never turns); the attacker fights on the other side.
        var soldier = r.Soldier(Ahead, sniper: true);
        var attacker = r.Soldier(new Vector3(5f, 0f, 5f), companion: true);
        r.T.Step(2);
        // A precondition: the soldier takes an attacker as its target here because the two are on
        // different sides.
        Assert.NotEqual(soldier.AIComponent!.factionNum, attacker.AIComponent!.factionNum);
        var ai = soldier.AIComponent!;
        void Hit(float d) => soldier.ApplyDamage(d, Vector3.UnitZ, attacker.Transform.Position, attacker.Transform, false, false);
        // Each hit costs double: 17.5 takes 35 and leaves 65, then 1 takes 2 and leaves 63. The
        // threshold is compared with the health before the hit, so the second hit sees exactly 65
        // and passes unnoticed, and the third sees 63 and sets off the reaction.
        Hit(17.5f); // 100 → 65
        Hit(1f);    // 65 % before the hit: no reaction
        Assert.False(ai.damaged);
        Hit(1f);    // 63 % before the hit
        Assert.True(ai.damaged);
        Assert.Same(attacker.Transform, ai.target);
        Assert.Same(attacker.AIComponent, ai.TargetAIComponent);
    }

    public static TheoryData<int, bool, bool, bool> Protection => new()
    {
        // mode, blink materials configured, hurt during the 301 blink frames, hurt after them
        { 1, true, false, true },
        // Without materials the protection still runs out (a soldier no one can kill would stall the match).
        { 1, false, false, true },
        // In campaign mode the protection flag is not consulted.
        { 0, true, true, true },
    };

    [Theory, MemberData(nameof(Protection))]
    public void A_respawned_enemy_cannot_be_hurt_while_it_blinks(int mode, bool materials, bool hurtWhileBlinking, bool hurtAfter)
    {
        using var r = new SoldierRange(mode: mode);
        // With 1000 hit points the soldier outlives both test shots, so the comparisons show
        // damage and not death.
        var soldier = r.Soldier(Ahead, hitPoints: 1000f);
        var original = new Material("original", Color.White);
        var blink = new Material("blink", Color.Red);
        r.T.Build(() =>
        {
            var renderer = soldier.Transform.FindDeep("Chest")!.Object.AddComponent<MeshRenderer>();
            renderer.Material = original;
            soldier.MyMesh = [renderer];
            if (materials) { soldier.MyOriginalMat = original; soldier.MyBlinkingMat = blink; }
            // Puts the soldier by hand into the state of a fresh respawn: protected and blinking.
            soldier.CanGetDamage = false;
            soldier.CanBlink = true;
        });
        r.T.Step(1);
        var seen = new HashSet<Material?>();
        // One step before the loop and 290 in it make 291 frames, still inside the 301 of the
        // blink. The 20 steps after the first shot bring the total to 311, past its end.
        for (int frame = 0; frame < 290; frame++) { r.T.Step(); seen.Add(soldier.MyMesh[0].Material); }
        r.Shoot(soldier, "Chest", 10f);
        Assert.Equal(hurtWhileBlinking, soldier.hitPoints < 1000f);
        // Exactly two materials seen means the renderer really alternated; a blink that stuck on
        // one material would leave one.
        if (materials) Assert.Equal(2, seen.Count);
        r.T.Step(20);
        Assert.False(soldier.CanBlink);
        Assert.Same(original, soldier.MyMesh[0].Material);
        float before = soldier.hitPoints;
        r.Shoot(soldier, "Chest", 10f);
        Assert.Equal(hurtAfter, soldier.hitPoints < before);
    }

    [Fact]
    public void A_soldier_whose_template_set_no_blink_materials_blinks_its_uniform()
    {
        using var r = new SoldierRange(mode: 1);
        var soldier = r.Soldier(Ahead);
        r.T.Build(() => { soldier.CanGetDamage = false; soldier.CanBlink = true; });
        r.T.Step(2);
        // The soldier was given no mesh or materials of its own here, so the blink has to show on
        // the uniform that its AI component holds.
        var uniform = soldier.AIComponent!.MyMesh[0];
        var seen = new HashSet<Material?>();
        for (int i = 0; i < 10; i++) { r.T.Step(); seen.Add(uniform.Material); }
        Assert.Equal(2, seen.Count);
        r.T.Step(300);
        Assert.False(soldier.CanBlink);
        // The test never set MyOriginalMat, so the soldier must have noted the uniform's material
        // itself before the first swap. The 312 steps in all outlast the 301 blink frames.
        Assert.Same(soldier.MyOriginalMat, uniform.Material);
        Assert.True(soldier.CanGetDamage);
    }

    [Fact]
    public void A_corpse_takes_the_live_pose_through_parts_of_the_same_name()
    {
        using var r = new SoldierRange();
        var soldier = r.CorpseSoldier(Ahead);
        r.T.Step(2);
        var chest = soldier.Transform.FindDeep("Chest")!;
        // Both the soldier's chest and the corpse template's rest at (0, 1.2, 0). Moving the live
        // one elsewhere means that equal positions can only come from copying the pose.
        r.T.Build(() => chest.LocalPosition = new Vector3(0.2f, 1.1f, 0.1f));
        // Read before the hit, since the soldier's object does not outlive the change to a corpse.
        // No step follows the death either, because the corpse's chest is a rigid body and would
        // start to fall.
        var live = chest.Position;
        soldier.ApplyDamage(80f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        var corpseChest = soldier.dead!.FindDeep("Chest")!;
        Assert.Equal(live, corpseChest.Position);
    }
}

/// <summary>
/// Covers the rules that depend on the player's weapon, such as the scope, the knife and the part
/// the shot strikes, so it uses a weapon rig with a player in place of the SoldierRange.
/// </summary>
public class SoldierShotTests
{
    public static TheoryData<bool, bool, float> SniperModule => new()
    {
        // sniper module running, scope on, share of the doubled damage
        { true, false, 0.25f },
        { true, true, 1f },
        { false, false, 1f },
    };

    /// <summary>
    /// A plain hit of 10 costs 20, which leaves 9980. From behind with the knife swinging it costs
    /// 32 × 20 = 640 and leaves 9360. Against 15 hit points the plain 20 is already enough, so
    /// there is no slow motion.
    /// </summary>
    public static TheoryData<bool, bool, float, float, bool> Backstabs => new()
    {
        // behind the soldier, knife swinging, hit points, hit points left after 10 passed in, slow motion
        { true, true, 10000f, 10000f - 32f * 20f, true },
        { false, true, 10000f, 10000f - 20f, false },
        { true, false, 10000f, 10000f - 20f, false },
        // The plain hit already kills: the multiplier is not looked at.
        { true, true, 15f, 0f, false },
    };

    [Theory, MemberData(nameof(Backstabs))]
    public void A_knife_from_behind_does_32_times_and_slows_time_unless_the_plain_hit_kills(bool behind, bool swinging, float hp, float left, bool slowMotion)
    {
        using var rig = new Combat.WeaponRig();
        var soldier = rig.Soldier(5f);
        var ai = soldier.AIComponent!;
        // The weapons, the player's place behind the soldier and the swing are set by hand, so
        // each row switches one condition without staging a real approach.
        ai.PlayerWeaponsComponent = rig.Weapons;
        ai.playerIsBehind = behind;
        rig.Weapons.CurrentWeaponBehaviorComponent!.meleeActive = swinging;
        soldier.hitPoints = hp;
        soldier.ApplyDamage(10f, Vector3.UnitZ, Vector3.Zero, rig.FpsPlayer.Transform, true, false);
        Assert.Equal(left, soldier.hitPoints, 3);
        Assert.Equal(slowMotion, rig.FpsPlayer.bulletTimeActive);
    }

    [Theory, MemberData(nameof(SniperModule))]
    public void In_the_sniper_module_a_shot_without_the_scope_does_a_quarter(bool sniperModule, bool scoped, float share)
    {
        using var rig = new Combat.WeaponRig();
        var sniper = rig.Draw(5);
        // Without spread the shot flies straight down the line of aim and cannot miss the soldier
        // by chance.
        sniper.shotSpread = 0f;
        var soldier = rig.Soldier(20f);
        game_starter.IsSniperOn = sniperModule;
        sniper.IsScopeOn = scoped;
        sniper.Fire();
        // The rig's soldier starts with 10000 hit points, so the difference is the damage taken;
        // only the module running with the scope off cuts it to a quarter.
        Assert.Equal(2f * sniper.damage * share, 10000f - soldier.hitPoints, 3);
    }

    public static TheoryData<string, int> Aims => new()
    {
        // where the marksman rifle's shot lands on a soldier 20 m ahead, head shots counted
        { "Head", 1 },
        { "Chest", 0 },
    };

    /// <summary>The weapon's own cast decides the part: the head of the mission's soldier takes the head shot.</summary>
    [Theory, MemberData(nameof(Aims))]
    public void A_players_killing_shot_lands_on_the_part_it_hits(string aim, int headShots)
    {
        using var rig = new Combat.WeaponRig();
        var sniper = rig.Draw(5);
        sniper.shotSpread = 0f;
        var soldier = rig.T.Build(() =>
        {
            var o = Scene.Instantiate(Tarnwick.Game.Content.Soldiers.SoldierKit.Assault, new Vector3(0f, 0f, 20f), MathX.Euler(new Vector3(0f, 180f, 0f)));
            var cd = o.GetComponent<CharacterDamage>()!;
            // With one hit point left the shot kills wherever it lands, so only the part struck
            // decides whether a head shot is counted.
            cd.hitPoints = 1f;
            return cd;
        });
        rig.Frames(2);
        // Lift the soldier so the aimed part sits on the line of the shot, at the eyes' height.
        var part = soldier.Transform.FindDeep(aim)!;
        var centre = part.Object.GetComponent<Collider>()!.Bounds.Center;
        // Shifts the soldier sideways and up but not in depth. A part centred at (0.1, 1.2, 20)
        // moves by (−0.1, 0.4, 0) and ends at (0, 1.6, 20).
        rig.T.Build(() => soldier.Transform.Position += new Vector3(-centre.X, 1.6f - centre.Y, 0f));
        rig.Frames(1);
        sniper.Fire();
        rig.Frames(2);
        Assert.Equal(0f, soldier.hitPoints);
        Assert.Equal(headShots, GameManager.head_shot_count);
        Assert.True(soldier.ragdollActive);
    }
}

public class SoldierFlinchTests
{
    [Fact]
    public void A_hit_that_does_not_kill_jerks_the_soldiers_upper_body_on_top_of_its_pose()
    {
        using var r = new SoldierRange();
        var hit = r.Soldier(new Vector3(-2f, 0f, 12f));
        // The calm soldier is the yardstick: both run the same animation for the same steps, so
        // the angle between their chests shows the flinch and not the idle movement.
        var calm = r.Soldier(new Vector3(2f, 0f, 12f));
        r.T.Step(10);
        r.Shoot(hit, "Chest", 5f);
        r.T.Step(3);
        var a = hit.Transform.FindDeep("Chest")!.LocalRotation;
        var b = calm.Transform.FindDeep("Chest")!.LocalRotation;
        // The angle between two rotations is twice the arc cosine of their dot product: 0.9986
        // gives about 6°. The absolute value is needed because q and −q are the same turn, and the
        // clamp because rounding just above 1 would make Acos return NaN.
        float degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;
        Assert.True(degrees > 6f, $"the hit chest is only {degrees:0.0}° off the calm one");
        r.T.StepSeconds(1.5f);
        a = hit.Transform.FindDeep("Chest")!.LocalRotation;
        b = calm.Transform.FindDeep("Chest")!.LocalRotation;
        degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;
        Assert.True(degrees < 2f, $"the flinch did not ease off ({degrees:0.0}°)");
    }
}

public class CombatVoicesTests
{
    [Fact]
    public void Cries_that_are_missing_broken_or_empty_are_left_out_and_the_shipped_ones_load()
    {
        Assert.Equal(5, Tarnwick.Game.Content.CombatVoices.ReadCries(Tarnwick.Game.Content.CombatVoices.Directory).Length);
        Assert.NotNull(Tarnwick.Game.Content.CombatVoices.PainBig);

        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-cries-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            // One good file among two bad ones shows that a bad file is skipped alone and does not
            // spoil the rest. The clip takes the file's name without its extension.
            File.Copy(Path.Combine(Tarnwick.Game.Content.CombatVoices.Directory, "death_2.wav"), Path.Combine(dir, "death_2.wav"));
            File.WriteAllText(Path.Combine(dir, "death_1.wav"), "not a sound");
            File.WriteAllBytes(Path.Combine(dir, "death_3.wav"), []);
            var cries = Tarnwick.Game.Content.CombatVoices.ReadCries(dir);
            Assert.Single(cries);
            Assert.Equal("death_2", cries[0].Name);
            // A folder that does not exist gives an empty set and no exception.
            Assert.Empty(Tarnwick.Game.Content.CombatVoices.ReadCries(Path.Combine(dir, "nowhere")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
