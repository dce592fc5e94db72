/*
 * Builds low-poly prop geometry by appending coloured primitives to a LowPoly, which also supplies
 * the random draws and the current transform. Vegetation and Barrel create their own LowPoly and
 * return a finished mesh, while SandbagRow, SandbagArc and MountedGun append to one owned by the
 * caller and leave the conversion to it. Vegetation dispatches by kind to private shape routines
 * that work in local space with the ground at y = 0. Their draws come from one sequence, so
 * adding, removing or reordering a Range or Next call changes the shapes drawn after it.
 */
using System.Numerics;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Models;

/// <summary>
/// Procedural meshes of the props: trees, shrubs and rocks of every environment, barrels, crates,
/// sandbags and the machine gun on its tripod. Each mesh stands on its origin (the ground point) and
/// is shared by every instance, so the renderer can draw them instanced.
/// </summary>
public static class PropMeshes
{
    /// <summary>Number of shape variants made for each vegetation kind.</summary>
    public const int Variants = 3;

    /// <summary>
    /// The style supplies colours only, while sizes and positions come from the seeded draws, so a
    /// kind and variant keep their shape in whichever environment they are built. A kind without a
    /// case yields a mesh to which nothing was added.
    /// </summary>
    public static Mesh Vegetation(VegetationKind kind, EnvironmentStyle style, int variant)
    {
        // Variants 0 to 2 add 0, 7 or 14, less than the step of 31 between neighbouring kinds, so
        // no two pairs share a seed. With more than 31 variants they would start to repeat, since
        // variant 31 adds 217, as much as seven kinds.
        var lp = new LowPoly(1000 + (int)kind * 31 + variant * 7) { Jitter = 0.07f };
        switch (kind)
        {
            case VegetationKind.Conifer: Conifer(lp, style, false); break;
            case VegetationKind.SnowPine: Conifer(lp, style, true); break;
            case VegetationKind.Broadleaf: Broadleaf(lp, style); break;
            case VegetationKind.Palm: Palm(lp, style); break;
            case VegetationKind.DryShrub: Shrub(lp, style.FoliageAlt, new Color(0.5f, 0.42f, 0.28f), 0.9f); break;
            case VegetationKind.Bush: Shrub(lp, style.Foliage, style.FoliageAlt, 1.2f); break;
            case VegetationKind.Cactus: Cactus(lp, style); break;
            case VegetationKind.BareTree: BareTree(lp, style); break;
            case VegetationKind.Rock: Rock(lp, style.Rock, null); break;
            case VegetationKind.SnowRock: Rock(lp, style.Rock, style.SnowCap); break;
            case VegetationKind.GrassTuft: Grass(lp, style); break;
        }
        return lp.ToMesh(kind + " " + variant);
    }

    /// <summary>Radius of the solid trunk or body, for colliders and clearance.</summary>
    public static float SolidRadius(VegetationKind kind) => kind switch
    {
        VegetationKind.Conifer or VegetationKind.SnowPine or VegetationKind.Broadleaf or VegetationKind.BareTree => 0.35f,
        VegetationKind.Palm => 0.3f,
        VegetationKind.Cactus => 0.35f,
        VegetationKind.Rock or VegetationKind.SnowRock => 1.2f,
        _ => 0f,
    };

    /// <summary>Height of the solid part (collider) at scale 1.</summary>
    public static float SolidHeight(VegetationKind kind) => kind switch
    {
        VegetationKind.Rock or VegetationKind.SnowRock => 1.3f,
        VegetationKind.Cactus => 2.6f,
        _ => 6f,
    };

