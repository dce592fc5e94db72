/*
 * Turns a pair of posed shapes into a short list of touching points, or into a plain yes or no.
 * Generate picks a routine by the kinds of both shapes; each routine appends through Add to a
 * caller-owned span and a shared running count, so no state outlives a call. Most routines handle
 * one order of shapes, and Generate calls them swapped and then uses Flip to restore the B-to-A
 * normal. Overlap rejects on bounds first and runs Generate with zero margin only for pairs that
 * have no direct test. The dot-product arithmetic treats box axes as unit length and mutually
 * perpendicular.
 */
using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>One contact between two shapes: the normal points from B toward A (the way to push A out).</summary>
internal struct ShapeContact
{
    /// <summary>
    /// World position, whose exact place depends on the pair: midway between the surfaces for two
    /// round shapes, on the box surface for a sphere centred outside a box, and at the penetrating
    /// corner for boxes.
    /// </summary>
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Penetration depth; negative values are small gaps kept as speculative contacts.</summary>
    public float Depth;
}

/// <summary>
/// Contact points between pairs of world shapes. Spheres and capsules are handled exactly (a
/// capsule by spheres along its segment against boxes and terrain); boxes by their corners
/// against the other shape, which keeps resting boxes stable.
/// </summary>
internal static class ContactGeneration
{
    /// <summary>
    /// Largest gap still reported as a contact. With 0.02, surfaces 0.015 apart give a contact of
    /// depth -0.015, while a gap of 0.03 gives none.
    /// </summary>
    public const float Margin = 0.02f;
    /// <summary>
    /// Enough for the largest case here: two BoxCorners passes of eight corners each.
    /// </summary>
    public const int MaxContacts = 16;

