using System.Numerics;
using Tarnwick.Platform;
using RL = Raylib_cs;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// The sky: a vertical gradient from the zenith colour down to the horizon colour at the true
/// horizon line of the camera (found by projecting a far point straight ahead at eye height),
/// and from the horizon down to the ground colour below it.
/// </summary>
internal static class SkyPainter
{
    /// <summary>Screen row (from the top of the viewport) of the horizon; may lie outside it.</summary>
    public static float HorizonRow(in Matrix4x4 viewProj, Vector3 camPos, Quaternion camRot, float far, int height)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        if (flat.LengthSquared() < 1e-6f)
        {
            // Looking straight up or down: the horizon is far off screen.
            return fwd.Y > 0 ? height * 4f : -height * 3f;
        }
        flat = Vector3.Normalize(flat);
        var point = camPos + flat * (far * 0.5f);
        if (!ViewMath.WorldToScreen(viewProj, point, 0, 0, 1, height, out var s)) return fwd.Y > 0 ? height * 4f : -height * 3f;
        return s.Y;
    }

    public static void Draw(in Matrix4x4 viewProj, Vector3 camPos, Quaternion camRot, float far, RenderSettings settings, int x, int y, int w, int h)
    {
        float horizon = HorizonRow(viewProj, camPos, camRot, far, h);
        var top = settings.SkyTop;
        var mid = settings.SkyHorizon;
        var ground = settings.SkyGround;
        // A soft band: the horizon colour spreads a little above and below the line.
        float band = h * 0.04f;
        float skyEnd = horizon - band;      // row where the sky gradient reaches the horizon colour
        float groundStart = horizon + band; // row where the ground gradient starts
        if (skyEnd > 0)
        {
            // Zenith colour at the top row; when the horizon lies below the view, the bottom row
            // shows the colour part of the way down.
            float visible = MathF.Min(skyEnd, h);
            var bottom = Color.Lerp(top, mid, visible / skyEnd);
            RL.Raylib.DrawRectangleGradientV(x, y, w, (int)MathF.Ceiling(visible), SceneRenderer.ToRl(top), SceneRenderer.ToRl(bottom));
        }
        float bandTop = Math.Clamp(skyEnd, 0, h), bandBottom = Math.Clamp(groundStart, 0, h);
        if (bandBottom > bandTop)
            RL.Raylib.DrawRectangle(x, y + (int)bandTop, w, (int)MathF.Ceiling(bandBottom - bandTop), SceneRenderer.ToRl(mid));
        if (groundStart < h)
        {
            // Ground colour at the bottom row; when the horizon lies above the view, the top row
            // shows the colour part of the way.
            float span = h - groundStart;
            float from = MathF.Max(groundStart, 0);
            var first = Color.Lerp(mid, ground, (from - groundStart) / span);
            RL.Raylib.DrawRectangleGradientV(x, y + (int)from, w, h - (int)from, SceneRenderer.ToRl(first), SceneRenderer.ToRl(ground));
        }
    }
}
