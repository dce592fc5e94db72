using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

public class VehicleWeaponTests
{
    private static readonly Vector3 PlayerAt = new(0f, 1.3f, 0f);

    private static Template Projectile(string name, bool rocket, List<Vector3>? blasts = null) => new(name, o =>
    {
        var m = o.AddComponent<enemy_bullet_mover>();
        m.is_rocket = rocket;
        m.damage = rocket ? 12f : 2f;
        if (rocket)
        {
            var d = o.AddComponent<Damage>();
            d.Effect = blasts is null ? null : VehicleRig.CountingWreck(blasts);
        }
    });

    private static enemy_weapon_controller Gun(VehicleRig rig, Vector3 at, bool rockets, float range = 200f, List<Vector3>? blasts = null)
    {
        return rig.Build(() =>
        {
            var o = new SceneObject("Vehicle");
            o.Transform.Position = at;
            var gunObj = new SceneObject("Gun", o);
            var muzzle = new SceneObject("Muzzle", gunObj);
            muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            var w = gunObj.AddComponent<enemy_weapon_controller>();
            w.min_distance = range;
            w.has_rocket = rockets;
            w.bullet = Projectile("Bullet", false);
            w.rocketBullet = Projectile("Rocket", true, blasts);
            w.bullet_pos = [muzzle.Transform];
            return w;
        });
    }

    /// <summary>Every projectile in the scene, in flight or waiting in a pool.</summary>
    private static List<enemy_bullet_mover> InFlight()
    {
        var all = new List<enemy_bullet_mover>();
        Scene.FindObjectsOfType(all, includeInactive: true);
        return all;
    }