    /// <summary>Writes up to <see cref="MaxContacts"/> contacts into <paramref name="output"/>; returns the count.</summary>
    public static int Generate(in WorldShape a, in WorldShape b, Span<ShapeContact> output, float margin = Margin)
    {
        // Terrain is handled only as the second shape, so a leading height field is swapped and
        // the normals are turned back. Past this block a is never a height field, and the
        // recursion goes one level deep.
        if (a.Kind == ShapeKind.HeightField)
        {
            if (b.Kind == ShapeKind.HeightField) return 0;
            int n = Generate(b, a, output, margin);
            Flip(output, n);
            return n;
        }
        int count = 0;
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                SphereVs(a.Center, a.Radius, b, output, ref count, margin);
                break;
            case ShapeKind.Capsule:
                CapsuleVs(a, b, output, ref count, margin);
                break;
            case ShapeKind.Box:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere:
                        SphereVs(b.Center, b.Radius, a, output, ref count, margin);
                        // Flipping from index 0 is right only because count started at zero in
                        // this call, so everything in the span came from the swapped routine.
                        Flip(output, count);
                        break;
                    case ShapeKind.Capsule:
                        CapsuleVs(b, a, output, ref count, margin);
                        Flip(output, count);
                        break;
                    case ShapeKind.Box:
                        BoxBox(a, b, output, ref count, margin);
                        break;
                    // Only a height field can reach this case, as the other kinds are listed
                    // above.
                    default:
                        BoxCornersVsTerrain(a, b, output, ref count, margin);
                        break;
                }
                break;
        }
        return count;
    }

    private static void Flip(Span<ShapeContact> c, int n)
    {
        for (int i = 0; i < n; i++) c[i].Normal = -c[i].Normal;
    }

    private static void Add(Span<ShapeContact> output, ref int count, Vector3 point, Vector3 normal, float depth)
    {
        // The real limit is the span's length: extra contacts are dropped silently and count stays
        // put, so a shorter span keeps the earliest ones, not the deepest.
        if (count >= output.Length) return;
        output[count++] = new ShapeContact { Point = point, Normal = normal, Depth = depth };
    }

    /// <summary>A sphere (centre c, radius r) against any shape.</summary>
    public static void SphereVs(Vector3 c, float r, in WorldShape b, Span<ShapeContact> output, ref int count, float margin)
    {
        switch (b.Kind)
        {
            case ShapeKind.Sphere:
                PointPair(c, r, b.Center, b.Radius, output, ref count, margin);
                return;
            case ShapeKind.Capsule:
                PointPair(c, r, GeometryMath.ClosestPointSegment(c, b.P0, b.P1), b.Radius, output, ref count, margin);
                return;
            case ShapeKind.Box:
            {
                var rel = c - b.Center;
                // The offset in the box's own frame, which reduces the box to the ranges -h to h
                // on each axis.
                float lx = Vector3.Dot(rel, b.AxisX), ly = Vector3.Dot(rel, b.AxisY), lz = Vector3.Dot(rel, b.AxisZ);
                var h = b.Half;
                if (MathF.Abs(lx) <= h.X && MathF.Abs(ly) <= h.Y && MathF.Abs(lz) <= h.Z)
                {
                    // Centre inside: leave through the nearest face.
                    float dx = h.X - MathF.Abs(lx), dy = h.Y - MathF.Abs(ly), dz = h.Z - MathF.Abs(lz);
                    Vector3 n;
                    float d;
                    // Sign(0) is 0 and would give a zero normal, so a centre exactly on the middle
                    // plane is pushed toward the positive side. Ties between axes go to X, then Y.
                    if (dx <= dy && dx <= dz) { n = b.AxisX * MathF.Sign(lx == 0 ? 1 : lx); d = dx; }
                    else if (dy <= dz) { n = b.AxisY * MathF.Sign(ly == 0 ? 1 : ly); d = dy; }
                    else { n = b.AxisZ * MathF.Sign(lz == 0 ? 1 : lz); d = dz; }
                    // The sphere must travel to the face and then its full radius beyond: a centre
                    // 0.1 under the face with radius 0.5 gives depth 0.6. The point is the
                    // sphere's deepest one.
                    Add(output, ref count, c - n * r, n, d + r);
                    return;
                }
                // Clamping each local coordinate gives the closest point of the box, whether that
                // lies on a face, an edge or a corner.
                var q = b.Center + b.AxisX * Math.Clamp(lx, -h.X, h.X) + b.AxisY * Math.Clamp(ly, -h.Y, h.Y) + b.AxisZ * Math.Clamp(lz, -h.Z, h.Z);
                var v = c - q;
                float dist = v.Length();
                float depth = r - dist;
                // The distance check guards the division below, since rounding can leave the
                // centre on the surface although the inside test failed.
                if (depth < -margin || dist < 1e-9f) return;
                Add(output, ref count, q, v / dist, depth);
                return;
            }
            default:
            {
                var f = b.Field!;
                // Terrain space is only a translation of world space, so normals need no
                // conversion and positions need just b.Center added back.
                var l = c - b.Center;
                if (!f.ContainsXZ(l.X, l.Z)) return;
                // Cheap rejection before any sampling: the sphere's bottom is above the highest
                // terrain by more than the margin.
                if (l.Y - r - margin > f.MaxHeight) return;
                float h = f.SampleHeight(l.X, l.Z);
                var n = f.SampleNormal(l.X, l.Z);
                if (l.Y <= h)
                {
                    // The vertical drop times n.Y is the distance to the local tangent plane. A
                    // centre 0.5 below a slope with n.Y of 0.8 is 0.4 deep, plus the radius.
                    float depth = (h - l.Y) * n.Y + r;
                    Add(output, ref count, new Vector3(c.X, h + b.Center.Y, c.Z), n, depth);
                    return;
                }
                if (f.ClosestSurfacePoint(l, r + margin, out var q, out float d2))
                {
                    float dist = MathF.Sqrt(d2);
                    // Very close to the surface the direction is mostly rounding noise, so the
                    // sampled normal replaces it. The next line does the same for a downward
                    // direction, which would push the sphere into the ground.
                    var nn = dist > 1e-6f ? (l - q) / dist : n;
                    if (nn.Y < 0f) nn = n;
                    Add(output, ref count, q + b.Center, nn, r - dist);
                }
                return;
            }
        }
    }

    /// <summary>
    /// Contact between two spheres, also used for capsules once their nearest segment points are
    /// known. The normal runs from b to a.
    /// </summary>
    private static void PointPair(Vector3 a, float ra, Vector3 b, float rb, Span<ShapeContact> output, ref int count, float margin)
    {
        var d = a - b;
        float dist = d.Length();
        float depth = ra + rb - dist;
        if (depth < -margin) return;
        // Coincident centres have no direction, so straight up is used to keep the normal at unit
        // length.
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        // Places the point halfway between the two surfaces. With both radii 0.5 and centres 0.9
        // apart, depth is 0.1 and the point lies 0.45 from b, between the surfaces at 0.4 and 0.5.
        Add(output, ref count, b + n * (rb - depth * 0.5f), n, depth);
    }

    private static void CapsuleVs(in WorldShape a, in WorldShape b, Span<ShapeContact> output, ref int count, float margin)
    {
        float r = a.Radius;
        switch (b.Kind)
        {
            case ShapeKind.Sphere:
                PointPair(GeometryMath.ClosestPointSegment(b.Center, a.P0, a.P1), r, b.Center, b.Radius, output, ref count, margin);
                return;
            case ShapeKind.Capsule:
            {
                GeometryMath.ClosestPointsSegments(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
                PointPair(ca, r, cb, b.Radius, output, ref count, margin);
                // Nearly parallel capsules lying side by side touch along a line: add the ends.
                var da = a.P1 - a.P0;
                var db = b.P1 - b.P0;
                float la = da.Length(), lb = db.Length();
                // The absolute value accepts segments running in opposite directions, and 0.95
                // allows about 18 degrees between them. The length checks keep degenerate capsules
                // out, where the comparison would mean nothing.
                if (la > 1e-4f && lb > 1e-4f && MathF.Abs(Vector3.Dot(da, db)) > 0.95f * la * lb)
                {
                    PointPair(a.P0, r, GeometryMath.ClosestPointSegment(a.P0, b.P0, b.P1), b.Radius, output, ref count, margin);
                    PointPair(a.P1, r, GeometryMath.ClosestPointSegment(a.P1, b.P0, b.P1), b.Radius, output, ref count, margin);
                }
                return;
            }
            default:
            {
                var seg = a.P1 - a.P0;
                float len = seg.Length();
                // Spaces the spheres about one radius apart, up to four pieces. A segment of
                // length 1 with radius 0.3 gives 4 pieces and so 5 spheres; a near-zero segment
                // gives one sphere at P0. The 0.05 floor keeps thin capsules from dividing by
                // almost nothing.
                int pieces = len < 1e-5f ? 0 : Math.Clamp((int)MathF.Ceiling(len / MathF.Max(r, 0.05f)), 1, 4);
                for (int i = 0; i <= pieces; i++)
                {
                    var p = pieces == 0 ? a.P0 : a.P0 + seg * (i / (float)pieces);
                    SphereVs(p, r, b, output, ref count, margin);
                }
                if (b.Kind == ShapeKind.Box && pieces > 0)
                {
                    // The segment point nearest the box, found by alternating projections.
                    var s = (a.P0 + a.P1) * 0.5f;
                    for (int k = 0; k < 4; k++)
                    {
                        var q = GeometryMath.ClosestPointBox(s, b.Center, b.AxisX, b.AxisY, b.AxisZ, b.Half);
                        s = GeometryMath.ClosestPointSegment(q, a.P0, a.P1);
                    }
                    int before = count;
                    SphereVs(s, r, b, output, ref count, margin);
                    if (count > before && count - 1 > 0)
                    {
                        // Drop it when an end sphere already reports the same spot.
                        var added = output[count - 1];
                        // Points closer than half a radius count as the same spot. Lowering count
                        // is enough to discard the new entry, because it is the last one written.
                        for (int i = 0; i < before; i++)
                            if (Vector3.DistanceSquared(output[i].Point, added.Point) < r * r * 0.25f) { count--; break; }
                    }
                }
                return;
            }
        }
    }

    /// <summary>
    /// Box against box: the face axis of least overlap gives the normal; the corners of one box
    /// that lie over the other's face on that axis are the contacts. Edge-on-edge meetings fall
    /// back to corner tests.
    /// </summary>
    private static void BoxBox(in WorldShape a, in WorldShape b, Span<ShapeContact> output, ref int count, float margin)
    {
        var t = a.Center - b.Center;
        float best = float.MaxValue;
        int bestAxis = -1;
        // Indices 0 to 2 are a's face axes and 3 to 5 are b's; bestAxis relies on this numbering
        // when it is decoded below.
        for (int i = 0; i < 6; i++)
        {
            var axis = AxisOf(i < 3 ? a : b, i % 3);
            // Sum of both half-extents along the axis minus the centre distance. Half-extents of
            // 0.5 with centres 1.01 apart give -0.01, which is within the default margin and goes
            // on as a small gap.
            float overlap = Project(a, axis) + Project(b, axis) - MathF.Abs(Vector3.Dot(t, axis));
            if (overlap < -margin) return;
            // Prefer the other box's faces a little, so resting contacts keep one reference.
            float score = i >= 3 ? overlap - 1e-4f : overlap;
            if (score < best) { best = score; bestAxis = i; }
        }
        bool refIsB = bestAxis >= 3;
        var refBox = refIsB ? b : a;
        var incBox = refIsB ? a : b;
        int k = bestAxis % 3;
        var n = AxisOf(refBox, k);
        // n points from the reference box toward the incident one.
        var toInc = incBox.Center - refBox.Center;
        if (Vector3.Dot(toInc, n) < 0f) n = -n;
        float refHalf = k == 0 ? refBox.Half.X : k == 1 ? refBox.Half.Y : refBox.Half.Z;
        int before = count;
        FaceContacts(incBox, refBox, n, refHalf, k, refIsB, output, ref count, margin);
        if (count == before)
        {
            // The incident face may be the larger one: the reference face's corners rest on it.
            var n2 = -n;
            int k2 = DominantAxis(incBox, n2, out float incHalf);
            FaceContacts(refBox, incBox, n2, incHalf, k2, !refIsB, output, ref count, margin);
        }
        if (count == before)
        {
            BoxCorners(a, b, output, ref count, margin, false);
            BoxCorners(b, a, output, ref count, margin, true);
        }
    }

    private static Vector3 AxisOf(in WorldShape s, int k) => k == 0 ? s.AxisX : k == 1 ? s.AxisY : s.AxisZ;

    /// <summary>
    /// Finds which of the box's axes lies closest to n, ignoring sign, and returns its half-size so
    /// the matching face can act as reference.
    /// </summary>
    private static int DominantAxis(in WorldShape s, Vector3 n, out float half)
    {
        float dx = MathF.Abs(Vector3.Dot(s.AxisX, n)), dy = MathF.Abs(Vector3.Dot(s.AxisY, n)), dz = MathF.Abs(Vector3.Dot(s.AxisZ, n));
        if (dx >= dy && dx >= dz) { half = s.Half.X; return 0; }
        if (dy >= dz) { half = s.Half.Y; return 1; }
        half = s.Half.Z;
        return 2;
    }

    /// <summary>
    /// Corners of <paramref name="inc"/> at or below the face of <paramref name="reference"/>
    /// whose outward normal is n (axis k), inside that face's rectangle. The contact normal
    /// reported points from B to A: n when the reference is B.
    /// </summary>
    private static void FaceContacts(in WorldShape inc, in WorldShape reference, Vector3 n, float refHalf, int k, bool refIsB,
        Span<ShapeContact> output, ref int count, float margin)
    {
        var hx = inc.AxisX * inc.Half.X;
        var hy = inc.AxisY * inc.Half.Y;
        var hz = inc.AxisZ * inc.Half.Z;
        var u = AxisOf(reference, (k + 1) % 3);
        var v = AxisOf(reference, (k + 2) % 3);
        float hu = ((k + 1) % 3) switch { 0 => reference.Half.X, 1 => reference.Half.Y, _ => reference.Half.Z };
        float hv = ((k + 2) % 3) switch { 0 => reference.Half.X, 1 => reference.Half.Y, _ => reference.Half.Z };
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the sign on each axis, so 0 to 7 visits all eight
            // corners; i = 5 is +X, -Y, +Z.
            var p = inc.Center + ((i & 1) != 0 ? hx : -hx) + ((i & 2) != 0 ? hy : -hy) + ((i & 4) != 0 ? hz : -hz);
            var rel = p - reference.Center;
            // Signed height above the reference face, negative when below it. A corner 0.49 along
            // n with refHalf 0.5 gives -0.01, reported as depth 0.01. Corners beyond the opposite
            // face are skipped on the next line.
            float sep = Vector3.Dot(rel, n) - refHalf;
            if (sep > margin || sep < -2f * refHalf) continue;
            if (MathF.Abs(Vector3.Dot(rel, u)) > hu + margin || MathF.Abs(Vector3.Dot(rel, v)) > hv + margin) continue;
            Add(output, ref count, p, refIsB ? n : -n, -sep);
        }
    }

    /// <summary>
    /// Tests a's corners against the volume of b, with normals pointing out of b. When the caller
    /// passes the boxes swapped, flip turns them back to the B-to-A direction.
    /// </summary>
    private static void BoxCorners(in WorldShape a, in WorldShape b, Span<ShapeContact> output, ref int count, float margin, bool flip)
    {
        var hx = a.AxisX * a.Half.X;
        var hy = a.AxisY * a.Half.Y;
        var hz = a.AxisZ * a.Half.Z;
        var h = b.Half;
        for (int i = 0; i < 8; i++)
        {
            var p = a.Center + ((i & 1) != 0 ? hx : -hx) + ((i & 2) != 0 ? hy : -hy) + ((i & 4) != 0 ? hz : -hz);
            var rel = p - b.Center;
            float lx = Vector3.Dot(rel, b.AxisX), ly = Vector3.Dot(rel, b.AxisY), lz = Vector3.Dot(rel, b.AxisZ);
            // Distance inside each pair of faces; a negative value is the gap outside that pair.
            float dx = h.X - MathF.Abs(lx), dy = h.Y - MathF.Abs(ly), dz = h.Z - MathF.Abs(lz);
            if (dx < -margin || dy < -margin || dz < -margin) continue;
            // Outside by a hair on one axis only counts when inside on the other two.
            int outside = (dx < 0 ? 1 : 0) + (dy < 0 ? 1 : 0) + (dz < 0 ? 1 : 0);
            if (outside > 1) continue;
            Vector3 n;
            float d;
            // With one axis outside, that face must supply the normal and d stays negative,
            // marking a gap. Fully inside, the nearest face wins, as in SphereVs.
            if (outside == 1)
            {
                if (dx < 0) { n = b.AxisX * MathF.Sign(lx); d = dx; }
                else if (dy < 0) { n = b.AxisY * MathF.Sign(ly); d = dy; }
                else { n = b.AxisZ * MathF.Sign(lz); d = dz; }
            }
            else if (dx <= dy && dx <= dz) { n = b.AxisX * (lx >= 0 ? 1 : -1); d = dx; }
            else if (dy <= dz) { n = b.AxisY * (ly >= 0 ? 1 : -1); d = dy; }
            else { n = b.AxisZ * (lz >= 0 ? 1 : -1); d = dz; }
            Add(output, ref count, p, flip ? -n : n, d);
        }
    }

    private static void BoxCornersVsTerrain(in WorldShape a, in WorldShape b, Span<ShapeContact> output, ref int count, float margin)
    {
        var f = b.Field!;
        var hx = a.AxisX * a.Half.X;
        var hy = a.AxisY * a.Half.Y;
        var hz = a.AxisZ * a.Half.Z;
        for (int i = 0; i < 8; i++)
        {
            var p = a.Center + ((i & 1) != 0 ? hx : -hx) + ((i & 2) != 0 ? hy : -hy) + ((i & 4) != 0 ? hz : -hz);
            var l = p - b.Center;
            if (!f.ContainsXZ(l.X, l.Z)) continue;
            float h = f.SampleHeight(l.X, l.Z);
            if (l.Y > h + margin) continue;
            var n = f.SampleNormal(l.X, l.Z);
            // Scales the vertical gap to the tangent plane as SphereVs does; a corner just above
            // the ground, within the margin, gets a negative depth.
            Add(output, ref count, p, n, (h - l.Y) * n.Y);
        }
        // The box's centre column catches terrain bumps poking into its bottom face.
        var lc = a.Center - b.Center;
        if (f.ContainsXZ(lc.X, lc.Z) && count < output.Length)
        {
            float hc = f.SampleHeight(lc.X, lc.Z);
            var n = f.SampleNormal(lc.X, lc.Z);
            // Lowest point of the box along the terrain normal.
            float extent = MathF.Abs(Vector3.Dot(hx, n)) + MathF.Abs(Vector3.Dot(hy, n)) + MathF.Abs(Vector3.Dot(hz, n));
            // Extent is how far the box reaches from its centre against the normal. On level
            // ground at 0.6, a centre at 1.0 with extent 0.5 gives depth 0.1. This contact is
            // added only when no corner touched and there is real penetration.
            float depth = (hc - lc.Y) * n.Y + extent;
            bool cornerFound = count > 0;
            if (!cornerFound && depth > 0f) Add(output, ref count, a.Center - n * extent, n, depth);
        }
    }

    /// <summary>Whether two shapes touch or overlap.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // The cheap bounds test comes first, so the costlier shape tests run only for pairs that
        // are near each other.
        if (!a.Bounds.Overlaps(b.Bounds)) return false;
        if (a.Kind == ShapeKind.Sphere) return b.OverlapSphere(a.Center, a.Radius);
        if (b.Kind == ShapeKind.Sphere) return a.OverlapSphere(b.Center, b.Radius);
        // Boxes get their own test because it also tries the edge-cross axes, which BoxBox does
        // not.
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxesOverlap(a, b);
        Span<ShapeContact> tmp = stackalloc ShapeContact[MaxContacts];
        // Zero margin keeps speculative gaps from counting as touching. Two height fields yield no
        // contacts, so they never overlap here.
        int n = Generate(a, b, tmp, 0f);
        for (int i = 0; i < n; i++) if (tmp[i].Depth >= 0f) return true;
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Capsule) return CapsuleInsideBox(b, a);
        if (b.Kind == ShapeKind.Box && a.Kind == ShapeKind.Capsule) return CapsuleInsideBox(a, b);
        return false;
    }

    /// <summary>
    /// Checks only a sphere at the capsule's centre, as a last test after contact generation found
    /// nothing.
    /// </summary>
    private static bool CapsuleInsideBox(in WorldShape cap, in WorldShape box) =>
        box.OverlapSphere(cap.Center, cap.Radius);

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    private static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        int k = 6;
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
            axes[k++] = Vector3.Cross(axes[i], axes[3 + j]);
        var t = b.Center - a.Center;
        for (int i = 0; i < 15; i++)
        {
            var ax = axes[i];
            // Parallel edges give a cross product near zero, which has no usable direction and
            // could report a false separation through rounding.
            if (ax.LengthSquared() < 1e-10f) continue;
            float ra = Project(a, ax), rb = Project(b, ax);
            // Cross axes are not normalised, but both sides scale with the axis length, so the
            // comparison holds. The strict test makes exactly touching boxes overlap.
            if (MathF.Abs(Vector3.Dot(t, ax)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis, scaled by the axis length. A box with
    /// half-sizes of 1 turned 45 degrees about Z reaches 0.707 + 0.707 = 1.414 along world X.
    /// </summary>
    private static float Project(in WorldShape s, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(s.AxisX, axis)) * s.Half.X + MathF.Abs(Vector3.Dot(s.AxisY, axis)) * s.Half.Y + MathF.Abs(Vector3.Dot(s.AxisZ, axis)) * s.Half.Z;
}
