/*
 * Walks soldiers and plans vehicle drives over the valley's baked navigation grids, once per
 * environment. Valley builds a world with one environment switched on, and each test first
 * confirms that the navigation world uses that environment's own baked grid. The soldier test
 * simulates the walks frame by frame and watches the compound's wall line, while the vehicle test
 * only asks for paths and moves nothing. Failures are gathered in a list, so one run reports many
 * bad routes.
 */
using System.Numerics;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.World;

/// <summary>
/// The valley's baked grids against the missions that use them: soldiers walk between every pair
/// of Assault points of every layout, through the village and in and out of the compound by its
/// gates, and vehicles find their drives from spawn to attack points.
/// </summary>
public sealed class ValleyNavTests
{
    public static IEnumerable<object[]> Environments()
    {
        for (int i = 0; i < EnvironmentStyle.All.Length; i++) yield return new object[] { i };
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it; the valley's objects live in that
    /// world.
    /// </summary>
    private static (TestWorld tw, ValleyBuild valley) Valley(int environment)
    {
        var tw = TestWorld.Create(31);
        var valley = tw.Build(() => ValleyBuilder.Build());
        valley.Environments[environment].SetActive(true);
        return (tw, valley);
    }

    /// <summary>Whether a ground position lies inside the compound's walls.</summary>
    private static bool InCompound(Vector3 p) =>
        p.X > MapPlan.CompoundMin.X && p.X < MapPlan.CompoundMax.X && p.Z > MapPlan.CompoundMin.Y && p.Z < MapPlan.CompoundMax.Y;

    /// <summary>Whether a position where someone passes the compound's wall line is one of its two gates.</summary>
    private static bool AtAGate(Vector3 p)
    {
        // The gates are boxes around the wall line. The west one accepts Z from 30.5 to 39.5, the
        // south one X from 91.5 to 98.5, each up to 1.5 m to either side of the wall.
        bool west = MathF.Abs(p.X - MapPlan.CompoundMin.X) < 1.5f && MathF.Abs(p.Z - 35f) < 4.5f;
        bool south = MathF.Abs(p.Z - MapPlan.CompoundMin.Y) < 1.5f && MathF.Abs(p.X - 95f) < 3.5f;
        return west || south;
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void A_soldier_walks_between_every_pair_of_assault_points(int environment)
    {
        var (tw, valley) = Valley(environment);
        using var _ = tw;
        var nav = NavigationWorld.For(tw.World);
        // With automatic baking off, the walks below test the baked grid itself and not one made
        // from the scene at run time.
        Assert.False(nav.AutoBake);
        Assert.Same(ValleyNav.ForEnvironment(environment)[(int)NavAgentKind.Humanoid], nav.Grid);

        var failures = new List<string>();
        int gateCrossings = 0;
        const float dt = 1f / 30f;
        foreach (var layout in valley.SpawningInfoAssault)
        {
            var points = layout.EnemiesSpawningPoints;
            var walkers = new List<(NavAgent Agent, int From, int To, bool Inside)>();
            tw.Build(() =>
            {
                // Starting j at i + 1 takes each pair once, in one direction: 12 points give 66
                // walkers, all walking at the same time.
                for (int i = 0; i < points.Length; i++)
                for (int j = i + 1; j < points.Length; j++)
                {
                    var o = Scene.Instantiate(SoldierTemplate.Plain, points[i].Position, Quaternion.Identity);
                    var agent = o.GetComponent<NavAgent>()!;
                    // They set out from the same points: the walk is under test, not the crowding.
                    agent.Separation = false;
                    // Kept below the 1 m that Arrived allows, so an agent that stops where it
                    // should also counts as arrived.
                    agent.StoppingDistance = 0.5f;
                    // Inside holds the side of the wall the walker was last seen on, starting with
                    // the side of its spawn point.
                    walkers.Add((agent, i, j, InCompound(points[i].Position)));
                }
            });
            foreach (var w in walkers)
                if (!w.Agent.SetDestination(points[w.To].Position))
                    failures.Add($"{layout.Name} {w.From}->{w.To}: no path asked (on the grid: {w.Agent.IsOnNavMesh})");

            // Height is ignored, and the agent must have slowed below 0.5 m/s, so one that merely
            // passes near its goal does not count. A pending path never counts as arrived.
            bool Arrived(NavAgent a, int to)
            {
                var p = a.Transform.Position;
                var goal = points[to].Position;
                return !a.PathPending && new Vector2(p.X - goal.X, p.Z - goal.Z).Length() < 1f && a.Velocity.Length() < 0.5f;
            }

            // At 30 frames a second this allows 100 simulated seconds per layout; the loop ends
            // early once all walkers have arrived in the same frame.
            for (int frame = 0; frame < 100 * 30; frame++)
            {
                tw.Step(1, dt);
                bool all = true;
                for (int k = 0; k < walkers.Count; k++)
                {
                    var w = walkers[k];
                    bool inside = InCompound(w.Agent.Transform.Position);
                    // A change of side since the last frame means the wall line was crossed. For
                    // example, a walker crossing at X = CompoundMin.X with Z = 35 passes the west
                    // gate, but with Z = 50 it is reported as going through the wall.
                    if (inside != w.Inside)
                    {
                        if (AtAGate(w.Agent.Transform.Position)) gateCrossings++;
                        else failures.Add($"{layout.Name} {w.From}->{w.To}: passed the compound wall at {w.Agent.Transform.Position}");
                        // The new side is stored so that one crossing is handled once, not again
                        // on each later frame. The entry is a value tuple, so it has to be written
                        // back whole.
                        walkers[k] = (w.Agent, w.From, w.To, inside);
                    }
                    if (!Arrived(w.Agent, w.To)) all = false;
                }
                if (all) break;
            }
            foreach (var w in walkers)
            {
                // The path status is tested first, so a walker with an incomplete path is reported
                // for that and not for stopping short.
                if (w.Agent.PathStatus != NavPathStatus.Complete)
                    failures.Add($"{layout.Name} {w.From}->{w.To}: path {w.Agent.PathStatus}");
                else if (!Arrived(w.Agent, w.To))
                    failures.Add($"{layout.Name} {w.From}->{w.To}: stopped at {w.Agent.Transform.Position}, {w.Agent.RemainingDistance:F1} m short of {points[w.To].Position}");
                Scene.Destroy(w.Agent.Object);
            }
            // Gives the world a frame after the walkers are destroyed, before the next layout
            // spawns its own.
            tw.Step();
        }
        Assert.True(failures.Count == 0, failures.Count + " walks failed:\n" + string.Join("\n", failures.Take(40)));
        // The compound's layout has points inside and outside: some walks go through the gates.
        Assert.True(gateCrossings > 0, "no walk went through a gate of the compound");
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void Every_vehicle_drive_from_spawn_to_attack_point_is_found_on_the_vehicle_grid(int environment)
    {
        var (tw, valley) = Valley(environment);
        using var _ = tw;
        var nav = NavigationWorld.For(tw.World);
        var grid = nav.GridFor(NavAgentKind.Vehicle)!;
        Assert.Same(ValleyNav.ForEnvironment(environment)[(int)NavAgentKind.Vehicle], grid);
        // One buffer serves all the queries; only the returned status is judged, not the corners.
        var corners = new List<Vector3>();
        var failures = new List<string>();
        foreach (var g in valley.SpawningInfoGunner)
        {
            void Drive(string kind, Transform[] spawns, Transform[] attacks)
            {
                // Spawn i is paired with attack point i, and the shorter array sets the count so
                // that neither is read past its end.
                for (int i = 0; i < Math.Min(spawns.Length, attacks.Length); i++)
                {
                    var status = nav.FindPath(grid, spawns[i].Position, attacks[i].Position, corners);
                    if (status != NavPathStatus.Complete) failures.Add($"{g.Name} {kind} {i}: {status}");
                }
            }
            Drive("humvee", g.HumveeSpawningPoints, g.HumveeAttackingPoints);
            Drive("tank", g.TankSpawningPoints, g.TankAttackingPoints);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