    private static void Conifer(LowPoly lp, EnvironmentStyle s, bool snowy)
    {
        float h = lp.Range(7.5f, 10.5f);
        lp.Cylinder(Vector3.Zero, 0.32f, 0.22f, h * 0.3f, 6, s.Bark);
        int tiers = 3;
        // The lowest tier starts below the trunk's top at 0.3 h, so no gap shows. Each tier then
        // rises by 0.55 of its own height and overlaps the one before: for h = 10 the bases lie at
        // 2, 3.98 and 5.96, and the tip ends at 10.16.
        float y = h * 0.2f;
        float r = lp.Range(2.2f, 2.7f);
        for (int t = 0; t < tiers; t++)
        {
            float th = h * (t == tiers - 1 ? 0.42f : 0.36f);
            var col = t % 2 == 0 ? s.Foliage : s.FoliageAlt;
            // Drawn once per tier and shared by the cone, its underside and the snow, so that
            // their seven-sided rings line up.
            float twist = lp.Range(0f, 1f);
            lp.Cylinder(new Vector3(0, y, 0), r, r * 0.18f, th, 7, col, twist, capTop: false);
            // Underside so the tier reads from below.
            lp.Cylinder(new Vector3(0, y, 0), r * 0.2f, r, 0.01f, 7, col, twist, capTop: false);
            if (snowy)
            {
                // Snow lies on the upper part of each tier.
                float sy = y + th * 0.45f;
                // The tier narrows from r to 0.18 r, losing 0.82 r over its height, so 45 % of the
                // way up its radius is 0.631 r. The extra 4 % keeps the snow outside the foliage;
                // r = 2.5 gives about 1.64. A change to the taper or to the 0.45 above must be
                // repeated here.
                float sr = r * (1f - 0.45f * 0.82f) * 1.04f;
                lp.Cylinder(new Vector3(0, sy, 0), sr, 0f, th * 0.55f + 0.05f, 7, s.SnowCap, twist);
            }
            y += th * 0.55f;
            r *= 0.72f;
        }
    }

    private static void Broadleaf(LowPoly lp, EnvironmentStyle s)
    {
        float h = lp.Range(3.2f, 4.2f);
        lp.Cylinder(Vector3.Zero, 0.3f, 0.2f, h, 6, s.Bark);
        lp.Limb(new Vector3(0, h * 0.7f, 0), new Vector3(0.9f, h + 0.6f, 0.2f), 0.14f, 0.08f, 5, s.Bark);
        // Gives three or four lobes for a draw from 0 up to 1, because the cast truncates.
        int lobes = 3 + (int)(lp.Next() * 2f);
        for (int i = 0; i < lobes; i++)
        {
            float a = i * MathF.Tau / lobes + lp.Range(0f, 0.8f);
            var c = new Vector3(MathF.Sin(a) * 1.1f, h + lp.Range(0.6f, 1.6f), MathF.Cos(a) * 1.1f);
            lp.Blob(c, new Vector3(lp.Range(1.6f, 2.1f), lp.Range(1.3f, 1.7f), lp.Range(1.6f, 2.1f)), 0.18f, i % 2 == 0 ? s.Foliage : s.FoliageAlt);
        }
        lp.Blob(new Vector3(0, h + 2.1f, 0), new Vector3(1.7f, 1.4f, 1.7f), 0.15f, s.FoliageAlt);
    }

