using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Valley;

/// <summary>
/// Bakes the sun's shadow and ambient occlusion of the static world into its vertex colours, once per
/// environment, with the physics casts: a vertex the sun cannot see keeps only its ambient light, and a
/// vertex hemmed in by walls, rocks or slopes gets less of the ambient light. The renderer lights every
/// vertex with ambient + sun × cos; the baked colour is the base colour scaled, channel by channel, by
/// (occlusion × ambient + visibility × sun × cos) / (ambient + sun × cos), so the frame's lighting stays
/// as it is and costs nothing more. Keep <see cref="Lighting"/> in step with the renderer's lit shader.
/// </summary>
public static class LightBake
{
    /// <summary>Only the static world (ground, structures, trees, rocks) blocks the light.</summary>
    public const int CastMask = 1 << Layers.World;

    /// <summary>How far a shadow reaches, metres (long at dusk, when the sun is low).</summary>
    public const float SunReach = 160f;

    /// <summary>How far the occlusion rays look, metres.</summary>
    public const float OcclusionReach = 4.5f;

    /// <summary>Share of the ambient light a surface facing the sun loses in shadow.</summary>
    private const float ShadowAmbientLoss = 0.22f;

    /// <summary>Ambient light the renderer lets through where nothing hems a vertex in.</summary>
    private const float OcclusionStrength = 0.75f;

    /// <summary>What the renderer lights a vertex with: ambient by its normal and the sun's colour.</summary>
    public readonly record struct Lighting(Vector3 AmbientSky, Vector3 AmbientGround, Vector3 Sun, Vector3 ToSun)
    {
        /// <summary>The renderer's lighting of an environment style (see the desktop renderer's light setup).</summary>
        public static Lighting Of(EnvironmentStyle s)
        {
            var amb = new Vector3(s.Ambient.R, s.Ambient.G, s.Ambient.B);
            var ground = new Vector3(s.SkyGround.R, s.SkyGround.G, s.SkyGround.B);
            return new Lighting(amb * 1.1f, amb * 0.6f + ground * 0.1f,
                new Vector3(s.SunColor.R, s.SunColor.G, s.SunColor.B) * s.SunIntensity, -Vector3.Normalize(s.SunDirection));
        }

        public Vector3 Ambient(Vector3 n) => Vector3.Lerp(AmbientGround, AmbientSky, n.Y * 0.5f + 0.5f);
    }

    /// <summary>Counts of one bake, for the log and the tests.</summary>
    public struct Result
    {
        public int Vertices, Rays, Shadowed;
        public double Milliseconds;
    }

    // Sun rays spread a little around the sun's direction: soft edges even from one vertex.
    private static readonly Vector2[] SunSpread = { new(0f, 0f), new(0.6f, 0.35f), new(-0.55f, -0.4f) };

