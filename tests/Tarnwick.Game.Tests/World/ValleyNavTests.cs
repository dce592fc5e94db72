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
                for (int i = 0; i < points.Length; i++)
                for (int j = i + 1; j < points.Length; j++)
                {
                    var o = Scene.Instantiate(SoldierTemplate.Plain, points[i].Position, Quaternion.Identity);
                    var agent = o.GetComponent<NavAgent>()!;
                    // They set out from the same points: the walk is under test, not the crowding.
                    agent.Separation = false;
                    agent.StoppingDistance = 0.5f;
                    walkers.Add((agent, i, j, InCompound(points[i].Position)));
                }
            });
            foreach (var w in walkers)
                if (!w.Agent.SetDestination(points[w.To].Position))
                    failures.Add($"{layout.Name} {w.From}->{w.To}: no path asked (on the grid: {w.Agent.IsOnNavMesh})");

            bool Arrived(NavAgent a, int to)
            {
                var p = a.Transform.Position;
                var goal = points[to].Position;
                return !a.PathPending && new Vector2(p.X - goal.X, p.Z - goal.Z).Length() < 1f && a.Velocity.Length() < 0.5f;
            }

            for (int frame = 0; frame < 100 * 30; frame++)
            {
                tw.Step(1, dt);
                bool all = true;
                for (int k = 0; k < walkers.Count; k++)
                {
                    var w = walkers[k];
                    bool inside = InCompound(w.Agent.Transform.Position);
                    if (inside != w.Inside)
                    {
                        if (AtAGate(w.Agent.Transform.Position)) gateCrossings++;
                        else failures.Add($"{layout.Name} {w.From}->{w.To}: passed the compound wall at {w.Agent.Transform.Position}");
                        walkers[k] = (w.Agent, w.From, w.To, inside);
                    }
                    if (!Arrived(w.Agent, w.To)) all = false;
                }
                if (all) break;
            }
            foreach (var w in walkers)
            {
                if (w.Agent.PathStatus != NavPathStatus.Complete)
                    failures.Add($"{layout.Name} {w.From}->{w.To}: path {w.Agent.PathStatus}");
                else if (!Arrived(w.Agent, w.To))
                    failures.Add($"{layout.Name} {w.From}->{w.To}: stopped at {w.Agent.Transform.Position}, {w.Agent.RemainingDistance:F1} m short of {points[w.To].Position}");
                Scene.Destroy(w.Agent.Object);
            }
            tw.Step();
        }
        Assert.True(failures.Count == 0, failures.Count + " walks failed:\n" + string.Join("\n", failures.Take(40)));
        // The compound's layout has points inside and outside: some walks go through the gates.
        Assert.True(gateCrossings > 0, "no walk went through a gate of the compound");
    }

    [Fact]
    public void A_layout_s_soldiers_close_in_together_on_the_player_without_stacking()
    {
        var (tw, valley) = Valley(1);
        using var _ = tw;
        foreach (var layout in valley.SpawningInfoAssault)
        {
            var points = layout.EnemiesSpawningPoints;
            var player = points[0].Position;
            var soldiers = new List<NavAgent>();
            SceneObject playerObj = null!;
            tw.Build(() =>
            {
                playerObj = new SceneObject("player");
                playerObj.Transform.Position = player;
                playerObj.AddComponent<NavObstacle>().Radius = 0.4f;
                for (int i = 1; i < points.Length; i++)
                    soldiers.Add(Scene.Instantiate(SoldierTemplate.Plain, points[i].Position, Quaternion.Identity).GetComponent<NavAgent>()!);
            });
            foreach (var s in soldiers) { s.StoppingDistance = 2.5f; Assert.True(s.SetDestination(player)); }
            tw.StepSeconds(45f, 1f / 30f);
            for (int i = 0; i < soldiers.Count; i++)
            {
                var p = soldiers[i].Transform.Position;
                float d = new Vector2(p.X - player.X, p.Z - player.Z).Length();
                Assert.True(d < 7f, $"{layout.Name}: soldier from point {i + 1} is {d:F1} m from the player");
                Assert.True(d > 0.6f, $"{layout.Name}: soldier from point {i + 1} stands in the player");
                for (int j = i + 1; j < soldiers.Count; j++)
                {
                    var q = soldiers[j].Transform.Position;
                    Assert.True(new Vector2(p.X - q.X, p.Z - q.Z).Length() > 0.35f, $"{layout.Name}: soldiers {i + 1} and {j + 1} stand on one another");
                }
            }
            foreach (var s in soldiers) Scene.Destroy(s.Object);
            Scene.Destroy(playerObj);
            tw.Step();
        }
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_grid_baked_from_the_plan_matches_one_baked_from_the_scene_s_colliders(int environment)
    {
        // The loading step bakes from the plan before any object exists; the built scene must
        // stand exactly where that plan said, or soldiers would walk through what was added.
        var (tw, _) = Valley(environment);
        using var _ = tw;
        var nav = NavigationWorld.For(tw.World);
        nav.Settings = ValleyNav.Soldier;
        var baked = ValleyNav.ForEnvironment(environment)[(int)NavAgentKind.Humanoid];
        foreach (var (min, max) in new[]
        {
            (new Vector2(MapPlan.CompoundMin.X - 6f, MapPlan.CompoundMin.Y - 6f), new Vector2(MapPlan.CompoundMax.X + 6f, MapPlan.CompoundMax.Y + 6f)),
            (MapPlan.Village - new Vector2(40f), MapPlan.Village + new Vector2(40f)),
            (new Vector2(-200f, -200f), new Vector2(-150f, -150f)),
        })
        {
            var area = new Aabb(new Vector3(min.X, ValleyNav.PlayArea.Min.Y, min.Y), new Vector3(max.X, ValleyNav.PlayArea.Max.Y, max.Y));
            var fromScene = nav.Bake(area)!;
            // The areas start on the baked grid's cell lines, so cell (x, z) here is (x + ox, z + oz) there.
            int ox = (int)MathF.Round((min.X - baked.Origin.X) / baked.CellSize), oz = (int)MathF.Round((min.Y - baked.Origin.Z) / baked.CellSize);
            Assert.Equal(baked.CellSize, fromScene.CellSize);
            int differ = 0;
            for (int z = 0; z < fromScene.Depth; z++)
            for (int x = 0; x < fromScene.Width; x++)
                if (baked.IsWalkable(x + ox, z + oz) != fromScene.IsWalkable(x, z)) differ++;
            Assert.True(differ == 0, $"{differ} cells of {area} differ between the plan's bake and the scene's");
        }
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void Every_point_a_soldier_is_placed_on_lies_in_the_main_walkable_region(int environment)
    {
        var (tw, valley) = Valley(environment);
        using var _ = tw;
        var grid = NavigationWorld.For(tw.World).Grid!;
        int main = grid.LargestRegion;
        var failures = new List<string>();
        void Check(string set, Transform[] points)
        {
            for (int i = 0; i < points.Length; i++)
            {
                var p = points[i].Position;
                if (!grid.FindNearestCell(p, 0.75f, 1f, out int cell)) failures.Add($"{set} {i} at {p}: off the grid");
                else if (grid.RegionOf(cell) != main) failures.Add($"{set} {i} at {p}: cut off from the rest of the valley");
            }
        }
        foreach (var a in valley.SpawningInfoAssault) Check("assault " + a.Name, a.EnemiesSpawningPoints);
        var env = valley.EnvironmentsSPawningpoints[environment];
        Check("wave", env.SpawiningPoints);
        Check("tdm team", env.SpawiningPointsPlayerTdm);
        Check("tdm enemy", env.SpawningPointsEnemyTdm);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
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
        var corners = new List<Vector3>();
        var failures = new List<string>();
        foreach (var g in valley.SpawningInfoGunner)
        {
            void Drive(string kind, Transform[] spawns, Transform[] attacks)
            {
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
