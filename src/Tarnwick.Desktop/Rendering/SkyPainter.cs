using System.Numerics;
using Tarnwick.Platform;
using RL = Raylib_cs;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// The sky: a vertical gradient from the zenith colour down to the horizon colour at the true
/// horizon line of the camera (found by projecting a far point straight ahead at eye height),
/// and from the horizon down to the ground colour below it; a haze of the fog colour just above
/// the horizon, the sun's disc and glow, the moon, and a few banks of cloud, each a cluster of soft flat
/// puffs fixed in direction on the sky (so they turn with the view, not with the camera's position).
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

    private const int CloudBanks = 14, PuffsPerBank = 7;

    /// <summary>A puff: direction on the sky (azimuth, elevation, radians), angular half width and height, shade 0–1.</summary>
    private struct Puff { public float Azimuth, Elevation, Width, Height, Shade; }

    private static readonly Puff[] s_puffs = new Puff[CloudBanks * PuffsPerBank];
    private static int s_puffSeed = int.MinValue;
    private static float s_puffCover = -1f;

    /// <summary>Lays the cloud puffs out for a seed and cover (only when either changes).</summary>
    private static void LayOutClouds(int seed, float cover)
    {
        if (seed == s_puffSeed && cover == s_puffCover) return;
        s_puffSeed = seed;
        s_puffCover = cover;
        uint state = (uint)seed * 2654435761u + 12345u;
        float Next() { state = state * 1664525u + 1013904223u; return (state >> 8) / 16777216f; }
        int banks = (int)MathF.Round(CloudBanks * Math.Clamp(cover, 0f, 1f));
        for (int b = 0; b < CloudBanks; b++)
        {
            float az = b * (MathF.Tau / CloudBanks) + Next() * 0.35f;
            float el = (3f + Next() * 22f) * MathX.Deg2Rad;
            float size = (4f + Next() * 6f) * MathX.Deg2Rad;
            for (int k = 0; k < PuffsPerBank; k++)
            {
                ref var p = ref s_puffs[b * PuffsPerBank + k];
                if (b >= banks) { p.Width = 0f; continue; }
                float t = (k - (PuffsPerBank - 1) * 0.5f) / PuffsPerBank;
                p.Azimuth = az + t * size * 2.2f / MathF.Max(MathF.Cos(el), 0.3f);
                p.Elevation = el + (1f - 4f * t * t) * size * 0.18f + (Next() - 0.5f) * size * 0.12f;
                p.Width = size * (0.35f + 0.3f * Next()) * (1f - 1.6f * t * t);
                p.Height = p.Width * (0.28f + 0.14f * Next());
                p.Shade = Next();
            }
        }
    }

    /// <summary>Where a direction on the sky lands on the viewport (false: behind the camera).</summary>
    private static bool Project(in Matrix4x4 viewProj, Vector3 camPos, Vector3 direction, float far, int w, int h, out Vector2 screen)
    {
        var dir = direction;
        screen = default;
        if (!ViewMath.WorldToScreen(viewProj, camPos + dir * (far * 0.5f), 0, 0, w, h, out var s)) return false;
        screen = new Vector2(s.X, s.Y);
        return true;
    }

    private static Vector3 SkyDirection(float azimuth, float elevation) =>
        new(MathF.Sin(azimuth) * MathF.Cos(elevation), MathF.Sin(elevation), MathF.Cos(azimuth) * MathF.Cos(elevation));

    public static void Draw(in Matrix4x4 viewProj, Vector3 camPos, Quaternion camRot, float far, float fieldOfView, Vector3 toSun, RenderSettings settings, int x, int y, int w, int h)
    {
        DrawGradient(viewProj, camPos, camRot, far, settings, x, y, w, h, out float horizon);
        float pixelsPerRadian = h * 0.5f / MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);

        // Haze: the fog colour thickening toward the horizon.
        if (settings.Haze > 0f && horizon > 0f)
        {
            var fog = settings.FogColor;
            float top = horizon - h * 0.22f;
            var clear = new Color(fog.R, fog.G, fog.B, 0f);
            var thick = new Color(fog.R, fog.G, fog.B, Math.Clamp(settings.Haze, 0f, 1f));
            int y0 = (int)MathF.Max(top, 0f), y1 = (int)MathF.Min(horizon + 2f, h);
            if (y1 > y0)
            {
                float t0 = (y0 - top) / (horizon - top);
                RL.Raylib.DrawRectangleGradientV(x, y + y0, w, y1 - y0, SceneRenderer.ToRl(Color.Lerp(clear, thick, Math.Clamp(t0, 0f, 1f))), SceneRenderer.ToRl(thick));
            }
        }

        // The sun: a wide faint glow, a brighter halo and the disc.
        var disc = settings.SunDisc;
        if (disc.A > 0f && toSun.Y > -0.05f && Vector3.Dot(toSun, forward) > 0.05f && Project(viewProj, camPos, toSun, far, w, h, out var sun))
        {
            float r = MathF.Max(2f, settings.SunDiscSize * MathX.Deg2Rad * pixelsPerRadian);
            var c = new Vector2(x + sun.X, y + sun.Y);
            var glow = new Color(disc.R, disc.G, disc.B, 0.28f * disc.A);
            var none = new Color(disc.R, disc.G, disc.B, 0f);
            RL.Raylib.DrawCircleGradient((int)c.X, (int)c.Y, r * 9f, SceneRenderer.ToRl(glow), SceneRenderer.ToRl(none));
            RL.Raylib.DrawCircleGradient((int)c.X, (int)c.Y, r * 2.6f, SceneRenderer.ToRl(new Color(disc.R, disc.G, disc.B, 0.6f * disc.A)), SceneRenderer.ToRl(none));
            RL.Raylib.DrawCircleV(c, r, SceneRenderer.ToRl(new Color(MathF.Min(1f, disc.R * 1.1f + 0.1f), MathF.Min(1f, disc.G * 1.1f + 0.1f), MathF.Min(1f, disc.B * 1.1f + 0.1f), disc.A)));
        }

        // The moon: a pale disc with a faint halo.
        var moon = settings.MoonDisc;
        var toMoon = MathX.NormalizedOrZero(settings.MoonDirection);
        if (moon.A > 0f && toMoon.Y > -0.05f && Vector3.Dot(toMoon, forward) > 0.05f && Project(viewProj, camPos, toMoon, far, w, h, out var mp))
        {
            float r = MathF.Max(2f, settings.MoonDiscSize * MathX.Deg2Rad * pixelsPerRadian);
            var none = new Color(moon.R, moon.G, moon.B, 0f);
            RL.Raylib.DrawCircleGradient(x + (int)mp.X, y + (int)mp.Y, r * 3.5f, SceneRenderer.ToRl(new Color(moon.R, moon.G, moon.B, 0.22f * moon.A)), SceneRenderer.ToRl(none));
            RL.Raylib.DrawCircleV(new Vector2(x + mp.X, y + mp.Y), r, SceneRenderer.ToRl(moon));
            // A darker bite off one side makes it a crescent.
            RL.Raylib.DrawCircleV(new Vector2(x + mp.X + r * 0.45f, y + mp.Y - r * 0.2f), r * 0.85f, SceneRenderer.ToRl(Color.Lerp(settings.SkyTop, settings.SkyHorizon, 0.25f)));
        }

        // Clouds: undersides first, lit tops over them, lit more on the sun's side.
        if (settings.CloudCover > 0f)
        {
            LayOutClouds(settings.CloudSeed, settings.CloudCover);
            var lit = settings.CloudColor;
            var shade = Color.Lerp(lit, settings.SkyHorizon, 0.45f) * 0.82f;
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = 0; i < s_puffs.Length; i++)
                {
                    ref readonly var p = ref s_puffs[i];
                    if (p.Width <= 0f) continue;
                    var dir = SkyDirection(p.Azimuth, p.Elevation);
                    if (Vector3.Dot(dir, forward) < 0.1f || !Project(viewProj, camPos, dir, far, w, h, out var at)) continue;
                    float rx = p.Width * pixelsPerRadian, ry = p.Height * pixelsPerRadian * (0.45f + 0.55f * MathF.Sin(MathF.Max(p.Elevation, 0.05f) * 3f));
                    if (at.X + rx < 0 || at.X - rx > w || at.Y + ry < 0 || at.Y - ry > h) continue;
                    float sunSide = 0.5f + 0.5f * Vector3.Dot(dir, toSun);
                    Color col;
                    float oy;
                    if (pass == 0) { col = shade; oy = ry * 0.35f; }
                    else { col = Color.Lerp(Color.Lerp(shade, lit, 0.55f + 0.3f * p.Shade), lit, sunSide * 0.5f); oy = -ry * 0.15f; rx *= 0.86f; ry *= 0.8f; }
                    col = new Color(col.R, col.G, col.B, lit.A);
                    RL.Raylib.DrawEllipse(x + (int)at.X, y + (int)(at.Y + oy), rx, ry, SceneRenderer.ToRl(col));
                }
            }
        }
    }

    private static void DrawGradient(in Matrix4x4 viewProj, Vector3 camPos, Quaternion camRot, float far, RenderSettings settings, int x, int y, int w, int h, out float horizon)
    {
        horizon = HorizonRow(viewProj, camPos, camRot, far, h);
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
