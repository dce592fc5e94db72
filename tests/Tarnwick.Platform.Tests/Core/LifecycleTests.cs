/*
 * Pins down the order in which behaviours receive their hooks as objects are created, activated,
 * moved and destroyed. The theory runs a named scenario on a parent and child whose journals share
 * one list, with "--" marks between the actions, and compares the whole list. The separate tests
 * cover creation during Awake, exceptions inside a step, and immediate and delayed destruction.
 * Hooks arrive either directly from an action, such as SetActive, or during a step, so the place
 * of a mark relative to a hook is part of what is checked.
 */
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>Writes every hook it receives into a shared journal as "name.Hook".</summary>
    private sealed class Journal : Behaviour
    {
        public List<string> Log = null!;
        public string Id = "";
        public Action<Journal>? OnAwake;
        public Action<Journal>? OnStart;
        private void Note(string hook) => Log.Add(Id + "." + hook);
        /// <summary>
        /// The hook is noted before the callback runs, so whatever the callback creates appears
        /// after it in the journal.
        /// </summary>
        protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() { Note("Start"); OnStart?.Invoke(this); }
        protected override void Update() => Note("Update");
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
    }

    private sealed class Scenario
    {
        public readonly List<string> Log = new();
        public readonly TestWorld Tw = TestWorld.Create();
        public SceneObject Parent = null!, Child = null!;
        public Journal P = null!, C = null!;

        /// <summary>
        /// Log and Id are set in the configure callback because Awake already writes to the
        /// journal; enabled is set there too, so a disabled component does not get OnEnable first.
        /// </summary>
        public Journal Add(SceneObject o, string id, bool enabled = true) =>
            o.AddComponent<Journal>(j => { j.Log = Log; j.Id = id; j.Enabled = enabled; });

        /// <summary>A parent with a child, each with a journal; built in one scope.</summary>
        public void Build(bool parentActive = true, bool childActive = true, bool childEnabled = true)
        {
            Tw.Build(() =>
            {
                Parent = new SceneObject("parent");
                // The active flags are set within the scope, before any Awake, so an object made
                // inactive here does not wake up briefly.
                Parent.SetActive(parentActive);
                Child = new SceneObject("child", Parent);
                Child.SetActive(childActive);
                P = Add(Parent, "p");
                C = Add(Child, "c", childEnabled);
            });
        }

        public void Mark(string what) => Log.Add("--" + what);
        /// <summary>
        /// The mark goes in before the step, so the entries that follow "--frame" were made by that
        /// step.
        /// </summary>
        public void Frame() { Mark("frame"); Tw.Step(); }
    }

    /// <summary>
    /// The first value picks the switch arm in the test and must match its text exactly. The second
    /// is the full journal from the last Clear, or from creation if there is none. Within a frame,
    /// Starts come before Updates and Updates before LateUpdates, with the parent ahead of the
    /// child.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "created active, then a frame", ["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", "--frame", "p.Start", "c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"] },
        { "created under an inactive parent, activated later",
            ["--frame", "--activate", "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", "--frame", "p.Start", "c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"] },
        { "parent deactivated and reactivated",
            ["--off", "p.OnDisable", "c.OnDisable", "--frame", "--on", "p.OnEnable", "c.OnEnable", "--frame", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"] },
        { "inactive child stays silent when its parent toggles",
            ["p.Awake", "p.OnEnable", "--off", "p.OnDisable", "--on", "p.OnEnable", "--child on", "c.Awake", "c.OnEnable", "--frame", "p.Start", "c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"] },
        { "created disabled: awakened, started only once enabled",
            ["p.Awake", "p.OnEnable", "c.Awake", "--frame", "p.Start", "p.Update", "p.LateUpdate", "--enable", "c.OnEnable", "--frame", "c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"] },
        { "destroyed parent: deferred to the end of the frame, children first lose activity",
            ["--destroy", "--frame", "p.OnDisable", "c.OnDisable", "c.OnDestroy", "p.OnDestroy", "--frame"] },
        { "child destroyed while disabled hears only OnDestroy",
            ["--disable", "c.OnDisable", "--destroy child", "--frame", "p.Update", "p.LateUpdate", "c.OnDestroy"] },
        { "moved under an inactive parent",
            ["--reparent", "c.OnDisable", "--frame", "p.Update", "p.LateUpdate"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hooks_follow_activation_changes_in_order(string scenario, string[] expected)
    {
        var s = new Scenario();
        // Scenario is not disposable itself, so its world is disposed through this variable when
        // the test ends.
        using var _ = s.Tw;
        switch (scenario)
        {
            case "created active, then a frame":
                s.Build(); s.Frame(); break;
            case "created under an inactive parent, activated later":
                // The first frame adds nothing but its mark. Awake and OnEnable then come from
                // SetActive itself, before the next frame, while Start waits for that frame.
                s.Build(parentActive: false); s.Frame(); s.Mark("activate"); s.Parent.SetActive(true); s.Frame(); break;
            case "parent deactivated and reactivated":
                // Clearing after the first frame drops the startup hooks. No Start is expected
                // after reactivation, since it already ran.
                s.Build(); s.Frame(); s.Log.Clear(); s.Mark("off"); s.Parent.SetActive(false); s.Frame();
                s.Mark("on"); s.Parent.SetActive(true); s.Frame(); break;
            case "inactive child stays silent when its parent toggles":
                // The child's own flag stays off while the parent toggles, so it is not even
                // awakened until it is switched on itself.
                s.Build(childActive: false); s.Mark("off"); s.Parent.SetActive(false); s.Mark("on"); s.Parent.SetActive(true);
                s.Mark("child on"); s.Child.SetActive(true); s.Frame(); break;
            case "created disabled: awakened, started only once enabled":
                // A disabled component on an active object gets Awake but neither OnEnable nor
                // Start; enabling it sends OnEnable at once and Start in the next frame.
                s.Build(childEnabled: false); s.Frame(); s.Mark("enable"); s.C.Enabled = true; s.Frame(); break;
            case "destroyed parent: deferred to the end of the frame, children first lose activity":
                s.Build(); s.Frame(); s.Log.Clear();
                // Both objects stop being alive right here, but their hooks wait for the frame,
                // which runs no Update for them. OnDisable goes parent first, OnDestroy child
                // first. The second frame shows that nothing follows.
                s.Mark("destroy"); SceneObject.Destroy(s.Parent);
                Assert.False(s.Parent.IsAlive); Assert.False(s.Child.IsAlive);
                s.Frame(); s.Frame(); break;
            case "child destroyed while disabled hears only OnDestroy":
                s.Build(); s.Frame(); s.Log.Clear();
                // OnDisable was already sent when the component was disabled, so the destroy does
                // not repeat it. OnDestroy comes after the parent's LateUpdate, at the end of the
                // frame.
                s.Mark("disable"); s.C.Enabled = false; s.Mark("destroy child"); SceneObject.Destroy(s.Child); s.Frame(); break;
            case "moved under an inactive parent":
                s.Build(); s.Frame(); s.Log.Clear();
                s.Tw.Build(() =>
                {
                    var shelf = new SceneObject("shelf");
                    shelf.SetActive(false);
                    s.Mark("reparent");
                    // The child's own flag is still on; losing its active ancestor is enough to
                    // send OnDisable, before the next frame begins.
                    s.Child.Transform.SetParent(shelf.Transform);
                });
                s.Frame(); break;
        }
        Assert.Equal(expected, s.Log);
    }

    [Fact]
    public void Start_runs_after_every_creation_of_the_frame_and_before_the_first_step()
    {
        var log = new List<string>();
        using var tw = TestWorld.Create();
        Journal? made = null;
        // The second object is created from the first one's Awake, while the scope is closing, and
        // must still be awake before any Start runs.
        tw.Build(() =>
        {
            var a = new SceneObject("a");
            a.AddComponent<Journal>(j =>
            {
                j.Log = log; j.Id = "a";
                // Creating another object while waking: its creation still comes before any Start.
                j.OnAwake = self => made = new SceneObject("b").AddComponent<Journal>(k => { k.Log = log; k.Id = "b"; });
                j.OnStart = self => log.Add("a sees b awake: " + (made is not null && log.Contains("b.Awake")));
            });
        });
        tw.Step();
        Assert.Contains("a sees b awake: True", log);
        // Both Starts come before the first step of either; the order between the two Starts is not promised.
        int lastStart = Math.Max(log.IndexOf("a.Start"), log.IndexOf("b.Start"));
        int firstUpdate = Math.Min(log.IndexOf("a.Update"), log.IndexOf("b.Update"));
        Assert.True(log.IndexOf("b.Awake") < log.IndexOf("a.Start"));
        // IndexOf gives -1 for a missing entry; the first check catches missing Starts, and a
        // missing Update makes the comparison false.
        Assert.True(lastStart >= 0 && lastStart < firstUpdate, string.Join(", ", log));
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so a step that fails is still counted.
        /// </summary>
        protected override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void An_exception_in_one_step_is_logged_with_the_objects_name_and_the_frame_goes_on()
    {
        using var tw = TestWorld.Create();
        // This test provokes exceptions, so the world must log them without failing the test.
        tw.FailOnException = false;
        Counter after = null!;
        tw.Build(() =>
        {
            new SceneObject("faulty crate").AddComponent<Thrower>();
            // Created after the faulty object, so in creation order its Update follows the throw;
            // three counts show that no frame was cut short.
            after = new SceneObject("healthy").AddComponent<Counter>();
        });
        tw.Step(3);
        Assert.Equal(3, after.Updates);
        Assert.Contains(tw.Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("faulty crate") && e.Message.Contains("boom"));
    }

    [Fact]
    public void A_destroyed_object_is_gone_at_once_for_lookups_and_removed_at_the_end_of_the_frame()
    {
        using var tw = TestWorld.Create();
        SceneObject enemy = null!;
        Counter counter = null!;
        tw.Build(() =>
        {
            enemy = new SceneObject("enemy") { Tag = "Flesh" };
            counter = enemy.AddComponent<Counter>();
            // The child has a counter too, so the empty search below shows that destroying the
            // parent also hides its children.
            new SceneObject("arm", enemy).AddComponent<Counter>();
        });
        tw.Step();
        SceneObject.Destroy(enemy);
        Assert.False(enemy.IsAlive);
        Assert.False(counter.IsAlive);
        Assert.Null(Scene.Find("enemy"));
        Assert.Null(Scene.FindWithTag("Flesh"));
        Assert.Null(Scene.Find("enemy/arm"));
        var all = new List<Counter>();
        Scene.FindObjectsOfType(all);
        Assert.Empty(all);
        SceneObject.Destroy(enemy); // twice is harmless
        tw.Step();
        // The one update is from the step before the destroy.
        Assert.Equal(1, counter.Updates); // no step after the destroy
        Assert.DoesNotContain(enemy, tw.World.Objects);
    }

    [Fact]
    public void A_delayed_destroy_waits_in_game_time()
    {
        using var tw = TestWorld.Create();
        var shell = tw.Build(() => new SceneObject("shell"));
        SceneObject.Destroy(shell, 1f);
        tw.World.Time.TimeScale = 0f;
        // Three seconds of real time pass, but at scale 0 none of them count towards the delay.
        tw.StepSeconds(3f);
        Assert.True(shell.IsAlive);
        tw.World.Time.TimeScale = 1f;
        tw.StepSeconds(0.9f);
        Assert.True(shell.IsAlive);
        // 0.9 s and 0.2 s make 1.1 s of game time, just past the delay of 1 s.
        tw.StepSeconds(0.2f);
        Assert.False(shell.IsAlive);
    }
}
