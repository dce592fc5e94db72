/*
 * Compares CollisionWorld's ray, sphere-cast and overlap queries with a plain loop that tests each
 * live shape. Scene builds a repeatable random world from a seed, and its Accept method restates
 * the layer and trigger rules so that the expected answer does not come from the query under test.
 * Before querying, the main test settles, moves and removes proxies, so the answers must survive
 * those changes. Smaller tests with hand-placed spheres cover a short hit buffer, a moved static
 * proxy and degenerate input.
 */
using System.Numerics;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Platform.Tests.Physics;

/// <summary>On random scenes, every indexed query equals a brute-force test of every proxy.</summary>
public class CollisionWorldPropertyTests
{
    private sealed class Scene
    {
        public readonly CollisionWorld World = new();
        public readonly List<int> Ids = new();
        /// <summary>
        /// The shapes, layers and queries all draw from this one generator, so an extra draw
        /// anywhere changes everything after it for the same seed.
        /// </summary>
        public readonly Random Rng;

        public Scene(int seed, int count)
        {
            Rng = new Random(seed);
            // With samples two units apart the field is 64 units wide, so the offset of -32
            // centres it on the origin. The two waves stay within ±3, which puts the surface
            // between -5 and 1 after the -2 shift.
            var f = new HeightField(33, 33, 2f);
            for (int x = 0; x < 33; x++)
            for (int z = 0; z < 33; z++) f.SetSample(x, z, (float)(Math.Sin(x * 0.5) + Math.Cos(z * 0.35)) * 1.5f);
            f.Recalculate();
            Ids.Add(World.Add(WorldShape.Terrain(f, new Vector3(-32, -2, -32)), 0, false, false, null));
            for (int i = 0; i < count; i++)
                Ids.Add(World.Add(RandomShape(), Rng.Next(0, 6), Rng.NextDouble() < 0.15, false, null));
        }

        public WorldShape RandomShape()
        {
            var c = new Vector3(F(-30, 30), F(-2, 8), F(-30, 30));
            switch (Rng.Next(3))
            {
                case 0: return WorldShape.Sphere(c, F(0.1f, 2f));
                case 1:
                {
                    var q = Quaternion.Normalize(new Quaternion(F(-1, 1), F(-1, 1), F(-1, 1), F(-1, 1)));
                    return WorldShape.Box(c, q, new Vector3(F(0.1f, 3f), F(0.1f, 3f), F(0.1f, 3f)));
                }
                default:
                {
                    // This is half the capsule's axis, up to 2 long. A length near 0 brings both
                    // ends together, so nearly spherical capsules occur too.
                    var axis = Vector3.Normalize(new Vector3(F(-1, 1), F(-1, 1), F(-1, 1))) * F(0f, 2f);
                    return WorldShape.Capsule(c - axis, c + axis, F(0.1f, 1f));
                }
            }
        }

        public float F(float a, float b) => a + (float)Rng.NextDouble() * (b - a);

        /// <summary>
        /// The small offset gives an all-zero draw a length, because normalizing a zero vector
        /// would yield NaN.
        /// </summary>
        public Vector3 RandomDir() => Vector3.Normalize(new Vector3(F(-1, 1), F(-1, 1), F(-1, 1)) + new Vector3(1e-4f));

