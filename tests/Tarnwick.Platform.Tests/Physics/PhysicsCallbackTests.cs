/*
 * Checks when trigger and collision callbacks reach behaviours and how often. Recorder turns each
 * callback into a short text entry, so a test steps a TestWorld, changes the scene, steps again
 * and counts entries by name. The changes include moving, destroying, deactivating and disabling
 * an object, and ignoring a pair of colliders. The last test uses weak references to check that
 * destroyed objects are not kept in memory by contacts from earlier steps.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Physics;

public class PhysicsCallbackTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Object.Name);
        /// <summary>
        /// Stay comes again while the overlap lasts, so only the first one per name is logged. A
        /// count of 1 therefore means at least one call.
        /// </summary>
        protected override void OnTriggerStay(Collider other) { if (!Events.Contains("stay " + other.Object.Name)) Events.Add("stay " + other.Object.Name); }
        protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Object.Name);
        protected override void OnCollisionEnter(Collision c) => Events.Add("hit " + c.Object!.Name);
        protected override void OnCollisionExit(Collision c) => Events.Add("part " + c.Object!.Name);
        public int Count(string e) { int n = 0; foreach (var x in Events) if (x == e) n++; return n; }
    }

    /// <summary>
    /// Builds a trigger cube reaching from -1 to 1 around the origin and a visitor of radius 0.3
    /// that starts well outside it at z = -5. Both results are assigned inside the Build callback,
    /// which must have run before the return.
    /// </summary>
    private static (Recorder zone, SceneObject visitor) TriggerScene(TestWorld tw, bool visitorHasBody)
    {
        Recorder zone = null!;
        SceneObject visitor = null!;
        tw.Build(() =>
        {
            var z = new SceneObject("zone");
            z.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2, 2, 2); c.IsTrigger = true; });
            zone = z.AddComponent<Recorder>();
            visitor = new SceneObject("visitor");
            visitor.Transform.Position = new Vector3(0, 0, -5);
            visitor.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
            if (visitorHasBody) visitor.AddComponent<Rigidbody>(r => { r.IsKinematic = true; });
        });
        return (zone, visitor);
    }

    /// <summary>
    /// Pairs each way of ending an overlap with whether the visitor has a kinematic body. The two
    /// cases without one check that plain colliders raise trigger events as well.
    /// </summary>
    public static TheoryData<string, bool> Endings() => new()
    {
        { "walk out", true }, { "destroy", true }, { "deactivate", false }, { "disable collider", false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void TriggerEnterAndExitFireOncePerChange(string ending, bool body)
    {
        using var tw = TestWorld.Create();
        var (zone, visitor) = TriggerScene(tw, body);
        tw.Step(10);
        Assert.Empty(zone.Events);
        visitor.Transform.Position = Vector3.Zero;
        tw.Step(10);
        Assert.Equal(1, zone.Count("enter visitor"));
        Assert.Equal(1, zone.Count("stay visitor"));
        switch (ending)
        {
            case "walk out": visitor.Transform.Position = new Vector3(0, 0, 5); break;
            // The recorder reads the other object's name on exit, so the callback must still be
            // able to name a destroyed visitor.
            case "destroy": SceneObject.Destroy(visitor); break;
            case "deactivate": visitor.SetActive(false); break;
            default: visitor.GetComponent<SphereCollider>()!.Enabled = false; break;
        }
        tw.Step(10);
        // Enter is counted again to show that ending the overlap did not start a second one.
        Assert.Equal(1, zone.Count("enter visitor"));
        Assert.Equal(1, zone.Count("exit visitor"));
        Assert.Equal("exit visitor", zone.Events[^1]);
    }

    [Fact]
    public void VisitorHearsTheTriggerTooAndIgnoredPairsStaySilent()
    {
        using var tw = TestWorld.Create();
        var (zone, visitor) = TriggerScene(tw, true);
        var own = visitor.AddComponent<Recorder>();
        visitor.Transform.Position = Vector3.Zero;
        tw.Step(5);
        Assert.Equal(1, own.Count("enter zone"));
        // The full name is needed because this namespace itself ends in Physics, and the bare word
        // would mean the namespace instead of the class.
        Tarnwick.Platform.Physics.IgnoreCollision(zone.GetComponent<Collider>()!, visitor.GetComponent<Collider>()!);
        tw.Step(5);
        Assert.Equal(1, zone.Count("exit visitor"));
        // The visitor moves but stays inside the zone. Without the ignored pair this would be an
        // overlap, so the enter count must remain at 1.
        visitor.Transform.Position = new Vector3(0.1f, 0, 0);
        tw.Step(5);
        Assert.Equal(1, zone.Count("enter visitor"));
    }

    [Fact]
    public void ContactEnterAndExitFireOnceAndCarryTheImpact()
    {
        using var tw = TestWorld.Create();
        Recorder ground = null!, crate = null!;
        SceneObject crateObj = null!;
        Vector3 impact = default;
        tw.Build(() =>
        {
            var g = RigidbodyTests.Ground();
            ground = g.AddComponent<Recorder>();
            crateObj = new SceneObject("crate");
            crateObj.Transform.Position = new Vector3(0, 2, 0);
            crateObj.AddComponent<BoxCollider>();
            crateObj.AddComponent<Rigidbody>();
            crate = crateObj.AddComponent<Recorder>();
        });
        // The probe goes on before the steps in which the crate lands, or it would miss the only
        // enter call.
        var probe = crateObj.AddComponent<ImpactProbe>();
        tw.StepSeconds(3f);
        impact = probe.Impact;
        Assert.Equal(1, ground.Count("hit crate"));
        Assert.Equal(1, crate.Count("hit ground"));
        // The crate falls, so its own velocity points down, yet the value expected here points up.
        // Relative velocity is thus the other side's motion as seen from the crate.
        Assert.True(impact.Y > 3f, $"impact speed {impact}");
        // Lifting the crate away ends the contact once.
        crateObj.GetComponent<Rigidbody>()!.IsKinematic = true;
        // A kinematic crate stays where it is put, so it hangs clear of the ground and cannot fall
        // back into a new contact.
        crateObj.Transform.Position = new Vector3(0, 5, 0);
        tw.Step(5);
        Assert.True(crate.Count("part ground") == 1, string.Join(", ", crate.Events));
        Assert.Equal(1, ground.Count("part crate"));
    }

    private sealed class ImpactProbe : Behaviour
    {
        public Vector3 Impact;
        protected override void OnCollisionEnter(Collision c) => Impact = c.RelativeVelocity;
    }

    [Fact]
    public void DestroyingABodyOnTheGroundEndsItsContact()
    {
        using var tw = TestWorld.Create();
        Recorder ground = null!;
        SceneObject crate = null!;
        tw.Build(() =>
        {
            ground = RigidbodyTests.Ground().AddComponent<Recorder>();
            crate = new SceneObject("crate");
            // The unit crate starts with its underside at ground level, so contact comes without a
            // real drop.
            crate.Transform.Position = new Vector3(0, 0.5f, 0);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        });
        tw.StepSeconds(2f);
        Assert.Equal(1, ground.Count("hit crate"));
        SceneObject.Destroy(crate);
        tw.Step(3);
        // Here only the ground listens. It must still be told of the end, and the handler must
        // still be able to read the destroyed crate's name.
        Assert.Equal(1, ground.Count("part crate"));
    }
    /// <summary>
    /// A pile of crates tumbling on the ground (dozens of contacts, a collision callback among them), then
    /// destroyed; one small crate falls on afterwards, so the next steps find far fewer contacts than before.
    /// Returns weak handles on the destroyed crates and ground, taken in a frame of their own.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] PileThenDestroy(TestWorld tw)
    {
        var gone = new List<SceneObject>();
        tw.Build(() =>
        {
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(40, 1, 40));
            ground.AddComponent<Recorder>();
            gone.Add(ground);
            for (int i = 0; i < 12; i++)
            {
                var crate = new SceneObject("crate " + i);
                // Integer division stacks the crates in three layers of four. Crate 6 goes to x =
                // 2.2 and y = 1.65. Small gaps keep them apart at first, so the contacts arise as
                // they fall.
                crate.Transform.Position = new Vector3(i % 4 * 1.1f, 0.6f + i / 4 * 1.05f, 0f);
                crate.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
                crate.AddComponent<Rigidbody>(b => b.Mass = 10f);
                crate.AddComponent<Recorder>();
                gone.Add(crate);
            }
        });
        // Long enough for the lowest crates to drop their 0.1 m, so contacts exist when everything
        // is destroyed.
        tw.StepSeconds(0.3f);
        // Each object takes two places, itself at the even index and its collider at the odd one.
        // The collider is fetched before its object is destroyed.
        var handles = new WeakReference[gone.Count * 2];
        for (int i = 0; i < gone.Count; i++)
        {
            handles[2 * i] = new WeakReference(gone[i]);
            handles[2 * i + 1] = new WeakReference(gone[i].GetComponent<Collider>());
            SceneObject.Destroy(gone[i]);
        }
        tw.Build(() =>
        {
            var floor = new SceneObject("floor");
            floor.Transform.Position = new Vector3(20, -0.5f, 20);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(4, 1, 4));
            var small = new SceneObject("small");
            // The underside starts 0.05 m above the floor, so the small crate lands within the 0.2
            // s that the caller steps afterwards.
            small.Transform.Position = new Vector3(20, 0.3f, 20);
            small.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
            small.AddComponent<Rigidbody>(b => b.Mass = 1f);
        });
        return handles;
    }

    [Fact]
    public void Destroyed_colliders_are_not_kept_by_the_contacts_of_earlier_steps()
    {
        using var tw = TestWorld.Create();
        var handles = PileThenDestroy(tw);
        tw.StepSeconds(0.2f);
        // The first collection may leave objects waiting for their finalizers. Once those have
        // run, the second can take what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int kept = 0;
        foreach (var h in handles) if (h.IsAlive) kept++;
        Assert.True(kept == 0, kept + " destroyed crates, colliders or the ground still reachable");
    }
}