    private static void Palm(LowPoly lp, EnvironmentStyle s)
    {
        float h = lp.Range(6f, 8f);
        float lean = lp.Range(0.6f, 1.4f);
        var prev = Vector3.Zero;
        const int segs = 5;
        for (int i = 1; i <= segs; i++)
        {
            float t = i / (float)segs;
            // The sideways offset grows with the square of t, so the trunk leaves the ground
            // upright and bends more toward the top. With lean 1 and h 7, the first joint is at x
            // 0.04, y 1.4 and the last at x 1, y 7.
            var p = new Vector3(lean * t * t, h * t, 0f);
            // Each segment starts 0.02 wider than the previous one ended (0.24, then 0.26), which
            // leaves a ridge at every joint.
            lp.Limb(prev, p, 0.28f - 0.1f * (t - 0.2f), 0.26f - 0.1f * t, 6, i % 2 == 0 ? s.Bark : s.Bark * 0.88f);
            prev = p;
        }
        var top = prev;
        int fronds = 7;
        for (int f = 0; f < fronds; f++)
        {
            float a = f * MathF.Tau / fronds + lp.Range(-0.2f, 0.2f);
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var side = new Vector3(dir.Z, 0, -dir.X);
            float len = lp.Range(3.0f, 3.8f);
            // A frond is two triangles sharing the edge through mid. Raising mid by 0.5 and
            // dropping the tip 1.1 below the crown makes it arch, and both sides are drawn because
            // it is seen from above and below.
            var mid = top + dir * len * 0.5f + new Vector3(0, 0.5f, 0);
            var tip = top + dir * len + new Vector3(0, -1.1f, 0);
            var col = f % 2 == 0 ? s.Foliage : s.FoliageAlt;
            lp.TwoSidedTri(top, mid + side * 0.55f, mid - side * 0.55f, col);
            lp.TwoSidedTri(mid - side * 0.55f, mid + side * 0.55f, tip, col);
        }
        lp.Blob(top + new Vector3(0, -0.2f, 0), new Vector3(0.45f, 0.35f, 0.45f), 0.2f, new Color(0.45f, 0.32f, 0.18f));
    }

    private static void Shrub(LowPoly lp, Color a, Color b, float size)
    {
        int n = 3 + (int)(lp.Next() * 2f);
        for (int i = 0; i < n; i++)
        {
            float ang = i * MathF.Tau / n + lp.Range(0f, 1f);
            // Size scales the spread and the base height but not the random lift of up to 0.2, so
            // small shrubs look relatively more uneven.
            var c = new Vector3(MathF.Sin(ang) * 0.45f * size, 0.35f * size + lp.Range(0f, 0.2f), MathF.Cos(ang) * 0.45f * size);
            lp.Blob(c, new Vector3(0.6f, 0.45f, 0.6f) * size * lp.Range(0.8f, 1.2f), 0.25f, i % 2 == 0 ? a : b);
        }
    }

    private static void Cactus(LowPoly lp, EnvironmentStyle s)
    {
        var green = new Color(0.36f, 0.5f, 0.3f);
        float h = lp.Range(2.2f, 3.2f);
        lp.Cylinder(Vector3.Zero, 0.3f, 0.26f, h, 7, green);
        lp.Blob(new Vector3(0, h, 0), new Vector3(0.27f, 0.2f, 0.27f), 0.05f, green);
        // The arm leaves the stem at 0.35 to 0.55 h and its upright part adds 0.35 h, so it ends
        // at 0.9 h at most. The optional second arm reaches 0.98 h at most, which keeps the stem
        // the tallest part.
        float armY = h * lp.Range(0.35f, 0.55f);
        lp.Limb(new Vector3(0, armY, 0), new Vector3(0.75f, armY + 0.1f, 0), 0.17f, 0.17f, 6, green * 0.95f);
        lp.Cylinder(new Vector3(0.75f, armY, 0), 0.17f, 0.15f, h * 0.35f, 6, green * 0.95f);
        if (lp.Next() > 0.4f)
        {
            float y2 = h * lp.Range(0.5f, 0.7f);
            lp.Limb(new Vector3(0, y2, 0), new Vector3(-0.6f, y2 + 0.1f, 0.1f), 0.15f, 0.15f, 6, green);
            lp.Cylinder(new Vector3(-0.6f, y2, 0.1f), 0.15f, 0.13f, h * 0.28f, 6, green);
        }
    }

