using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Smoke;

/// <summary>
/// The computer pilot plays real levels of scene "1" headless at the fixed frame step, through the same input
/// state a player fills: nothing here moves a transform or calls the game directly. The test host fails on any
/// logged exception, every frame.
/// </summary>
public sealed class AutoPilotTests
{
    private sealed class Watch
    {
        public bool Turned, Fired, Walked;
        public float FirstYaw = float.NaN;
        public System.Numerics.Vector3 Start;
    }

    private static (PilotedOutcome Outcome, Watch Seen, EnemyWaveSystem Waves) Play(int level, int mode, int seed, float seconds, Action<Platform.World>? prepare = null, Func<Platform.World, bool>? stop = null)
    {
        using var tw = TestWorld.Create(seed);
        PilotedRun.Load(tw.World, level, mode);
        prepare?.Invoke(tw.World);
        var seen = new Watch();
        bool stopped = false;
        var outcome = PilotedRun.Run(tw.World, level, mode, seconds, (w, pilot) =>
        {
            tw.Check();
            var parts = GameState.Of(w).LastMissionScene!;
            if (!parts.Starter.once_called) return;
            var fwd = parts.Rig.MainCamera.Transform.Forward;
            float yaw = MathF.Atan2(fwd.X, fwd.Z);
            if (float.IsNaN(seen.FirstYaw)) { seen.FirstYaw = yaw; seen.Start = parts.Rig.Walker.Feet; }
            else if (MathF.Abs(yaw - seen.FirstYaw) > 0.2f) seen.Turned = true;
            if (pilot.Triggers > 0) seen.Fired = true;
            if (System.Numerics.Vector3.Distance(parts.Rig.Walker.Feet, seen.Start) > 3f) seen.Walked = true;
            if (stop?.Invoke(w) == true) stopped = true;
        }, stopWhen: () => stopped);
        return (outcome, seen, GameState.Of(tw.World).LastMissionScene!.WaveSystem);
    }

    [Fact]
    public void A_short_team_match_is_won_by_the_pilot_s_own_kills()
    {
        // A race to eight keeps the run short; the match ends on the pilot's team reaching it.
        var (o, seen, _) = Play(level: 1, mode: 1, seed: 3, seconds: 240f, prepare: _ => GameManager.EnemiesTdm = 8);
        Assert.True(o.Ended, $"the match did not end in {o.GameSeconds:0} s ({o.Kills} kills)");
        Assert.True(o.Won, "the pilot's team lost the race");
        Assert.True(o.Kills >= 1, "the pilot killed no one itself");
        Assert.True(seen.Turned && seen.Fired && seen.Walked, $"turned {seen.Turned}, fired {seen.Fired}, walked {seen.Walked}");
    }

    [Fact]
    public void The_pilot_clears_an_assault_module_to_its_last_kill()
    {
        var (o, seen, waves) = Play(level: 1, mode: 0, seed: 8, seconds: 150f,
            stop: w => GameState.Of(w).LastMissionScene!.WaveSystem.AssaulterModuleOver);
        Assert.True(waves.AssaulterModuleOver, $"the assault module was still on after {o.GameSeconds:0} s ({o.Kills} kills)");
        Assert.Equal(0, waves.TotalAssaulterEnemiesInThisLevel);
        Assert.True(o.Kills > 0);
        Assert.True(o.Health > 0f, "the pilot died in the module");
        Assert.True(seen.Fired);
    }

