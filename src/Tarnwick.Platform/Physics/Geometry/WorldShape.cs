/*
 * Holds one collider shape in world coordinates and answers ray, sweep, overlap and nearest-point
 * queries on it. The static factories clamp sizes, fill the fields their kind uses and compute
 * Bounds once. The query methods then switch on Kind and pass the geometry to GeometryMath, or to
 * the HeightField after moving the input into the field's own frame. Queries change nothing in the
 * shape, and writing a field directly leaves Bounds as the factory computed it.
 */
using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Sphere is zero, so a default WorldShape acts as a sphere of radius 0 at the origin. The query
/// switches send whatever is not a sphere, box or capsule to the height-field branch, so a new kind
/// needs its own case in each.
/// </summary>
public enum ShapeKind : byte
{
    Sphere,
    Box,
    Capsule,
    HeightField,
}

/// <summary>
/// A collider's shape resolved into world space: what every query and contact routine tests.
/// Boxes carry their three unit axes; capsules their segment; height fields their origin (sample
/// 0,0 at height 0) and are never rotated.
/// </summary>
public struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>
    /// Half sizes along AxisX, AxisY and AxisZ, made non-negative by the box factory; zero for the
    /// other kinds.
    /// </summary>
    public Vector3 Half;
    public float Radius;
    public Vector3 P0, P1;
    /// <summary>
    /// Set by the Terrain factory alone. The default branches of the queries dereference it, so
    /// Kind and Field must agree.
    /// </summary>
    public HeightField? Field;
    public Aabb Bounds;

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var s = new WorldShape { Kind = ShapeKind.Sphere, Center = center, Radius = MathF.Max(0f, radius), AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ };
        s.Bounds = Aabb.FromCenter(center, new Vector3(s.Radius));
        return s;
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        // Normalised first because a quaternion that is not of unit length would give axes that
        // are not unit vectors. The matrix rows are the rotated X, Y and Z axes, as
        // System.Numerics multiplies row vectors.
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation));
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        return Box(center, ax, ay, az, halfExtents);
    }

    /// <summary>
    /// The axes are stored as given: callers must pass unit vectors at right angles to each other.
    /// </summary>
    public static WorldShape Box(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 halfExtents)
    {
        var h = Vector3.Abs(halfExtents);
        var s = new WorldShape { Kind = ShapeKind.Box, Center = center, AxisX = ax, AxisY = ay, AxisZ = az, Half = h };
        // Projects the three half edges onto the world axes to get the enclosing extent. A cube of
        // half size 1 turned 45 degrees about Y gives about (1.41, 1, 1.41).
        var e = Vector3.Abs(ax) * h.X + Vector3.Abs(ay) * h.Y + Vector3.Abs(az) * h.Z;
        s.Bounds = Aabb.FromCenter(center, e);
        return s;
    }

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        var r = MathF.Max(0f, radius);
        var s = new WorldShape { Kind = ShapeKind.Capsule, P0 = p0, P1 = p1, Center = (p0 + p1) * 0.5f, Radius = r, AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ };
        // The box around both end points, widened by the radius: ends (0,0,0) and (0,2,0) with
        // radius 0.5 give (-0.5,-0.5,-0.5) to (0.5,2.5,0.5).
        s.Bounds = new Aabb(Vector3.Min(p0, p1) - new Vector3(r), Vector3.Max(p0, p1) + new Vector3(r));
        return s;
    }

    public static WorldShape Terrain(HeightField field, Vector3 origin)
    {
        var s = new WorldShape { Kind = ShapeKind.HeightField, Field = field, Center = origin, AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ };
        var lb = field.LocalBounds;
        // With no rotation, shifting the local bounds by the origin is exact.
        s.Bounds = new Aabb(lb.Min + origin, lb.Max + origin);
        return s;
    }

    /// <summary>First hit of a ray (unit direction); none when the ray starts inside.</summary>
    public readonly bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                if (GeometryMath.RaySphere(o, d, maxT, Center, Radius, out t))
                {
                    normal = GeometryMath.SafeNormalize(o + d * t - Center, -d);
                    return true;
                }
                normal = default;
                return false;
            case ShapeKind.Box:
                return GeometryMath.RayBox(o, d, maxT, Center, AxisX, AxisY, AxisZ, Half, out t, out normal);
            case ShapeKind.Capsule:
                return GeometryMath.RayCapsule(o, d, maxT, P0, P1, Radius, out t, out normal);
            default:
                // Only the origin needs moving into the field's frame. A shift changes neither
                // directions nor distances, so t and the normal come back valid in world space.
                return Field!.Raycast(o - Center, d, maxT, out t, out normal);
        }
    }

    /// <summary>
    /// First contact of a sphere of radius r swept along a unit direction. Shapes the sphere
    /// already touches at the start are not reported. The point is on this shape's surface.
    /// </summary>
    public readonly bool SphereCast(Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal, out Vector3 point)
    {
        bool hit;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                // Sweeping a sphere against a sphere equals casting its centre as a ray against
                // one grown by r. With Radius 1, r 0.5 and the centre 10 ahead, t is 8.5.
                hit = GeometryMath.RaySphere(o, d, maxT, Center, Radius + r, out t);
                normal = hit ? GeometryMath.SafeNormalize(o + d * t - Center, -d) : default;
                break;
            case ShapeKind.Capsule:
                hit = GeometryMath.RayCapsule(o, d, maxT, P0, P1, Radius + r, out t, out normal);
                break;
            case ShapeKind.Box:
                hit = SweepBox(o, d, r, maxT, out t, out normal);
                break;
            default:
                hit = Field!.SphereCast(o - Center, d, r, maxT, out t, out normal);
                break;
        }
        // The swept centre at contact, moved back by r against the normal, lands on the surface:
        // in the case above 8.5 + 0.5 = 9, which is 10 - 1.
        point = hit ? o + d * t - normal * r : default;
        if (hit && Kind == ShapeKind.Box)
            point = GeometryMath.ClosestPointBox(o + d * t, Center, AxisX, AxisY, AxisZ, Half);
        return hit;
    }

    private readonly bool SweepBox(Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal)
    {
        // Starts at the largest value so that the first hit wins and later ones must be strictly
        // nearer. On a miss the caller gets this value back.
        t = float.MaxValue;
        normal = default;
        var closest = GeometryMath.ClosestPointBox(o, Center, AxisX, AxisY, AxisZ, Half);
        // A start that overlaps or just touches is refused here, before the grown shapes are
        // tested.
        if (Vector3.DistanceSquared(closest, o) <= r * r) return false;
        bool found = false;
        // The box grown by r is the union of three slabs (grown along one axis each) and twelve edge capsules.
        if (GeometryMath.RayBox(o, d, maxT, Center, AxisX, AxisY, AxisZ, Half + new Vector3(r, 0, 0), out float tt, out var n) && tt < t) { t = tt; normal = n; found = true; }
        if (GeometryMath.RayBox(o, d, maxT, Center, AxisX, AxisY, AxisZ, Half + new Vector3(0, r, 0), out tt, out n) && tt < t) { t = tt; normal = n; found = true; }
        if (GeometryMath.RayBox(o, d, maxT, Center, AxisX, AxisY, AxisZ, Half + new Vector3(0, 0, r), out tt, out n) && tt < t) { t = tt; normal = n; found = true; }
        // Half-edge vectors. The two signs a and b pick four parallel edges per axis, twelve in
        // all; a = -1, b = 1 gives the X edge at -hy, +hz.
        var hx = AxisX * Half.X; var hy = AxisY * Half.Y; var hz = AxisZ * Half.Z;
        for (int a = -1; a <= 1; a += 2)
        for (int b = -1; b <= 1; b += 2)
        {
            // Edges along X, Y and Z.
            if (EdgeHit(o, d, maxT, r, Center + hy * a + hz * b - hx, Center + hy * a + hz * b + hx, ref t, ref normal)) found = true;
            if (EdgeHit(o, d, maxT, r, Center + hx * a + hz * b - hy, Center + hx * a + hz * b + hy, ref t, ref normal)) found = true;
            if (EdgeHit(o, d, maxT, r, Center + hx * a + hy * b - hz, Center + hx * a + hy * b + hz, ref t, ref normal)) found = true;
        }
        if (found)
        {
            // The true contact normal is from the closest box point to the sphere centre.
            var c = o + d * t;
            var q = GeometryMath.ClosestPointBox(c, Center, AxisX, AxisY, AxisZ, Half);
            normal = GeometryMath.SafeNormalize(c - q, normal);
        }
        return found;
    }

    /// <summary>
    /// Tests one rounded edge and overwrites t and normal only when it is hit sooner than the best
    /// so far, so the order of the calls does not change the distance found.
    /// </summary>
    private static bool EdgeHit(Vector3 o, Vector3 d, float maxT, float r, Vector3 a, Vector3 b, ref float t, ref Vector3 normal)
    {
        if (GeometryMath.RayCapsule(o, d, maxT, a, b, r, out float te, out var ne) && te < t)
        {
            t = te;
            normal = ne;
            return true;
        }
        return false;
    }

    /// <summary>Whether a sphere touches or lies inside this shape.</summary>
    public readonly bool OverlapSphere(Vector3 c, float r)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                // Compares squares to avoid a root; both radii are non-negative when r is, and
                // exact touching counts as overlap.
                return Vector3.DistanceSquared(c, Center) <= (r + Radius) * (r + Radius);
            case ShapeKind.Box:
                return Vector3.DistanceSquared(c, GeometryMath.ClosestPointBox(c, Center, AxisX, AxisY, AxisZ, Half)) <= r * r;
            case ShapeKind.Capsule:
                return GeometryMath.DistanceSqPointSegment(c, P0, P1) <= (r + Radius) * (r + Radius);
            default:
                return Field!.OverlapSphere(c - Center, r);
        }
    }

    /// <summary>Closest point on (or in) the shape to p; for terrain, the surface point below or nearest.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                var v = p - Center;
                float l = v.Length();
                // Points inside come back unchanged, which also keeps l = 0 out of the division.
                // Outside, the offset is scaled to the radius: Radius 2 and l 4 halve it.
                return l <= Radius ? p : Center + v * (Radius / l);
            }
            case ShapeKind.Box:
                return GeometryMath.ClosestPointBox(p, Center, AxisX, AxisY, AxisZ, Half);
            case ShapeKind.Capsule:
            {
                var s = GeometryMath.ClosestPointSegment(p, P0, P1);
                var v = p - s;
                float l = v.Length();
                return l <= Radius ? p : s + v * (Radius / l);
            }
            default:
            {
                var l = p - Center;
                float h = Field!.SampleHeight(l.X, l.Z);
                // The surface point keeps x and z, clamped to the field's rectangle, and takes the
                // sampled height as y, so the projection is vertical.
                var below = new Vector3(Math.Clamp(l.X, 0, Field.SizeX), h, Math.Clamp(l.Z, 0, Field.SizeZ));
                // A point within the rectangle and at or under the surface counts as inside the
                // ground and is its own answer.
                if (Field.ContainsXZ(l.X, l.Z) && l.Y <= h) return p;
                return below + Center;
            }
        }
    }
}
