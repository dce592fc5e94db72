/*
 * Checks the valley's layout points, both as placed in the built scene and as plain layout data.
 * The theories build the valley once per environment, because each environment brings its own
 * colliders, and use physics queries for ground, overlap, sight lines and vehicle drives. The
 * facts at the end need no world: they read ValleyLayouts directly for counts, distances and
 * facing. The theories collect problems as text and assert once at the end, so a failure names the
 * points to move.
 */
using System.Numerics;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.World;

/// <summary>
/// Every point of every layout, checked in every environment against the scene's colliders: on the
/// ground, inside the play area, on walkable slopes, clear of structures and vegetation, and — for
/// the fixed posts — with a clear view of their targets.
/// </summary>
public sealed class ValleyPointsTests
{
    public static IEnumerable<object[]> Environments()
    {
        for (int i = 0; i < EnvironmentStyle.All.Length; i++) yield return new object[] { i };
    }

    /// <summary>
    /// Steps once after switching the environment on, so the world has run a frame with its
    /// colliders before the physics queries. The caller must dispose the returned world.
    /// </summary>
    private static (TestWorld tw, ValleyBuild valley) Valley(int environment)
    {
        var tw = TestWorld.Create(21);
        var valley = tw.Build(() => ValleyBuilder.Build());
        valley.Environments[environment].SetActive(true);
        tw.Step();
        return (tw, valley);
    }

