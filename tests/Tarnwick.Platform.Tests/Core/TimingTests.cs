/*
 * Checks routines, delayed calls, the game clock, messages sent by name and random draws. The
 * timing tests put a Timed behaviour in a fresh world, start a routine or call on it, step the
 * world a set time and read the fields that the routine or call changed. The message test reads
 * what its receivers recorded and what the world logged. The random tests draw from a seeded
 * RandomSource, or from the static GameRandom after a world is created with a seed.
 */
using System.Collections;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Core;

public class TimingTests
{
    private sealed class Timed : Behaviour
    {
        public int Calls;
        public bool Resumed;
        public int Steps;
        public void AllowEnemies() => Calls++;
        /// <summary>
        /// Takes a factory, not a finished Wait: an iterator body runs only once the routine is
        /// advanced, so the wait is made then and its time counts from that point.
        /// </summary>
        public IEnumerator WaitThenMark(Func<Wait> wait) { yield return wait(); Resumed = true; }
        /// <summary>
        /// Never ends by itself and adds one to Steps each time it is resumed, so Steps counts the
        /// frames of all tickers running on this behaviour.
        /// </summary>
        public IEnumerator Ticker() { while (true) { Steps++; yield return null; } }
        public IEnumerator Outer() { yield return Inner(); Resumed = true; }
        /// <summary>
        /// The value 100 marks the end of the inner routine, just as Resumed marks the end of the
        /// outer one.
        /// </summary>
        private IEnumerator Inner() { yield return Wait.Seconds(0.5f); Steps = 100; }
    }