    private static void BareTree(LowPoly lp, EnvironmentStyle s)
    {
        float h = lp.Range(4.5f, 6.5f);
        var bark = s.Bark * 0.9f;
        lp.Cylinder(Vector3.Zero, 0.28f, 0.12f, h, 6, bark);
        int branches = 5;
        for (int i = 0; i < branches; i++)
        {
            float a = i * MathF.Tau / branches + lp.Range(0f, 0.9f);
            float y = h * lp.Range(0.4f, 0.85f);
            var from = new Vector3(0, y, 0);
            // Sine and cosine get separately drawn lengths, so a branch can swing somewhat off
            // angle a as well as vary in reach.
            var to = from + new Vector3(MathF.Sin(a) * lp.Range(1.2f, 2.0f), lp.Range(0.8f, 1.6f), MathF.Cos(a) * lp.Range(1.2f, 2.0f));
            lp.Limb(from, to, 0.1f, 0.03f, 4, bark);
            // A little snow along the branch.
            lp.Limb(from + new Vector3(0, 0.08f, 0), to + new Vector3(0, 0.06f, 0), 0.06f, 0.02f, 4, s.SnowCap);
        }
    }

    /// <summary>
    /// A null snow colour is handed on to Blob unchanged, which is how the plain rock and the snowy
    /// one share this routine.
    /// </summary>
    private static void Rock(LowPoly lp, Color rock, Color? snow)
    {
        lp.Blob(new Vector3(0, 0.35f, 0), new Vector3(lp.Range(0.9f, 1.3f), lp.Range(0.6f, 0.9f), lp.Range(0.8f, 1.2f)), 0.3f, rock, snow);
        if (lp.Next() > 0.5f)
            lp.Blob(new Vector3(0.8f, 0.2f, 0.3f), new Vector3(0.5f, 0.4f, 0.5f), 0.3f, rock * 0.92f, snow);
    }

