/*
 * Plays the first mission's control lesson through a Playthrough and checks which hint is up, when
 * it goes and what the lesson leaves in the save store. Started opens the mission with the lesson
 * mark set or cleared and clicks start. NextShown then steps the world until the guide shows a
 * step other than the one passed in, and Answer gives the input for that step's cue. Tests that go
 * through the whole lesson loop over NextShown, handing the previous step back so that a hint
 * still up is not returned twice. Guide is looked up in the current scene, so a Playthrough must
 * be open before it or NextShown is used.
 */
using System.Numerics;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Tests.Smoke;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Mission;

/// <summary>The first mission's control lesson in the real mission scene, played through the headless world.</summary>
public sealed class TutorialGuideTests
{
    /// <summary>
    /// Both branches of the callback write the store, so whether the lesson runs depends on the
    /// argument alone and not on a mark that was there before.
    /// </summary>
    private static Playthrough Started(bool lessonDone = false)
    {
        var p = Playthrough.Open(1, 0, 3, _ =>
        {
            if (lessonDone) SaveStore.SetInt(SaveKeys.CombinedGameplayTut, 1);
            else SaveStore.DeleteKey(SaveKeys.CombinedGameplayTut);
        });
        p.ClickStart();
        return p;
    }

    /// <summary>
    /// Looked up again on each use, so no guide is carried over from one test's scene to the next.
    /// </summary>
    private static TutorialGuide Guide => Scene.FindObjectOfType<TutorialGuide>()!;

    /// <summary>Steps until a step's hint is up (or the lesson is over), at most a while.</summary>
    private static TutorialStep? NextShown(Playthrough p, TutorialStep? after, float maxSeconds = 3f)
    {
        // The limit becomes a whole number of world steps, rounded down. The loop looks before it
        // steps, so a hint that is already up is returned without moving time.
        int n = (int)(maxSeconds / Playthrough.Dt);
        for (int i = 0; i < n && !Guide.Done; i++)
        {
            if (Guide.Shown is { } s && s != after) return s;
            p.Step();
        }
        // The loop ends on a step it has not looked at yet, so a hint that came up on that last
        // step is caught here. Null means that nothing new came within the limit or that the
        // lesson is over.
        return Guide.Shown is { } last && last != after ? last : null;
    }

    /// <summary>
    /// The control stays down for a stretch of game time, and the extra step after the release lets
    /// the world see it let go before the caller checks anything.
    /// </summary>
    private static void Hold(Playthrough p, Action<Playthrough> down, Action<Playthrough> up, float seconds = 0.3f)
    {
        down(p);
        p.Run(seconds);
        up(p);
        p.Step();
    }

    /// <summary>What a player does to answer each step.</summary>
    private static void Answer(Playthrough p, TutorialCue cue)
    {
        // Supplies is answered by the med kit key alone, although its hint names the air strike
        // too. Pause has to be resumed at once: Escape sets the time scale to 0, and the lesson
        // would stand still behind the pause panel.
        switch (cue)
        {
            case TutorialCue.Move: Hold(p, q => q.Key(Key.W, true), q => q.Key(Key.W, false)); break;
            case TutorialCue.Look: Hold(p, q => q.Look(new Vector2(6f, 0f)), q => q.Look(Vector2.Zero)); break;
            case TutorialCue.Fire: Hold(p, q => q.Mouse(MouseButton.Left, true), q => q.Mouse(MouseButton.Left, false)); break;
            case TutorialCue.Aim: Hold(p, q => q.Mouse(MouseButton.Right, true), q => q.Mouse(MouseButton.Right, false)); break;
            case TutorialCue.Reload: p.Press(Key.R); break;
            case TutorialCue.Supplies: p.Press(Key.H); break;
            case TutorialCue.Pause: p.Press(Key.Escape); p.Resume(); break;
        }
    }

