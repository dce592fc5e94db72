/*
 * Supplies the min/max box arithmetic on which the bounding-volume hierarchy and the collision
 * queries rest. Boxes grow by componentwise minima and maxima, starting from Empty, whose inverted
 * corners give way to the first point or box added. The constructor doesn't reorder its corners,
 * so callers must pass them in order; one axis with Min above Max makes the whole box empty.
 * Boundaries belong to the box in the overlap, containment and ray tests.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarnwick.Platform;

/// <summary>An axis-aligned box given by its two corners (world space).</summary>
public struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>A box that contains nothing; growing it by any point yields that point.</summary>
    public static Aabb Empty => new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public readonly bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;
    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Extents => (Max - Min) * 0.5f;
    public readonly Vector3 Size => Max - Min;

    public static Aabb FromCenter(Vector3 center, Vector3 halfExtents) => new(center - halfExtents, center + halfExtents);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public void Encapsulate(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    public void Encapsulate(in Aabb b)
    {
        Min = Vector3.Min(Min, b.Min);
        Max = Vector3.Max(Max, b.Max);
    }

    public readonly Aabb Inflated(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb b) =>
        Min.X <= b.Max.X && Max.X >= b.Min.X &&
        Min.Y <= b.Max.Y && Max.Y >= b.Min.Y &&
        Min.Z <= b.Max.Z && Max.Z >= b.Min.Z;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly float SurfaceArea
    {
        get
        {
            // Answered first because the extents of Empty overflow to negative infinity, and their
            // products would give an infinite area.
            if (IsEmpty) return 0f;
            var d = Max - Min;
            return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
        }
    }

    /// <summary>Slab test of a ray; returns the entry distance (0 when the origin is inside).</summary>
    public readonly bool RayIntersects(Vector3 origin, Vector3 direction, float maxDistance, out float tEnter)
    {
        float t0 = 0f, t1 = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = direction[i], mn = Min[i], mx = Max[i];
            // A ray nearly parallel to this slab is decided by the origin's position alone;
            // skipping the division also keeps infinite inverses out of the interval.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < mn || o > mx) { tEnter = 0; return false; }
                continue;
            }
            float inv = 1f / d;
            float a = (mn - o) * inv, b = (mx - o) * inv;
            // A negative direction meets the max plane first. For a slab from 2 to 4, origin 6 and
            // direction -1, a is 4 and b is 2 until the swap makes 2 the entry.
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) { tEnter = 0; return false; }
        }
        tEnter = t0;
        return true;
    }

    public override readonly string ToString() => $"[{Min} .. {Max}]";
}
