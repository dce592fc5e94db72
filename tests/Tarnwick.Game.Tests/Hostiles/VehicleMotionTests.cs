/*
 * Checks two kinds of vehicle movement: a car turning to its way-points in order, and a tank
 * turret swinging round to the player. The car script only chooses and faces its targets here, so
 * the test moves the car onto each one and waits for the stop to end before noting the next. The
 * turret is left to run on stepped time and its angle is measured.
 */
using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

public class VehicleMotionTests
{
    /// <summary>
    /// Each end is faced twice, because the way back starts with the point just reached: two points
    /// give A B, then B A, then A B.
    /// </summary>
    public static TheoryData<int, string> WayPointCases => new()
    {
        // way-points, the targets faced one after another (the vehicle is put on each as it is faced)
        { 3, "A B C C B A A B C" },
        { 2, "A B B A A B" },
        { 1, "A A A A" },
    };

    [Theory]
    [MemberData(nameof(WayPointCases))]
    public void Way_points_are_faced_in_turn_and_travelled_back_from_the_last(int count, string expected)
    {
        using var rig = new VehicleRig();
        var names = new[] { "A", "B", "C" };
        var car = rig.Build(() =>
        {
            var pts = new Transform[count];
            for (int i = 0; i < count; i++)
            {
                var p = new SceneObject(names[i]);
                p.Transform.Position = new Vector3(10f * (i + 1), 0f, 5f * i);
                pts[i] = p.Transform;
            }
            var o = new SceneObject("Car");
            var s = o.AddComponent<moving_car_script>();
            s.position = pts;
            return s;
        });
        var seen = new List<string>();
        int want = expected.Split(' ').Length;
        bool stopped = false;
        rig.Frames();
        Record();
        // The frame limit turns a car that never advances into a failed comparison instead of an
        // endless loop.
        for (int frame = 0; frame < 600 && seen.Count < want; frame++)
        {
            rig.Frames();
            // A stop that was on last frame and is off now marks the moment of advance.
            if (stopped && !car.stop_for_seconds) Record(); // the advance chose the next way-point
            stopped = car.stop_for_seconds;
        }
        Assert.Equal(expected, string.Join(" ", seen));

        void Record()
        {
            var t = car.target_transform!;
            seen.Add(t.Object.Name);
            rig.Frames(); // one frame to face it
            var to = t.Position - car.Transform.Position;
            // On a repeated end point the car already stands on its target, and a zero-length
            // direction cannot be normalized, so the check is skipped.
            if (to.Length() > 0.01f) Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.Normalize(to)) > 0.999f);
            car.Transform.Position = t.Position; // the driving is someone else's: put the car there
        }
    }

    [Fact]
    public void A_tank_turret_turns_after_the_player_at_its_own_rate()
    {
        using var rig = new VehicleRig(player: new Vector3(0f, 1.3f, 0f));
        var turret = rig.Build(() =>
        {
            var hull = new SceneObject("Hull");
            hull.Transform.Position = new Vector3(0f, 0f, 60f); // facing away from the player
            var ring = new SceneObject("Turret", hull);
            var barrel = new SceneObject("Barrel", ring);
            var t = ring.AddComponent<VehicleTurret>();
            t.barrel = barrel.Transform;
            t.yawRate = 30f;
            return t;
        });
        rig.Step(1f);
        // The turret starts along +Z with the player directly behind, 180 degrees away. One second
        // at 30 degrees a second turns it about 30.
        float turned = MathX.Angle(Vector3.UnitZ, Flat(turret.Transform.Forward));
        Assert.InRange(turned, 25f, 31f);
        Assert.False(turret.IsAimed(5f));
        // Seven seconds in all allow 210 degrees, more than the 180 needed.
        rig.Step(6f);
        Assert.True(turret.IsAimed(1f));
    }

    /// <summary>
    /// Drops the height, so that pitch does not count as turning.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