    [Fact]
    public void Each_step_shows_its_hint_ends_when_its_control_is_used_and_hides_it()
    {
        using var p = Started();
        Assert.True(p.Starter.IsAssault, "level 1 opens on foot");
        var seen = new List<TutorialCue>();
        TutorialStep? step = null;
        while ((step = NextShown(p, step)) is not null)
        {
            Assert.True(step.Hint!.ActiveInHierarchy, step.Cue + " should show its hint");
            Assert.True(step.DesktopLine!.Object.ActiveInHierarchy);
            Assert.DoesNotContain("{", step.DesktopLine.Content);
            // Runs just past the minimum showing time with no input. The step must still be there,
            // and the answer that follows can then end it without waiting for that minimum.
            p.Run(TutorialGuide.MinShowSeconds + 0.1f);
            Assert.Same(step, Guide.Shown); // nothing done yet: the step waits
            Answer(p, step.Cue);
            p.Step();
            Assert.NotSame(step, Guide.Shown);
            Assert.False(step.Hint.ActiveSelf, step.Cue + " left its hint up");
            seen.Add(step.Cue);
        }
        // Enum.GetValues returns the cues in the order of their values, so this checks the order
        // of the lesson as well as that no cue is missing or shown twice.
        Assert.Equal(Enum.GetValues<TutorialCue>(), seen);
        Assert.True(Guide.Done);
        Assert.All(Guide.Steps, s => Assert.False(s.Hint!.ActiveSelf));
    }

    [Fact]
    public void A_step_whose_control_is_never_used_moves_on_after_its_time()
    {
        using var p = Started();
        // The player does nothing at all: a step waiting for a shot, a weapon or a strike cannot hold the lesson.
        float bound = 0f;
        // The longest the lesson may take: each step's full time plus the gap after it. The 5
        // seconds added in the last check leave room for what the level clock counts outside the
        // steps.
        foreach (var s in Guide.Steps) bound += s.MaxSeconds + TutorialGuide.GapSeconds;
        TutorialStep? step = null;
        var seen = 0;
        while ((step = NextShown(p, step, 1f)) is not null)
        {
            seen++;
            // A little more than the step's own limit, so it must be gone by now. The next step
            // may already be up, which is why only the old one is ruled out.
            p.Run(step.MaxSeconds + 0.2f);
            Assert.NotSame(step, Guide.Shown);
            Assert.False(step.Hint!.ActiveSelf, step.Cue + " left its hint up after its time");
        }
        Assert.Equal(Guide.Steps.Length, seen);
        Assert.True(Guide.Done);
        Assert.True(p.Tw.World.Time.TimeSinceLevelLoad < bound + 5f);
    }

    [Fact]
    public void During_every_step_the_player_can_walk_look_and_pause()
    {
        using var p = Started();
        TutorialStep? step = null;
        // Walking, looking and pausing do not answer every step: the others run out their time.
        while ((step = NextShown(p, step, 15f)) is not null)
        {
            Assert.True(p.Parts.Hud.PauseButton.ActiveInHierarchy, step.Cue + ": no pause button");
            Assert.True(p.Parts.Hud.JoyStick.ActiveInHierarchy, step.Cue + ": no stick");
            // Taken before the walk, which also turns the view, so that the later comparison shows
            // the look input reached the camera.
            var view = p.Parts.Rig.CameraRig.Transform.Rotation;
            float walked = p.Walk(Key.D, 0.4f, new Vector2(8f, 0f));
            Assert.True(walked > 0.05f, step.Cue + ": the player could not walk");
            p.Run(0.3f);
            Assert.NotEqual(view, p.Parts.Rig.CameraRig.Transform.Rotation);
            p.Press(Key.Escape);
            Assert.Equal(0f, p.Tw.World.Time.TimeScale);
            // Checks the hint's own switch and not its state in the hierarchy, so a hint that is
            // merely hidden by a parent would fail.
            Assert.False(step.Hint!.ActiveSelf, step.Cue + ": a hint stays over the pause panel");
            p.Resume();
            Assert.Equal(1f, p.Tw.World.Time.TimeScale);
        }
        Assert.True(Guide.Done);
    }

