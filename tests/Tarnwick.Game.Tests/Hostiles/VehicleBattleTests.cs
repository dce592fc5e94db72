/*
 * Puts the real truck, tank and helicopter templates on flat ground against a player near the
 * origin and checks how they approach, fire, take damage and die. VehicleRig supplies the world,
 * the player and the recorders for his hits and for reported kills. Each test places ground, walls
 * and goals inside rig.Build, runs the fight in steps of a thirtieth of a second and then reads
 * the vehicles and the recorders. Walls decide who sees whom, so their sizes and places carry the
 * meaning of the cover tests.
 */
using System.Numerics;
using Tarnwick.Game.Content.Props;
using Tarnwick.Game.Content.Vehicles;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

/// <summary>The real vehicle templates in a fight on flat ground against a stand-in player.</summary>
public class VehicleBattleTests
{
    /// <summary>Flat ground, 400 m a side.</summary>
    private static void Ground() => Wall(new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f), "Ground");

    /// <summary>
    /// The position is the centre of the box, so a wall standing on the ground needs half its
    /// height as Y. The ground itself is 1 m thick and centred at −0.5, which puts its top at 0.
    /// </summary>
    private static void Wall(Vector3 at, Vector3 size, string name = "Wall")
    {
        var wall = new SceneObject(name) { Layer = Layers.World };
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// Starts the three vehicles at a distance and gives each a goal nearer the player: the truck
    /// goes from Z 90 to 45, the tank from 80 to 55, and the helicopter from 150 to 60 while
    /// sinking from 40 to 22.
    /// </summary>
    private static (SceneObject Truck, SceneObject Tank, SceneObject Heli) Battle(VehicleRig rig)
    {
        return rig.Build(() =>
        {
            Ground();
            BattleEffects.Prepare(null);
            Transform Goal(Vector3 at) { var o = new SceneObject("Goal"); o.Transform.Position = at; return o.Transform; }
            var truck = Scene.Instantiate(VehicleTemplates.Humvee, new Vector3(-20f, 0f, 90f), MathX.Euler(0f, 180f, 0f));
            truck.GetComponent<VehicleDriver>()!.chaseTarget = Goal(new Vector3(-10f, 0f, 45f));
            var tank = Scene.Instantiate(VehicleTemplates.Tank, new Vector3(20f, 0f, 80f), MathX.Euler(0f, 200f, 0f));
            tank.GetComponent<VehicleDriver>()!.chaseTarget = Goal(new Vector3(12f, 0f, 55f));
            var heli = Scene.Instantiate(VehicleTemplates.Heli, new Vector3(0f, 40f, 150f), Quaternion.Identity);
            heli.GetComponent<HeliController>()!.EndPOs = Goal(new Vector3(0f, 22f, 60f));
            return (truck, tank, heli);
        });
    }

    [Fact]
    public void Truck_tank_and_helicopter_close_in_and_hurt_the_player_and_a_long_fight_allocates_nothing()
    {
        using var rig = new VehicleRig(player: new Vector3(0f, 1.3f, 0f));
        var (truck, tank, heli) = Battle(rig);
        // Thirty seconds are 900 steps, enough for the drive and also for pools and effects to
        // fill before allocation is measured.
        rig.T.StepSeconds(30f, 1f / 30f);
        Assert.True(truck.GetComponent<VehicleDriver>()!.arrived);
        Assert.True(tank.GetComponent<VehicleDriver>()!.arrived);
        Assert.True(heli.GetComponent<heli_controller>()!.arrived);
        var guns = new List<enemy_weapon_controller>();
        Scene.FindObjectsOfType(guns);
        // The helicopter is not among these guns; its fire is checked through the hits that its
        // turret counts.
        Assert.Equal(2, guns.Count);
        Assert.All(guns, g => Assert.True(g.can_fire));
        Assert.True(heli.GetComponentInChildren<hi_bl_Turret>()!.playerHits > 0);
        Assert.True(rig.PlayerHits!.Taken.Count > 100);

        // Pools full and effects made: a further stretch of battle makes nothing new.
        int hits = rig.PlayerHits.Taken.Count;
        rig.PlayerHits.Taken.Capacity = hits + 4000; // the recorder's own list must not count
        // The counter covers only the current thread. Nothing but the battle may run between the
        // two readings, so the failure message is put together after the second one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.T.StepSeconds(12f, 1f / 30f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without new hits, zero bytes would prove only that the fight had died down.
        Assert.True(rig.PlayerHits.Taken.Count > hits);
        Assert.True(allocated == 0, allocated + " bytes allocated in 12 s of fighting");
    }

    /// <summary>
    /// A truck that stops where a wall hides the player closes in (its gun could not find him, nor his it, and the
    /// module would wait for ever); one that sees him stays at its attack point.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_vehicle_that_stops_out_of_sight_of_the_player_closes_in(bool hidden)
    {
        using var rig = new VehicleRig(player: new Vector3(0f, 1.3f, 0f));
        var (driver, goal) = rig.Build(() =>
        {
            Ground();
            if (hidden)
            {
                // Reaches from the ground to 8 m and stands at Z 36, between the goal at 42 and
                // the player at 0, so a truck halted at its goal cannot see him.
                Wall(new Vector3(0f, 4f, 36f), new Vector3(60f, 8f, 1f));
            }
            var g = new SceneObject("Goal").Transform;
            g.Position = new Vector3(0f, 0f, 42f);
            var truck = Scene.Instantiate(VehicleTemplates.Humvee, new Vector3(0f, 0f, 70f), MathX.Euler(0f, 180f, 0f));
            var d = truck.GetComponent<VehicleDriver>()!;
            d.chaseTarget = g;
            return (d, g);
        });
        // Time for the 28 m from 70 to 42 and, where the player is hidden, for the decision to
        // move on.
        rig.T.StepSeconds(12f, 1f / 30f);
        if (!hidden)
        {
            Assert.True(driver.arrived);
            Assert.Equal(0, driver.closedIn);
            Assert.Same(goal, driver.chaseTarget);
            return;
        }
        Assert.True(driver.closedIn > 0, "the hidden truck never moved on");
        // The truck gets a new target in place of the goal, and it must lie more than 5 m nearer
        // the player: below Z 37, which is past the goal by a clear margin.
        Assert.True(driver.chaseTarget!.Position.Z < goal.Position.Z - 5f, $"its next point {driver.chaseTarget.Position} is no closer to the player");
    }

    [Fact]
    public void Shot_down_each_vehicle_is_reported_once_by_its_kind_and_leaves_its_wreck()
    {
        using var rig = new VehicleRig(player: new Vector3(0f, 1.3f, 0f));
        var (truck, tank, heli) = Battle(rig);
        rig.T.StepSeconds(3f, 1f / 30f);
        // 80 hits of 12 pass in 960 for each vehicle, and the hits that follow its death must not
        // report it again. The health is looked up anew each time and may be gone, hence the null
        // check.
        foreach (var v in new[] { truck, tank, heli })
            for (int i = 0; i < 80; i++) v.GetComponent<EnemyVehicleHealth>()?.ApplyDamage(12f);
        rig.T.StepSeconds(3f, 1f / 30f);
        // Sorting makes the order of the deaths irrelevant, while comparing the whole list still
        // catches a missing or doubled report.
        Assert.Equal(["HeliKilled 0", "HumveeKilled 0", "TankKilled 0"], rig.Kills!.Reports.Order());
        Assert.NotNull(Scene.Find("Humvee Wreck"));
        Assert.NotNull(Scene.Find("Tank Wreck"));
        Assert.NotNull(Scene.Find("Heli Wreck"));
        // The guns' projectiles still in the air go with their guns.
        rig.T.StepSeconds(11f, 1f / 30f);
        // Inactive objects are searched too, so projectiles resting in a pool count as left behind
        // just like those in flight.
        var left = new List<enemy_bullet_mover>();
        Scene.FindObjectsOfType(left, includeInactive: true);
        Assert.Empty(left);
        var tracers = new List<TurretBullet>();
        Scene.FindObjectsOfType(tracers, includeInactive: true);
        Assert.Empty(tracers);
    }
    /// <summary>
    /// A truck halted behind a low wall shows only its roof gun over it. The gun fires at the player over the wall, so
    /// the player's bullets at the gun must hurt the truck, or it could shoot and never be shot.
    /// </summary>
    [Fact]
    public void A_truck_firing_over_cover_can_be_hit_at_its_roof_gun()
    {
        using var rig = new VehicleRig(player: new Vector3(0f, 1.3f, 0f));
        var truck = rig.Build(() =>
        {
            Ground();
            // The wall's top is at 2.3 m: high enough to hide the hull from the player, low enough
            // for the roof gun to fire over it.
            Wall(new Vector3(0f, 1.15f, 38f), new Vector3(30f, 2.3f, 0.6f));
            var g = new SceneObject("Goal").Transform;
            g.Position = new Vector3(0f, 0f, 42f);
            var t = Scene.Instantiate(VehicleTemplates.Humvee, new Vector3(0f, 0f, 42f), MathX.Euler(0f, 180f, 0f));
            t.GetComponent<VehicleDriver>()!.chaseTarget = g;
            return t;
        });
        rig.T.StepSeconds(8f, 1f / 30f);
        Assert.True(rig.PlayerHits!.Taken.Count > 0, "the roof gun never reached the player over the wall");

        var health = truck.GetComponent<EnemyVehicleHealth>()!;
        var eye = rig.Player!.Transform.Position + Vector3.UnitY * 0.5f;
        var hull = truck.Transform.TransformPoint(truck.GetComponent<BoxCollider>()!.Center);
        // Guards the setup: the ray to the middle of the hull must end at the wall, or the shot at
        // the gun would prove nothing about cover.
        Assert.True(Physics.Raycast(eye, Vector3.Normalize(hull - eye), out var low, 100f) && low.Collider!.Object.Name == "Wall", "the hull should be hidden");

        var gun = truck.GetComponentInChildren<enemy_weapon_controller>()!.Transform.Position + Vector3.UnitY * 0.4f;
        var dir = Vector3.Normalize(gun - eye);
        Assert.True(Physics.Raycast(eye, dir, out var hit, 100f), "nothing of the truck stands where its gun is");
        // A bare weapon component passes the ray's hit on as a bullet would, so the test covers
        // the way from the struck collider to the truck's health without aiming or firing a real
        // gun.
        var shooter = rig.Build(() => new SceneObject("Shooter").AddComponent<Tarnwick.Game.Combat.WeaponBehavior>());
        float before = health.hitPoints;
        shooter.HitObject(hit, dir, false);
        Assert.True(health.hitPoints < before, $"a shot at the roof gun struck {hit.Collider?.Object.Name} and did not hurt the truck");
    }
}
