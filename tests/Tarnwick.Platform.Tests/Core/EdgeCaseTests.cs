/*
 * Each test builds a small scene in its own world, steps it a few frames and compares what
 * happened with an exact expectation. The behaviour used by the first three writes hooks and
 * routine stages into one list, so their relative order is checked as well; the reload test counts
 * scene builds and surviving objects instead.
 */
using System.Collections;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Core;

/// <summary>Edge cases of the lifecycle and routines that game code leans on.</summary>
public class EdgeCaseTests
{
    private sealed class P : Behaviour
    {
        public List<string> L = new();
        public bool RoutineInAwake;
        protected override void Awake() { L.Add("Awake"); if (RoutineInAwake) StartRoutine(R(), "r"); }
        protected override void Start() => L.Add("Start");
        protected override void Update() => L.Add("Update");
        protected override void OnDestroy() => L.Add("OnDestroy");
        /// <summary>
        /// Stopping itself does not cut the routine short at that point: it runs on to its next
        /// yield and is not resumed, so R2 stays out of the list.
        /// </summary>
        public IEnumerator R() { L.Add("R0"); yield return null; L.Add("R1"); StopRoutine("r"); yield return null; L.Add("R2"); }
        public IEnumerator Child() { yield return Wait.Seconds(0.2f); L.Add("child done"); }
        public IEnumerator Parent() { var h = StartRoutine(Child()); yield return h; L.Add("parent done"); }
    }

    [Fact]
    public void An_object_destroyed_before_its_first_frame_never_starts()
    {
        using var tw = TestWorld.Create();
        var p = tw.Build(() => new SceneObject("x").AddComponent<P>());
        SceneObject.Destroy(p.Object);
        tw.Step(3);
        // OnDestroy still arrives, but neither Start nor Update does, even over three frames.
        Assert.Equal(["Awake", "OnDestroy"], p.L);
    }

    [Fact]
    public void A_routine_started_between_frames_resumes_in_the_next_frame_and_can_stop_itself_by_name()
    {
        using var tw = TestWorld.Create();
        var p = tw.Build(() => new SceneObject("x").AddComponent<P>(q => q.RoutineInAwake = true));
        tw.Step(4);
        // R0 directly follows Awake because a routine runs to its first yield when started. R1
        // comes after the Update of the first frame, and three more frames add just their Updates.
        Assert.Equal(["Awake", "R0", "Start", "Update", "R1", "Update", "Update", "Update"], p.L);
    }

    [Fact]
    public void A_routine_can_wait_for_another_by_its_handle()
    {
        using var tw = TestWorld.Create();
        var p = tw.Build(() => new SceneObject("x").AddComponent<P>());
        p.StartRoutine(p.Parent());
        tw.StepSeconds(0.5f);
        Assert.Equal(["Awake", "Start", "child done", "parent done"], p.L.Where(x => x != "Update"));
    }

    [Fact]
    public void A_reload_rebuilds_the_scene_and_keeps_objects_that_survive_loads()
    {
        using var tw = TestWorld.Create();
        SceneObject? keep = null;
        int builds = 0;
        tw.LoadScene("s", w =>
        {
            builds++;
            _ = new SceneObject("level");
            // The builder runs again on reload; without the null check a second host would be made
            // beside the kept one.
            if (keep is null) { keep = new SceneObject("ads host"); SceneObject.DontDestroyOnLoad(keep); }
        });
        tw.World.Scenes.ReloadCurrent();
        tw.Step(2);
        Assert.Equal(2, builds);
        Assert.True(keep!.IsAlive);
        // A single "level" after two builds shows that the reload removed the first one.
        Assert.Single(tw.World.Objects, o => o.Name == "level");
    }
}