    [Fact]
    public void A_gun_waits_until_the_player_is_within_range_then_fires_at_its_period()
    {
        using var rig = new VehicleRig(player: PlayerAt);
        var w = Gun(rig, new Vector3(0f, 0f, 120f), rockets: false, range: 100f);
        w.fire_rate = 0.1f;
        rig.Step(2f);
        Assert.False(w.can_fire);
        Assert.Equal(0, w.shotsFired);
        rig.Build(() => { w.Transform.Root.Position = new Vector3(0f, 0f, 60f); return 0; });
        rig.Frames(5); // the range is measured every 5th frame
        Assert.True(w.can_fire);
        int before = w.shotsFired;
        rig.T.StepSeconds(3f, 1f / 100f);
        // A shot is due once more than the period has passed: at 100 frames a second, every 11th frame.
        Assert.InRange(w.shotsFired - before, 26, 28);
        // The gun faces the player.
        var to = Vector3.Normalize(PlayerAt - w.Transform.Position);
        Assert.True(Vector3.Dot(w.Transform.Forward, to) > 0.999f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bullets_are_sent_at_the_player_offset_by_minus_one_or_zero_never_plus_one(bool rockets)
    {
        using var rig = new VehicleRig(player: PlayerAt);
        var w = Gun(rig, new Vector3(0f, 0f, 40f), rockets);
        w.fire_rate = 0.02f;
        var offsets = new HashSet<(float, float)>();
        for (int frame = 0; frame < 1500 && offsets.Count < 4; frame++)
        {
            rig.Frames();
            foreach (var m in InFlight())
                if (!m.is_rocket && m.Object.ActiveSelf) offsets.Add((m.target.X - PlayerAt.X, m.target.Y - PlayerAt.Y));
        }
        // A rocket-capable gun aims its bullets straight across; only the height varies.
        var expected = rockets
            ? new HashSet<(float, float)> { (0f, -1f), (0f, 0f) }
            : new HashSet<(float, float)> { (-1f, -1f), (-1f, 0f), (0f, -1f), (0f, 0f) };
        Assert.Equal(expected, offsets);
    }

    [Fact]
    public void A_rocket_gun_draws_its_phase_after_every_50_bullets_and_after_every_rocket()
    {
        using var rig = new VehicleRig(player: PlayerAt);
        var w = Gun(rig, new Vector3(0f, 0f, 40f), rockets: true);
        w.fire_rate = 0.01f;
        rig.Frames();
        Assert.Equal(0.01f, w.simple_fire_rate);
        Assert.Equal(3f, w.rocket_fire_rate);
        var runs = new List<(bool Rocket, int Length)>();
        int seen = w.shotsFired;
        // Rockets are 3 s apart: step coarsely, one shot a frame at most.
        for (int frame = 0; frame < 20000 && runs.Count < 40; frame++)
        {
            bool rocketPhase = w.fire_rocket_on;
            rig.T.Step(1, rocketPhase ? 0.1f : 0.02f);
            int fired = w.shotsFired - seen;
            seen = w.shotsFired;
            if (fired == 0) continue;
            Assert.Equal(1, fired);
            if (runs.Count > 0 && runs[^1].Rocket == rocketPhase) runs[^1] = (rocketPhase, runs[^1].Length + 1);
            else runs.Add((rocketPhase, 1));
            // A rocket is a phase of its own: the next phase is drawn straight after it.
            Assert.Equal(rocketPhase ? 0 : runs[^1].Length % 50, w.number_of_fire);
        }
        Assert.Contains(runs, r => r.Rocket);
        Assert.Contains(runs, r => !r.Rocket);
        // Bullets change to rockets only after a whole number of 50s.
        for (int i = 0; i < runs.Count - 1; i++)
            if (!runs[i].Rocket) Assert.Equal(0, runs[i].Length % 50);
    }

    /// <summary>
    /// A vehicle's gun spreads: near the player every bullet lands on him, at the edge of its range most go by.
    /// (Without the spread a truck 115 m off hit with every one of its ten bullets a second.)
    /// </summary>
    [Theory]
    [InlineData(30f, 1f, 1f)]
    [InlineData(80f, 0.2f, 0.45f)]
    [InlineData(120f, 0.06f, 0.24f)]
    public void The_share_of_a_guns_bullets_that_hurt_the_player_falls_with_distance(float distance, float least, float most)
    {
        using var rig = new VehicleRig(player: PlayerAt);
        var w = Gun(rig, new Vector3(0f, 0f, distance), rockets: false);
        w.fire_rate = 0.02f;
        rig.Step(12f);
        int landed = w.shotsFired - InFlight().Count(m => m.Object.ActiveSelf);
        Assert.True(landed > 300, $"only {landed} shots landed");
        float share = rig.PlayerHits!.Taken.Count / (float)landed;
        Assert.InRange(share, least, most);
    }

    public static TheoryData<string, float, bool> Cover => new()
    {
        // what stands between a gun 40 m off and the player: a wall's height (0: nothing), whether he is hurt
        { "open ground", 0f, true },
        { "a wall over the gun's line", 4f, false },
        { "a low wall under it", 0.6f, true },
    };

    /// <summary>
    /// A wall between the gun and the player takes its bullets: they end at the wall and hurt no one. (A truck behind a
    /// crest hurt the player through it while he could not see it to fire back.)
    /// </summary>
    [Theory]
    [MemberData(nameof(Cover))]
    public void A_guns_bullets_stop_at_a_wall_between_it_and_the_player(string name, float wall, bool hurts)
    {
        using var rig = new VehicleRig(player: PlayerAt);
        if (wall > 0f)
            rig.Build(() =>
            {
                var o = new SceneObject("Wall") { Layer = Layers.World };
                o.Transform.Position = new Vector3(0f, wall * 0.5f - 0.5f, 20f);
                return o.AddComponent<BoxCollider>(c => c.Size = new Vector3(10f, wall, 0.5f));
            });
        var w = Gun(rig, new Vector3(0f, 1.3f, 40f), rockets: false);
        w.fire_rate = 0.05f;
        rig.Step(4f);
        Assert.True(w.shotsFired > 40, name);
        Assert.Equal(hurts, rig.PlayerHits!.Taken.Count > 0);
        if (!hurts) Assert.All(InFlight(), m => Assert.InRange(m.target.Z, 19f, 21f));
    }

    [Fact]
    public void Projectiles_return_to_the_guns_pool_and_bullets_ending_by_the_player_hurt_the_player()
    {
        using var rig = new VehicleRig(player: PlayerAt);
        var w = Gun(rig, new Vector3(0f, 0f, 45f), rockets: false);
        w.fire_rate = 0.05f;
        rig.Step(6f);
        int shots = w.shotsFired;
        Assert.True(shots > 80);
        var pool = InFlight();
        // A flight of 45 m at 150 m/s is a third of a second: a handful of objects serve every shot.
        Assert.InRange(pool.Count, 2, 12);
        Assert.All(pool, m => Assert.True(m.ReturnsToPool));
        // Every bullet ends within a metre and a half of the player: each one lands on the player's entry.
        var taken = rig.PlayerHits!.Taken;
        Assert.InRange(taken.Count, shots - pool.Count, shots);
        Assert.All(taken, d => Assert.Equal(2f, d));
    }

    [Fact]
    public void A_projectile_without_a_target_stays_put_and_ends_10_seconds_after_its_first_frame()
    {
        using var rig = new VehicleRig(player: PlayerAt);
        var m = rig.Build(() =>
        {
            var o = new SceneObject("Stray");
            o.Transform.Position = new Vector3(4f, 5f, 6f);
            return o.AddComponent<enemy_bullet_mover>();
        });
        rig.Step(9.8f);
        Assert.True(m.Object.IsAlive);
        Assert.Equal(new Vector3(4f, 5f, 6f), m.Transform.Position);
        rig.Step(0.4f);
        Assert.False(m.Object.IsAlive);
    }

    [Fact]
    public void A_pooled_projectile_flies_its_full_time_again_after_reuse()
    {
        using var rig = new VehicleRig(player: PlayerAt);
        var m = rig.Build(() =>
        {
            var o = new SceneObject("Pooled");
            var mover = o.AddComponent<enemy_bullet_mover>();
            mover.ReturnsToPool = true;
            return mover;
        });
        rig.Step(10.2f);
        Assert.False(m.Object.ActiveSelf);
        Assert.True(m.Object.IsAlive);
        // Relaunched at once: the first flight's ten seconds must not cut the second short.
        rig.Build(() => { m.Launch(); m.Object.SetActive(true); return 0; });
        rig.Step(9.5f);
        Assert.True(m.Object.ActiveSelf);
        rig.Step(0.7f);
        Assert.False(m.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rockets_show_their_blast_where_they_land_and_shake_the_view_now_and_then_but_never_in_the_sniper_module(bool sniper)
    {
        using var rig = new VehicleRig(player: PlayerAt);
        game_starter.IsSniperOn = sniper;
        var blasts = new List<Vector3>();
        var w = Gun(rig, new Vector3(0f, 0f, 40f), rockets: true, blasts: blasts);
        rig.Frames();
        w.fire_rocket_on = true;
        w.fire_rate = 0.2f;
        w.rocket_fire_rate = 0.2f;
        w.simple_fire_rate = 0.2f;
        int shakes = 0;
        for (int i = 0; i < 600; i++)
        {
            w.fire_rocket_on = true; // rockets only
            bool was = rig.Shake.Enabled;
            rig.Frames();
            if (!was && rig.Shake.Enabled) shakes++;
            if (rig.Shake.Enabled) rig.Shake.Enabled = false;
        }
        Assert.True(blasts.Count >= 30);
        Assert.All(blasts, b => Assert.True(Vector3.Distance(b, PlayerAt) < 1.5f));
        if (sniper) Assert.Equal(0, shakes);
        else Assert.InRange(shakes, 1, blasts.Count - 1);
    }
}
