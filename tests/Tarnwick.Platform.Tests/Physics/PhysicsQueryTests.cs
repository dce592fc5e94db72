/*
 * Runs the static Physics queries against scenes built in a TestWorld and checks which colliders
 * they report, at what distance and in what order. Objects are recognised by name, and their
 * positions are chosen so that the expected numbers can be worked out from box edges and radii.
 * Most tests build a scene, query it, and in some cases change it and query again without a step
 * between. A second class checks that objects moved to NaN or infinity leave the simulation and
 * can return to it.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Physics;

using Physics = Tarnwick.Platform.Physics;

public class PhysicsQueryTests
{
    /// <summary>
    /// Makes a named box collider. The position is set after the parent and is a world position:
    /// the chest under a parent at z = 10 is itself at z = 10, not 20.
    /// </summary>
    private static SceneObject Box(string name, Vector3 at, Vector3 size, int layer = 0, bool trigger = false, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return o;
    }

    [Fact]
    public void HitRecordNamesColliderObjectBodyPointNormalAndDistance()
    {
        using var tw = TestWorld.Create();
        SceneObject part = null!;
        Rigidbody body = null!;
        tw.Build(() =>
        {
            var root = new SceneObject("soldier");
            root.Transform.Position = new Vector3(0, 0, 10);
            // Kinematic, so the body stays in place. It sits on the parent, while the collider is
            // on the child, and the hit must report each from its own object.
            body = root.AddComponent<Rigidbody>(b => { b.IsKinematic = true; });
            part = Box("chest", new Vector3(0, 1, 10), new Vector3(1, 1, 1), parent: root);
        });
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 100f));
        Assert.Same(part, hit.Object);
        Assert.Same(part.Transform, hit.Transform);
        Assert.Same(part.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(body, hit.Rigidbody);
        // The box is centred at z = 10 with a half depth of 0.5, so its near face is at 9.5.
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 1, 9.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    /// <summary>
    /// A null name means that nothing may be hit, as with layer 3, where the scene has no object.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, bool, string?> MaskCases() => new()
    {
        // mask, trigger handling, global "queries hit triggers", expected first hit
        { Physics.AllLayers, QueryTriggerInteraction.UseGlobal, true, "trigger" },
        { Physics.AllLayers, QueryTriggerInteraction.UseGlobal, false, "wall" },
        { Physics.AllLayers, QueryTriggerInteraction.Ignore, true, "wall" },
        { Physics.AllLayers, QueryTriggerInteraction.Collide, false, "trigger" },
        { 1 << 8, QueryTriggerInteraction.Collide, true, "far" },
        { (1 << 8) | (1 << 5), QueryTriggerInteraction.Ignore, true, "wall" },
        { 1 << 3, QueryTriggerInteraction.Collide, true, null },
        { Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, true, "wall" }, // the trigger is on layer 2
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void LayerMasksAndTriggerInclusion(int mask, QueryTriggerInteraction triggers, bool global, string? expected)
    {
        using var tw = TestWorld.Create();
        tw.Build(() =>
        {
            // The near faces are at 4.75, 9.75 and 19.75, so the first hit shows exactly which
            // objects the mask and trigger mode let through.
            Box("trigger", new Vector3(0, 0, 5), new Vector3(2, 2, 0.5f), layer: 2, trigger: true);
            Box("wall", new Vector3(0, 0, 10), new Vector3(2, 2, 0.5f), layer: 5);
            Box("far", new Vector3(0, 0, 20), new Vector3(2, 2, 0.5f), layer: 8);
        });
        // The setting is static and shared, so each case sets its own value instead of relying on
        // what an earlier test left.
        Physics.QueriesHitTriggers = global;
        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (hit) Assert.Equal(expected, h.Object.Name);
        // The other casts agree with the ray on what they may see.
        var buf = new RaycastHit[8];
        int n = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, buf, 100f, mask, triggers);
        // Hits are sorted by distance, so the first entry must be the object that the single ray
        // found.
        Assert.Equal(expected, n > 0 ? buf[0].Object.Name : null);
        Assert.Equal(expected != null, Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out var sh, 100f, mask, triggers));
        if (expected != null) Assert.Equal(expected, sh.Object.Name);
    }

    [Fact]
    public void RaycastAllIsSortedAndLinecastStopsAtItsEnd()
    {
        using var tw = TestWorld.Create();
        tw.Build(() =>
        {
            // Added out of order, so a list in order of creation would read "cab" and fail.
            Box("c", new Vector3(0, 0, 30), Vector3.One);
            Box("a", new Vector3(0, 0, 10), Vector3.One);
            Box("b", new Vector3(0, 0, 20), Vector3.One);
        });
        var buf = new RaycastHit[8];
        // The direction has length 5, yet all three boxes must be found, the last of them at 29.5.
        // Its length must not limit the reach.
        int n = Physics.RaycastAll(Vector3.Zero, new Vector3(0, 0, 5), buf);
        Assert.Equal(3, n);
        Assert.Equal("abc", buf[0].Object.Name + buf[1].Object.Name + buf[2].Object.Name);
        // The near face of "a" is at 9.5, so a line ending at 9 falls short and one ending at 9.6
        // touches it.
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 9)));
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 9.6f), out var h));
        Assert.Equal("a", h.Object.Name);
    }

    [Fact]
    public void CollidersFollowTheirTransformsAndLeaveWhenDisabled()
    {
        using var tw = TestWorld.Create();
        SceneObject box = null!;
        tw.Build(() => box = Box("box", new Vector3(0, 0, 10), Vector3.One));
        // Gives the idle box time to settle, so that the move below is tried on a collider that
        // has long been at rest.
        tw.Step(60);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        box.Transform.Position = new Vector3(5, 0, 10);
        // No step runs between the move and this query, so a changed transform must count at once.
        // The same holds for the switches below.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        Assert.True(Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, 100f));
        box.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, 100f));
        // The collider is switched on again first, so the next miss can only come from the
        // inactive object.
        box.GetComponent<BoxCollider>()!.Enabled = true;
        box.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, 100f));
        box.SetActive(true);
        Assert.True(Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, 100f));
        // Scale and rotation of the parent chain count.
        box.Transform.LocalScale = new Vector3(1, 1, 4);
        Assert.True(Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out var h, 100f));
        // Scaling by 4 makes the half depth 2, so the near face moves from 9.5 to 8.
        Assert.Equal(8f, h.Distance, 3);
    }

    [Fact]
    public void OverlapSphereFillsTheCallersArray()
    {
        using var tw = TestWorld.Create();
        tw.Build(() =>
        {
            for (int i = 0; i < 5; i++) Box("b" + i, new Vector3(i * 2, 0, 0), Vector3.One);
            var s = new SceneObject("ball");
            s.Transform.Position = new Vector3(0, 5, 0);
            s.AddComponent<SphereCollider>(c => c.Radius = 1f);
        });
        var results = new Collider[3];
        // The sphere reaches from x = 1 to 7 and touches the boxes at 2, 4 and 6, which just fill
        // the array.
        Assert.Equal(3, Physics.OverlapSphere(new Vector3(4, 0, 0), 3f, results));
        var all = new Collider[10];
        // The outer boxes have their nearest faces 3.5 away, so a radius of 3.6 takes in all five.
        // The ball is still out of reach.
        Assert.Equal(5, Physics.OverlapSphere(new Vector3(4, 0, 0), 3.6f, all));
        Assert.True(Physics.CheckSphere(new Vector3(0, 4.5f, 0), 0.6f));
        // This sphere spans y from 1.9 to 3.1, between the top of the first box at 0.5 and the
        // underside of the ball at 4.
        Assert.False(Physics.CheckSphere(new Vector3(0, 2.5f, 0), 0.6f));
    }

    public static TheoryData<string, string> ShapeOverlapCases() => new()
    {
        // query, names of the colliders it touches (sorted)
        { "box at the crate's corner", "crate" },
        { "box between", "" },
        { "rotated box reaching the pillar", "pillar" },
        { "capsule across both", "crate,pillar" },
        { "capsule above", "" },
        { "capsule into the ground", "ground" },
    };

    [Theory]
    [MemberData(nameof(ShapeOverlapCases))]
    public void BoxAndCapsuleOverlaps(string query, string expected)
    {
        using var tw = TestWorld.Create();
        tw.Build(() =>
        {
            Box("crate", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
            var p = new SceneObject("pillar");
            p.Transform.Position = new Vector3(5, 2, 0);
            p.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 4f; });
            var g = new SceneObject("ground");
            g.Transform.Position = new Vector3(-20, -1, -20);
            // Ten intervals of 4 make 40 units, centred by the -20 offsets. The samples are left
            // unset, so the surface is flat at y = -1.
            g.AddComponent<TerrainCollider>(c => c.Field = new HeightField(11, 11, 4f));
        });
        var results = new Collider[8];
        var q45 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // The numbers are close on purpose. The corner box overlaps the crate by 0.1 on each axis.
        // The rotated box would reach only x = 4.3 unturned, but at 45 degrees its corner reaches
        // 3.7 + 0.6 × 1.414 = 4.55, just past the pillar's side at 4.5. The last capsule runs down
        // through the surface at -1.
        int n = query switch
        {
            "box at the crate's corner" => Physics.OverlapBox(new Vector3(1.4f, 2.4f, 1.4f), new Vector3(0.5f), Quaternion.Identity, results),
            "box between" => Physics.OverlapBox(new Vector3(2.5f, 1, 0), new Vector3(0.4f), Quaternion.Identity, results),
            "rotated box reaching the pillar" => Physics.OverlapBox(new Vector3(3.7f, 1, 0), new Vector3(0.6f, 0.3f, 0.6f), q45, results),
            "capsule across both" => Physics.OverlapCapsule(new Vector3(0, 1.5f, 0), new Vector3(5, 1.5f, 0), 0.2f, results),
            "capsule above" => Physics.OverlapCapsule(new Vector3(0, 5f, 0), new Vector3(5, 5f, 0), 0.4f, results),
            _ => Physics.OverlapCapsule(new Vector3(10, -0.5f, 10), new Vector3(10, -3f, 10), 0.2f, results),
        };
        var names = new List<string>();
        for (int i = 0; i < n; i++) names.Add(results[i].Object.Name);
        // Sorted by name so that the test does not depend on the order in which an overlap reports
        // its colliders.
        names.Sort(StringComparer.Ordinal);
        Assert.Equal(expected, string.Join(",", names));
    }

    [Fact]
    public void TerrainAndCapsuleCollidersAnswerCasts()
    {
        using var tw = TestWorld.Create();
        tw.Build(() =>
        {
            var t = new SceneObject("ground");
            t.Transform.Position = new Vector3(-50, 0, -50);
            var f = new HeightField(51, 51, 2f);
            t.AddComponent<TerrainCollider>(c => c.Field = f);
            var tree = new SceneObject("tree");
            tree.Transform.Position = new Vector3(0, 3, 8);
            tree.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 6f; });
        });
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var down));
        Assert.Equal("ground", down.Object.Name);
        Assert.Equal(10f, down.Distance, 3);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var side));
        Assert.Equal("tree", side.Object.Name);
        // The trunk is centred at z = 8 with radius 0.5. The ray at height 1 meets its straight
        // side, not the rounded end.
        Assert.Equal(7.5f, side.Distance, 3);
    }
}

/// <summary>
/// Moves a wall and a falling crate to positions that are not finite, steps on, and checks that
/// both work again once they have real positions.
/// </summary>
public class PhysicsRobustnessTests
{
    [Fact]
    public void ObjectsMovedToNaNDropOutOfPhysicsUntilMovedBack()
    {
        using var tw = TestWorld.Create();
        SceneObject crate = null!, wall = null!;
        tw.Build(() =>
        {
            RigidbodyTests.Ground();
            wall = new SceneObject("wall");
            wall.Transform.Position = new Vector3(0, 1, 10);
            wall.AddComponent<BoxCollider>();
            crate = new SceneObject("crate");
            crate.Transform.Position = new Vector3(3, 2, 0);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        });
        tw.Step(30);
        crate.Transform.Position = new Vector3(float.NaN, 0, 0);
        // Infinity is tried along with the crate's NaN, and the steps that follow must run through
        // without an exception.
        wall.Transform.Position = new Vector3(0, float.PositiveInfinity, 0);
        tw.Step(30);
        // The wall must not linger at its old place. The crate stood at x = 3, off this ray, so
        // the result depends on the wall alone.
        Assert.False(Tarnwick.Platform.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f));
        crate.GetComponent<Rigidbody>()!.Velocity = new Vector3(float.NaN, 1, 1);
        // One NaN component rejects the whole vector: the valid 1s are not taken over either.
        Assert.Equal(Vector3.Zero, crate.GetComponent<Rigidbody>()!.Velocity);
        wall.Transform.Position = new Vector3(0, 1, 10);
        crate.Transform.Position = new Vector3(3, 2, 0);
        tw.StepSeconds(3f);
        Assert.True(Tarnwick.Platform.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f));
        // Back at y = 2, the unit crate must fall and come to rest with its centre half a metre
        // above the ground, which shows that it is simulated again.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }
}
