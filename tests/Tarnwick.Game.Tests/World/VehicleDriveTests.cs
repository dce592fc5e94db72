/*
 * Builds the valley in a headless TestWorld and lets game time run, so that spawn data, terrain,
 * navigation grid and vehicle behaviour are tested together. The first test puts the ground
 * vehicles of the gunner layouts into one world through Place, steps until they report arrival,
 * then measures where they stand. The second destroys a helicopter in the air and inspects what is
 * left of it on the terrain. Both switch on the first environment before anything is spawned.
 */
using System.Numerics;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Game.Content.Vehicles;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.World;

/// <summary>The Gunner module's trucks and tanks drive over the valley's vehicle grid from their spawn points to their attack points.</summary>
public sealed class VehicleDriveTests
{
    [Fact]
    public void Trucks_and_tanks_drive_from_every_spawn_point_of_every_gunner_layout_to_its_attack_point()
    {
        using var tw = TestWorld.Create(41);
        var valley = tw.Build(() => ValleyBuilder.Build());
        valley.Environments[0].SetActive(true);
        var drives = new List<(string Name, VehicleDriver Driver, Transform Goal, float Start)>();
        tw.Build(() =>
        {
            foreach (var g in valley.SpawningInfoGunner)
            {
                // Spawn point i is paired with attack point i, so an attack array shorter than its
                // spawn array ends the test with an index error.
                for (int i = 0; i < g.HumveeSpawningPoints.Length; i++)
                    drives.Add(Place($"{g.Name} truck {i}", VehicleTemplates.Humvee, g.HumveeSpawningPoints[i], g.HumveeAttackingPoints[i]));
                for (int i = 0; i < g.TankSpawningPoints.Length; i++)
                    drives.Add(Place($"{g.Name} tank {i}", VehicleTemplates.Tank, g.TankSpawningPoints[i], g.TankAttackingPoints[i]));
            }
        });
        Assert.NotEmpty(drives);
        // Room to approach: every vehicle is seen coming a good way before it stops to fight.
        Assert.All(drives, d => Assert.True(d.Start >= 50f, $"{d.Name}: a drive of only {d.Start:F0} m"));
        foreach (var g in valley.SpawningInfoGunner)
            for (int i = 0; i < g.HeliSpawningPoints.Length; i++)
                Assert.True(Vector3.Distance(g.HeliSpawningPoints[i].Position, g.HeliAttackingPoints[i].Position) >= 80f, $"{g.Name} helicopter {i}");
        // At most 2700 steps of 1/30 s, which gives the slowest vehicle 90 seconds of game time.
        tw.StepUntil(() => drives.TrueForAll(d => d.Driver.arrived), 30 * 90, 1f / 30f, "every vehicle at its attack point");

        // Failures are gathered rather than asserted one at a time, so a single run names all the
        // vehicles that went wrong.
        var failures = new List<string>();
        foreach (var (name, driver, goal, start) in drives)
        {
            var p = driver.Transform.Position;
            // Distance on the ground plane only; height is compared separately with the terrain
            // below the vehicle.
            float flat = new Vector2(p.X - goal.Position.X, p.Z - goal.Position.Z).Length();
            float ground = ValleyTerrain.OnGround(p.X, p.Z).Y;
            if (flat > driver.stopDistance + 1f) failures.Add($"{name}: stopped {flat:F1} m from its attack point");
            if (MathF.Abs(p.Y - ground) > 1.5f) failures.Add($"{name}: at height {p.Y:F1}, the ground is at {ground:F1}");
            if (!driver.GetComponent<NavAgent>()!.IsOnNavMesh) failures.Add($"{name}: not on the vehicle grid");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_helicopter_shot_down_over_the_valley_burns_falls_and_its_wreck_comes_to_rest_on_the_ground()
    {
        using var tw = TestWorld.Create(42);
        var valley = tw.Build(() => ValleyBuilder.Build());
        valley.Environments[0].SetActive(true);
        var at = valley.SpawningInfoGunner[0].HeliAttackingPoints[0];
        var heli = tw.Build(() => Scene.Instantiate(VehicleTemplates.Heli, at.Position, at.Rotation));
        heli.GetComponent<HeliController>()!.StartMove = false;
        tw.Step(5);
        heli.GetComponent<EnemyVehicleHealth>()!.ApplyDamage(1000f);
        // Eight seconds have to cover both the fire and the fall, since afterwards only the wreck
        // may be left.
        tw.StepSeconds(8f);
        Assert.False(heli.IsAlive);
        Assert.Null(Scene.Find("Burning Heli"));
        var wreck = Scene.Find("Heli Wreck");
        Assert.NotNull(wreck);
        var p = wreck!.Transform.Position;
        Assert.InRange(p.Y - ValleyTerrain.OnGround(p.X, p.Z).Y, -1f, 2f);
    }

    /// <summary>
    /// Points the driver at its goal and returns the straight-line distance between the two points,
    /// which is not the length of the route driven.
    /// </summary>
    private static (string, VehicleDriver, Transform, float) Place(string name, Template template, Transform spawn, Transform goal)
    {
        var o = Scene.Instantiate(template, spawn.Position, spawn.Rotation);
        o.Name = name;
        var d = o.GetComponent<VehicleDriver>()!;
        d.chaseTarget = goal;
        return (name, d, goal, Vector3.Distance(spawn.Position, goal.Position));
    }
}