    /// <summary>
    /// Sniper's nests that open their levels, from the shortest (three soldiers at once) to the longest (four
    /// waves, nineteen soldiers): the pilot takes every wave down from the nest and lives.
    /// </summary>
    /// <remarks>With <paramref name="fewRounds"/> the rifle comes to the nest with one round left: the pilot fights
    /// on with what the nest's crate hands out.</remarks>
    [Theory]
    [InlineData(21, 3, false)]
    [InlineData(29, 6, false)]
    [InlineData(101, 19, false)]
    [InlineData(45, 8, true)]
    public void The_pilot_clears_every_wave_of_a_sniper_s_nest(int level, int soldiers, bool fewRounds)
    {
        bool emptied = !fewRounds;
        var (o, seen, waves) = Play(level, mode: 0, seed: 7 + level, seconds: 240f, stop: w =>
        {
            var parts = GameState.Of(w).LastMissionScene!;
            if (!emptied && game_starter.IsSniperOn && parts.Starter.PLayerWeaponScript?.CurrentWeaponBehaviorComponent is { unarmed: false } rifle)
            {
                rifle.bulletsLeft = 1;
                rifle.ammo = 0;
                emptied = true;
            }
            return parts.WaveSystem is { IsSniperModuleDone: true, InSniperModule: false };
        });
        Assert.True(waves is { IsSniperModuleDone: true, InSniperModule: false }, $"the sniper module was still on after {o.GameSeconds:0} s ({o.Kills} kills)");
        Assert.Equal(soldiers, o.Kills);
        Assert.True(o.Health > 0f, "the pilot died at the nest");
        Assert.True(seen.Fired && !seen.Walked);
        Assert.Equal(fewRounds, waves.Object.GetComponent<NestAmmoCrate>()!.Restocks > 0);
    }

    /// <summary>
    /// The assault module of the last level of each chapter and the first of the second, played to its last kill: five to eight soldiers at a
    /// time closing in from every side, a replacement for each one that falls.
    /// </summary>
    [Theory]
    [InlineData(51)]
    [InlineData(52)]
    [InlineData(102)]
    public void The_pilot_clears_the_assault_module_of_late_levels(int level)
    {
        var (o, _, waves) = Play(level, mode: 0, seed: 7 + level, seconds: 200f,
            stop: w => GameState.Of(w).LastMissionScene!.WaveSystem.AssaulterModuleOver);
        Assert.True(waves.AssaulterModuleOver, $"level {level}: the assault module was still on after {o.GameSeconds:0} s ({o.Kills} kills, health {o.Health:0})");
        Assert.Equal(0, waves.TotalAssaulterEnemiesInThisLevel);
        Assert.True(o.Health > 0f, $"level {level}: the pilot died in the assault module");
    }

    /// <summary>
    /// Shipped levels played to their result from a fresh save with the seeds of the campaign bench (7 + level): the assault
    /// module alone, assault then sniper post, sniper post then assault, assault then machine-gun post and the
    /// other way round, a machine-gun post that opens a three-module level, and the second chapter's first
    /// level through all three.
    /// </summary>
    [Theory]
    [InlineData(1, "A")]
    [InlineData(8, "AS")]
    [InlineData(7, "SA")]
    [InlineData(6, "AG")]
    [InlineData(9, "GA")]
    [InlineData(63, "GAS")]
    [InlineData(4, "AS")]
    [InlineData(52, "ASG")]
    public void The_pilot_wins_a_sample_of_shipped_levels(int level, string modules)
    {
        var (o, _, _) = Play(level, mode: 0, seed: 7 + level, seconds: 400f);
        Assert.True(o.Ended, $"level {level} did not end in {o.GameSeconds:0} s (modules {o.Modules}, {o.Kills} kills)");
        Assert.True(o.Won, $"level {level} was lost after {o.GameSeconds:0} s (modules {o.Modules}, {o.Kills} kills)");
        Assert.Equal(modules, o.Modules);
        Assert.True(o.Health > 0f);
    }
    public static TheoryData<int, int, float> Progress => new()
    {
        // level reached, "RunningLevel" after the wins before it, the armour the player spawns with
        { 1, 1, 400f },
        { 5, 5, 400f },
        { 6, 6, 440f },     // the fifth win makes it 6: +10 %
        { 12, 12, 484f },
        { 102, 102, 400f * MathF.Pow(1.1f, 17) },
    };

    /// <summary>A level is played as a player who has reached it would: the wins before it counted by the game's own rule.</summary>
    [Theory]
    [MemberData(nameof(Progress))]
    public void A_reached_level_is_played_with_the_armour_its_wins_have_grown(int level, int running, float armour)
    {
        using var tw = TestWorld.Create(3);
        tw.Build(() => PilotedRun.SeedProgress(level));
        Assert.Equal(running, SaveStore.GetInt(Tarnwick.Game.Menus.SaveKeys.RunningLevel, 1));
        Assert.Equal(armour, FPSPlayer.SavedArmour(), 0.5f);
    }
}
