/*
 * Flies a test helicopter to its attack point and checks what follows. HeliController moves it
 * until it is within 2 m of the goal; heli_controller then counts as arrived, and the lights and
 * the turret, which start switched off, come on with the player as target. Make builds this
 * set-up, and the turret tests place the helicopter on its goal so that it arrives at once. They
 * read the turret's shot counter and the damage recorded by the rig. The last test covers the
 * burning wreck alone.
 */
using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

public class HelicopterTests
{
    /// <summary>
    /// The pieces the tests watch. Goal is the attack point's transform, a separate object that
    /// does not move with the helicopter.
    /// </summary>
    private sealed record Heli(HeliController Flight, heli_controller Controller, hi_bl_Turret Turret, SceneObject Light, Transform Goal);

    private static readonly Template Bullet = new("Test tracer", o => o.AddComponent<TurretBullet>().speed = 50f);

    /// <summary>A helicopter at <paramref name="at"/> bound for <paramref name="goal"/>, its turret's muzzle under its nose.</summary>
    private static Heli Make(VehicleRig rig, Vector3 at, Vector3 goal, bool rockets = false, float speed = 10f)
    {
        return rig.Build(() =>
        {
            var target = new SceneObject("Attack point");
            target.Transform.Position = goal;
            var o = new SceneObject("Heli");
            o.Transform.Position = at;
            var body = o.AddComponent<BoxCollider>();
            body.Center = new Vector3(0f, 0f, 0f);
            body.Size = new Vector3(3f, 3f, 8f); // the turret's muzzle sits inside it
            var c = o.AddComponent<heli_controller>();
            // This choice decides between gun and rockets. Both use the same projectile template
            // below, so the tests tell them apart by damage, 20 against 45.
            c._AI = rockets ? heli_controller.Ai_type.direct_attack : heli_controller.Ai_type.follow_attack;
            var light = new SceneObject("Light", o);
            light.SetActive(false);
            c.MyParticals = [light];
            var gun = new SceneObject("Gun", o);
            var muzzle = new SceneObject("Muzzle", gun);
            // A part of the helicopter right in the line of fire.
            var chin = new SceneObject("Chin", gun);
            // The collider reaches from 1 m to 2 m ahead of the muzzle, so a shot that could
            // strike its own helicopter would stop there and the player would take no damage.
            chin.Transform.LocalPosition = new Vector3(0f, 0f, 1.5f);
            chin.AddComponent<SphereCollider>().Radius = 0.5f;
            var weapon = new SceneObject("Turret", o);
            var turret = weapon.AddComponent<hi_bl_Turret>();
            turret.Canom = gun.Transform;
            turret.FirePosition = muzzle.Transform;
            turret.bullet = Bullet;
            turret.rocketBullet = Bullet;
            turret.damage = 20f;
            turret.rocket_damage = 45f;
            // Switched off before the flight, so that an active turret later proves that arrival
            // turned it on.
            weapon.SetActive(false);
            c.weapon = weapon;
            var f = o.AddComponent<HeliController>();
            f.speed = speed;
            f.EndPOs = target.Transform;
            f.StartMove = true;
            return new Heli(f, c, turret, light, target.Transform);
        });
    }

    [Fact]
    public void A_helicopter_flies_to_its_attack_point_turning_to_the_player_and_hands_over_to_its_turret()
    {
        using var rig = new VehicleRig(player: new Vector3(0f, 1.3f, 0f));
        var h = Make(rig, new Vector3(0f, 30f, 60f), new Vector3(0f, 20f, 30f));
        float distance = Vector3.Distance(new Vector3(0f, 30f, 60f), h.Goal.Position);
        // The route is 31.6 m and ends 2 m short, so at 10 m/s it takes about 2.96 s. This stops
        // 0.2 s before arrival, and the 0.4 s step below passes it.
        rig.Step((distance - 2f) / 10f - 0.2f);
        Assert.True(h.Flight.StartMove);
        Assert.False(h.Turret.Object.ActiveSelf);
        Assert.Null(h.Turret.Target);
        // Nose toward the player.
        var toPlayer = Vector3.Normalize(rig.Player!.Transform.Position - h.Flight.Transform.Position);
        // A dot product above 0.95 means that the nose is within about 18 degrees of the player.
        Assert.True(Vector3.Dot(h.Flight.Transform.Forward, toPlayer) > 0.95f);

        rig.Step(0.4f);
        Assert.False(h.Flight.StartMove);
        Assert.True(h.Controller.arrived);
        Assert.True(h.Turret.Object.ActiveSelf);
        Assert.True(h.Light.ActiveSelf);
        Assert.Same(rig.Player!.Transform, h.Turret.Target);
        var stop = h.Flight.Transform.Position;
        rig.Step(2f);
        Assert.Equal(stop, h.Flight.Transform.Position); // it stays where it arrived
    }

    [Fact]
    public void An_attack_point_within_2_m_of_the_spawn_is_reached_on_the_first_frame()
    {
        using var rig = new VehicleRig(player: new Vector3(0f, 1.3f, 0f));
        // With a speed of 0 the helicopter cannot close the 1.5 m, so only the distance check can
        // bring about the arrival.
        var h = Make(rig, new Vector3(0f, 20f, 30f), new Vector3(1.5f, 20f, 30f), speed: 0f);
        rig.Frames();
        Assert.True(h.Controller.arrived);
        Assert.True(h.Turret.Object.ActiveSelf);
    }

