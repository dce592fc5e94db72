/*
 * Pins down the conventions the renderer's matrices must keep: +Z is forward and +X right at yaw
 * 0, positive pitch looks down, and screen rows count from the top. The tests project known points
 * through view times projection and compare pixels, visibility and the horizon row. One test holds
 * the result against the engine's own camera, so that picking and drawing cannot drift apart.
 */
using System.Numerics;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Desktop.Tests;

public class ViewMathTests
{
    /// <summary>
    /// Vectors are rows here, so the view is multiplied first. The frustum cases rely on the
    /// default near and far planes of 0.1 and 100.
    /// </summary>
    private static Matrix4x4 ViewProj(Vector3 pos, Vector3 euler, float fov = 60f, float near = 0.1f, float far = 100f) =>
        ViewMath.View(pos, MathX.Euler(euler)) * ViewMath.Perspective(fov, 16f / 9f, near, far);

    [Theory]
    [InlineData(0f, 5f, 0f, 0f, true)]       // yaw 0: +X is on the right
    [InlineData(90f, 0f, 0f, -5f, true)]     // yaw 90 (facing +X): -Z is on the right
    [InlineData(0f, -5f, 0f, 0f, false)]
    public void Things_on_the_cameras_right_land_on_the_right_half(float yaw, float dx, float dy, float dz, bool right)
    {
        var vp = ViewProj(Vector3.Zero, new Vector3(0, yaw, 0));
        // The point lies 10 ahead, then 5 to one side. At yaw 90 forward is +X, which gives (10,
        // 0, -5).
        var forward = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, yaw, 0));
        Assert.True(ViewMath.WorldToScreen(vp, forward * 10f + new Vector3(dx, dy, dz), 0, 0, 1280, 720, out var s));
        Assert.Equal(right, s.X > 640);
    }

    [Fact]
    public void Up_is_up_on_screen_and_the_centre_is_straight_ahead()
    {
        var vp = ViewProj(Vector3.Zero, Vector3.Zero);
        Assert.True(ViewMath.WorldToScreen(vp, new Vector3(0, 0, 10), 0, 0, 1280, 720, out var centre));
        Assert.Equal(new Vector2(640, 360), centre);
        Assert.True(ViewMath.WorldToScreen(vp, new Vector3(0, 3, 10), 0, 0, 1280, 720, out var above));
        Assert.True(above.Y < 360); // rows count from the top
        // A point behind the camera must be refused, since dividing by its negative depth would
        // mirror it onto the screen.
        Assert.False(ViewMath.WorldToScreen(vp, new Vector3(0, 0, -10), 0, 0, 1280, 720, out _));
    }

    [Fact]
    public void The_engines_camera_and_the_renderer_agree_on_screen_positions()
    {
        using var tw = Platform.Testing.TestWorld.Create(2);
        var cam = tw.Build(() =>
        {
            var o = new SceneObject("cam");
            o.Transform.LocalPosition = new Vector3(1, 2, -3);
            o.Transform.LocalRotation = MathX.Euler(15, 30, 0);
            var c = o.AddComponent<Camera>();
            c.FieldOfView = 50;
            return c;
        });
        var vp = ViewMath.View(cam.Transform.Position, cam.Transform.Rotation) * ViewMath.Perspective(cam.FieldOfView, cam.Aspect, cam.NearClip, cam.FarClip);
        // The extra offset moves the point off centre on both axes, where a flipped axis would
        // show.
        var p = cam.Transform.Position + cam.Transform.Forward * 20 + new Vector3(2, 1, 0);
        Assert.True(ViewMath.WorldToScreen(vp, p, 0, 0, 1280, 720, out var ours));
        // No size is passed here, so the match relies on the test world's screen also being 1280 ×
        // 720.
        var theirs = cam.WorldToScreenPoint(p); // origin bottom-left
        Assert.Equal(theirs.X, ours.X, 1);
        Assert.Equal(720 - theirs.Y, ours.Y, 1);
    }

    /// <summary>
    /// At depth 10 the view reaches about 5.8 up and 10.3 sideways, so x = 40 is well outside.
    /// </summary>
    public static TheoryData<Vector3, bool> FrustumCases => new()
    {
        { new Vector3(0, 0, 10), true },
        { new Vector3(0, 0, -10), false },
        { new Vector3(0, 0, 150), false },    // beyond the far plane
        { new Vector3(40, 0, 10), false },    // far off to the side
        { new Vector3(0, 0, 0.05f), false },  // nearer than the near plane
    };

    [Theory]
    [MemberData(nameof(FrustumCases))]
    public void Frustum_planes_keep_what_the_camera_sees(Vector3 point, bool visible)
    {
        Span<Plane> planes = stackalloc Plane[6];
        ViewMath.FrustumPlanes(ViewProj(Vector3.Zero, Vector3.Zero), planes);
        // The radius is small enough to treat the sphere as a point: at depth 0.05 it reaches
        // 0.06, still short of the near plane.
        Assert.Equal(visible, ViewMath.SphereVisible(planes, point, 0.01f));
    }

    [Theory]
    [InlineData(0f, 0)]     // level: the horizon crosses the middle
    [InlineData(10f, -1)]   // looking down: the horizon rises
    [InlineData(-10f, 1)]   // looking up: it sinks
    public void The_sky_meets_the_ground_at_the_true_horizon(float pitch, int side)
    {
        var rot = MathX.Euler(pitch, 20, 0);
        var vp = ViewMath.View(new Vector3(0, 5, 0), rot) * ViewMath.Perspective(60, 16f / 9f, 0.1f, 500);
        // At pitch 10 a horizon at infinity lies 360 × tan 10° / tan 30°, about 110 rows, above
        // the middle. Its row is smaller than 360, so the expected sign is -1.
        float row = SkyPainter.HorizonRow(vp, new Vector3(0, 5, 0), rot, 500, 720);
        if (side == 0) Assert.Equal(360, row, 1);
        else Assert.Equal(side, Math.Sign(row - 360));
    }
}
