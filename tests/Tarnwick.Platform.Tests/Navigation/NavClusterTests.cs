using System.Numerics;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Platform.Tests.Navigation;

/// <summary>
/// Long searches over the cluster graph against a plain shortest-path search of the same grid:
/// the paths must be walkable, reach the goal whenever it can be reached, and not wander.
/// </summary>
public class NavClusterTests
{
    /// <summary>A 240×240 grid (large enough for clusters) with houses, long walls with gaps, a raised plateau and scattered blocks.</summary>
    private static NavGrid Town(int seed)
    {
        var rng = new Random(seed);
        const int n = 240;
        var g = new NavGrid(Vector3.Zero, 0.5f, n, n, 0.45f);
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
            g.SetCell(x, z, true, 0f);
        void Block(int x0, int z0, int w, int d, bool walkable, float h)
        {
            for (int z = z0; z < Math.Min(n, z0 + d); z++)
            for (int x = x0; x < Math.Min(n, x0 + w); x++)
                g.SetCell(x, z, walkable, h);
        }
        for (int k = 0; k < 60; k++) Block(rng.Next(n), rng.Next(n), rng.Next(4, 20), rng.Next(4, 20), false, 0f);
        for (int k = 0; k < 8; k++)
        {
            int at = rng.Next(10, n - 10), gap = rng.Next(5, n - 5), from = rng.Next(0, n / 2);
            bool alongX = rng.Next(2) == 0;
            for (int i = from; i < from + n / 2; i++)
            {
                if (Math.Abs(i - gap) <= 2) continue;
                if (alongX) g.SetCell(i, at, false, 0f); else g.SetCell(at, i, false, 0f);
            }
        }
        // A plateau one metre up: walkable on top but with no ramp, so it is a region of its own.
        Block(150, 150, 30, 30, true, 1f);
        for (int k = 0; k < 300; k++) Block(rng.Next(n), rng.Next(n), 1, 1, false, 0f);
        g.Finish();
        return g;
    }

    /// <summary>Length (metres) of the shortest eight-way path by a plain Dijkstra, or infinity.</summary>
    private static float ShortestGridPath(NavGrid g, int s, int t)
    {
        int[] dx = { 1, -1, 0, 0, 1, -1, 1, -1 }, dz = { 0, 0, 1, -1, 1, 1, -1, -1 };
        var dist = new float[g.CellCount];
        Array.Fill(dist, float.MaxValue);
        var open = new PriorityQueue<int, float>();
        dist[s] = 0f;
        open.Enqueue(s, 0f);
        while (open.TryDequeue(out int c, out float d))
        {
            if (d > dist[c]) continue;
            if (c == t) return d * g.CellSize;
            int cx = c % g.Width, cz = c / g.Width;
            for (int k = 0; k < 8; k++)
            {
                if ((g.Links[c] & (1 << k)) == 0) continue;
                int m = (cz + dz[k]) * g.Width + cx + dx[k];
                float nd = d + (k < 4 ? 1f : 1.41421356f);
                if (nd < dist[m]) { dist[m] = nd; open.Enqueue(m, nd); }
            }
        }
        return float.PositiveInfinity;
    }

    private static float Length(List<Vector3> corners)
    {
        float sum = 0f;
        for (int i = 1; i < corners.Count; i++)
            sum += new Vector2(corners[i].X - corners[i - 1].X, corners[i].Z - corners[i - 1].Z).Length();
        return sum;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Long_paths_are_walkable_complete_and_close_to_the_shortest(int seed)
    {
        var g = Town(seed);
        Assert.NotNull(g.Clusters);
        var rng = new Random(seed * 7);
        var corners = new List<Vector3>();
        int checkedPairs = 0, unreachable = 0;
        int Pick(bool plateau)
        {
            while (true)
            {
                int c = rng.Next(g.CellCount);
                if (g.RegionOf(c) == 0) continue;
                if (plateau == (g.HeightAt(c % g.Width, c / g.Width) > 0.5f)) return c;
            }
        }
        for (int k = 0; k < 60; k++)
        {
            // Most goals on the ground, some up on the plateau that nothing climbs.
            int s = Pick(false), t = Pick(k % 6 == 5);
            var from = g.CellCenter(s) + new Vector3(0.1f, 0f, -0.15f);
            var to = g.CellCenter(t) + new Vector3(-0.2f, 0f, 0.05f);
            var status = g.FindPath(from, to, corners);
            if (g.RegionOf(s) != g.RegionOf(t))
            {
                Assert.Equal(NavPathStatus.Partial, status);
                unreachable++;
                continue;
            }
            Assert.Equal(NavPathStatus.Complete, status);
            for (int i = 1; i < corners.Count; i++)
                Assert.True(g.LineWalkable(corners[i - 1], corners[i]), $"pair {k}: leg {i} of {corners.Count - 1} crosses a blocked cell");
            float best = ShortestGridPath(g, s, t);
            if (float.IsPositiveInfinity(best)) { Assert.Equal(NavPathStatus.Partial, status); unreachable++; continue; }
            Assert.True(Length(corners) <= best * 1.08f + 1.5f, $"pair {k}: {Length(corners):F1} m against a shortest grid path of {best:F1} m");
            checkedPairs++;
        }
        Assert.True(checkedPairs > 30 && unreachable > 0, $"{checkedPairs} reachable, {unreachable} unreachable pairs: the fixture no longer tests both");
    }

    [Fact]
    public void A_goal_behind_a_wall_next_to_the_start_is_found_round_the_wall()
    {
        // Start and goal a few cells apart on either side of a wall whose only gap is far away:
        // the direct search gives up and the cluster graph must take over.
        const int n = 200;
        var g = new NavGrid(Vector3.Zero, 1f, n, n, 0.5f);
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
            g.SetCell(x, z, x != 100 || z > 190, 0f);
        g.Finish();
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, g.FindPath(new Vector3(98.5f, 0, 10.5f), new Vector3(102.5f, 0, 10.5f), corners));
        for (int i = 1; i < corners.Count; i++) Assert.True(g.LineWalkable(corners[i - 1], corners[i]));
        Assert.InRange(Length(corners), 2f * 180f, 2f * 186f);
    }
}
