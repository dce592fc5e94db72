/*
 * Runs one component through its whole life in a single test, and checks the rotation helpers in
 * another. The recorder appends a line for each hook, message, delayed call and routine stage, and
 * the test switches the time scale between 0 and 1 to tell game time from real time.
 */
using System.Collections;
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Core;

public class CoreSmokeTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = new();
        public int Value;
        protected override void Awake() => Events.Add("Awake:" + Value);
        protected override void OnEnable() => Events.Add("OnEnable");
        protected override void Start() => Events.Add("Start");
        protected override void Update() => Events.Add("Update");
        protected override void OnDisable() => Events.Add("OnDisable");
        protected override void OnDestroy() => Events.Add("OnDestroy");
        public void Ping(int x) => Events.Add("Ping:" + x);
        public void Later() => Events.Add("Later");
        /// <summary>
        /// The first wait runs on game time and the second on real time, so R1 needs a running time
        /// scale and R2 does not.
        /// </summary>
        public IEnumerator Waits() { Events.Add("R0"); yield return Wait.Seconds(1f); Events.Add("R1"); yield return Wait.Realtime(1f); Events.Add("R2"); }
    }

    [Fact]
    public void Lifecycle_messages_invokes_and_routines_follow_their_clocks()
    {
        using var tw = TestWorld.Create();
        Recorder r = null!;
        SceneObject o = null!;
        // Value is set after AddComponent, yet Awake reports 7: inside a build scope Awake waits
        // until the scope closes.
        tw.Build(() => { o = new SceneObject("a"); r = o.AddComponent<Recorder>(); r.Value = 7; });
        Assert.Equal(new[] { "Awake:7", "OnEnable" }, r.Events);
        tw.Step();
        Assert.Equal(new[] { "Awake:7", "OnEnable", "Start", "Update" }, r.Events);
        r.Events.Clear();
        o.SendMessage("Ping", 3);
        // A message without a receiver must pass quietly.
        o.SendMessage("Nobody");
        r.Invoke("Later", 0.5f);
        r.StartRoutine(r.Waits(), "w");
        tw.World.Time.TimeScale = 0f;
        tw.Step(120);
        Assert.DoesNotContain("Later", r.Events);
        Assert.DoesNotContain("R1", r.Events);
        tw.World.Time.TimeScale = 1f;
        tw.Step(70);
        Assert.Contains("Later", r.Events);
        Assert.Contains("R1", r.Events);
        tw.World.Time.TimeScale = 0f;
        tw.Step(70);
        Assert.Contains("R2", r.Events);
        Assert.Contains("Ping:3", r.Events);
        SceneObject.Destroy(o);
        Assert.False(o.IsAlive);
        Assert.Null(Scene.Find("a"));
        tw.Step();
        // Destroy takes effect for lookups at once, but OnDestroy comes with the next step.
        Assert.Equal("OnDestroy", r.Events[^1]);
    }

    [Fact]
    public void Euler_and_look_rotation_agree_on_the_frame()
    {
        var q = MathX.Euler(0, 90, 0);
        // +Z is forward, and a yaw of 90 degrees turns it to +X.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(f, Vector3.UnitX) < 1e-4f);
        // A positive pitch looks down.
        var down = Vector3.Transform(Vector3.UnitZ, MathX.Euler(30, 0, 0));
        Assert.True(down.Y < 0);
        var e = MathX.ToEuler(MathX.Euler(20, 130, 10));
        Assert.Equal(20f, e.X, 2); Assert.Equal(130f, e.Y, 2); Assert.Equal(10f, e.Z, 2);
        var look = MathX.LookRotation(new Vector3(1, 0, 1));
        Assert.Equal(45f, MathX.ToEuler(look).Y, 2);
    }
}
