/*
 * Checks NavGrid path search on small grids drawn as text, where each character becomes one cell.
 * Draw fills the cells and calls Finish before a search is made, and each test then compares the
 * returned status and corner list with what the drawing allows. Between them the tests cover a
 * straight run, a detour round walls, steps too high to climb, a start off the grid and allocation
 * in repeated searches.
 */
using System.Numerics;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Platform.Tests.Navigation;

public class NavGridTests
{
    /// <summary>A grid drawn as text: '.' open, '#' blocked, digits are heights in half metres.</summary>
    private static NavGrid Draw(params string[] rows)
    {
        int d = rows.Length, w = rows[0].Length;
        var g = new NavGrid(Vector3.Zero, 1f, w, d, 0.6f);
        for (int z = 0; z < d; z++)
        for (int x = 0; x < w; x++)
        {
            // The last text row is z = 0, so a drawing reads like a map with z pointing up. A
            // digit is an open cell at half its value: '4' stands 2 m high.
            char ch = rows[d - 1 - z][x];
            g.SetCell(x, z, ch != '#', char.IsDigit(ch) ? (ch - '0') * 0.5f : 0f);
        }
        g.Finish();
        return g;
    }

    private static void AssertWalkable(NavGrid g, List<Vector3> corners)
    {
        for (int i = 1; i < corners.Count; i++)
            Assert.True(g.LineWalkable(corners[i - 1], corners[i]), $"segment {i} crosses a blocked cell");
    }

    [Fact]
    public void OpenGroundGivesAStraightLine()
    {
        var g = Draw("..........", "..........", "..........", "..........");
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, g.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(9.5f, 0, 3.5f), corners));
        Assert.Equal(2, corners.Count);
    }

    [Fact]
    public void PathGoesRoundWallsAndIsSmoothed()
    {
        // The start is in the bottom row. The row above opens only at x = 9, so the path must
        // cross the whole grid before it can turn back towards the goal.
        var g = Draw(
            "..........",
            ".########.",
            "..........",
            "#########.",
            "..........");
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, g.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, 4.5f), corners));
        AssertWalkable(g, corners);
        Assert.InRange(corners.Count, 3, 7);
        Assert.Equal(new Vector3(0.5f, 0, 4.5f), corners[^1]);
    }

    [Fact]
    public void StepsTooHighSplitTheGridAndGiveAPartialPath()
    {
        var g = Draw(
            "....4444",
            "....4444",
            "..112244",
            "....4444");
        var corners = new List<Vector3>();
        // 0 → 0.5 → 1.0 → 2.0 : the last step (1 m) is too high for a 0.6 m step height.
        Assert.Equal(NavPathStatus.Partial, g.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(7.5f, 2f, 3.5f), corners));
        var end = corners[^1];
        // The highest cells within reach are the two marked '2', x from 4 to 6, so the partial
        // path must end there.
        Assert.InRange(end.X, 4f, 6f);
        Assert.Equal(NavPathStatus.Complete, g.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(4.5f, 0.5f, 1.5f), corners));
    }

    [Fact]
    public void StartOffTheGridIsInvalidAndRepeatedSearchesDoNotAllocate()
    {
        var g = Draw("....", "....");
        var corners = new List<Vector3>(16);
        Assert.Equal(NavPathStatus.Invalid, g.FindPath(new Vector3(50, 0, 50), new Vector3(1, 0, 1), corners));
        Assert.Empty(corners);
        // This first search runs before the byte count is read, so memory taken only once is not
        // counted against the loop.
        g.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(3.5f, 0, 1.5f), corners);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) g.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(3.5f, 0, 1.5f), corners);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