    /// <summary>
    /// Pairs each point meant to stand on the ground with a label for the failure text. Helicopter
    /// points are left out, since they hang in the air and would fail the ground checks.
    /// </summary>
    private static IEnumerable<(string name, Transform point)> GroundPoints(ValleyBuild v)
    {
        for (int i = 0; i < v.SpawningInfoAssault.Length; i++)
            foreach (var p in v.SpawningInfoAssault[i].EnemiesSpawningPoints) yield return ("assault " + i, p);
        for (int i = 0; i < v.SpawningInfoSniper.Length; i++)
        {
            yield return ("sniper nest " + i, v.SpawningInfoSniper[i].PlayerSpawningPoint!);
            foreach (var p in v.SpawningInfoSniper[i].EnemiesSpawningPoints) yield return ("sniper target " + i, p);
        }
        for (int i = 0; i < v.SpawningInfoGunner.Length; i++)
        {
            var g = v.SpawningInfoGunner[i];
            yield return ("gunner post " + i, g.PlayerSpawningPoint!);
            foreach (var p in g.EnemiesSpawningPoints) yield return ("gunner soldier " + i, p);
            foreach (var p in g.HumveeSpawningPoints.Concat(g.HumveeAttackingPoints)) yield return ("humvee " + i, p);
            foreach (var p in g.TankSpawningPoints.Concat(g.TankAttackingPoints)) yield return ("tank " + i, p);
        }
        // Only the first entry's wave and team points are taken, whichever environment is active,
        // so the same points are tested against each environment's colliders.
        foreach (var env in v.EnvironmentsSPawningpoints.Take(1))
        {
            foreach (var p in env.SpawiningPoints) yield return ("wave", p);
            foreach (var p in env.SniperSpawningPoints) yield return ("wave sniper", p);
            foreach (var p in env.SpawiningPointsPlayerTdm) yield return ("tdm team", p);
            foreach (var p in env.SpawningPointsEnemyTdm) yield return ("tdm enemy", p);
            foreach (var p in env.SpawningPointsSniperEnemyTdm) yield return ("tdm sniper", p);
            foreach (var p in env.ExploisionBarrelSpawningPoints) yield return ("barrel", p);
        }
        for (int i = 0; i < v.WaveGunnerPostPoints.Length; i++)
            foreach (var p in v.WaveGunnerPostPoints[i]) yield return ("wave post " + i, p);
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void Every_spawn_point_stands_on_walkable_ground_inside_the_play_area(int environment)
    {
        var (tw, valley) = Valley(environment);
        using (tw)
        {
            var problems = new List<string>();
            // Shared by all the points; only the first n entries belong to the current query, and
            // the rest may be left from an earlier one.
            var overlaps = new Collider[16];
            foreach (var (name, point) in GroundPoints(valley))
            {
                var p = point.Position;
                string at = $"{name} at ({p.X:0.0}, {p.Z:0.0})";
                if (!ValleyTerrain.InsidePlayArea(p.X, p.Z, 2f)) problems.Add(at + " is outside the play area");
                // The ray starts 30 m above the point and reaches 30 m below it. The first thing
                // it meets must be the terrain, so a point under a roof or another solid object
                // fails even if the ground beneath is good.
                if (!Physics.Raycast(p + Vector3.UnitY * 30f, -Vector3.UnitY, out var hit, 60f, Physics.AllLayers, QueryTriggerInteraction.Ignore))
                    problems.Add(at + " has no ground below");
                else if (hit.Collider is not TerrainCollider)
                    problems.Add(at + " lies under " + hit.Object.Name);
                else
                {
                    // A positive figure in the message means the point hangs above the ground, a
                    // negative one that it is buried; 5 cm either way is accepted.
                    if (MathF.Abs(hit.Point.Y - p.Y) > 0.05f) problems.Add(at + $" floats {p.Y - hit.Point.Y:0.00} m off the ground");
                    // The Y of a unit normal is the cosine of the slope, so steeper ground gives a
                    // smaller value: 1 when flat, about 0.87 at 30 degrees. The 0.02 lets slopes
                    // just over the limit pass.
                    if (hit.Normal.Y < MathF.Cos(Ground.MaxSpawnSlope * MathX.Deg2Rad) - 0.02f) problems.Add(at + " is on a steep slope");
                }
                // The sphere covers heights from 0.55 to 1.45 m above the point, roughly a
                // standing body's middle. Objects lower than that do not count here, and the
                // terrain is skipped below because the ground check has already dealt with it.
                int n = Physics.OverlapSphere(p + new Vector3(0f, 1.0f, 0f), 0.45f, overlaps, Physics.AllLayers, QueryTriggerInteraction.Ignore);
                for (int k = 0; k < n; k++)
                    if (overlaps[k] is not TerrainCollider) problems.Add(at + " is inside " + overlaps[k].Object.Name);
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
        }
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void Fixed_posts_see_every_target_they_are_given(int environment)
    {
        var (tw, valley) = Valley(environment);
        using (tw)
        {
            var problems = new List<string>();
            // Casts a line from eye height, 1.6 m above the post, to the target. Terrain is not
            // excused here: a hill in between hides a target just as a wall does, and the message
            // gives its distance from the eye.
            void Sight(string what, Transform from, Transform to, float targetHeight)
            {
                var eye = from.Position + Vector3.UnitY * 1.6f;
                var target = to.Position + Vector3.UnitY * targetHeight;
                if (Physics.Linecast(eye, target, out var hit, Physics.AllLayers, QueryTriggerInteraction.Ignore))
                    problems.Add($"{what}: {to.Object.Name} is hidden behind {hit.Object.Name} at {Vector3.Distance(eye, hit.Point):0} m");
            }
            for (int i = 0; i < valley.SpawningInfoSniper.Length; i++)
                foreach (var t in valley.SpawningInfoSniper[i].EnemiesSpawningPoints) Sight("sniper " + i, valley.SpawningInfoSniper[i].PlayerSpawningPoint!, t, 1.2f);
            for (int i = 0; i < valley.SpawningInfoGunner.Length; i++)
            {
                var g = valley.SpawningInfoGunner[i];
                foreach (var t in g.EnemiesSpawningPoints) Sight("gunner " + i, g.PlayerSpawningPoint!, t, 1.2f);
                foreach (var t in g.HumveeAttackingPoints) Sight("gunner " + i, g.PlayerSpawningPoint!, t, 1.5f);
                // Helicopter points get no added height, unlike the soldiers' 1.2 m and the
                // humvees' 1.5 m, which lift the target off the ground.
                foreach (var t in g.HeliAttackingPoints) Sight("gunner " + i, g.PlayerSpawningPoint!, t, 0f);
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void Ground_vehicles_have_a_clear_drive_from_spawn_to_attack_point(int environment)
    {
        var (tw, valley) = Valley(environment);
        using (tw)
        {
            var problems = new List<string>();
            var hits = new RaycastHit[32];
            foreach (var g in valley.SpawningInfoGunner)
            {
                // Sweeps a sphere along the straight line from spawn i to attack point i, so each
                // spawn needs an attack point at the same index. This tests the direct line, not a
                // path found round obstacles.
                void Drive(Transform[] spawns, Transform[] attacks, string kind)
                {
                    for (int i = 0; i < spawns.Length; i++)
                    {
                        // With the centre 1.4 m up and a radius of 1.2 m, the sphere's underside
                        // runs 0.2 m above the line between the points, and the swept lane is 2.4
                        // m wide.
                        var a = spawns[i].Position + Vector3.UnitY * 1.4f;
                        var b = attacks[i].Position + Vector3.UnitY * 1.4f;
                        // The offset b - a gives only the direction; the length of the sweep is
                        // passed separately, so it ends at the attack point.
                        int n = Physics.SphereCastAll(a, 1.2f, b - a, hits, Vector3.Distance(a, b), Physics.AllLayers, QueryTriggerInteraction.Ignore);
                        // Terrain hits are passed over, so rising ground does not count as an
                        // obstacle; any other solid collider does.
                        for (int k = 0; k < n; k++)
                            if (hits[k].Collider is not TerrainCollider) problems.Add($"{g.Name} {kind} {i} runs into {hits[k].Object.Name}");
                    }
                }
                Drive(g.HumveeSpawningPoints, g.HumveeAttackingPoints, "humvee");
                Drive(g.TankSpawningPoints, g.TankAttackingPoints, "tank");
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
    }

    [Fact]
    public void Layouts_hold_the_points_the_modules_draw_at_the_distances_they_need()
    {
        // These are lower limits, so layouts can be added freely, but removing one may break the
        // test. The facing test below also relies on at least three Sniper and three Gunner
        // layouts.
        Assert.True(ValleyLayouts.Assault.Length >= 3);
        Assert.True(ValleyLayouts.Sniper.Length >= 3);
        Assert.True(ValleyLayouts.Gunner.Length >= 3);
        Assert.True(ValleyLayouts.TdmPlayerTeam.Length >= 4);
        Assert.True(ValleyLayouts.TdmEnemies.Length >= 4);
        Assert.True(ValleyLayouts.TdmEnemySnipers.Length >= 1);
        Assert.True(ValleyLayouts.ExplosiveBarrels.Length >= 8);
        Assert.True(ValleyLayouts.WaveGunnerPosts.Length >= 3);

        foreach (var a in ValleyLayouts.Assault)
        {
            Assert.True(a.Points.Length >= 12, a.Name);
            // From every start the distance filters of the level tables find several soldiers' points.
            foreach (var start in a.Points)
            {
                // The start itself is at distance 0, so the 20 m floor keeps it out of its own
                // count. Both limits are inclusive.
                int near = a.Points.Count(p => Vector3.Distance(p.Position, start.Position) is >= 20f and <= 80f);
                Assert.True(near >= 4, $"{a.Name}: only {near} points 20–80 m from ({start.Position.X:0}, {start.Position.Z:0})");
            }
        }
        foreach (var s in ValleyLayouts.Sniper)
        {
            Assert.True(s.Enemies.Length >= 10, s.Name);
            // This distance includes height, unlike the gunner distances below, which are measured
            // on the ground plane.
            Assert.All(s.Enemies, e => Assert.InRange(Vector3.Distance(e.Position, s.Player.Position), 90f, 265f));
        }
        foreach (var g in ValleyLayouts.Gunner)
        {
            Assert.True(g.Enemies.Length >= 10, g.Name);
            Assert.True(g.HumveeSpawns.Length >= 3 && g.HeliSpawns.Length >= 3 && g.TankSpawns.Length >= 3, g.Name);
            // Spawns and attack points are paired by index, so a missing partner would leave a
            // vehicle without a goal.
            Assert.Equal(g.HumveeSpawns.Length, g.HumveeAttacks.Length);
            Assert.Equal(g.HeliSpawns.Length, g.HeliAttacks.Length);
            Assert.Equal(g.TankSpawns.Length, g.TankAttacks.Length);
            // Measures on the ground plane only, so a helicopter's height does not add to its
            // distance from the post.
            float Dist(MapPoint p) => Vector2.Distance(p.Ground, g.Player.Ground);
            Assert.All(g.Enemies, e => Assert.InRange(Dist(e), 30f, 125f));
            // The drive must bring the humvee more than 40 m closer: with an attack point 60 m
            // from the post, the spawn has to be over 100 m away.
            for (int i = 0; i < g.HumveeSpawns.Length; i++) Assert.True(Dist(g.HumveeSpawns[i]) > Dist(g.HumveeAttacks[i]) + 40f);
            for (int i = 0; i < g.HeliSpawns.Length; i++)
            {
                // Height is taken from the terrain directly below the spawn, not from zero, so a
                // spawn over a hill has to be higher.
                Assert.True(g.HeliSpawns[i].Position.Y > ValleyTerrain.Height(g.HeliSpawns[i].Position.X, g.HeliSpawns[i].Position.Z) + 40f);
                Assert.True(Dist(g.HeliSpawns[i]) > Dist(g.HeliAttacks[i]) + 60f);
            }
        }
    }

    [Fact]
    public void Fixed_posts_face_the_way_the_placement_turns_the_view()
    {
        // Yaws by layout index, in degrees, with 0 looking along +Z and 90 along +X; so 270 looks
        // along -X and 180 along -Z. Reordering the layouts would break this match.
        float[] sniper = { 270f, 220f, 180f };
        float[] gunner = { 90f, 0f, 180f };
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(sniper[i], ValleyLayouts.Sniper[i].Player.Yaw);
            Assert.Equal(gunner[i], ValleyLayouts.Gunner[i].Player.Yaw);
            // Their targets lie in front of that view.
            foreach (var e in ValleyLayouts.Sniper[i].Enemies)
                Assert.InRange(MathF.Abs(MathX.DeltaAngle(sniper[i], PointSampler.YawTowards(ValleyLayouts.Sniper[i].Player.Ground, e.Ground))), 0f, 35f);
            // DeltaAngle takes the short way round the circle, which matters for the post at yaw
            // 0: a target at yaw 350 is 10 degrees off, not 350, so it falls within the 40 allowed
            // on either side.
            foreach (var e in ValleyLayouts.Gunner[i].Enemies)
                Assert.InRange(MathF.Abs(MathX.DeltaAngle(gunner[i], PointSampler.YawTowards(ValleyLayouts.Gunner[i].Player.Ground, e.Ground))), 0f, 40f);
        }
    }
}