        /// <summary>
        /// Decides whether a query may see a proxy. It must be alive, enabled and on a layer whose
        /// bit is set in the mask, so layer 3 needs bit value 8. A trigger also needs Collide, or
        /// UseGlobal while the world's own setting is on.
        /// </summary>
        public bool Accept(int id, int mask, QueryTriggerInteraction q)
        {
            ref var p = ref World.Get(id);
            if (!p.Alive || !p.Enabled || (mask & (1 << p.Layer)) == 0) return false;
            return !p.Trigger || q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && World.QueriesHitTriggers);
        }
    }

    public static TheoryData<int> Seeds() => new() { 1, 2, 3 };

    private static readonly QueryTriggerInteraction[] TriggerModes =
        { QueryTriggerInteraction.Ignore, QueryTriggerInteraction.Collide, QueryTriggerInteraction.UseGlobal };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void QueriesEqualBruteForce(int seed)
    {
        var s = new Scene(seed, 300);
        // Some settle into the static tree, some keep moving in the dynamic one.
        s.World.SettleStatic();
        // Both loops skip index 0, so the terrain is neither moved nor removed. Some proxies get
        // both treatments: index 19 is moved here and removed by the next loop.
        for (int i = 1; i < s.Ids.Count; i += 3) s.World.Update(s.Ids[i], s.RandomShape());
        for (int i = 2; i < s.Ids.Count; i += 17) s.World.Remove(s.Ids[i]);
        var alive = new List<int>();
        foreach (var id in s.Ids) if (s.World.Get(id).Alive) alive.Add(id);

        // There are at most 301 proxies, so neither buffer can fill up and the counts can be
        // compared exactly.
        var all = new RawHit[512];
        var overlaps = new int[512];
        for (int k = 0; k < 400; k++)
        {
            var o = new Vector3(s.F(-35, 35), s.F(-1, 10), s.F(-35, 35));
            var d = s.RandomDir();
            float max = s.F(1, 80);
            // Every fifth query sees all layers. The others draw six random bits, matching the
            // layers 0 to 5 given to the shapes, and never an empty mask.
            int mask = k % 5 == 0 ? ~0 : s.Rng.Next(1, 64);
            var trig = TriggerModes[k % 3];
            // Three trigger modes against two global settings give six combinations, which repeat
            // every six queries. UseGlobal meets both settings, for example at k = 2 (on) and k =
            // 5 (off).
            s.World.QueriesHitTriggers = k % 2 == 0;

            // Closest ray.
            float best = float.MaxValue; int bestId = -1;
            var expectedAll = new List<(int, float)>();
            foreach (var id in alive)
            {
                if (!s.Accept(id, mask, trig)) continue;
                if (s.World.Get(id).Shape.Raycast(o, d, max, out float t, out _))
                {
                    expectedAll.Add((id, t));
                    if (t < best) { best = t; bestId = id; }
                }
            }
            bool hit = s.World.Raycast(o, d, max, mask, trig, out var h);
            Assert.Equal(bestId >= 0, hit);
            // Only the distance is compared, not the proxy, since two shapes may be hit at
            // practically the same distance.
            if (hit) Near(best, h.Distance);

            // Every hit, sorted.
            int n = s.World.RaycastAll(o, d, max, mask, trig, all);
            Assert.Equal(expectedAll.Count, n);
            expectedAll.Sort((a, b) => a.Item2.CompareTo(b.Item2));
            for (int i = 0; i < n; i++) Near(expectedAll[i].Item2, all[i].Distance);
            for (int i = 1; i < n; i++) Assert.True(all[i - 1].Distance <= all[i].Distance);

            // Sphere cast.
            float r = s.F(0.05f, 1.2f);
            float sb = float.MaxValue;
            foreach (var id in alive)
            {
                if (!s.Accept(id, mask, trig)) continue;
                if (s.World.Get(id).Shape.SphereCast(o, d, r, max, out float t, out _, out _) && t < sb) sb = t;
            }
            bool sh = s.World.SphereCast(o, r, d, max, mask, trig, out var shit);
            // The untouched starting value of sb stands for no hit at all.
            Assert.Equal(sb != float.MaxValue, sh);
            if (sh) Near(sb, shit.Distance);

            // Overlap.
            float or = s.F(0.5f, 12f);
            var expectedOverlap = new HashSet<int>();
            foreach (var id in alive)
                if (s.Accept(id, mask, trig) && s.World.Get(id).Shape.OverlapSphere(o, or)) expectedOverlap.Add(id);
            int on = s.World.OverlapSphere(o, or, mask, trig, overlaps);
            // The count shows whether hits are missing, and the loop below shows whether a
            // reported id does not belong.
            Assert.Equal(expectedOverlap.Count, on);
            for (int i = 0; i < on; i++) Assert.Contains(overlaps[i], expectedOverlap);
        }
    }

    /// <summary>
    /// Allows an absolute difference of one thousandth. A NaN on either side makes the comparison
    /// false, so it fails the test.
    /// </summary>
    private static void Near(float expected, float actual) =>
        Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void RaycastAllKeepsTheNearestHitsWhenTheBufferIsShort()
    {
        var w = new CollisionWorld();
        // The near faces lie at 4, 7, 10 and so on up to 31. Ten hits compete for three places,
        // and the first three must win in order.
        for (int i = 0; i < 10; i++) w.Add(WorldShape.Sphere(new Vector3(0, 0, 5 + i * 3), 1f), 0, false, false, null);
        var buf = new RawHit[3];
        int n = w.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, ~0, QueryTriggerInteraction.Ignore, buf);
        Assert.Equal(3, n);
        Assert.Equal(new[] { 4f, 7f, 10f }, new[] { buf[0].Distance, buf[1].Distance, buf[2].Distance });
    }

    [Fact]
    public void MovedStaticProxyIsFoundAtItsNewPlace()
    {
        var w = new CollisionWorld();
        int id = w.Add(WorldShape.Sphere(new Vector3(0, 0, 10), 1f), 0, false, false, null);
        // Sixty steps without a change let the proxy settle as static, which the count confirms
        // before the move is tried.
        for (int i = 0; i < 60; i++) w.Step();
        Assert.Equal(1, w.StaticCount);
        w.Update(id, WorldShape.Sphere(new Vector3(20, 0, 10), 1f));
        Assert.False(w.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, ~0, QueryTriggerInteraction.Ignore, out _));
        Assert.True(w.Raycast(new Vector3(20, 0, 0), Vector3.UnitZ, 100f, ~0, QueryTriggerInteraction.Ignore, out var h));
        // The update must keep the proxy's id, because callers hold on to it.
        Assert.Equal(id, h.Proxy);
    }

    [Fact]
    public void DegenerateQueriesReturnNothing()
    {
        var w = new CollisionWorld();
        w.Add(WorldShape.Sphere(new Vector3(0, 0, 10), 1f), 0, false, false, null);
        Assert.False(w.Raycast(Vector3.Zero, Vector3.Zero, 100f, ~0, QueryTriggerInteraction.Ignore, out _));
        Assert.False(w.Raycast(Vector3.Zero, new Vector3(float.NaN, 0, 1), 100f, ~0, QueryTriggerInteraction.Ignore, out _));
        Assert.False(w.Raycast(Vector3.Zero, Vector3.UnitZ, -1f, ~0, QueryTriggerInteraction.Ignore, out _));
        // An unlimited distance is valid input, unlike the zero direction, the NaN and the
        // negative length above. It also proves that the sphere can be hit along this axis.
        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, ~0, QueryTriggerInteraction.Ignore, out _));
        Assert.Equal(0, w.OverlapSphere(Vector3.Zero, 1f, ~0, QueryTriggerInteraction.Ignore, Array.Empty<int>()));
    }
}
