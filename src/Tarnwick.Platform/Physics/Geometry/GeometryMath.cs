/*
 * Finds where rays and swept spheres meet simple solids, and which points of segments, boxes and
 * triangles lie nearest. The methods are static and keep no state, so calls need no set-up or
 * order. Larger routines build on smaller ones: RayCapsule tries the cylinder's side and then two
 * end spheres, and SweepSphereTriangle treats the sphere's centre as a ray, first against a plane
 * moved out by r and then against a capsule around each edge. The sphere and capsule quadratics
 * leave out d·d, so their directions must be unit length.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarnwick.Platform;

/// <summary>
/// Elementary intersection and closest-point routines on world-space primitives. Ray routines take
/// a unit direction and report the entry distance; a ray that starts inside a solid reports
/// nothing for that solid (a soldier's eye ray ignores the soldier it starts in).
/// </summary>
internal static class GeometryMath
{
    public const float Epsilon = 1e-6f;

    /// <summary>
    /// Takes the nearer root of t² + 2bt + cc = 0. With o placed 5 before the centre and r = 2, b =
    /// -5, cc = 21 and disc = 4, so t = 5 - 2 = 3.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RaySphere(Vector3 o, Vector3 d, float maxT, Vector3 c, float r, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0f;
        // cc <= 0 means the start is in or on the sphere. From outside, b > 0 means the centre
        // lies behind, so no root can be ahead.
        if (cc <= 0f || b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return t <= maxT;
    }

    /// <summary>Ray against a box given by centre, three unit axes and half extents.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, float maxT, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az,
        Vector3 half, out float t, out Vector3 normal)
    {
        // Projecting on the unit axes gives a box centred on zero and aligned with them, so each
        // axis can be clipped alone.
        var rel = o - c;
        float ox = Vector3.Dot(rel, ax), oy = Vector3.Dot(rel, ay), oz = Vector3.Dot(rel, az);
        float dx = Vector3.Dot(d, ax), dy = Vector3.Dot(d, ay), dz = Vector3.Dot(d, az);
        t = 0f;
        normal = default;
        if (MathF.Abs(ox) <= half.X && MathF.Abs(oy) <= half.Y && MathF.Abs(oz) <= half.Z) return false;
        float t0 = 0f, t1 = maxT;
        int axis = -1;
        float sign = 0f;
        if (!Slab(ox, dx, half.X, 0, ref t0, ref t1, ref axis, ref sign)) return false;
        if (!Slab(oy, dy, half.Y, 1, ref t0, ref t1, ref axis, ref sign)) return false;
        if (!Slab(oz, dz, half.Z, 2, ref t0, ref t1, ref axis, ref sign)) return false;
        // No slab raised t0 above 0, so there is no entry face to take a normal from.
        if (axis < 0) return false;
        t = t0;
        normal = axis == 0 ? ax * sign : axis == 1 ? ay * sign : az * sign;
        return true;
    }

    /// <summary>
    /// Narrows [t0, t1] to the stretch between the planes -h and h, and notes the axis when it sets
    /// the latest entry, because that is the face the ray comes in through. With o = -5, d = 1 and
    /// h = 2 the planes lie at 3 and 7, giving t0 = 3 and sign -1; for a ray moving the other way
    /// the swap gives +1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float h, int index, ref float t0, ref float t1, ref int axis, ref float sign)
    {
        // A ray parallel to the planes is between them for its whole length or not at all, and
        // dividing by d would blow up.
        if (MathF.Abs(d) < 1e-12f) return o >= -h && o <= h;
        float inv = 1f / d;
        float a = (-h - o) * inv, b = (h - o) * inv;
        float s = -1f;
        if (a > b) { (a, b) = (b, a); s = 1f; }
        if (a > t0) { t0 = a; axis = index; sign = s; }
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Ray against a capsule (segment a–b with radius r).</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, float maxT, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (DistanceSqPointSegment(o, a, b) <= r * r) return false;
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba);
        float bard = Vector3.Dot(ba, d);
        float baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa);
        float oaoa = Vector3.Dot(oa, oa);
        float best = float.MaxValue;
        // qa falls towards 0 as the ray lines up with the axis, and is 0 when a equals b; the side
        // is then skipped and the end spheres decide.
        float qa = baba - bard * bard;
        if (qa > 1e-9f * MathF.Max(baba, 1e-9f))
        {
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (h >= 0f)
            {
                float tt = (-qb - MathF.Sqrt(h)) / qa;
                // y is the hit's place along the axis, scaled so that b is at baba. Hits outside 0
                // to baba lie on the endless cylinder but not on the capsule's side.
                float y = baoa + tt * bard;
                if (y > 0f && y < baba && tt >= 0f) best = tt;
            }
        }
        if (best == float.MaxValue)
        {
            if (RaySphereRaw(o, d, a, r, out float ta) && ta < best) best = ta;
            if (RaySphereRaw(o, d, b, r, out float tb) && tb < best) best = tb;
        }
        if (best > maxT) return false;
        t = best;
        var p = o + d * t;
        var closest = ClosestPointSegment(p, a, b);
        var n = p - closest;
        float len = n.Length();
        // When the hit nearly coincides with the axis, as with a tiny radius, there is no
        // direction to normalise, so the normal faces back along the ray.
        normal = len > Epsilon ? n / len : -d;
        return true;
    }

    /// <summary>
    /// Has no test for a start inside and no length limit, because RayCapsule has already ruled out
    /// the first and checks maxT itself. A near root behind the origin counts as a miss.
    /// </summary>
    private static bool RaySphereRaw(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        float disc = b * b - cc;
        t = 0f;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>Ray against a triangle seen from the side its normal points to; two-sided when asked.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, float maxT, bool twoSided, out float t)
    {
        t = 0f;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var p = Vector3.Cross(d, e2);
        // det equals -d · (e1 × e2): positive when the ray runs against the normal, and near zero
        // when it is parallel to the plane or the triangle has no area.
        float det = Vector3.Dot(e1, p);
        if (!twoSided && det < 1e-12f) return false;
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - v0;
        // u and v are the hit's weights for v1 and v2, with 1 - u - v left for v0; a negative
        // weight puts the hit outside.
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= maxT;
    }

    public static Vector3 ClosestPointSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        if (len2 < 1e-12f) return a;
        // The clamp holds the point to the segment: for a 10 long segment and a p whose projection
        // falls at 12, s = 1.2 becomes 1 and the result is b.
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    public static float DistanceSqPointSegment(Vector3 p, Vector3 a, Vector3 b) =>
        Vector3.DistanceSquared(p, ClosestPointSegment(p, a, b));

    /// <summary>Closest point of an oriented box to a point (the point itself when inside).</summary>
    public static Vector3 ClosestPointBox(Vector3 p, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        var rel = p - c;
        float x = Math.Clamp(Vector3.Dot(rel, ax), -half.X, half.X);
        float y = Math.Clamp(Vector3.Dot(rel, ay), -half.Y, half.Y);
        float z = Math.Clamp(Vector3.Dot(rel, az), -half.Z, half.Z);
        return c + ax * x + ay * y + az * z;
    }

    /// <summary>Closest points between segments p1–q1 and p2–q2 (returns the squared distance).</summary>
    public static float ClosestPointsSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1; c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // This is the nearest point between the endless lines, held to the first segment.
                // Near-parallel lines make denom vanish, so s starts at 0 and t is fitted to it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is pinned to an end, the s chosen for the old t is no longer nearest, so
                // it is solved again for that end.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Closest point on a triangle to a point.</summary>
    public static Vector3 ClosestPointTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        // vc, vb and va are unscaled weights of c, b and a. One at or below zero puts p beyond the
        // opposite edge, and the sign tests keep the projection between that edge's ends. For ab,
        // d1 = 1 and d3 = -3 give a point 1/4 of the way along.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        float v = vb * denom, w = vc * denom;
        return a + ab * v + ac * w;
    }

    /// <summary>A sphere of radius r swept from o along d against a triangle (both faces).</summary>
    public static bool SweepSphereTriangle(Vector3 o, Vector3 d, float r, float maxT, Vector3 a, Vector3 b, Vector3 c,
        out float t, out Vector3 normal)
    {
        // A miss leaves t at float.MaxValue, which also lets the first edge hit win its comparison
        // below.
        t = float.MaxValue;
        normal = default;
        var n = Vector3.Cross(b - a, c - a);
        float nl = n.Length();
        if (nl < 1e-12f) return false;
        n /= nl;
        float dist = Vector3.Dot(o - a, n);
        if (dist < 0f) { n = -n; dist = -dist; }
        float dn = Vector3.Dot(d, n);
        bool found = false;
        // The face can be met first only if the sphere starts clear of the plane and moves towards
        // it; tp is when the gap dist has shrunk to r.
        if (dist >= r && dn < -1e-9f)
        {
            float tp = (dist - r) / -dn;
            if (tp <= maxT)
            {
                var p = o + d * tp - n * r;
                if (PointInTriangle(p, a, b, c, n))
                {
                    t = tp; normal = n; found = true;
                }
            }
        }
        if (!found)
        {
            // The sphere touches an edge when its centre comes within r of it, which is a ray
            // against a capsule around that edge. The earliest of the three is kept.
            if (RayCapsule(o, d, maxT, a, b, r, out float te, out var ne) && te < t) { t = te; normal = ne; found = true; }
            if (RayCapsule(o, d, maxT, b, c, r, out te, out ne) && te < t) { t = te; normal = ne; found = true; }
            if (RayCapsule(o, d, maxT, c, a, r, out te, out ne) && te < t) { t = te; normal = ne; found = true; }
        }
        return found;
    }

    /// <summary>
    /// Each cross product is compared with n, so the answer depends on the winding of a, b, c about
    /// n. The small negative limit keeps points that lie on an edge.
    /// </summary>
    private static bool PointInTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, p - a), n) < -1e-7f) return false;
        if (Vector3.Dot(Vector3.Cross(c - b, p - b), n) < -1e-7f) return false;
        if (Vector3.Dot(Vector3.Cross(a - c, p - c), n) < -1e-7f) return false;
        return true;
    }

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > Epsilon ? v / l : fallback;
    }

    /// <summary>Any unit vector perpendicular to n.</summary>
    public static Vector3 Perpendicular(Vector3 n)
    {
        // A unit n with |X| below 0.57 is well away from the X axis; otherwise |Y| is at most
        // about 0.82, so Y is far enough from n for a sound cross product.
        var a = MathF.Abs(n.X) < 0.57f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(n, a));
    }
}