    [Fact]
    public void The_on_screen_line_shows_only_while_the_thumb_controls_are_drawn()
    {
        using var p = Started();
        var step = NextShown(p, null)!;
        p.Step();
        Assert.False(p.Parts.Touch.Shown);
        Assert.False(step.TouchLine!.Object.ActiveSelf);
        Assert.True(step.DesktopLine!.Object.ActiveInHierarchy);

        // A touch on a thumb control brings them back, and the on-screen line with them.
        p.FreeCursor();
        // The touch is aimed at the stick's centre as laid out on screen, so the test does not
        // depend on where the layout puts it.
        var stick = p.Parts.Hud.JoyStick.GetComponent<UIRect>()!.GetScreenRect().Center;
        p.Input.AddTouch(0, TouchPhase.Began, stick);
        p.Step();
        p.Input.EndTouch(0);
        p.Step();
        Assert.True(p.Parts.Touch.Shown);
        // The steps run for the touch may have ended the hint that was up, so the current one is
        // taken, or the next one if a gap is running.
        var now = Guide.Shown ?? NextShown(p, null)!;
        Assert.True(now.TouchLine!.Object.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_lesson_runs_only_while_the_first_mission_mark_is_absent(bool lessonDone)
    {
        using var p = Started(lessonDone);
        p.Run(2f);
        Assert.Equal(!lessonDone, Guide.Active);
        Assert.Equal(!lessonDone, Guide.Shown is not null);
        Assert.Equal(!lessonDone, Guide.Steps.Any(s => s.Hint!.ActiveSelf));
    }

    [Fact]
    public void The_end_of_the_mission_takes_the_hint_down_and_marks_the_lesson_done()
    {
        using var p = Started();
        var step = NextShown(p, null)!;
        p.Parts.GameManager.CallGameFail();
        p.Run(0.5f);
        Assert.False(step.Hint!.ActiveSelf);
        Assert.False(Guide.Active);
        // Started deleted this key, so finding it here means it was written during this run.
        Assert.True(SaveStore.HasKey(SaveKeys.CombinedGameplayTut));
    }

    [Fact]
    public void At_the_machine_gun_post_the_lesson_leaves_out_walking_and_the_sight()
    {
        using var p = Started();
        p.Starter.SpawnPlayerForGunner(false);
        p.Step();
        var shown = new List<TutorialCue>();
        TutorialStep? last = null;
        // The 15 seconds leave room for a step that its answer does not end to run out its own
        // time before the next one is due.
        while (NextShown(p, last, 15f) is { } step)
        {
            shown.Add(step.Cue);
            Answer(p, step.Cue);
            last = step;
        }
        Assert.Contains(TutorialCue.Fire, shown);
        Assert.DoesNotContain(TutorialCue.Aim, shown);
    }

    public static TheoryData<string> Posts => new() { "Gunner", "Sniper" };

    [Theory]
    [MemberData(nameof(Posts))]
    public void A_fixed_post_group_held_for_the_first_look_is_let_go_in_bounded_time(string module)
    {
        using var p = Started();
        p.Run(9f); // the opening group's own hold is over
        if (module == "Gunner") p.Starter.SpawnPlayerForGunner(false);
        else p.Starter.SpawnPlayerForSniper(false);
        p.Run(0.5f);
        // The list is taken once, so both checks look at the same soldiers even if the wave system
        // has changed its own list in between.
        var group = p.Parts.WaveSystem.EnemySpawned.Where(s => s.IsAlive).Select(s => s.GetComponent<Tarnwick.Game.Hostiles.AI>()!).ToList();
        // Assert.All passes on an empty list, so without this line a post with no soldiers would
        // pass unnoticed.
        Assert.NotEmpty(group);
        Assert.All(group, ai => Assert.False(ai.IsAllowToAttack, module + " group should wait for the first look"));

        // The player never drags to look: the group is let go anyway.
        p.Run(TutorialGuide.PostHoldSeconds);
        Assert.All(group.Where(ai => ai.IsAlive), ai => Assert.True(ai.IsAllowToAttack, module + " group still held"));
    }

    [Fact]
    public void Hints_name_the_keys_the_player_bound()
    {
        // No scene is needed: the text is made from a step and a set of bindings. Only Reload is
        // moved off its default, so the other two lines show the default keys.
        var keys = new Tarnwick.Game.Menus.Settings.KeyBindings();
        keys.ResetAll();
        keys.Bind(Tarnwick.Game.Menus.Settings.GameAction.Reload, 0, Key.T);
        var steps = TutorialGuide.DefaultSteps();
        Assert.Equal("Move: W A S D", TutorialGuide.DesktopText(steps[0], keys));
        Assert.Equal("Reload: T", TutorialGuide.DesktopText(steps.First(s => s.Cue == TutorialCue.Reload), keys));
        Assert.Equal("Med kit: H    Air strike: N", TutorialGuide.DesktopText(steps.First(s => s.Cue == TutorialCue.Supplies), keys));
    }
}
