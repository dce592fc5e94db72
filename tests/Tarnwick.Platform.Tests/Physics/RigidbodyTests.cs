/*
 * Checks the rigidbody simulation from outside: a test creates a TestWorld, fills it inside a
 * Build callback, steps time, then compares positions, velocities and sleep state with bounds
 * worked out from the scene's sizes. Bodies leave the callback through locals that start as null!,
 * so they can be used only once Build has assigned them. Ground and Terrain supply two kinds of
 * floor, both with their surface at height 0 by default. Settled positions are checked against
 * ranges, which leave room for slight sinking or drift.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Physics;

using Physics = Tarnwick.Platform.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The box is 1 m thick and centred half a metre below y, which puts its top face exactly at y:
    /// with y = 0 it spans -1 to 0. A resting body's expected height is then just the distance from
    /// its centre to its underside.
    /// </summary>
    internal static SceneObject Ground(float y = 0f)
    {
        var g = new SceneObject("ground");
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>(c => c.Size = new Vector3(100, 1, 100));
        return g;
    }

    /// <summary>
    /// 51 samples 2 m apart make 50 cells, or 100 m a side, and the offset of -50 centres them on
    /// the origin, over the same area as Ground. No sample is set, so the tests count on a new
    /// field being flat at 0.
    /// </summary>
    internal static SceneObject Terrain()
    {
        var t = new SceneObject("terrain");
        t.Transform.Position = new Vector3(-50, 0, -50);
        t.AddComponent<TerrainCollider>(c => c.Field = new HeightField(51, 51, 2f));
        return t;
    }

    /// <summary>
    /// The 1 m cube starts with its centre at 3 and must rest with it at 0.5 on either floor. Yaw
    /// is in degrees; the 35 case runs on the box floor only and turns the cube's edges away from
    /// the world axes.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, 35f)]
    public void DroppedCrateComesToRestAtTheRightHeight(bool terrain, float yaw)
    {
        using var tw = TestWorld.Create();
        Rigidbody body = null!;
        tw.Build(() =>
        {
            if (terrain) Terrain(); else Ground();
            var crate = new SceneObject("crate");
            crate.Transform.Position = new Vector3(0.3f, 3f, 0.2f);
            crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            crate.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 1));
            body = crate.AddComponent<Rigidbody>(b => b.Mass = 20f);
        });
        tw.StepSeconds(4f);
        // Allows 3 cm of sinking and 2 cm of hovering around 0.5. The checks below rule out a
        // crate that has the right height but is still moving, leaning or sliding away from its
        // drop point.
        Assert.InRange(body.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(body.IsSleeping, $"velocity {body.Velocity}");
        Assert.InRange(MathX.Angle(Vector3.UnitY, body.Transform.Up), 0f, 2f);
        Assert.InRange(MathF.Abs(body.Transform.Position.X - 0.3f), 0f, 0.05f);
    }

    [Fact]
    public void BallThrownAtAWallBouncesBack()
    {
        using var tw = TestWorld.Create();
        Rigidbody ball = null!;
        tw.Build(() =>
        {
            var wall = new SceneObject("wall");
            wall.Transform.Position = new Vector3(0, 1, 5);
            wall.AddComponent<BoxCollider>(c => { c.Size = new Vector3(10, 10, 1); c.Bounciness = 0.8f; });
            var b = new SceneObject("ball");
            b.Transform.Position = new Vector3(0, 1, 0);
            b.AddComponent<SphereCollider>(c => { c.Radius = 0.1f; c.Bounciness = 0.8f; });
            ball = b.AddComponent<Rigidbody>(r => { r.Mass = 0.5f; r.UseGravity = false; });
        });
        // The wall's near face is at 5 - 0.5 = 4.5 and the ball's radius is 0.1, so they touch
        // with the ball's centre at 4.4, after about 0.44 s at 10 m/s. The rest of the second is
        // the way back, at roughly 10 * 0.8 = 8 m/s; the limit of -6 leaves room for losses.
        ball.Velocity = new Vector3(0, 0, 10);
        tw.StepSeconds(1f);
        Assert.True(ball.Velocity.Z < -6f, $"velocity after the wall: {ball.Velocity}");
        Assert.True(ball.Transform.Position.Z < 4.4f);
    }

    [Fact]
    public void GrenadeBouncesAndSettlesOnTerrain()
    {
        using var tw = TestWorld.Create();
        Rigidbody g = null!;
        float highestAfterFirstBounce = 0f;
        tw.Build(() =>
        {
            Terrain();
            var o = new SceneObject("grenade");
            o.Transform.Position = new Vector3(0, 1.5f, 0);
            o.AddComponent<SphereCollider>(c => { c.Radius = 0.06f; c.Bounciness = 0.45f; });
            g = o.AddComponent<Rigidbody>(r => { r.Mass = 0.4f; r.AngularDrag = 0.5f; r.Drag = 0.05f; });
        });
        g.AddForce(new Vector3(4f, 3f, 0f), ForceMode.VelocityChange);
        bool bounced = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            float vyBefore = g.Velocity.Y;
            tw.Step();
            // A bounce is a single step that turns a fall faster than 1 m/s into a rise faster
            // than 0.5 m/s, which is why the speed is read before stepping. The upward launch does
            // not count, nor do the tiny reversals of a body coming to rest.
            if (vyBefore < -1f && g.Velocity.Y > 0.5f) bounced = true;
            if (bounced) highestAfterFirstBounce = MathF.Max(highestAfterFirstBounce, g.Transform.Position.Y);
        }
        Assert.True(bounced, "the grenade never bounced");
        Assert.InRange(highestAfterFirstBounce, 0.1f, 2.5f);
        // At rest the centre lies one radius, 0.06, above the flat field.
        Assert.InRange(g.Transform.Position.Y, 0.055f, 0.075f);
        Assert.True(g.IsSleeping || g.Velocity.Length() < 0.05f, $"still moving: {g.Velocity}");
    }

    [Fact]
    public void RagdollChainFallsAndSettlesWithoutExploding()
    {
        using var tw = TestWorld.Create();
        var limbs = new List<Rigidbody>();
        tw.Build(() =>
        {
            Ground();
            Rigidbody? previous = null;
            for (int i = 0; i < 6; i++)
            {
                var o = new SceneObject("limb" + i);
                o.Transform.Position = new Vector3(i * 0.45f, 2f + i * 0.1f, 0);
                // A quarter turn about Z lays the capsule's local Y axis along X, the direction in
                // which the limbs are spaced 0.45 apart.
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.1f; c.Height = 0.45f; });
                var rb = o.AddComponent<Rigidbody>(r => r.Mass = 3f);
                if (previous != null)
                {
                    // The lambda captures this local, which is new on each pass. Capturing
                    // previous instead would tie the joint to a variable that is reassigned at the
                    // end of the pass.
                    var prev = previous;
                    // Joined limbs overlap at the joint and do not collide with each other.
                    o.AddComponent<Joint>(j => { j.ConnectedBody = prev; j.Anchor = new Vector3(0, -0.225f, 0); j.SwingLimit = 80f; });
                }
                limbs.Add(rb);
                previous = rb;
            }
        });
        float maxSpeed = 0f;
        for (int i = 0; i < 60 * 6; i++)
        {
            tw.Step();
            // Sampled after every step, since a burst of speed could be over by the end. The lower
            // bound of 3 on the result also proves that the chain really fell.
            foreach (var l in limbs) maxSpeed = MathF.Max(maxSpeed, l.Velocity.Length());
        }
        // Free fall from 2 m reaches about 6.3 m/s; an exploding solver goes far beyond.
        Assert.InRange(maxSpeed, 3f, 9f);
        foreach (var l in limbs)
        {
            // A limb lying flat has its centre one radius, 0.1, above the ground; the upper limit
            // leaves room for a limb propped on another.
            Assert.InRange(l.Transform.Position.Y, 0.05f, 0.4f);
            Assert.True(l.Velocity.Length() < 0.2f, $"{l.Object.Name} still moves at {l.Velocity}");
        }
        // The joints hold: neighbouring limbs stay about a limb apart.
        for (int i = 1; i < limbs.Count; i++)
            Assert.InRange(Vector3.Distance(limbs[i].Transform.Position, limbs[i - 1].Transform.Position), 0.2f, 0.6f);
    }

    [Fact]
    public void BoxesStackAndBodiesPushEachOther()
    {
        using var tw = TestWorld.Create();
        var boxes = new List<Rigidbody>();
        tw.Build(() =>
        {
            Ground();
            for (int i = 0; i < 3; i++)
            {
                var o = new SceneObject("box" + i);
                // Centres start at 0.5, 1.55 and 2.6, leaving 5 cm gaps between unit cubes. Once
                // the gaps close, box i should rest at 0.5 + i, so one that slipped off the stack
                // fails the range for its level.
                o.Transform.Position = new Vector3(0, 0.5f + i * 1.05f, 0);
                o.AddComponent<BoxCollider>();
                boxes.Add(o.AddComponent<Rigidbody>(r => r.Mass = 5f));
            }
        });
        tw.StepSeconds(3f);
        for (int i = 0; i < 3; i++) Assert.InRange(boxes[i].Transform.Position.Y, 0.45f + i, 0.56f + i);
    }

    [Fact]
    public void ImpulseTorqueAndExplosionMoveABody()
    {
        using var tw = TestWorld.Create();
        Rigidbody b = null!;
        tw.Build(() =>
        {
            var o = new SceneObject("prop");
            o.AddComponent<BoxCollider>();
            b = o.AddComponent<Rigidbody>(r => { r.Mass = 2f; r.UseGravity = false; r.AngularDrag = 0f; });
        });
        // Forces change the velocity at once, so the test reads it without stepping: an impulse of
        // 4 on 2 kg gives 2 m/s along Z.
        b.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        Assert.Equal(new Vector3(0, 0, 2), b.Velocity);
        // The torque is large enough to run into the body's limit on spin, so the resulting speed
        // must equal MaxAngularVelocity rather than follow from the torque.
        b.AddTorque(new Vector3(0, 100, 0), ForceMode.Impulse);
        Assert.Equal(b.MaxAngularVelocity, b.AngularVelocity.Length(), 3);
        b.AngularVelocity = Vector3.Zero;
        b.Velocity = Vector3.Zero;
        // The turning direction is offset cross force: (1, 0, 0) x (0, 0, 1) = (0, -1, 0), hence a
        // negative Y spin. Both velocities were cleared first so that earlier pushes cannot decide
        // the sign.
        b.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.True(b.AngularVelocity.Y < 0f, "a push on the right side turns the body");
        b.AngularVelocity = Vector3.Zero;
        b.Velocity = Vector3.Zero;
        b.AddExplosionForce(10f, new Vector3(0, 0, -3), 10f, 0f, ForceMode.Impulse);
        Assert.True(b.Velocity.Z > 0f);
        var v = b.Velocity;
        // The centre is 30 m away and the radius 10, so this blast must leave the velocity exactly
        // as it was. The one before, 3 m behind the body, was in range.
        b.AddExplosionForce(10f, new Vector3(0, 0, -30), 10f, 0f, ForceMode.Impulse);
        Assert.Equal(v, b.Velocity);
        tw.Step(3);
        Assert.True(b.Transform.Position.Z > 0f);
    }

    [Fact]
    public void KinematicBodiesAreMovedNotSimulated()
    {
        using var tw = TestWorld.Create();
        Rigidbody k = null!, ball = null!;
        tw.Build(() =>
        {
            var o = new SceneObject("door");
            o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 0.2f));
            k = o.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            var b = new SceneObject("ball");
            b.Transform.Position = new Vector3(0, 0, 1f);
            b.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
            ball = b.AddComponent<Rigidbody>(r => r.UseGravity = false);
        });
        for (int i = 0; i < 50; i++)
        {
            // The door advances 0.05 per 0.02 s step and ends at 49 * 0.05 = 2.45. Its front face,
            // 0.1 ahead of its centre, meets the ball's near side at 0.75 when the door reaches
            // 0.65. A ball that was not pushed would stay at z = 1.
            k.MovePosition(new Vector3(0, 0, i * 0.05f));
            tw.Step(1, 0.02f);
        }
        Assert.InRange(k.Transform.Position.Z, 2.4f, 2.5f);
        Assert.True(ball.Transform.Position.Z > 2.5f, $"the door did not push the ball: {ball.Transform.Position}");
    }

    [Fact]
    public void IgnoredPairsPassThroughEachOther()
    {
        using var tw = TestWorld.Create();
        Rigidbody body = null!;
        tw.Build(() =>
        {
            var g = Ground();
            var o = new SceneObject("ghost");
            o.Transform.Position = new Vector3(0, 1, 0);
            var c = o.AddComponent<SphereCollider>();
            body = o.AddComponent<Rigidbody>();
            // Physics is the alias declared under the namespace line; without it the name would
            // resolve to the enclosing Tests.Physics namespace.
            Physics.IgnoreCollision(c, g.GetComponent<Collider>()!);
        });
        tw.StepSeconds(1f);
        Assert.True(body.Transform.Position.Y < -1f);
    }

    [Fact]
    public void ColliderParentedUnderABodyLaterMovesWithIt()
    {
        using var tw = TestWorld.Create();
        Rigidbody body = null!;
        SceneObject part = null!;
        tw.Build(() =>
        {
            Ground();
            var o = new SceneObject("crate");
            o.Transform.Position = new Vector3(0, 3, 0);
            // The body has no collider of its own and is kinematic, so it hangs at 3 until the
            // shell is attached. The shell starts at the same spot, so parenting does not shift it
            // relative to the body.
            body = o.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            part = new SceneObject("shell");
            part.Transform.Position = new Vector3(0, 3, 0);
            part.AddComponent<BoxCollider>();
        });
        tw.Step(5);
        Assert.Null(part.GetComponent<BoxCollider>()!.AttachedRigidbody);
        part.Transform.SetParent(body.Transform);
        body.IsKinematic = false;
        tw.StepSeconds(3f);
        Assert.Same(body, part.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Only the adopted 1 m shell can hold the body up at 0.5; if it were not part of the body,
        // nothing would stop the fall there.
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void SleepingBodyWakesWhenItsSupportGoes()
    {
        using var tw = TestWorld.Create();
        Rigidbody crate = null!;
        SceneObject shelf = null!;
        tw.Build(() =>
        {
            Ground();
            shelf = new SceneObject("shelf");
            shelf.Transform.Position = new Vector3(0, 1.5f, 0);
            shelf.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 0.2f, 2));
            var o = new SceneObject("crate");
            o.Transform.Position = new Vector3(0, 2.2f, 0);
            o.AddComponent<BoxCollider>();
            crate = o.AddComponent<Rigidbody>();
        });
        tw.StepSeconds(3f);
        // Sleep has to be confirmed before the shelf goes, or the test would not cover waking. The
        // shelf's top is at 1.5 + 0.1 = 1.6, so the crate rests at 2.1; one that stayed asleep
        // would still hang there at the end.
        Assert.True(crate.IsSleeping);
        Assert.InRange(crate.Transform.Position.Y, 2.05f, 2.15f);
        SceneObject.Destroy(shelf);
        tw.StepSeconds(3f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }
}
