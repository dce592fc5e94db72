/*
 * Checks the generated weapon sounds by measuring their samples instead of listening to them. Both
 * tests take weapons from the built-in table, ask WeaponSounds for the matching set of clips, and
 * compare loudness and length with limits or with the weapon's own reload timing.
 */
using Tarnwick.Game.Content.Weapons;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

public class WeaponSoundsTests
{
    /// <summary>
    /// Returns the largest absolute sample and the root mean square, and fails on NaN or infinity
    /// along the way. An empty clip divides by 1 rather than 0, so it measures as silence.
    /// </summary>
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
            // One number stands for a shot's loudness and length together: an rms of 0.2 and a
            // length of 0.5 give 200.5. Distinct compares these doubles exactly.
            shots.Add(Measure(set.Shot.Samples).rms * 1000 + set.Shot.Length);
        }
        Assert.Equal(shots.Count, shots.Distinct().Count()); // no two shots alike
        // heavier guns ring longer
        Assert.True(WeaponSounds.For(table.Weapons[7]).Shot.Length > WeaponSounds.For(table.Weapons[1]).Shot.Length);
    }

    public static TheoryData<int> ReloadingWeapons => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };

    [Theory]
    [MemberData(nameof(ReloadingWeapons))]
    public void A_reload_sounds_over_the_weapons_own_reload_time(int index)
    {
        var w = WeaponTable.BuiltIn().Weapons[index];
        var set = WeaponSounds.For(w);
        // A weapon that loads fewer rounds per step than its magazine holds repeats the reload
        // clip, so the clip must fit inside one step.
        if (w.BulletsToReload < w.BulletsPerClip)
        {
            // cartridge by cartridge: each push is over before the next cartridge goes in
            Assert.True(set.Reload.Length < w.ReloadTime, $"{w.Name}: a {set.Reload.Length:0.00} s push for a {w.ReloadTime} s load");
            Assert.True(set.ReloadLast.Length <= w.ReloadLastTime + 0.25f, $"{w.Name}: last cartridge sound {set.ReloadLast.Length:0.00} s");
        }
        else
        {
            // one magazine change: its clicks spread over the reload, the bolt near its end
            Assert.InRange(set.Reload.Length, 0.75f * w.ReloadTime, w.ReloadTime + 0.25f);
            var samples = set.Reload.Samples;
            // Index of the first sample at 70% of the reload: for a 2 s reload, 1.4 times the
            // sample rate.
            int late = (int)(0.7f * w.ReloadTime * WeaponSounds.SampleRate);
            float peakLate = 0f;
            for (int i = late; i < samples.Length; i++) peakLate = MathF.Max(peakLate, MathF.Abs(samples[i]));
            Assert.True(peakLate > 0.2f, $"{w.Name}: no bolt heard in the last part of the reload");
        }
    }
}