    /// <summary>
    /// A wait in game seconds ends once scale times stepped time reaches 1: 0.5 x 1.5 = 0.75 is too
    /// short, 0.5 x 2.1 = 1.05 is enough. Real time ignores the scale, fixed steps do not come at
    /// scale zero, and the "until" case counts frames, which go on at any scale.
    /// </summary>
    public static TheoryData<string, float, float, bool> Waits => new()
    {
        // wait, time scale, seconds stepped, resumed?
        { "seconds", 1f, 0.9f, false },
        { "seconds", 1f, 1.1f, true },
        { "seconds", 0f, 5f, false },
        { "seconds", 0.5f, 1.5f, false },
        { "seconds", 0.5f, 2.1f, true },
        { "realtime", 1f, 0.9f, false },
        { "realtime", 1f, 1.1f, true },
        { "realtime", 0f, 1.1f, true },
        { "fixed", 1f, 0.05f, true },
        { "fixed", 0f, 1f, false },
        { "until", 0f, 0.05f, true },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Routine_waits_follow_their_clock(string wait, float timeScale, float seconds, bool resumed)
    {
        using var tw = TestWorld.Create();
        var t = tw.Build(() => new SceneObject("t").AddComponent<Timed>());
        tw.Step();
        tw.World.Time.TimeScale = timeScale;
        // Read before the routine starts, so that the "until" condition needs the frame counter to
        // move on by two.
        int frame = tw.World.Time.FrameCount;
        // The last arm takes any name not listed above it, so a new kind of wait needs its own
        // arm.
        Func<Wait> make = wait switch
        {
            "seconds" => () => Wait.Seconds(1f),
            "realtime" => () => Wait.Realtime(1f),
            "fixed" => () => Wait.FixedStep,
            _ => () => Wait.Until(() => tw.World.Time.FrameCount > frame + 1),
        };
        t.StartRoutine(t.WaitThenMark(make));
        // Starting the routine must not carry it past its wait; only stepping the world may do
        // that.
        Assert.False(t.Resumed);
        tw.StepSeconds(seconds);
        Assert.Equal(resumed, t.Resumed);
    }

    /// <summary>
    /// The delay is one game second: 2 x 0.6 = 1.2 fires the call, 1 x 0.9 does not, and at scale
    /// zero ten real seconds add nothing.
    /// </summary>
    public static TheoryData<float, float, int> Invokes => new()
    {
        { 1f, 0.9f, 0 },
        { 1f, 1.1f, 1 },
        { 0f, 10f, 0 },
        { 2f, 0.6f, 1 },
    };

    [Theory]
    [MemberData(nameof(Invokes))]
    public void Delayed_calls_run_in_scaled_time(float timeScale, float seconds, int calls)
    {
        using var tw = TestWorld.Create();
        var t = tw.Build(() => new SceneObject("t").AddComponent<Timed>());
        tw.World.Time.TimeScale = timeScale;
        t.Invoke(nameof(Timed.AllowEnemies), 1f);
        Assert.True(t.IsInvoking(nameof(Timed.AllowEnemies)));
        tw.StepSeconds(seconds);
        Assert.Equal(calls, t.Calls);
        // A single call is no longer pending once it has run, so exactly one of "called" and
        // "still invoking" holds.
        Assert.Equal(calls == 0, t.IsInvoking(nameof(Timed.AllowEnemies)));
    }

    [Fact]
    public void Repeating_calls_and_cancel_by_name()
    {
        using var tw = TestWorld.Create();
        var t = tw.Build(() => new SceneObject("t").AddComponent<Timed>());
        t.InvokeRepeating(nameof(Timed.AllowEnemies), 0.5f, 0.25f);
        // The extra hundredth keeps rounding from losing the call due at 1.0, and the next one, at
        // 1.25, is still well away.
        tw.StepSeconds(1.01f);
        Assert.Equal(3, t.Calls); // 0.5, 0.75, 1.0
        t.CancelInvoke(nameof(Timed.AllowEnemies));
        tw.StepSeconds(1f);
        Assert.Equal(3, t.Calls);
        // Without a name the question covers any pending call, so this also shows that nothing
        // else was left behind.
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void Routines_stop_by_name_by_handle_and_with_their_object()
    {
        using var tw = TestWorld.Create();
        var t = tw.Build(() => new SceneObject("t").AddComponent<Timed>());
        t.StartRoutine(t.Ticker(), "Reload");
        // Both tickers add to the same Steps field; only their names and this handle tell them
        // apart.
        var other = t.StartRoutine(t.Ticker(), "MuzzFlash");
        tw.Step(4);
        Assert.True(t.IsRoutineRunning("Reload"));
        t.StopRoutine("Reload");
        Assert.False(t.IsRoutineRunning("Reload"));
        Assert.True(other.IsRunning);
        // Taken after the stop, so the next three frames add 3 if one ticker is left and would add
        // 6 if both still ran.
        int steps = t.Steps;
        tw.Step(3);
        Assert.Equal(steps + 3, t.Steps); // only MuzzFlash still ticks
        t.StopRoutine(other);
        Assert.False(other.IsRunning);
        t.StartRoutine(t.Ticker(), "SpawnShell");
        // The third way to stop: no routine is named, and switching the object off has to end
        // those on its behaviours at once.
        t.Object.SetActive(false);
        Assert.False(t.IsRoutineRunning("SpawnShell"));
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        using var tw = TestWorld.Create();
        var t = tw.Build(() => new SceneObject("t").AddComponent<Timed>());
        t.StartRoutine(t.Outer());
        // The inner wait is 0.5 s, so 0.3 s falls short and the second 0.3 s, 0.6 s in all, passes
        // it. By then both the inner and the outer routine must have finished.
        tw.StepSeconds(0.3f);
        Assert.False(t.Resumed);
        tw.StepSeconds(0.3f);
        Assert.Equal(100, t.Steps);
        Assert.True(t.Resumed);
    }

    [Fact]
    public void Game_time_stops_at_time_scale_zero_and_real_time_goes_on()
    {
        using var tw = TestWorld.Create();
        tw.World.Time.TimeScale = 0f;
        tw.StepSeconds(1f);
        Assert.Equal(0.0, tw.World.Time.GameTime, 6);
        Assert.True(tw.World.Time.RealTime >= 1.0);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.True(Time.UnscaledDeltaTime > 0f);
        // A long hitch is clamped.
        tw.World.Time.TimeScale = 1f;
        // One frame of two seconds at scale 1: the delta has to come out as exactly MaxDelta, not
        // as 2.
        tw.Step(1, 2f);
        Assert.Equal(TimeState.MaxDelta, Time.DeltaTime);
    }
}

public class MessageAndRandomTests
{
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Each handler adds a line here, so the test can check the order of the messages and the
        /// argument each one carried.
        /// </summary>
        public readonly List<string> Got = new();
        public void Click() => Got.Add("Click");
        public void set_prev_panel(SceneObject panel) => Got.Add("panel " + panel.Name);
        public void start_loading(string scene) => Got.Add("load " + scene);
        public void Damage(float amount) => Got.Add("damage " + amount);
        public void Explode() => throw new InvalidOperationException("kaboom");
    }

    /// <summary>
    /// Sits on the same object as Receiver and shares only Click with it, which shows that one
    /// message reaches both and that a component without the method is passed over.
    /// </summary>
    private sealed class Bystander : Behaviour
    {
        public int Clicks;
        public void Click() => Clicks++;
    }

    [Fact]
    public void Named_messages_reach_every_receiver_and_nothing_happens_without_one()
    {
        using var tw = TestWorld.Create();
        Receiver r = null!;
        Bystander b = null!;
        SceneObject o = null!, panel = null!;
        tw.Build(() =>
        {
            o = new SceneObject("Main Camera");
            r = o.AddComponent<Receiver>();
            b = o.AddComponent<Bystander>();
            panel = new SceneObject("store_panel");
        });
        o.SendMessage("Click");
        o.SendMessage("set_prev_panel", panel);
        o.SendMessage("start_loading", "main_menu");
        o.SendMessage("Damage", 12.5f);
        // The generic overload must reach the same Damage method as the plain one above.
        o.SendMessage<float>("Damage", 3f);
        o.SendMessage("NoSuchMessage");
        o.SendMessage("NoSuchMessage", 5);
        Assert.Equal(["Click", "panel store_panel", "load main_menu", "damage 12.5", "damage 3"], r.Got);
        Assert.Equal(1, b.Clicks);
        // Checked before the throwing message is sent, so it covers only the normal sends and the
        // two names nobody handles, which must not even log a warning.
        Assert.DoesNotContain(tw.Logged, e => e.Level >= LogLevel.Warning);

        // An inactive object receives nothing; a throwing receiver is logged and the others still hear it.
        o.SetActive(false);
        o.SendMessage("Click");
        Assert.Equal(1, b.Clicks);
        o.SetActive(true);
        // Has to be off before Explode is sent, because the exception is expected and is looked
        // for in the log instead.
        tw.FailOnException = false;
        o.SendMessage("Explode");
        Assert.Contains(tw.Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("Main Camera"));
    }

    /// <summary>
    /// Covers one value, both signs, an empty range (5 to 5), a reversed one (7 to 2) and the
    /// lowest int. For 1 to 6 the draws must be 1 to 5.
    /// </summary>
    public static TheoryData<int, int> IntRanges => new() { { 0, 1 }, { 1, 6 }, { -3, 3 }, { 5, 5 }, { 7, 2 }, { int.MinValue, int.MinValue + 2 } };

    [Theory]
    [MemberData(nameof(IntRanges))]
    public void Integer_ranges_are_half_open_and_an_empty_range_yields_min(int min, int max)
    {
        var rng = new RandomSource(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = rng.Range(min, max);
            if (max <= min) Assert.Equal(min, v);
            else Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The widest range here has six values, -3 to 2, so in 2000 draws the chance of missing
        // one is negligible.
        if (max > min) Assert.Equal(max - min, seen.Count); // every value comes up, max never does
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.95f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(3f, 3f)]
    public void Float_ranges_are_closed(float min, float max)
    {
        var rng = new RandomSource(7);
        for (int i = 0; i < 5000; i++) Assert.InRange(rng.Range(min, max), min, max);
    }

    [Fact]
    public void The_same_seed_draws_the_same_sequence()
    {
        using var a = TestWorld.Create(99);
        // GameRandom is static, so the first twenty draws are taken, and fixed by ToArray, before
        // the second world is created with the same seed.
        var first = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        using var b = TestWorld.Create(99);
        var second = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);
    }
}
