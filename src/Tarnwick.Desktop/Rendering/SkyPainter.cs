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
        float hTop = Math.Clamp(horizon - band, 0, h);
        float hBottom = Math.Clamp(horizon + band, 0, h);
        if (hTop > 0)
        {
            // Colour at the top of the viewport: between zenith and horizon when the horizon is far below.
            float span = MathF.Max(horizon - band, 1f);
            var topColor = horizon - band > h * 1.5f ? Color.Lerp(top, mid, 1f - h * 1.5f / span) : top;
            RL.Raylib.DrawRectangleGradientV(x, y, w, (int)MathF.Ceiling(hTop), SceneRenderer.ToRl(topColor), SceneRenderer.ToRl(mid));
        }
        if (hBottom > hTop)
            RL.Raylib.DrawRectangle(x, y + (int)hTop, w, (int)MathF.Ceiling(hBottom - hTop), SceneRenderer.ToRl(mid));
        if (hBottom < h)
            RL.Raylib.DrawRectangleGradientV(x, y + (int)hBottom, w, h - (int)hBottom, SceneRenderer.ToRl(mid), SceneRenderer.ToRl(ground));
    }
}
