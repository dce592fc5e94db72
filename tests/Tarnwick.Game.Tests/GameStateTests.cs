/*
 * Shows that values which read like plain statics are really kept per world. Creating a world
 * makes it the current one, and MakeCurrent switches back, after which the same static names
 * answer with that world's values. The tests cover this for simple values, for instance
 * registries, and for two threads that each step a world of their own.
 */
using Tarnwick.Game.Combat;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Services;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests;

/// <summary>The program-wide values and instance registries belong to the world being stepped.</summary>
public sealed class GameStateTests
{
    /// <summary>
    /// Gives each value something other than what AssertFresh expects, such as level 77 against 1,
    /// so that a leak into a new world shows. A value added to one of the two lists needs its
    /// partner in the other.
    /// </summary>
    private static void Dirty()
    {
        GameManager.level_no = 77;
        GameManager.ModeNum = 1;
        GameManager.soldier_killed = 9;
        GameManager1.isMusicMute = true;
        game_starter.IsSniperOn = true;
        LogController.can_show_logs = false;
        SmoothMouseLook.sensitivityAmt = 1f;
        AutoAimHandler.AutoAImAllowed = false;
        disable_auto_shoot.disableAuto_shoot = false;
    }

    private static void AssertFresh(string what)
    {
        Assert.True(GameManager.level_no == 1 && GameManager.ModeNum == 0 && GameManager.soldier_killed == 0, what + ": mission values");
        Assert.False(GameManager1.isMusicMute, what + ": audio flags");
        Assert.False(game_starter.IsSniperOn, what + ": module flag");
        Assert.True(LogController.can_show_logs, what + ": log switch");
        Assert.Equal(4f, SmoothMouseLook.sensitivityAmt);
        Assert.True(AutoAimHandler.AutoAImAllowed && disable_auto_shoot.disableAuto_shoot, what + ": aim flags");
    }

    [Fact]
    public void A_new_world_starts_with_the_values_of_a_fresh_run_and_another_world_keeps_its_own()
    {
        using var a = TestWorld.Create(1);
        Dirty();
        using var b = TestWorld.Create(2);
        AssertFresh("a world made after another one changed its values");
        // Written while b is current, so a must still answer 77 below and b must answer 5 once it
        // is current again.
        GameManager.level_no = 5;

        a.World.MakeCurrent();
        Assert.Equal(77, GameManager.level_no);
        Assert.False(LogController.can_show_logs);
        b.World.MakeCurrent();
        Assert.Equal(5, GameManager.level_no);
    }

    private sealed class Killer : Behaviour
    {
        protected override void Update() => GameManager.soldier_killed++;
    }

    [Fact]
    public void Worlds_stepped_side_by_side_on_two_threads_count_only_their_own()
    {
        // The lengths differ so that a shared or swapped counter could not give both threads their
        // expected result.
        int[] frames = [300, 500];
        var counted = new int[2];
        var levels = new int[2];
        var game = new game_data[2];
        var threads = new Thread[2];
        for (int k = 0; k < 2; k++)
        {
            // The lambda needs its own copy: k goes on changing while the threads run, and would
            // be 2 after the loop.
            int i = k;
            threads[i] = new Thread(() =>
            {
                using var tw = TestWorld.Create(10 + i);
                GameManager.level_no = 40 + i;
                tw.Build(() => new SceneObject("killer").AddComponent<Killer>());
                tw.Step(); // starts the behaviour
                // Zeroed after the starting step, so the count equals the frames stepped below
                // whether or not Update already ran in that step.
                GameManager.soldier_killed = 0;
                for (int f = 0; f < frames[i]; f++) { tw.Step(); Thread.Yield(); }
                counted[i] = GameManager.soldier_killed;
                levels[i] = GameManager.level_no;
                game[i] = game_data.Instance;
                Assert.Same(game[i], game_data.Instance);
            });
            threads[i].Start();
        }
        // The arrays are complete only when both threads have ended, so nothing is compared before
        // the joins.
        foreach (var t in threads) t.Join();
        Assert.Equal(frames, counted);
        Assert.Equal([40, 41], levels);
        Assert.NotSame(game[0], game[1]);
    }

    [Fact]
    public void An_instance_registry_answers_with_the_component_of_the_current_world()
    {
        using var a = TestWorld.Create(1);
        var fxA = a.Build(() => new SceneObject("fx").AddComponent<WeaponEffects>());
        using var b = TestWorld.Create(2);
        // World a has already registered its component, yet b must start with none.
        Assert.Null(WeaponEffects.instance);
        var fxB = b.Build(() => new SceneObject("fx").AddComponent<WeaponEffects>());
        Assert.Same(fxB, WeaponEffects.instance);
        a.World.MakeCurrent();
        Assert.Same(fxA, WeaponEffects.instance);
    }
}
