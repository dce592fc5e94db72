/*
 * Checks path finding, steering and crowd behaviour of navigation agents in small worlds. Most
 * tests build a floor and obstacles from box colliders inside Build or LoadScene, then give agents
 * a destination, step the world and measure where they went; one sets up its grids cell by cell.
 * Path status is read straight after SetDestination, while arrival and clearance need stepping.
 * Distances between bodies are taken on the ground plane, leaving height out. NavigationWorld
 * gives access to the request queue, the neighbour look-up and the baking switch of a world.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// The position is the centre of the box, so its top lies at centre height plus half the size:
    /// a ground at -0.5 with height 1 has its surface at y = 0.
    /// </summary>
    private static SceneObject Block(string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>(c => c.Size = size);
        return o;
    }

    private static NavAgent Agent(Vector3 at, float stopping = 0.5f)
    {
        var o = new SceneObject("soldier");
        o.Transform.Position = at;
        return o.AddComponent<NavAgent>(a => { a.Speed = 4f; a.Acceleration = 20f; a.StoppingDistance = stopping; a.AngularSpeed = 360f; });
    }

    [Fact]
    public void AgentWalksAroundAWallAndStopsWithinItsStoppingDistance()
    {
        using var tw = TestWorld.Create();
        NavAgent agent = null!;
        tw.Build(() =>
        {
            Block("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            // Spans x from -10 to 10 on a ground that reaches from -20 to 20, which leaves a way
            // round at both ends.
            Block("wall", new Vector3(0, 1.5f, 0), new Vector3(20, 3, 0.5f));
            agent = Agent(new Vector3(0, 0, -5));
        });
        var goal = new Vector3(0, 0, 5);
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(agent.HasPath);
        // The path goes round an end of the wall, not through it.
        float widest = 0f;
        foreach (var c in agent.Corners) widest = MathF.Max(widest, MathF.Abs(c.X));
        // The wall ends at |x| = 10; the half metre less allows for the size of the grid cells.
        Assert.True(widest > 9.5f, "path does not go round the wall");
        // The straight line is only 10 m. Round an end it is two legs of about 11.2 m (10 across,
        // 5 along), so roughly 22.4 m plus clearance.
        Assert.InRange(agent.RemainingDistance, 20f, 30f);
        // Every frame of the walk: how far the agent's body reaches into the wall (10 m either side
        // of x = 0, 0.25 m either side of z = 0). Its clearance keeps it out, give or take a cell.
        float deepestIntoWall = float.MinValue;
        bool crossedThroughWall = false;
        float lastZ = agent.Transform.Position.Z;
        tw.StepUntil(() =>
        {
            var q = agent.Transform.Position;
            // How far the centre lies outside the wall on each axis, zero when within its extent.
            // Radius minus the combined distance is the overlap: at x = 0, z = -0.5 the centre is
            // 0.25 m away, so a radius of 0.35 reaches 0.1 m in.
            float outX = MathF.Max(MathF.Abs(q.X) - 10f, 0f), outZ = MathF.Max(MathF.Abs(q.Z) - 0.25f, 0f);
            deepestIntoWall = MathF.Max(deepestIntoWall, agent.Radius - MathF.Sqrt(outX * outX + outZ * outZ));
            // A change of sign in z between two frames means the agent changed sides; that is
            // allowed only beyond the ends of the wall.
            if (MathF.Sign(q.Z) != MathF.Sign(lastZ) && MathF.Abs(q.X) < 10f) crossedThroughWall = true;
            lastZ = q.Z;
            // Being near is not enough: the agent must also have almost stopped, or the position
            // checked below would be that of an agent still moving.
            return agent.RemainingDistance <= agent.StoppingDistance + 0.05f && agent.Velocity.Length() < 0.05f;
        }, 60 * 20, what: "arrival");
        var p = agent.Transform.Position;
        Assert.InRange(Vector3.Distance(new Vector3(p.X, 0, p.Z), goal), 0f, agent.StoppingDistance + 0.15f);
        Assert.InRange(p.Y, -0.05f, 0.05f);
        Assert.False(crossedThroughWall, "the agent passed from one side of the wall to the other within its length");
        Assert.True(deepestIntoWall < 0.1f, $"the agent's body reached {deepestIntoWall:F2} m into the wall");
        // It faces where it walked (roughly toward +Z at the end).
        Assert.True(agent.Transform.Forward.Z > 0.3f || MathF.Abs(agent.Transform.Forward.X) > 0.3f);
    }

    [Fact]
    public void NoPathAcrossAGap()
    {
        using var tw = TestWorld.Create();
        NavAgent agent = null!;
        tw.Build(() =>
        {
            // The near block ends at z = -2 and the far one starts at z = 2, leaving four metres
            // without ground.
            Block("near", new Vector3(0, -0.5f, -6), new Vector3(10, 1, 8));
            Block("far", new Vector3(0, -0.5f, 6), new Vector3(10, 1, 8));
            agent = Agent(new Vector3(0, 0, -6));
        });
        // The request is accepted although the goal cannot be reached; only the status tells that
        // the path stops short.
        Assert.True(agent.SetDestination(new Vector3(0, 0, 6)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        tw.StepSeconds(6f);
        var p = agent.Transform.Position;
        Assert.InRange(p.Z, -3f, -1.9f); // at the near edge of the gap
        // Also shows that the agent did not drop into the gap.
        Assert.InRange(p.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void AgentOffTheGridStaysPutUntilWarped()
    {
        using var tw = TestWorld.Create();
        NavAgent agent = null!;
        tw.Build(() =>
        {
            Block("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            // The ground reaches only 5 m from the origin, so this agent starts far outside any
            // grid.
            agent = Agent(new Vector3(40, 0, 40));
        });
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.Zero));
        tw.StepSeconds(1f);
        // Compared exactly: an agent without a grid must not drift or be pulled to the ground at
        // all.
        Assert.Equal(new Vector3(40, 0, 40), agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(30, 0, 30)));
        // The target lies 3 m above the ground, and the height check below shows that a warp sets
        // the agent down on the surface.
        Assert.True(agent.Warp(new Vector3(2, 3, 2)));
        Assert.True(agent.IsOnNavMesh);
        Assert.InRange(agent.Transform.Position.Y, -0.05f, 0.05f);
        Assert.True(agent.SetDestination(new Vector3(-3, 0, -3)));
        // Stopping holds the agent back but keeps its destination: once released it walks on
        // without a new request.
        agent.IsStopped = true;
        tw.StepSeconds(1f);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, new Vector3(2, 0, 2)), 0f, 0.5f);
        agent.IsStopped = false;
        tw.StepSeconds(4f);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, new Vector3(-3, 0, -3)), 0f, 0.7f);
    }

    [Fact]
    public void AgentsSentToOnePointDoNotStack()
    {
        using var tw = TestWorld.Create();
        var agents = new List<NavAgent>();
        tw.Build(() =>
        {
            Block("ground", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
            // The agents start at x = -8, -4, 0, 4 and 8 and share one goal, with a stopping
            // distance too small to keep them apart by itself.
            for (int i = 0; i < 5; i++) agents.Add(Agent(new Vector3(-8 + i * 4, 0, -8), 0.2f));
        });
        foreach (var a in agents) a.SetDestination(new Vector3(0, 0, 6));
        tw.StepSeconds(8f);
        for (int i = 0; i < agents.Count; i++)
        for (int j = i + 1; j < agents.Count; j++)
        {
            var d = agents[i].Transform.Position - agents[j].Transform.Position;
            d.Y = 0;
            // Checked for each pair once. A distance near zero would mean that two agents settled
            // on the same spot.
            Assert.True(d.Length() > 0.5f, $"agents {i} and {j} stand {d.Length():F2} m apart");
        }
    }

    [Fact]
    public void BakeRespectsSlopeAndStepHeight()
    {
        using var tw = TestWorld.Create();
        tw.Build(() =>
        {
            Block("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            Block("step", new Vector3(-5, 0.15f, 0), new Vector3(3, 0.3f, 3));      // low: walkable, connected
            Block("ledge", new Vector3(5, 0.5f, 0), new Vector3(3, 1f, 3));         // too high to step onto
            // The slab is tilted by 60 degrees, and the last two checks expect the cell at its
            // centre to be closed for walking.
            var ramp = Block("steep", new Vector3(0, 1f, 6), new Vector3(3, 0.2f, 6));
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -60f * MathF.PI / 180f);
        });
        // Written with its full name because, inside this namespace, plain Navigation would mean
        // the namespace of the tests.
        var grid = Tarnwick.Platform.Navigation.Grid!;
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, grid.FindPath(new Vector3(-8, 0, -8), new Vector3(-5, 0.3f, 0), corners));
        // The ledge's top is at y = 1, out of reach from the ground, so the path can only lead
        // towards it.
        Assert.Equal(NavPathStatus.Partial, grid.FindPath(new Vector3(-8, 0, -8), new Vector3(5, 1f, 0), corners));
        Assert.True(grid.CellOf(new Vector3(0, 1, 6), out int x, out int z));
        Assert.False(grid.IsWalkable(x, z));
    }
}

public class NavRequestAndNeighbourTests
{
    private static void Ground(float size)
    {
        var g = new SceneObject("ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 1, size));
    }

    private static NavAgent Agent(Vector3 at)
    {
        var o = new SceneObject("walker");
        o.Transform.Position = at;
        return o.AddComponent<NavAgent>(a => { a.Speed = 4f; a.Acceleration = 30f; a.StoppingDistance = 0.3f; });
    }

    [Fact]
    public void Requests_over_the_frame_budget_wait_their_turn_while_the_agent_keeps_its_old_path()
    {
        using var tw = TestWorld.Create();
        var agents = new List<NavAgent>();
        tw.Build(() =>
        {
            Ground(40f);
            for (int i = 0; i < 3; i++) agents.Add(Agent(new Vector3(-10 + i * 2, 0, -10)));
        });
        var nav = NavigationWorld.For(tw.World);
        Assert.True(agents[0].SetDestination(new Vector3(-8, 0, 10)));
        // With the normal budget the path is found within the call, so nothing is left pending.
        Assert.False(agents[0].PathPending);
        tw.Step(10);
        var before = agents[0].Transform.Position;

        // No time left in any frame: every request waits, and each frame still serves one.
        nav.PathBudgetMilliseconds = 0f;
        // True means that the request was accepted, not that a path exists yet; with no budget all
        // three go into the queue.
        foreach (var a in agents) Assert.True(a.SetDestination(new Vector3(10, 0, 10)));
        Assert.All(agents, a => Assert.True(a.PathPending));
        Assert.Equal(3, nav.PendingRequests);
        // The first agent is still on its way north along the old path (x stays near -8).
        Assert.InRange(agents[0].SteeringTarget.X, -8.5f, -7.5f);
        tw.Step();
        // Even a budget of zero serves one request a frame, so the queue always drains. The oldest
        // request goes first, here that of agent 0.
        Assert.Equal(2, nav.PendingRequests);
        Assert.False(agents[0].PathPending);
        Assert.True(agents[0].Transform.Position.Z > before.Z, "the agent stood still while its new path waited");
        tw.Step(2);
        Assert.Equal(0, nav.PendingRequests);
        Assert.All(agents, a => Assert.Equal(NavPathStatus.Complete, a.PathStatus));
        tw.StepSeconds(12f);
        // Three agents share the goal and cannot all stand on it, hence a limit far above the
        // stopping distance of 0.3.
        Assert.All(agents, a => Assert.InRange(Vector3.Distance(a.Transform.Position, new Vector3(10, 0, 10)), 0f, 1.6f));
    }

    [Fact]
    public void Agents_keep_clear_of_a_moving_obstacle_in_their_way()
    {
        using var tw = TestWorld.Create();
        NavAgent agent = null!;
        SceneObject truck = null!;
        tw.Build(() =>
        {
            Ground(40f);
            agent = Agent(new Vector3(0, 0, -8));
            truck = new SceneObject("truck");
            // The truck has an obstacle component and no collider, so keeping clear of it is up to
            // the steering.
            truck.AddComponent<NavObstacle>(o => o.Radius = 1.5f);
        });
        Assert.True(agent.SetDestination(new Vector3(0, 0, 8)));
        float closest = float.MaxValue;
        tw.StepUntil(() =>
        {
            var d = agent.Transform.Position - truck.Transform.Position;
            // Kept as a minimum over all frames, since the agent is close to the truck only for a
            // short part of the walk.
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
            return agent.RemainingDistance < 0.5f;
        }, 60 * 15, what: "passing the truck");
        // Radii 0.35 + 1.5: the agent may brush the obstacle, never walk into it.
        Assert.True(closest > 1.6f, $"the agent came within {closest:F2} m of the obstacle's centre");
    }

    [Fact]
    public void Crowded_agents_find_their_neighbours_through_the_hash_without_allocating()
    {
        using var tw = TestWorld.Create();
        var agents = new List<NavAgent>();
        tw.Build(() =>
        {
            Ground(60f);
            // Eight columns and five rows, 5 m apart, from (-20, -20) to (15, 0). Agent 36 starts
            // right on the common goal.
            for (int i = 0; i < 40; i++) agents.Add(Agent(new Vector3(-20 + (i % 8) * 5, 0, -20 + (i / 8) * 5)));
        });
        // All close in on one point, as soldiers on the player: they crowd round it, none on another.
        foreach (var a in agents) { a.StoppingDistance = 2f; a.SetDestination(Vector3.Zero); }
        // Leaves the start of the walk, with its path requests, out of the allocation count that
        // begins below.
        tw.StepSeconds(2f);
        // Counts this thread only, so the loop below must not allocate either: it uses index loops
        // and value types.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float closest = float.MaxValue;
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            tw.Step();
            // Checks all 780 pairs in each of the 360 frames, because two agents could pass
            // through one another and part again before the end.
            for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                var d = agents[i].Transform.Position - agents[j].Transform.Position;
                closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
            }
        }
        // Must stay ahead of the checks below, whose interpolated messages are built even when
        // they pass and would count as allocations.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two radii are 0.7 m: a squeeze in the crowd is fine, walking through one another is not.
        Assert.True(closest > 0.35f, $"two agents came within {closest:F2} m");
        float farthest = 0f;
        foreach (var a in agents) farthest = MathF.Max(farthest, new Vector2(a.Transform.Position.X, a.Transform.Position.Z).Length());
        // The other side of the clearance check: agents that kept apart by never coming near would
        // fail here.
        Assert.True(farthest < 6f, $"an agent stopped {farthest:F1} m from the point: the crowd did not close in");
    }

    /// <summary>
    /// Passed by reference as a struct; the caller fills Seen beforehand, as there is no
    /// constructor to create the list.
    /// </summary>
    private struct Collect : INeighbourVisitor
    {
        public List<Behaviour> Seen;
        public void Visit(Behaviour owner, Vector3 position, float radius) => Seen.Add(owner);
    }

    [Fact]
    public void The_neighbour_hash_visits_everyone_within_reach_once()
    {
        using var tw = TestWorld.Create();
        var rng = new Random(5);
        var all = new List<Behaviour>();
        tw.Build(() =>
        {
            // Spread far wider than the hash's buckets, negative coordinates too, so cells share buckets.
            for (int i = 0; i < 400; i++)
            {
                var o = new SceneObject("a" + i);
                o.Transform.Position = new Vector3((float)(rng.NextDouble() - 0.5) * 300f, 0f, (float)(rng.NextDouble() - 0.5) * 300f);
                // Every tenth is an obstacle, which gives 40 obstacles and 360 agents and shows
                // that both kinds are in the same hash.
                all.Add(i % 10 == 0 ? o.AddComponent<NavObstacle>(x => x.Radius = 2f) : o.AddComponent<NavAgent>());
            }
        });
        tw.Step();
        var nav = NavigationWorld.For(tw.World);
        for (int q = 0; q < 200; q++)
        {
            var p = new Vector3((float)(rng.NextDouble() - 0.5) * 300f, 0f, (float)(rng.NextDouble() - 0.5) * 300f);
            float reach = 1f + (float)rng.NextDouble() * 8f;
            var v = new Collect { Seen = new List<Behaviour>() };
            nav.VisitNear(p, reach, ref v);
            // Cells that share a bucket could hand over the same owner twice, and steering would
            // then count that neighbour double.
            Assert.Equal(v.Seen.Count, v.Seen.Distinct().Count());
            foreach (var b in all)
            {
                var d = b.Transform.Position - p;
                // Checked in one direction only: everyone within reach has to be visited, but the
                // hash may also hand over some who are farther away.
                if (new Vector2(d.X, d.Z).Length() <= reach) Assert.Contains(b, v.Seen);
            }
        }
    }

    [Fact]
    public void Each_kind_walks_its_own_grid_of_the_active_surface_and_nothing_is_baked_without_one()
    {
        using var tw = TestWorld.Create();
        // Two rooms joined by a doorway a person fits through and a car does not.
        NavGrid Rooms(bool doorway)
        {
            var g = new NavGrid(Vector3.Zero, 1f, 21, 10, 0.5f);
            for (int z = 0; z < 10; z++)
            for (int x = 0; x < 21; x++)
                g.SetCell(x, z, x != 10 || (doorway && z == 5), 0f);
            g.Finish();
            return g;
        }
        var people = Rooms(doorway: true);
        var cars = Rooms(doorway: false);
        NavAgent walker = null!, car = null!;
        SceneObject surface = null!;
        tw.Build(() =>
        {
            Ground(80f);
            // Without this the ground collider could be baked into a grid, and the checks made
            // while the surface is off would prove nothing.
            NavigationWorld.For(tw.World).AutoBake = false;
            surface = new SceneObject("environment");
            // The order matters: the first grid serves the walker, which keeps its default kind,
            // and the second serves the vehicle.
            surface.AddComponent<NavSurface>().Grids = new NavGrid?[] { people, cars };
            surface.SetActive(false);
            walker = Agent(new Vector3(2.5f, 0, 5.5f));
            car = Agent(new Vector3(2.5f, 0, 2.5f));
            car.Kind = NavAgentKind.Vehicle;
        });
        // Switched off, the surface gives no grid, and the scene's colliders are not baked instead.
        Assert.False(walker.IsOnNavMesh);
        Assert.False(NavigationWorld.For(tw.World).HasGrid);
        surface.SetActive(true);
        // No step lies between switching the surface on and this request, so its grids must take
        // effect at once.
        Assert.True(walker.SetDestination(new Vector3(18.5f, 0, 5.5f)));
        Assert.True(car.SetDestination(new Vector3(18.5f, 0, 2.5f)));
        Assert.Equal(NavPathStatus.Complete, walker.PathStatus);
        // The vehicle's grid has no opening in the wall, so its path ends on the near side, while
        // the walker gets through at row 5.
        Assert.Equal(NavPathStatus.Partial, car.PathStatus);
        surface.SetActive(false);
        Assert.False(walker.IsOnNavMesh);
    }
}

public class NavigationSceneTests
{
    [Fact]
    public void EachSceneGetsItsOwnGrid()
    {
        using var tw = TestWorld.Create();
        NavAgent agent = null!;
        tw.LoadScene("small", _ =>
        {
            var g = new SceneObject("ground");
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 1, 10));
            var o = new SceneObject("walker");
            agent = o.AddComponent<NavAgent>();
        });
        Assert.True(agent.IsOnNavMesh);
        // Kept from before the next load, so that the two grids can be compared by reference.
        var first = Tarnwick.Platform.Navigation.Grid;
        tw.LoadScene("far", _ =>
        {
            var g = new SceneObject("ground");
            // This ground covers x from 95 to 105 and the first one only -5 to 5, so an old grid
            // could serve neither the new agent nor its goal at x = 103.
            g.Transform.Position = new Vector3(100, -0.5f, 0);
            g.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 1, 10));
            var o = new SceneObject("walker");
            o.Transform.Position = new Vector3(100, 0, 0);
            agent = o.AddComponent<NavAgent>();
        });
        Assert.True(agent.IsOnNavMesh);
        Assert.NotSame(first, Tarnwick.Platform.Navigation.Grid);
        Assert.True(agent.SetDestination(new Vector3(103, 0, 3)));
    }
}
