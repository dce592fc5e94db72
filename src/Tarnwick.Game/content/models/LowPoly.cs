using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Models;

/// <summary>
/// Small helpers on top of the engine's mesh builder for the faceted, vertex-coloured look: every face
/// gets a slightly varied shade so flat surfaces read as low-poly rather than plastic.
/// </summary>
public sealed class LowPoly
{
    public readonly MeshBuilder B = new();
    private uint _state;

    /// <summary>Strength of the per-face shade variation (0 none).</summary>
    public float Jitter { get; set; } = 0.05f;

    public LowPoly(int seed = 1) => _state = (uint)seed * 2654435761u + 1u;

    public Matrix4x4 Matrix { get => B.Matrix; set => B.Matrix = value; }

    public int VertexCount => B.VertexCount;

    /// <summary>Uniform value in [0, 1) from the builder's own sequence.</summary>
    public float Next()
    {
        _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
        return (_state & 0xFFFFFF) / 16777216f;
    }

    public float Range(float a, float b) => a + (b - a) * Next();

    public Color32 Shade(Color c)
    {
        float k = 1f + (Next() * 2f - 1f) * Jitter;
        return new Color(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A).ToColor32();
    }

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color) => B.Triangle(a, b, c, Shade(color));

    /// <summary>A triangle seen from both sides (leaves, blades).</summary>
    public void TwoSidedTri(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var s = Shade(color);
        B.Triangle(a, b, c, s);
        B.Triangle(a, c, b, s);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => B.Quad(a, b, c, d, Shade(color));

    /// <summary>A box with per-face shades; <paramref name="top"/> colours the upward face when given.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color, Color? top = null, bool bottom = false)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top ?? color);
        if (bottom) Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color);
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);
    }

    public void Box(Vector3 center, Vector3 size, Color color, Color? top = null) => Box(center, size, Quaternion.Identity, color, top);

    /// <summary>A frustum of a cone along +Y from <paramref name="baseCenter"/>; a cone when the top radius is 0.</summary>
    public void Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments, Color color, float twist = 0f, bool capTop = true)
    {
        segments = Math.Max(3, segments);
        float y0 = baseCenter.Y, y1 = baseCenter.Y + height;
        var top = new Vector3(baseCenter.X, y1, baseCenter.Z);
        for (int s = 0; s < segments; s++)
        {
            float a0 = twist + s * MathF.Tau / segments, a1 = twist + (s + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = new Vector3(baseCenter.X, y0, baseCenter.Z) + d0 * bottomRadius;
            var b1 = new Vector3(baseCenter.X, y0, baseCenter.Z) + d1 * bottomRadius;
            if (topRadius > 0f)
            {
                var t0 = top + d0 * topRadius;
                var t1 = top + d1 * topRadius;
                Quad(b1, t1, t0, b0, color);
                if (capTop) Tri(top, t0, t1, color);
            }
            else Tri(b1, top, b0, color);
        }
    }

    /// <summary>A cylinder between two points (branches, legs, barrels lying down).</summary>
    public void Limb(Vector3 from, Vector3 to, float r0, float r1, int segments, Color color)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-4f) return;
        var saved = B.Matrix;
        var rot = MathX.FromToRotation(Vector3.UnitY, axis / len);
        B.Matrix = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(from) * saved;
        Cylinder(Vector3.Zero, r0, r1, len, segments, color);
        B.Matrix = saved;
    }

    /// <summary>A lumpy low-poly blob: an icosahedron with each corner pushed in or out.</summary>
    public void Blob(Vector3 center, Vector3 radii, float roughness, Color color, Color? upColor = null, float upThreshold = 0.55f)
    {
        var v = Icosahedron.Vertices;
        Span<Vector3> p = stackalloc Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float k = 1f + (Next() * 2f - 1f) * roughness;
            p[i] = center + v[i] * radii * k;
        }
        var f = Icosahedron.Faces;
        for (int i = 0; i < f.Length; i += 3)
        {
            var a = p[f[i]]; var b = p[f[i + 1]]; var c = p[f[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            bool up = upColor.HasValue && n.LengthSquared() > 0 && Vector3.Normalize(n).Y > upThreshold;
            Tri(a, b, c, up ? upColor!.Value : color);
        }
    }

    public Mesh ToMesh(string name) => B.ToMesh(name);
}

/// <summary>Unit icosahedron, faces wound clockwise seen from outside.</summary>
internal static class Icosahedron
{
    public static readonly Vector3[] Vertices = Build();
    public static readonly int[] Faces = BuildFaces();

    private static Vector3[] Build()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        return v;
    }

    private static int[] BuildFaces()
    {
        int[] f =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        // The engine's front faces have Cross(b − a, c − a) pointing out: order each face that way.
        var v = Vertices;
        for (int i = 0; i < f.Length; i += 3)
        {
            var a = v[f[i]]; var b = v[f[i + 1]]; var c = v[f[i + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0) (f[i + 1], f[i + 2]) = (f[i + 2], f[i + 1]);
        }
        return f;
    }
}
