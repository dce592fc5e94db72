using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Navigation;

public class NavAgentTests
{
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
        Assert.True(widest > 9.5f, "path does not go round the wall");
        Assert.InRange(agent.RemainingDistance, 20f, 30f);
        float maxAbsZInsideWall = 0f;
        tw.StepUntil(() => agent.RemainingDistance <= agent.StoppingDistance + 0.05f && agent.Velocity.Length() < 0.05f, 60 * 20, what: "arrival");
        var p = agent.Transform.Position;
        Assert.InRange(Vector3.Distance(new Vector3(p.X, 0, p.Z), goal), 0f, agent.StoppingDistance + 0.15f);
        Assert.InRange(p.Y, -0.05f, 0.05f);
        _ = maxAbsZInsideWall;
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
            Block("near", new Vector3(0, -0.5f, -6), new Vector3(10, 1, 8));
            Block("far", new Vector3(0, -0.5f, 6), new Vector3(10, 1, 8));
            agent = Agent(new Vector3(0, 0, -6));
        });
        Assert.True(agent.SetDestination(new Vector3(0, 0, 6)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        tw.StepSeconds(6f);
        var p = agent.Transform.Position;
        Assert.InRange(p.Z, -3f, -1.9f); // at the near edge of the gap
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
            agent = Agent(new Vector3(40, 0, 40));
        });
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.Zero));
        tw.StepSeconds(1f);
        Assert.Equal(new Vector3(40, 0, 40), agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(30, 0, 30)));
        Assert.True(agent.Warp(new Vector3(2, 3, 2)));
        Assert.True(agent.IsOnNavMesh);
        Assert.InRange(agent.Transform.Position.Y, -0.05f, 0.05f);
        Assert.True(agent.SetDestination(new Vector3(-3, 0, -3)));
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
            for (int i = 0; i < 5; i++) agents.Add(Agent(new Vector3(-8 + i * 4, 0, -8), 0.2f));
        });
        foreach (var a in agents) a.SetDestination(new Vector3(0, 0, 6));
        tw.StepSeconds(8f);
        for (int i = 0; i < agents.Count; i++)
        for (int j = i + 1; j < agents.Count; j++)
        {
            var d = agents[i].Transform.Position - agents[j].Transform.Position;
            d.Y = 0;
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
            var ramp = Block("steep", new Vector3(0, 1f, 6), new Vector3(3, 0.2f, 6));
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -60f * MathF.PI / 180f);
        });
        var grid = Tarnwick.Platform.Navigation.Grid!;
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, grid.FindPath(new Vector3(-8, 0, -8), new Vector3(-5, 0.3f, 0), corners));
        Assert.Equal(NavPathStatus.Partial, grid.FindPath(new Vector3(-8, 0, -8), new Vector3(5, 1f, 0), corners));
        Assert.True(grid.CellOf(new Vector3(0, 1, 6), out int x, out int z));
        Assert.False(grid.IsWalkable(x, z));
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
        var first = Tarnwick.Platform.Navigation.Grid;
        tw.LoadScene("far", _ =>
        {
            var g = new SceneObject("ground");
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