    public static TheoryData<int, bool, float> TurretHits => new()
    {
        // player's layer, rocket turret, damage reaching the player per shot
        { Layers.Player, false, 20f },
        { Layers.PlayerLean, false, 20f },
        { Layers.Player, true, 45f },
        { Layers.World, false, 0f }, // the player's object on another layer takes nothing
    };

    [Theory]
    [MemberData(nameof(TurretHits))]
    public void The_turret_fires_on_its_period_through_its_own_helicopter_and_hurts_only_the_players_layers(int layer, bool rockets, float perShot)
    {
        using var rig = new VehicleRig(player: new Vector3(0f, 1.3f, 0f), playerLayer: layer);
        // Start and goal are the same point, so the flight is over on the first frame and only the
        // turret is under test.
        var h = Make(rig, new Vector3(0f, 12f, 25f), new Vector3(0f, 12f, 25f), rockets);
        rig.Frames();
        Assert.True(h.Controller.arrived);
        rig.Step(0.5f); // the barrel settles on the target
        int first = h.Turret.shots;
        Assert.Equal(rockets ? 1 : 0, first); // a rocket turret may fire on its first frame, a gun waits its period
        rig.Step(6f);
        int shots = h.Turret.shots;
        // Six seconds at 1.2 s a shot make five; four is allowed because the window may open just
        // after a shot.
        Assert.InRange(shots - first, 4, 5); // every 1.2 s
        var taken = rig.PlayerHits!.Taken;
        if (perShot == 0f) { Assert.Empty(taken); return; }
        // Compared with the total, not with the shots since the first reading, because the
        // recorded hits include any from the settling time.
        Assert.Equal(shots, taken.Count);
        Assert.All(taken, d => Assert.Equal(perShot, d));
    }

    /// <summary>
    /// The turret spreads with distance as a vehicle's gun does: near, every shot on the player hurts him; far off, few do.
    /// (It hit with every shot whatever the distance.)
    /// </summary>
    [Theory]
    [InlineData(25f, 1f, 1f)]
    [InlineData(120f, 0.06f, 0.26f)]
    public void The_share_of_the_turrets_shots_that_hurt_the_player_falls_with_distance(float distance, float least, float most)
    {
        using var rig = new VehicleRig(player: new Vector3(0f, 1.3f, 0f));
        var h = Make(rig, new Vector3(0f, 12f, distance), new Vector3(0f, 12f, distance));
        rig.Frames();
        // The short period gives a large sample: 15 s at 0.05 s is about 300 shots, and at least
        // 201 are required, which leaves room for the period being rounded to whole frames.
        h.Turret.RateFire = 0.05f;
        rig.Step(0.5f);
        int first = h.Turret.shots;
        rig.Step(15f);
        int shots = h.Turret.shots - first;
        Assert.True(shots > 200, $"only {shots} shots");
        // Divides by the turret's whole count, since Taken also holds hits made before the first
        // reading. At 25 m the share must be exactly 1.
        float share = rig.PlayerHits!.Taken.Count / (float)h.Turret.shots;
        Assert.InRange(share, least, most);
    }

    [Fact]
    public void Turret_projectiles_come_from_a_pool_that_grows_only_while_all_are_in_flight()
    {
        using var rig = new VehicleRig(player: new Vector3(0f, 1.3f, 0f));
        var h = Make(rig, new Vector3(0f, 12f, 25f), new Vector3(0f, 12f, 25f));
        var t = h.Turret;
        t.RateFire = 0.5f; // a shot every half second, each visible for 3 s: six in the air at most
        rig.Frames();
        rig.Step(12f);
        // Twelve seconds give about 24 shots. With only 6 or 7 projectiles in the pool, most of
        // them must have been used again.
        Assert.True(t.shots >= 20);
        // A shot is visible for 3 s and one leaves every 0.5 s, which makes six. A seventh is
        // allowed for a shot fired just before the oldest returns.
        Assert.InRange(t.Bullets.Count, 6, 7);
        Assert.All(t.Bullets, b => Assert.True(b.IsAlive)); // switched off and reused, never destroyed
        int pooled = t.Bullets.Count;
        rig.Step(6f);
        // About twelve further shots must be served without a new projectile.
        Assert.Equal(pooled, t.Bullets.Count);
    }

    [Fact]
    public void The_burning_helicopter_blasts_a_second_after_it_appears()
    {
        using var rig = new VehicleRig();
        var made = new List<Vector3>();
        var blast = rig.Build(() =>
        {
            var o = new SceneObject("Burning");
            o.Transform.Position = new Vector3(5f, 10f, 0f);
            var b = o.AddComponent<heli_blast>();
            // The wreck and the explosion report to the same list, so the two entries expected
            // below mean that each was made once.
            b.destroyedObj = VehicleRig.CountingWreck(made);
            b.Exp = VehicleRig.CountingWreck(made);
            b.parent = o;
            return b;
        });
        rig.Step(0.9f);
        Assert.Empty(made);
        Assert.True(blast.Object.ActiveSelf);
        // The time is now 1.1 s. Both objects appear between 0.9 s and here, and the burning
        // object, given as its own parent, is switched off.
        rig.Step(0.2f);
        Assert.Equal(2, made.Count);
        Assert.False(blast.Object.ActiveSelf);
    }
}