    private static void Grass(LowPoly lp, EnvironmentStyle s)
    {
        int blades = 5;
        for (int i = 0; i < blades; i++)
        {
            float a = i * MathF.Tau / blades + lp.Range(0f, 1f);
            var root = new Vector3(MathF.Sin(a) * 0.15f, 0, MathF.Cos(a) * 0.15f);
            var side = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)) * 0.07f;
            // The tip stands 2.5 times as far out as the root, 0.375 against 0.15, so the blades
            // lean away from the middle of the tuft.
            var tip = root * 2.5f + new Vector3(0, lp.Range(0.45f, 0.75f), 0);
            lp.TwoSidedTri(root - side, tip, root + side, i % 2 == 0 ? s.Meadow : s.FoliageAlt);
        }
    }

    // ------------------------------------------------------------------ props of the battlefield

    /// <summary>An oil drum painted red with a hazard band (explosive barrels).</summary>
    public static Mesh Barrel()
    {
        // The seed is fixed, so repeated calls build the same drum.
        var lp = new LowPoly(77);
        var red = new Color(0.62f, 0.14f, 0.1f);
        lp.Cylinder(Vector3.Zero, 0.3f, 0.3f, 0.9f, 10, red);
        // The bands have a radius of 0.31 against the drum's 0.3, since surfaces at the same depth
        // would flicker.
        lp.Cylinder(new Vector3(0, 0.28f, 0), 0.31f, 0.31f, 0.05f, 10, new Color(0.2f, 0.2f, 0.2f), capTop: false);
        lp.Cylinder(new Vector3(0, 0.62f, 0), 0.31f, 0.31f, 0.05f, 10, new Color(0.85f, 0.7f, 0.1f), capTop: false);
        return lp.ToMesh("barrel");
    }

    /// <summary>A row of sandbags along local X, <paramref name="length"/> metres long, two or three courses high.</summary>
    public static void SandbagRow(LowPoly lp, Vector3 start, float yaw, float length, int courses, Color color)
    {
        var rot = MathX.Euler(0f, yaw, 0f);
        var dir = Vector3.Transform(Vector3.UnitX, rot);
        const float bag = 0.62f;
        for (int c = 0; c < courses; c++)
        {
            float offset = (c % 2) * bag * 0.5f;
            // Only whole bags are laid and any remainder stays open, but a course gets at least
            // one bag however short the row. Odd courses start half a bag in, so joints are
            // staggered: a length of 2.5 gives 4 bags, then 3.
            int n = Math.Max(1, (int)((length - offset) / bag));
            for (int i = 0; i < n; i++)
            {
                // The row runs from start, not around it. Courses rise by 0.24 while a bag is 0.26
                // high, so they sink 0.02 into each other; three courses reach 0.74.
                var p = start + dir * (offset + (i + 0.5f) * bag) + new Vector3(0, 0.13f + c * 0.24f, 0);
                lp.Box(p, new Vector3(bag * 0.96f, 0.26f, 0.42f), rot * MathX.Euler(0f, lp.Range(-4f, 4f), 0f), color * lp.Range(0.92f, 1.05f));
            }
        }
    }

    /// <summary>A half ring of sandbags in front of a firing position facing <paramref name="yaw"/>.</summary>
    public static void SandbagArc(LowPoly lp, Vector3 center, float yaw, float radius, float arcDegrees, int courses, Color color)
    {
        // The arc is cut into straight rows of about 22 degrees or more, except that narrow arcs
        // still get three. For example, 120 degrees gives 5 rows of 24.
        int segs = Math.Max(3, (int)(arcDegrees / 22f));
        for (int i = 0; i < segs; i++)
        {
            float a0 = yaw - arcDegrees * 0.5f + arcDegrees * i / segs;
            float a1 = yaw - arcDegrees * 0.5f + arcDegrees * (i + 1) / segs;
            var p0 = center + new Vector3(MathF.Sin(a0 * MathX.Deg2Rad), 0, MathF.Cos(a0 * MathX.Deg2Rad)) * radius;
            var p1 = center + new Vector3(MathF.Sin(a1 * MathX.Deg2Rad), 0, MathF.Cos(a1 * MathX.Deg2Rad)) * radius;
            var d = p1 - p0;
            // Atan2 with X first measures the heading from +Z, whereas SandbagRow lays its bags
            // along X, hence the 90 degrees taken off. A chord pointing along +X has heading 90
            // and so needs yaw 0.
            float segYaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg - 90f;
            // The extra 0.1 keeps truncation from dropping a bag on chords just short of a whole
            // number: 1.2 alone would hold one bag, 1.3 holds two.
            SandbagRow(lp, p0, segYaw, d.Length() + 0.1f, courses, color);
        }
    }

    /// <summary>A heavy machine gun on a tripod, muzzle toward local +Z.</summary>
    public static void MountedGun(LowPoly lp, Vector3 basePos, float yaw)
    {
        var saved = lp.Matrix;
        // System.Numerics applies the leftmost matrix first, so the gun is turned about its own
        // base, moved to basePos and only then carried by the caller's transform. The saved matrix
        // must be put back at the end, or later geometry would follow the gun.
        lp.Matrix = Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, yaw, 0f)) * Matrix4x4.CreateTranslation(basePos) * saved;
        var metal = new Color(0.18f, 0.19f, 0.18f);
        var olive = new Color(0.3f, 0.33f, 0.22f);
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f + 0.5f;
            lp.Limb(new Vector3(0, 1.0f, 0), new Vector3(MathF.Sin(a) * 0.7f, 0f, MathF.Cos(a) * 0.7f - 0.2f), 0.03f, 0.03f, 4, metal);
        }
        lp.Box(new Vector3(0, 1.1f, 0.05f), new Vector3(0.22f, 0.2f, 0.6f), olive);
        lp.Box(new Vector3(0, 1.12f, -0.35f), new Vector3(0.12f, 0.14f, 0.25f), metal);
        lp.Limb(new Vector3(0, 1.13f, 0.3f), new Vector3(0, 1.13f, 1.35f), 0.035f, 0.035f, 6, metal);
        lp.Box(new Vector3(0.16f, 1.06f, 0.05f), new Vector3(0.12f, 0.16f, 0.22f), olive * 0.9f);
        lp.Matrix = saved;
    }
}
