using System.Numerics;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Platform.Tests.Physics;

/// <summary>
/// Terrain rays as soldiers and bullets cast them: from a man's height, nearly level, over a wide
/// field, so many run past the first cells into the block walk. Each must agree with a dense
/// march along the ray.
/// </summary>
public class TerrainRayTests
{
    public static TheoryData<string> Fields() => new() { "rolling", "terraces", "flat" };

    private static HeightField Make(string kind)
    {
        var f = new HeightField(97, 81, 4f);
        for (int x = 0; x < 97; x++)
        for (int z = 0; z < 81; z++)
        {
            float h = kind switch
            {
                "rolling" => (float)(Math.Sin(x * 0.21) * 1.5 + Math.Cos(z * 0.17) * 2.0),
                "terraces" => (x / 9) * 2.5f + ((z / 11) % 2) * 1.2f,
                _ => 0f,
            };
            f.SetSample(x, z, h);
        }
        f.Recalculate();
        return f;
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void Level_rays_from_eye_height_agree_with_a_dense_march(string kind)
    {
        var f = Make(kind);
        var rng = new Random(kind.Length * 13);
        int hits = 0, far = 0;
        for (int k = 0; k < 300; k++)
        {
            float x = 10f + (float)rng.NextDouble() * (f.SizeX - 20f), z = 10f + (float)rng.NextDouble() * (f.SizeZ - 20f);
            var o = new Vector3(x, f.SampleHeight(x, z) + 0.3f + (float)rng.NextDouble() * 1.6f, z);
            float yaw = (float)(rng.NextDouble() * Math.PI * 2);
            // Mostly just under level, some exactly level or along an axis, a few rising.
            float dy = k % 10 == 0 ? 0f : k % 10 == 1 ? 0.05f : -(float)rng.NextDouble() * 0.08f;
            var d = k % 25 == 3 ? new Vector3(1f, dy, 0f) : k % 25 == 4 ? new Vector3(0f, dy, -1f) : new Vector3(MathF.Sin(yaw), dy, MathF.Cos(yaw));
            d = Vector3.Normalize(d);
            bool hit = f.Raycast(o, d, 150f, out float t, out var n);
            float marched = -1f;
            bool above = true;
            for (float m = 0f; m <= 150f; m += 0.01f)
            {
                var p = o + d * m;
                if (!f.ContainsXZ(p.X, p.Z)) break;
                bool under = p.Y <= f.SampleHeight(p.X, p.Z);
                if (under && above) { marched = m; break; }
                above = !under;
            }
            Assert.True(marched >= 0 == hit, $"ray {k} from {o} along {d}: marched {marched}, walk {(hit ? t.ToString() : "no hit")}");
            if (!hit) continue;
            Assert.InRange(t, marched - 0.05f, marched + 0.02f);
            Assert.True(n.Y > 0f);
            hits++;
            if (t > 6 * 4f) far++;
        }
        // The fixture must reach past the first cells (the block walk), or it tests too little.
        Assert.True(kind == "flat" || far > 20, $"only {far} of {hits} hits lie beyond the first cells");
    }
}
