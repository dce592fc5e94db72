using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Smoke;

/// <summary>
/// Headless play-throughs of scene "1": for levels that open with each module, early and late in both
/// chapters, a level past the table and team deathmatch, each with several seeds (so every environment
/// and many layouts come up), the player clicks the start panel and then walks, looks, fires, zooms,
/// reloads, switches weapons, jumps, crouches, pauses and resumes.
/// </summary>
public sealed class PlaythroughTests
{
    public static TheoryData<string, int, int, int> Runs() => Runs(0, 2);

    /// <summary>The runs of the first seed of each level; <see cref="PlaythroughSecondSeedTests"/> plays the second ones beside them.</summary>
    public static TheoryData<string, int, int, int> FirstSeeds() => Runs(0, 1);
    public static TheoryData<string, int, int, int> SecondSeeds() => Runs(1, 2);

    private static TheoryData<string, int, int, int> Runs(int fromSeed, int toSeed)
    {
        var data = new TheoryData<string, int, int, int>();
        // what, level number, mode (0 campaign, 1 team deathmatch), seed
        foreach (var (what, level, mode) in new (string, int, int)[]
        {
            ("chapter 1 first level, Assault", 1, 0),
            ("chapter 1 early, Sniper opening", 7, 0),
            ("chapter 1 early, Gunner opening", 9, 0),
            ("chapter 1 finale", 51, 0),
            ("chapter 2 first level", 52, 0),
            ("chapter 2 late, Gunner opening", 95, 0),
            ("chapter 2 late, Sniper opening", 101, 0),
            ("chapter 2 finale", 102, 0),
            ("past the table (fallback)", 140, 0),
            ("team deathmatch, early", 1, 1),
            ("team deathmatch, late", 88, 1),
        })
        {
            for (int k = fromSeed; k < toSeed; k++) data.Add(what, level, mode, level * 31 + mode * 7 + k * 1009);
        }
        return data;
    }

    [Fact]
    public void The_table_opens_with_every_module()
    {
        var levels = LevelTableLoader.ParseShipped().CombinedNewGamePlayLevels;
        var seen = new HashSet<MissionModule>();
        bool fallbackRun = false;
        foreach (var row in Runs())
        {
            string what = (string)row[0];
            int level = (int)row[1];
            // Only the run named for it lies past the table; every other run plays a row of the table.
            bool pastTable = level >= levels.Length;
            Assert.True(pastTable == what.StartsWith("past the table", StringComparison.Ordinal), $"{what}: level {level} of a table of {levels.Length}");
            if (pastTable) fallbackRun = true;
            else if ((int)row[2] == 0) seen.Add(ModuleChoice.Opening(levels[level]));
        }
        Assert.True(fallbackRun, "no run plays a level past the table");
        Assert.Contains(MissionModule.Assault, seen);
        Assert.Contains(MissionModule.Sniper, seen);
        Assert.Contains(MissionModule.Gunner, seen);
    }

    [Theory]
    [MemberData(nameof(FirstSeeds))]
    public void A_player_can_play_the_level_without_the_game_failing(string what, int level, int mode, int seed) => Play(what, level, mode, seed);

    internal static void Play(string what, int level, int mode, int seed)
    {
        using var p = Playthrough.Open(level, mode, seed);
        var st = p.Starter;
        Assert.NotEqual(MissionModule.None, st.OpeningModule);
        Assert.True(p.Parts.WaveSystem.CurrentLevelSelected >= 1, what);
        Assert.False(p.Parts.Rig.FpsPlayer.ActiveSelf); // nothing moves behind the start panel

        p.ClickStart();
        bool onFoot = st.IsAssault;
        var start = p.Feet;

        // Walk the four ways, turning with the mouse. On foot the feet cover ground (the legs partly undo
        // each other, so the distance is summed frame by frame); at a post they stay put.
        float walked = p.Walk(Key.W, 1.2f, new Vector2(6f, 0f));
        walked += p.Walk(Key.A, 0.5f, new Vector2(0f, 3f));
        walked += p.Walk(Key.S, 0.5f, new Vector2(-5f, -2f));
        walked += p.Walk(Key.D, 0.5f, new Vector2(2f, -1f));
        float moved = Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(p.Feet.X, p.Feet.Z));
        if (onFoot) Assert.True(walked > 2f, $"{what}: the player did not walk (the feet covered {walked:0.00} m)");
        else Assert.True(walked < 0.5f && moved < 0.5f, $"{what}: the player left the post by {moved:0.00} m ({walked:0.00} m covered)");

        // Violent flicks of the mouse, one frame each, every way.
        foreach (var flick in new[] { new Vector2(4000f, 0f), new Vector2(0f, 4000f), new Vector2(-9000f, -6000f), new Vector2(0f, -8000f), new Vector2(2500f, 9000f) })
        {
            p.Look(flick);
            p.Step();
            p.Look(Vector2.Zero);
            p.Run(0.1f);
        }

        // Fire, held and tapped: the counter follows.
        Assert.True(p.FireChangesCounter(), $"{what}: firing did not change the ammunition counter ({p.AmmoReading}, weapon {p.Weapons.currentWeapon})");

        // Zoom, fire zoomed, let go.
        p.Mouse(MouseButton.Right, true);
        p.Run(0.5f);
        p.TapFire(2);
        p.Mouse(MouseButton.Right, false);
        p.Run(0.3f);

        // Reload and wait for it.
        p.Press(Key.R);
        p.WaitForWeapon();

        // Every number key, the wheel both ways, next and previous.
        for (int n = 1; n <= 9; n++)
        {
            p.Press(Key.Alpha0 + n);
            p.Run(0.2f);
        }
        p.Wheel(1f); p.Run(0.3f);
        p.Wheel(-1f); p.Run(0.3f);
        p.Press(Key.E); p.Run(0.3f);
        p.Press(Key.Q); p.Run(0.3f);
        p.HoldFire(0.4f);

        // Jump, crouch, walk crouched, stand up.
        p.Press(Key.Space);
        p.Run(1f);
        p.Press(Key.C);
        p.Walk(Key.W, 0.4f);
        p.Press(Key.C);
        p.Run(0.3f);

        // Pause with Esc, then come back to the game.
        p.Press(Key.Escape);
        p.Run(0.3f);
        Assert.False(p.Input.CursorLocked, "Esc frees the cursor");
        p.Resume();
        Assert.Equal(1f, p.Tw.World.Time.TimeScale);
        Assert.True(p.Input.CursorLocked, $"{what}: the cursor was not captured again after the pause");

        // Control is back: the player can still fire after the pause.
        Assert.True(p.FireChangesCounter(), $"{what}: firing after the pause did not change the counter ({p.AmmoReading})");
        Assert.True(p.Playing);
        Assert.DoesNotContain(p.Tw.Logged, e => e.Level >= LogLevel.Error);
    }
}

/// <summary>The second seed of every play-through, in a class of its own so that it runs beside the first.</summary>
public sealed class PlaythroughSecondSeedTests
{
    [Theory]
    [MemberData(nameof(PlaythroughTests.SecondSeeds), MemberType = typeof(PlaythroughTests))]
    public void A_player_can_play_the_level_without_the_game_failing(string what, int level, int mode, int seed) => PlaythroughTests.Play(what, level, mode, seed);
}
