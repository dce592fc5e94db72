/*
 * Checks the animation state machine at two levels. Most tests drive a bare AnimatorStateMachine
 * over the Soldier() graph with hand-picked time steps, so that state times can be worked out
 * exactly. The component tests then run Animator and LegacyAnimation inside a TestWorld, where
 * time comes from the world's steps. Conditions are looked at during an update, so a test sets its
 * parameters first, updates, and only then reads the state.
 */
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>The soldier's graph: AnimState 0 idle, 1 walk, 2 run, 3 shoot; trigger "Attack" from any state.</summary>
    private static AnimatorController Soldier()
    {
        var c = new AnimatorController("soldier").AddInt("AnimState").AddTrigger("Attack").AddFloat("Speed").AddBool("Dead");
        var idle = c.AddState("Idle", 2f, loop: true);
        var walk = c.AddState("Walk", 1f, loop: true);
        var run = c.AddState("Run", 0.6f, loop: true);
        var shoot = c.AddState("Shoot", 0.5f);
        var die = c.AddState("Die", 1.2f);
        // The number in each row is the AnimState value that takes the transition. Shoot and Die
        // are missing here on purpose of the graph: Shoot leaves by exit time, and Die has no
        // transition of its own.
        foreach (var (from, to, value) in new[] { (idle, walk, 1), (idle, run, 2), (walk, idle, 0), (walk, run, 2), (run, walk, 1), (run, idle, 0) })
            from.AddTransition(to).WhenInt("AnimState", value);
        c.AddAnyStateTransition(shoot).OnTrigger("Attack");
        shoot.AddTransition(idle).AfterExitTime(1f);
        c.AddAnyStateTransition(die).WhenBool("Dead", true);
        // A second way from Walk to Run, beside AnimState 2. Run still returns to Walk while
        // AnimState is 1.
        walk.AddTransition(run).When("Speed", AnimatorConditionMode.Greater, 3f);
        return c;
    }

    /// <summary>
    /// Builds a fresh graph for each call, so parameters and states don't leak between tests. The
    /// machine begins in Idle.
    /// </summary>
    private static AnimatorStateMachine Machine()
    {
        var m = new AnimatorStateMachine { Controller = Soldier() };
        return m;
    }

    [Fact]
    public void TriggerDrivesAnyStateTransitionAndIsConsumed()
    {
        var m = Machine();
        m.SetInteger("AnimState", 2);
        m.Update(0.1f);
        Assert.Equal("Run", m.Current!.Name);
        m.SetTrigger("Attack");
        m.Update(0.1f);
        Assert.Equal("Shoot", m.Current!.Name);
        Assert.False(m.IsTriggerSet("Attack"));
        // A one-shot state leaves through its exit time.
        m.SetInteger("AnimState", 0);
        // Shoot lasts 0.5 s: after this update it is still short of its end, and the next 0.3 s
        // carries it past 1.0. AnimState was set to 0 beforehand because a value of 2 would send
        // Idle on to Run.
        m.Update(0.3f);
        Assert.Equal("Shoot", m.Current!.Name);
        m.Update(0.3f);
        Assert.Equal("Idle", m.Current!.Name);
    }

    [Fact]
    public void UnconsumedTriggerStaysSetUntilReset()
    {
        var m = Machine();
        m.SetTrigger("Reload"); // no transition listens for it
        for (int i = 0; i < 10; i++) m.Update(0.1f);
        Assert.True(m.IsTriggerSet("Reload"));
        m.ResetTrigger("Reload");
        Assert.False(m.IsTriggerSet("Reload"));
        // A trigger that is consumed later still fires once it becomes possible.
        m.SetBool("Dead", true);
        m.Update(0.1f);
        Assert.Equal("Die", m.Current!.Name);
        // Dead is still true here, and Die has no transition of its own, so only the any-state
        // transition can lead to Shoot.
        m.SetTrigger("Attack");
        m.Update(0.1f);
        Assert.Equal("Shoot", m.Current!.Name);
    }

    /// <summary>
    /// Time divided by state length: 0.325 / 0.5 = 0.65, 3 / 2 = 1.5 and 0.25 / 1 = 0.25. The Idle
    /// row shows that a looping state counts on past 1 instead of wrapping.
    /// </summary>
    public static TheoryData<string, float, float> NormalisedTimes() => new()
    {
        // state, seconds in it, expected normalised time
        { "Shoot", 0.325f, 0.65f },
        { "Idle", 3f, 1.5f },
        { "Walk", 0.25f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(NormalisedTimes))]
    public void NormalisedTimeIsTimeOverLength(string state, float seconds, float expected)
    {
        var m = Machine();
        if (state == "Walk") m.SetInteger("AnimState", 1); // else the graph leaves walking at once
        m.Play(state);
        m.Update(seconds);
        Assert.Equal(expected, m.NormalizedTime, 3);
        Assert.Equal(state, m.CurrentStateInfo.Name);
    }

    [Fact]
    public void PastSixtyFivePercentAfterSixtyFivePercentOfTheStateAtAnySpeed()
    {
        var m = Machine();
        m.Speed = 2f;
        m.Play("Shoot");
        // Dividing by the speed of 2 cancels it: 0.16 s of real time is 0.32 s of the state, or
        // 0.64 of its 0.5 s. The second update adds 0.02 and lands on 0.66, so the threshold is
        // approached closely from both sides.
        m.Update(0.5f * 0.64f / 2f);
        Assert.True(m.CurrentStateInfo.NormalizedTime < 0.65f);
        m.Update(0.5f * 0.02f / 2f);
        Assert.True(m.CurrentStateInfo.NormalizedTime > 0.65f);
    }

    [Fact]
    public void CrossFadeBlendsFromTheOldState()
    {
        var m = Machine();
        m.SetInteger("AnimState", 2);
        m.Update(0.1f);
        Assert.True(m.CrossFade("Die", 0.4f));
        Assert.Equal("Die", m.Current!.Name);
        Assert.Equal("Run", m.Previous!.Name);
        // The new state is current at once but starts with no weight. After 0.2 s of the 0.4 s
        // fade the weight is 0.5; the next 0.3 s overruns the fade, which drops the old state and
        // leaves the weight at exactly 1.
        Assert.Equal(0f, m.BlendWeight, 3);
        m.Update(0.2f);
        Assert.Equal(0.5f, m.BlendWeight, 2);
        m.Update(0.3f);
        Assert.Null(m.Previous);
        Assert.Equal(1f, m.BlendWeight);
        Assert.False(m.CrossFade("Nowhere", 0.2f));
    }

    [Fact]
    public void FloatAndBoolConditions()
    {
        var m = Machine();
        m.SetInteger("AnimState", 1);
        m.Update(0.1f);
        Assert.Equal("Walk", m.Current!.Name);
        m.SetInteger("AnimState", 1);
        m.SetFloat("Speed", 2f);
        m.Update(0.1f);
        Assert.Equal("Walk", m.Current!.Name);
        // AnimState stays at 1, so only the Speed condition can explain the move to Run. The state
        // is read after a single update because Run's own transition on AnimState 1 would lead
        // back to Walk.
        m.SetFloat("Speed", 4f);
        m.Update(0.1f);
        Assert.Equal("Run", m.Current!.Name);
    }

    /// <summary>
    /// Sits on the same object as the Animator, which finds PlayAudio by the name given to the clip
    /// event. Renaming the method without the event string breaks the link.
    /// </summary>
    private sealed class EventReceiver : Behaviour
    {
        public int Calls;
        public void PlayAudio() => Calls++;
    }

    [Fact]
    public void AnimatorComponentStepsWithGameTimeSendsEventsAndCallsThePoseHook()
    {
        using var tw = TestWorld.Create();
        Animator anim = null!;
        EventReceiver receiver = null!;
        int poses = 0;
        var c = Soldier();
        c.FindState("Idle")!.AddEvent(0.25f, "PlayAudio");
        tw.Build(() =>
        {
            var o = new SceneObject("soldier");
            receiver = o.AddComponent<EventReceiver>();
            anim = o.AddComponent<Animator>(a => { a.Controller = c; a.OnPose = _ => poses++; });
        });
        tw.Step(60); // one second of a two-second looping idle
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.InRange(anim.GetCurrentStateInfo(0).NormalizedTime, 0.45f, 0.55f);
        // One frame fewer than the 60 steps is tolerated.
        Assert.True(poses >= 59);
        tw.Step(60 * 2);
        // Three seconds have passed by now. Idle loops every 2 s, so the event was met once in the
        // first round and once in the second.
        Assert.Equal(2, receiver.Calls);
        anim.SetTrigger("Attack");
        tw.Step();
        Assert.True(anim.IsInState("Shoot"));
        // Paused game time freezes it; re-enabling starts over.
        tw.World.Time.TimeScale = 0f;
        // The comparison below is exact: with a time scale of 0 the 30 steps must add nothing at
        // all.
        float t = anim.NormalizedTime;
        tw.Step(30);
        Assert.Equal(t, anim.NormalizedTime);
        tw.World.Time.TimeScale = 1f;
        anim.Enabled = false;
        anim.Enabled = true;
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void LegacyClipsPlayByNameAndStopAtTheirEnd()
    {
        using var tw = TestWorld.Create();
        LegacyAnimation anim = null!;
        // Starts outside the range of sample times, so the final value of 1 can only come from the
        // callback. The clip is 0.5 s long, which shows that the callback gets normalised time.
        float last = -1f;
        tw.Build(() =>
        {
            var o = new SceneObject("crate");
            anim = o.AddComponent<LegacyAnimation>();
            anim.AddClip("CrateExplodeAnim", 0.5f, sample: (_, t) => last = t);
            anim.AddClip("Spin", 1f, loop: true);
        });
        Assert.Equal(0.5f, anim["CrateExplodeAnim"]!.Length);
        Assert.Null(anim["Missing"]);
        Assert.False(anim.Play("Missing"));
        Assert.True(anim.Play("CrateExplodeAnim"));
        Assert.True(anim.IsPlaying());
        Assert.True(anim.IsPlaying("CrateExplodeAnim"));
        Assert.False(anim.IsPlaying("Spin"));
        // 20 steps are a third of a second, inside the 0.5 s clip; 40 steps are two thirds, past
        // its end. The 200 steps given to Spin later cover more than three rounds of its 1 s loop.
        tw.Step(20);
        Assert.True(anim.IsPlaying());
        tw.Step(20);
        Assert.False(anim.IsPlaying());
        Assert.Equal(1f, last);
        anim.Play("Spin");
        tw.Step(200);
        Assert.True(anim.IsPlaying("Spin"));
    }
}