    /// <summary>
    /// Bakes the mesh (and detail mesh) of every renderer, each mesh once, where its first renderer
    /// stands: give it meshes drawn in one place only. Vertices further than
    /// <paramref name="occlusionExtent"/> from the centre on either axis (the far mountains) get the
    /// sun's shadow only, as do all of them with <paramref name="occlusion"/> false (flat dressing kept
    /// clear of walls). With <paramref name="groundHeight"/>, a vertex buried in the ground (a wall's
    /// footing) is lit as the point where its surface comes out of the ground, not as the inside of the hill.
    /// </summary>
    public static Result Bake(IReadOnlyList<MeshRenderer> renderers, Lighting light, float occlusionExtent = float.MaxValue, bool occlusion = true,
        Func<float, float, float>? groundHeight = null)
    {
        if (!occlusion) occlusionExtent = -1f;
        var result = new Result();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var done = new HashSet<int>();
        var occlusionCache = new Dictionary<Vector3, float>();
        var sunCache = new Dictionary<Vector3, float>();
        var toSun = Vector3.Normalize(light.ToSun);
        var (u, v) = Basis(toSun);
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            for (int m = 0; m < 2; m++)
            {
                var mesh = m == 0 ? renderer.Mesh : renderer.Detail;
                if (mesh is null || !done.Add(mesh.Id)) continue;
                BakeMesh(mesh, renderer.Transform.LocalToWorld, light, toSun, u, v, occlusionExtent, groundHeight, sunCache, occlusionCache, ref result);
            }
        }
        result.Milliseconds = clock.Elapsed.TotalMilliseconds;
        return result;
    }

    private static void BakeMesh(Mesh mesh, Matrix4x4 toWorld, Lighting light, Vector3 toSun, Vector3 u, Vector3 v, float occlusionExtent,
        Func<float, float, float>? groundHeight, Dictionary<Vector3, float> sunCache, Dictionary<Vector3, float> occlusionCache, ref Result result)
    {
        {
            var verts = mesh.Vertices;
            var normals = mesh.Normals;
            var colors = mesh.Colors;
            for (int i = 0; i < verts.Length; i++)
            {
                var p = Vector3.Transform(verts[i], toWorld);
                if (groundHeight is not null)
                {
                    float g = groundHeight(p.X, p.Z) + 0.03f;
                    if (p.Y < g) p.Y = g;
                }
                var n = MathX.NormalizedOrZero(Vector3.TransformNormal(normals[i], toWorld));
                if (n == Vector3.Zero) n = Vector3.UnitY;
                float ndl = MathF.Max(Vector3.Dot(n, toSun), 0f);
                float vis = 1f;
                if (ndl > 0f)
                {
                    var key = Quantise(p + n * 0.12f);
                    if (!sunCache.TryGetValue(key, out vis))
                    {
                        vis = SunVisibility(p + n * 0.12f, toSun, u, v, ref result);
                        sunCache[key] = vis;
                    }
                }
                // Ground-like faces share one occlusion per position; walls look around their own normal.
                bool groundLike = n.Y > 0.7f;
                float ao;
                if (MathF.Abs(p.X) > occlusionExtent || MathF.Abs(p.Z) > occlusionExtent) ao = 1f;
                else if (groundLike)
                {
                    // Ground under a solid thing (a car standing on its box, a crate) gets neither sun
                    // nor much sky: the rays start inside the thing's collider and would not see it.
                    // Such a point is cached with its occlusion negated.
                    var key = Quantise(p);
                    if (!occlusionCache.TryGetValue(key, out ao))
                    {
                        ao = Covered(p, ref result) ? -(1f - OcclusionStrength * 0.8f) : Occlusion(p, Vector3.UnitY, ref result);
                        occlusionCache[key] = ao;
                    }
                    if (ao < 0f)
                    {
                        ao = -ao;
                        vis = 0f;
                    }
                }
                else ao = Occlusion(p, n, ref result);

                var amb = light.Ambient(n);
                var sun = light.Sun * ndl;
                var full = amb + sun;
                // Out of the sun a surface also loses the bright sky around it: shadows read at noon and at dusk.
                var baked = amb * (ao * (1f - ShadowAmbientLoss * (1f - vis) * MathF.Min(1f, ndl * 4f))) + sun * vis;
                var c = colors[i];
                colors[i] = new Color32(Scale(c.R, baked.X, full.X), Scale(c.G, baked.Y, full.Y), Scale(c.B, baked.Z, full.Z), c.A);
                result.Vertices++;
                if (vis < 0.5f && ndl > 0.05f) result.Shadowed++;
            }
            mesh.MarkChanged();
        }
    }

    private static byte Scale(byte c, float baked, float full) =>
        full <= 1e-4f ? c : (byte)Math.Clamp(MathF.Round(c * (baked / full)), 0f, 255f);

    private static Vector3 Quantise(Vector3 p) => new(MathF.Round(p.X * 20f), MathF.Round(p.Y * 20f), MathF.Round(p.Z * 20f));

    private static (Vector3 u, Vector3 v) Basis(Vector3 n)
    {
        var a = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(a, n));
        return (u, Vector3.Cross(n, u));
    }

    private static float SunVisibility(Vector3 from, Vector3 toSun, Vector3 u, Vector3 v, ref Result result)
    {
        int lit = 0;
        for (int k = 0; k < SunSpread.Length; k++)
        {
            var d = Vector3.Normalize(toSun + (u * SunSpread[k].X + v * SunSpread[k].Y) * 0.035f);
            result.Rays++;
            if (!Physics.Raycast(from, d, SunReach, CastMask, QueryTriggerInteraction.Ignore)) lit++;
        }
        return lit / (float)SunSpread.Length;
    }

    // Six directions around the normal, 35° to 70° above its tangent plane.
    private static readonly Vector3[] Hemisphere = MakeHemisphere();

    private static Vector3[] MakeHemisphere()
    {
        var dirs = new Vector3[6];
        for (int k = 0; k < dirs.Length; k++)
        {
            float az = k * MathF.Tau / dirs.Length + 0.3f;
            float el = (k % 2 == 0 ? 35f : 62f) * MathX.Deg2Rad;
            dirs[k] = new Vector3(MathF.Cos(az) * MathF.Cos(el), MathF.Sin(el), MathF.Sin(az) * MathF.Cos(el));
        }
        return dirs;
    }

    /// <summary>Whether a point just above the ground lies inside a collider of the static world.</summary>
    private static bool Covered(Vector3 p, ref Result result)
    {
        result.Rays++;
        return Physics.CheckSphere(p + Vector3.UnitY * 0.15f, 0.05f, CastMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>1 in the open, less where nearby surfaces block the sky (closer ones count more).</summary>
    private static float Occlusion(Vector3 p, Vector3 n, ref Result result)
    {
        var (u, v) = Basis(n);
        var origin = p + n * 0.1f;
        float blocked = 0f;
        int cast = 0;
        for (int k = 0; k < Hemisphere.Length; k++)
        {
            var h = Hemisphere[k];
            var d = u * h.X + n * h.Y + v * h.Z;
            // Downward rays would only find the ground, whose light the renderer's ambient already
            // leaves out of a wall: counting it would darken every wall twice.
            if (d.Y < -0.05f) continue;
            cast++;
            result.Rays++;
            if (Physics.Raycast(origin, d, out var hit, OcclusionReach, CastMask, QueryTriggerInteraction.Ignore))
                blocked += 1f - hit.Distance / OcclusionReach * 0.6f;
        }
        return cast == 0 ? 1f : 1f - OcclusionStrength * blocked / cast;
    }
}
