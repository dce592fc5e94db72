/*
 * Checks the geometry of partial fills in a unit rectangle whose y axis points down. Radial fills
 * are fans written into the caller's buffer, centre first and then border points, with the count
 * returned. Linear fills are one rectangle.
 */
using System.Numerics;
using Tarnwick.Desktop.Ui;
using Xunit;

namespace Tarnwick.Desktop.Tests;

public class FillGeometryTests
{
    // Area of the fan polygon (shoelace), in unit-rectangle units.
    private static float Area(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            // The modulo joins the last point to the first and closes the outline; the sum's sign
            // follows the winding, so its absolute value serves both sweep directions.
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return MathF.Abs(a) * 0.5f;
    }

    /// <summary>
    /// Amount, start angle in degrees from the top, clockwise. An amount of 0.7 sweeps 252 degrees
    /// and covers about 0.709 of the square, within the 0.03 tolerance.
    /// </summary>
    public static TheoryData<float, float, bool> RadialCases => new()
    {
        { 0.25f, 0f, true }, { 0.5f, 0f, true }, { 0.7f, 0f, true }, { 1f, 0f, true },
        { 0.7f, 90f, false }, { 0.125f, 180f, true }, { 0.9f, 270f, false },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void Radial_fill_covers_its_share_of_the_rectangle(float amount, float start, bool clockwise)
    {
        var pts = new Vector2[16];
        int n = FillGeometry.Radial360(amount, start, clockwise, pts);
        Assert.InRange(n, 3, 16);
        Assert.Equal(new Vector2(0.5f, 0.5f), pts[0]);
        // Every outline point lies on the border.
        for (int i = 1; i < n; i++)
        {
            var p = pts[i];
            bool onBorder = MathF.Abs(p.X) < 1e-4f || MathF.Abs(p.X - 1) < 1e-4f || MathF.Abs(p.Y) < 1e-4f || MathF.Abs(p.Y - 1) < 1e-4f;
            Assert.True(onBorder, $"point {i} {p} is not on the border");
        }
        // The sweep is by angle, so on a square the area follows the angle only roughly.
        Assert.InRange(Area(pts.AsSpan(0, n)), amount - 0.03f, amount + 0.03f);
    }

    [Fact]
    public void Radial_fill_from_the_top_clockwise_first_covers_the_upper_right()
    {
        var pts = new Vector2[16];
        int n = FillGeometry.Radial360(0.25f, 0f, true, pts);
        for (int i = 1; i < n; i++) Assert.True(pts[i].X >= 0.5f - 1e-4f && pts[i].Y <= 0.5f + 1e-4f, $"point {pts[i]}");
    }

    [Fact]
    public void Empty_fill_draws_nothing() => Assert.Equal(0, FillGeometry.Radial360(0f, 0f, true, new Vector2[16]));

    /// <summary>
    /// Vertical fills grow from the bottom unless fromEnd is set: 0.3 gives y = 1 - 0.3 = 0.7,
    /// while horizontal ones start at x = 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true, false, 0f, 0f, 0.3f, 1f)]
    [InlineData(0.3f, true, true, 0.7f, 0f, 0.3f, 1f)]
    [InlineData(0.3f, false, false, 0f, 0.7f, 1f, 0.3f)]
    [InlineData(0.3f, false, true, 0f, 0f, 1f, 0.3f)]
    public void Linear_fill_keeps_the_right_part(float amount, bool horizontal, bool fromEnd, float x, float y, float w, float h)
    {
        var r = FillGeometry.Linear(amount, horizontal, fromEnd);
        Assert.Equal((x, y, w, h), (r.x, r.y, r.w, r.h));
    }
}
