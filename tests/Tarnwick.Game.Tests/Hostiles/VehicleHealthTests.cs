/*
 * Checks how vehicles lose health, smoke, get destroyed and report their end, using a fresh
 * headless rig for each case. A test builds its vehicle, usually steps a frame, applies damage,
 * and steps again before looking at the outcome. The outcome is read from the rig's kill recorder,
 * from a list that a counting wreck template fills, and from the camera shake, which the rig
 * leaves switched off. Helicopters carry a second health count in heli_controller, so several
 * tests check how the two ways of dying combine.
 */
using System.Numerics;
using Tarnwick.Game.Content.Props;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;
using Xunit;
using VT = Tarnwick.Game.Hostiles.EnemyVehicleHealth.VehicleType;

namespace Tarnwick.Game.Tests.Hostiles;

public class VehicleHealthTests
{
    /// <summary>
    /// The last row leaves 50 of 100 points: a NaN taken into the sum would spoil the health for
    /// good, and an infinite hit would destroy the Humvee outright.
    /// </summary>
    public static TheoryData<VT, float, float[], string?> DamageCases => new()
    {
        // type, hit points, hits, report (null: still standing)
        { VT.Humvee, 100f, [60f, 40f], "HumveeKilled 0" },       // exactly 0 destroys
        { VT.Humvee, 100f, [60f, 39.5f], null },
        { VT.EnemyCar, 100f, [150f], "TankKilled 0" },          // a tank is counted as a tank
        { VT.Heli, 420f, [200f, 200f, 19f], null },
        { VT.Heli, 420f, [200f, 200f, 20f], "HeliKilled 0" },
        { VT.Humvee, 100f, [float.NaN, float.PositiveInfinity, 50f], null }, // nonsense damage is ignored
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void Damage_destroys_at_zero_or_less_and_reports_by_type(VT type, float hitPoints, float[] hits, string? report)
    {
        using var rig = new VehicleRig();
        var wrecks = new List<Vector3>();
        var v = rig.Vehicle(type, hitPoints, new Vector3(3f, 0f, 9f), VehicleRig.CountingWreck(wrecks));
        rig.Frames();
        foreach (var d in hits) v.ApplyDamage(d);
        rig.Frames();
        // A surviving vehicle must show none of the side effects, so each is checked for absence
        // before returning.
        if (report is null)
        {
            Assert.False(v.destroyed);
            Assert.True(v.Object.IsAlive);
            Assert.Empty(rig.Kills!.Reports);
            Assert.Empty(wrecks);
            Assert.False(rig.Shake.Enabled);
            return;
        }
        Assert.True(v.destroyed);
        Assert.False(v.Object.IsAlive);
        Assert.Equal([report], rig.Kills!.Reports);
        // Comparing the whole list proves both that a single wreck appeared and that it stands
        // where the vehicle stood.
        Assert.Equal([new Vector3(3f, 0f, 9f)], wrecks);
        Assert.True(rig.Shake.Enabled);
    }

    /// <summary>
    /// These strings are also the case labels in the test below. One without a matching label would
    /// do no damage, and the test would then fail for want of a report.
    /// </summary>
    public static TheoryData<string> HelicopterEnds => new()
    {
        "two killing hits in one frame",
        "shot down, then a rocket strikes",
        "a rocket strikes, then shots",
        "two rockets",
        "damage_is below zero, then shots",
        "a blast over the helicopter",
        "destroyed before its first frame",
    };

    [Theory]
    [MemberData(nameof(HelicopterEnds))]
    public void A_helicopter_is_reported_exactly_once_whichever_way_it_goes(string path)
    {
        using var rig = new VehicleRig();
        var h = rig.Vehicle(VT.Heli, 100f, new Vector3(0f, 20f, 40f), heli: true);
        var heli = h.GetComponent<heli_controller>()!;
        // This count is separate from the 100 hit points: ApplyDamage works on those, damage_is on
        // this one.
        heli.total_health = 50;
        // Skipping the frame lets the hit land with no frame stepped since the helicopter was
        // built, so destruction cannot lean on work done in a first frame.
        if (path != "destroyed before its first frame") rig.Frames();
        switch (path)
        {
            case "two killing hits in one frame": h.ApplyDamage(100f); h.ApplyDamage(100f); break;
            case "shot down, then a rocket strikes": h.ApplyDamage(150f); h.Object.SendMessage("explode"); break;
            case "a rocket strikes, then shots": h.Object.SendMessage("explode"); h.ApplyDamage(150f); break;
            case "two rockets": h.Object.SendMessage("explode"); h.Object.SendMessage("explode"); break;
            // 50 less 51 leaves -1, just below zero, so the helicopter is already lost when the
            // shots come.
            case "damage_is below zero, then shots": heli.damage_is(51); h.ApplyDamage(150f); break;
            // The blast is centred exactly on the helicopter, which was built at the same point.
            case "a blast over the helicopter": rig.Build(() => { Explosion.Detonate(new Vector3(0f, 20f, 40f), 10f, 2000f, 0f, null, true); return 0; }); break;
            case "destroyed before its first frame": h.ApplyDamage(500f); break;
        }
        // Half a second, not a single frame, gives a late second report time to show up in the
        // list.
        rig.Step(0.5f);
        Assert.Equal(["HeliKilled 0"], rig.Kills!.Reports);
        Assert.False(h.Object.IsAlive);
        Assert.True(heli.is_destroyed);
    }

    [Theory]
    [InlineData(100, false)] // 0 left survives
    [InlineData(101, true)]
    public void Damage_is_needs_a_result_below_zero(int damage, bool gone)
    {
        using var rig = new VehicleRig();
        var wrecks = new List<Vector3>();
        var h = rig.Vehicle(VT.Heli, 100f, heli: true);
        var heli = h.GetComponent<heli_controller>()!;
        heli.total_health = 100;
        // The wreck is set on heli_controller and the health component gets none, so the one
        // counted must come from the controller's side.
        heli.destroyed_heli = VehicleRig.CountingWreck(wrecks);
        rig.Frames();
        heli.damage_is(damage);
        rig.Frames();
        Assert.Equal(gone, !h.Object.IsAlive);
        Assert.Equal(gone ? 1 : 0, wrecks.Count);
        Assert.Equal(gone ? 1 : 0, rig.Reports);
    }

    [Fact]
    public void Without_a_wave_controller_a_vehicle_is_destroyed_quietly()
    {
        // With no wave object there is nothing to receive a report and Kills stays null, so the
        // test looks only at the vehicle and its wreck.
        using var rig = new VehicleRig(waveSystem: false);
        var wrecks = new List<Vector3>();
        var v = rig.Vehicle(VT.Humvee, 30f, wreck: VehicleRig.CountingWreck(wrecks));
        rig.Frames();
        v.ApplyDamage(40f);
        rig.Frames();
        Assert.False(v.Object.IsAlive);
        Assert.Single(wrecks);
    }

    [Fact]
    public void Riders_leave_the_target_registry_with_their_vehicle_and_never_count_as_the_modules_soldiers()
    {
        using var rig = new VehicleRig();
        var registry = rig.Build(() => new SceneObject("Registry").AddComponent<NPCRegistry>());
        var riders = new List<CharacterDamage>();
        var v = rig.Build(() =>
        {
            var o = new SceneObject("Troop carrier");
            // Type and hitPoints keep their defaults, so the 100 damage and the Humvee report
            // expected below depend on those defaults.
            var h = o.AddComponent<EnemyVehicleHealth>();
            h.EnemyPlayer_NotTurret = true;
            for (int i = 0; i < 2; i++)
            {
                // Riders are children of the carrier, so they are destroyed along with it, while
                // the foot soldier has no parent and stays.
                var s = new SceneObject("Rider " + i, o);
                var ai = s.AddComponent<AI>();
                riders.Add(s.AddComponent<CharacterDamage>());
                registry.Register(ai);
            }
            return h;
        });
        var bystander = rig.Build(() =>
        {
            var ai = new SceneObject("Foot soldier").AddComponent<AI>();
            registry.Register(ai);
            return ai;
        });
        // One frame is enough to mark the riders' deaths as already reported, before any damage is
        // done.
        rig.Frames();
        Assert.All(riders, r => Assert.True(r.deathReported)); // a rider's death is never the module's
        Assert.False(bystander.GetComponent<CharacterDamage>()?.deathReported ?? false);
        v.ApplyDamage(100f);
        rig.Frames();
        Assert.Equal([bystander], registry.Npcs);
        Assert.All(riders, r => Assert.False(r.Object.IsAlive));
        Assert.Equal(["HumveeKilled 0"], rig.Kills!.Reports);
    }

    [Fact]
    public void A_helicopter_smokes_below_200_and_the_reduced_health_smokes_for_any_vehicle_and_reports_nothing()
    {
        using var rig = new VehicleRig();
        var (heli, truck, wrecks) = rig.Build(() =>
        {
            var made = new List<Vector3>();
            var h = new SceneObject("Heli").AddComponent<EnemyVehicleHealth>();
            h.Type = VT.Heli;
            // 300 less 100 is exactly 200 and gives no smoke; one more point leaves 199 and starts
            // it. The truck smokes at 250 less 60, which is 190, and the last 190 brings it to
            // zero.
            h.hitPoints = 300f;
            h.smoke_part = new SceneObject("Smoke", h.Object);
            h.smoke_part.SetActive(false);
            var t = new SceneObject("Decor truck").AddComponent<hi_EnemyVehicleHealth>();
            t.hitPoints = 250f;
            t.destroyedObj = VehicleRig.CountingWreck(made);
            t.smoke_part = new SceneObject("Smoke", t.Object);
            t.smoke_part.SetActive(false);
            return (h, t, made);
        });
        rig.Frames();
        heli.ApplyDamage(100f);
        truck.ApplyDamage(60f);
        Assert.False(heli.smoke_part!.ActiveSelf);
        Assert.True(truck.smoke_part!.ActiveSelf);
        heli.ApplyDamage(1f);
        Assert.True(heli.smoke_part.ActiveSelf);
        truck.ApplyDamage(190f);
        rig.Frames();
        Assert.False(truck.Object.IsAlive);
        Assert.Single(wrecks);
        // The rig does have a recorder here, so an empty list means the truck sent no report.
        Assert.Empty(rig.Kills!.Reports);
    }

    [Fact]
    public void A_shake_shakes_the_view_once_and_switches_itself_off()
    {
        using var rig = new VehicleRig();
        var cam = rig.Shake.Transform;
        rig.Frames();
        // The call names no camera, yet the rig's shaker must be the one switched on.
        CameraShake.ShakeMain();
        Assert.True(rig.Shake.Enabled);
        rig.Frames(2);
        Assert.NotEqual(Vector3.Zero, cam.LocalPosition);
        // The shake's own duration is read, so the test still holds if that length changes; the
        // extra 0.1 second carries it past the end.
        rig.Step(rig.Shake.duration + 0.1f);
        Assert.False(rig.Shake.Enabled);
        Assert.Equal(Vector3.Zero, cam.LocalPosition); // a camera nothing else moves is left where it was
        Assert.Equal(Quaternion.Identity, cam.LocalRotation);
    }
}
