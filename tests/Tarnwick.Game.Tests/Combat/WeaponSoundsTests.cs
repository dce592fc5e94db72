using Tarnwick.Game.Content.Weapons;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

public class WeaponSoundsTests
{
    private static (float peak, double rms) Measure(float[] s)
    {
        float peak = 0f; double sum = 0;
        foreach (var v in s) { Assert.True(float.IsFinite(v)); peak = MathF.Max(peak, MathF.Abs(v)); sum += v * v; }
        return (peak, Math.Sqrt(sum / Math.Max(1, s.Length)));
    }

    [Fact]
    public void Every_weapon_has_its_own_audible_unclipped_shot_reload_and_click()
    {
        var table = WeaponTable.BuiltIn();
        var shots = new List<double>();
        foreach (var w in table.Weapons)
        {
            if (w.Unarmed) continue;
            var set = WeaponSounds.For(w);
            foreach (var clip in new[] { set.Shot, set.Reload, set.DryFire, set.Ready })
            {
                var (peak, rms) = Measure(clip.Samples);
                Assert.InRange(peak, 0.05f, 1f);
                Assert.True(rms > 1e-4, clip.Name + " is silent");
            }
            shots.Add(Measure(set.Shot.Samples).rms * 1000 + set.Shot.Length);
        }
        Assert.Equal(shots.Count, shots.Distinct().Count()); // no two shots alike
        // heavier guns ring longer
        Assert.True(WeaponSounds.For(table.Weapons[7]).Shot.Length > WeaponSounds.For(table.Weapons[1]).Shot.Length);
    }
}
