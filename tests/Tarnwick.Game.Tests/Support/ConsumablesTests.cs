/*
 * Plays the air strike and the med kit through the real mission scene, from key press or button
 * call to saved count, displayed count and effect on soldiers or player. Started opens the mission
 * with the saved values a test asks for, which must be in the store before the scene is built.
 * Tests then step the playthrough and read the results from SaveStore, the in-game GUI and the
 * store controller. Two tests at the end need no mission: the star total is a plain function, and
 * the count displays run in a small scene of their own.
 */
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Props;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Tests.Smoke;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Support;

/// <summary>
/// The air strike and the med kit in the real mission scene "1": the keys and buttons, the counts and their
/// saved values, when the strike button comes back, and the med kit's rules.
/// </summary>
public sealed class ConsumablesTests
{
    /// <summary>
    /// Opens level 1 with a fixed seed and clicks past the start. The callback runs before the
    /// mission is built; it first deletes the mark of a used med kit and only then applies the
    /// test's own values, so a test can put the mark back.
    /// </summary>
    private static Playthrough Started(Action<TestWorldSave>? save = null)
    {
        var p = Playthrough.Open(1, 0, 5, tw =>
        {
            SaveStore.DeleteKey(SaveKeys.MedKitUsed);
            save?.Invoke(new TestWorldSave());
        });
        p.ClickStart();
        return p;
    }

    /// <summary>Marks the saved state before the mission is built (the store belongs to the world being built).</summary>
    internal sealed class TestWorldSave
    {
        /// <summary>
        /// Both setters return the same object, so a test can chain several saved values in one
        /// expression.
        /// </summary>
        public TestWorldSave Int(string key, int v) { SaveStore.SetInt(key, v); return this; }
        public TestWorldSave Float(string key, float v) { SaveStore.SetFloat(key, v); return this; }
    }

    private static InGameGUI Gui(Playthrough p) => p.Parts.InGameGui;
    private static store_item_controller Store(Playthrough p) => Scene.FindObjectOfType<store_item_controller>()!;

    private static List<CharacterDamage> LivingSoldiers()
    {
        var all = new List<CharacterDamage>();
        Scene.FindObjectsOfType(all);
        // A soldier is dropped if any one condition holds, including having no AI component at
        // all, since the pattern also rejects null. What is left is the set a strike is expected
        // to hit.
        all.RemoveAll(c => c.IsCompanion || c.deathReported || c.hitPoints <= 0f || c.AIComponent is not { Enabled: true });
        return all;
    }

    // ------------------------------------------------------------------ the strike

    [Fact]
    public void N_calls_one_strike_that_kills_every_living_soldier_and_spends_one_saved_strike()
    {
        using var p = Started(s => s.Int(SaveKeys.air_strike_count, 2));
        p.Run(1f);
        var targets = LivingSoldiers();
        // Without this the checks over all targets below would pass on an empty list.
        Assert.NotEmpty(targets);
        Assert.Equal("2", Gui(p).air_strike_count!.Content);

        p.Press(Key.N);
        p.Press(Key.N); // a second press while the strike runs is ignored
        var jet = Store(p).LastJet;
        Assert.NotNull(jet);
        // From 2 saved strikes, two presses must leave 1: had the second press counted, this would
        // be 0.
        Assert.Equal(1, SaveStore.GetInt(SaveKeys.air_strike_count));
        Assert.Equal("1", Gui(p).air_strike_count!.Content);
        Assert.True(Gui(p).AirStrikePressed);

        var flight = jet!.GetComponent<air_strike_movement>()!;
        p.Run(5f);
        Assert.Equal(targets.Count, flight.MissilesLaunched);
        Assert.All(targets, t => Assert.True(t.deathReported, t.Object.Name + " should have been killed by its missile"));
        Assert.Equal(targets.Count, p.Parts.WaveSystem.StrikeBlasts!.Played);
        // The aircraft is still flying 5 s after the call, although its missiles are gone; a
        // second one would show up here too.
        Assert.Single(FindAll<air_strike_movement>());
        Assert.Empty(FindAll<MissileMovement>());
    }

    /// <summary>
    /// The button is freed in two ways: by a delay after the last explosion, or, when nothing
    /// explodes, by the departure of the aircraft about 10 s after the call.
    /// </summary>
    public static TheoryData<string, bool> FreedCases() => new()
    {
        // what, does the strike find a living soldier
        { "a strike that kills is freed 4.5 s after its last explosion", true },
        { "a strike with no one to kill is freed when the aircraft leaves", false },
    };

    [Theory]
    [MemberData(nameof(FreedCases))]
    public void The_strike_button_comes_back(string what, bool targets)
    {
        using var p = Started(s => s.Int(SaveKeys.air_strike_count, 3));
        p.Run(1f);
        if (!targets) foreach (var s in LivingSoldiers()) s.deathReported = true; // dead already, as far as a strike can tell
        var gui = Gui(p);
        gui.air_strike_pressed();
        var blasts = p.Parts.WaveSystem.StrikeBlasts!;
        double start = p.Tw.World.Time.GameTime, lastBlast = -1;
        int seen = 0;
        // Steps until the button is free, noting the game time whenever the explosion count
        // changes, so lastBlast ends as the time of the last one. The 20 s limit keeps a button
        // that never comes back from hanging the test; the assertion after the loop then reports
        // it.
        while (gui.AirStrikePressed && p.Tw.World.Time.GameTime - start < 20f)
        {
            p.Step();
            if (blasts.Played != seen) { seen = blasts.Played; lastBlast = p.Tw.World.Time.GameTime; }
        }
        double freed = p.Tw.World.Time.GameTime - start;
        Assert.False(gui.AirStrikePressed, what);
        if (targets)
        {
            Assert.True(seen > 0);
            Assert.InRange(p.Tw.World.Time.GameTime - lastBlast, 4.4, 4.6);
        }
        else
        {
            Assert.Equal(0, seen);
            Assert.InRange(freed, 9.9, 10.2);
            Assert.Empty(FindAll<air_strike_movement>());
        }
        // And the next strike goes.
        gui.air_strike_pressed();
        // Three saved strikes less the two called leave 1, which shows that the second call was
        // accepted.
        Assert.Equal(1, SaveStore.GetInt(SaveKeys.air_strike_count));
    }

    [Fact]
    public void With_no_strike_left_the_button_shows_0_and_calls_nothing()
    {
        using var p = Started(s => s.Int(SaveKeys.air_strike_count, 0));
        Assert.Equal("0", Gui(p).air_strike_count!.Content);
        p.Press(Key.N);
        // The key and the button are both tried, and the count must stay at 0 and not fall to -1.
        Gui(p).air_strike_pressed();
        p.Run(0.5f);
        Assert.Empty(FindAll<air_strike_movement>());
        Assert.False(Gui(p).AirStrikePressed);
        Assert.Equal(0, SaveStore.GetInt(SaveKeys.air_strike_count));
    }

    /// <summary>
    /// Reads with a default of -1, so a count that was never stored cannot pass for a stored 0, as
    /// the shield's otherwise could.
    /// </summary>
    [Fact]
    public void First_run_counts_are_stored_and_shown()
    {
        using var p = Started();
        Assert.Equal(1, SaveStore.GetInt(SaveKeys.air_strike_count, -1));
        Assert.Equal(1, SaveStore.GetInt(SaveKeys.medic_pack_count, -1));
        Assert.Equal(0, SaveStore.GetInt(SaveKeys.shield_count, -1));
        Assert.Equal("1", Gui(p).air_strike_count!.Content);
        Assert.Equal("1", Gui(p).medi_kit_count!.Content);
    }

    // ------------------------------------------------------------------ the med kit

    public static TheoryData<string, bool, float, bool, float, int, bool> MedKitCases() => new()
    {
        // what, used a kit before, health % before, dead, health % after, kits left (of 2), notice shown
        { "the very first kit heals whatever the health", false, 95f, false, 100f, 1, false },
        { "74 % heals, up to the maximum", true, 74f, false, 100f, 1, false },
        { "50 % heals by 150 hit points", true, 50f, false, 50f + 150f / 4f, 1, false },
        { "80 % keeps the kit and shows the notice", true, 80f, false, 80f, 2, true },
        { "a dead player keeps the kit", true, 0f, true, 0f, 2, false },
    };

    /// <summary>
    /// The player has 400 hit points and a kit gives 150, which is 37.5 % of them. From 50 % that
    /// is 200 + 150 = 350, or 87.5 %; from 74 % it is 296 + 150 = 446, cut to 400. At 80 % the kit
    /// is refused unless it is the player's first, which is why the 95 % case still spends one.
    /// </summary>
    [Theory]
    [MemberData(nameof(MedKitCases))]
    public void A_med_kit(string what, bool usedBefore, float before, bool dead, float after, int left, bool notice)
    {
        using var p = Started(s => { s.Int(SaveKeys.medic_pack_count, 2); if (usedBefore) s.Int(SaveKeys.MedKitUsed, 1); });
        var player = p.Parts.Rig.Player;
        Assert.Equal(400f, player.maximumHitPoints);
        player.hitPoints = before / 100f * player.maximumHitPoints;
        if (dead) player.hitPoints = 0f;
        p.Press(Key.H);
        Assert.Equal(after / 100f * player.maximumHitPoints, player.hitPoints, 2);
        Assert.Equal(left, SaveStore.GetInt(SaveKeys.medic_pack_count));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), Gui(p).medi_kit_count!.Content);
        var panel = Store(p).MedicMessagePanel!;
        Assert.True(panel.ActiveSelf == notice, what);
        if (notice)
        {
            // The notice goes away by itself within 2.1 s.
            p.Run(2.1f);
            Assert.False(panel.ActiveSelf);
        }
        // Spending a kit must leave the mark that ends the first-kit exception; the cases that
        // keep both kits are not checked for it.
        if (!dead && left < 2) Assert.True(SaveStore.HasKey(SaveKeys.MedKitUsed));
    }

    /// <summary>
    /// Health is put at 88 %, 352 of 400, with one kit saved. The kit is accepted at that health
    /// because Started removed the mark of a used one.
    /// </summary>
    [Fact]
    public void The_med_kit_lesson_stops_time_once_and_the_kit_starts_it_again()
    {
        using var p = Started(s => s.Int(SaveKeys.CombinedGameplayTut, 1).Int(SaveKeys.medic_pack_count, 1));
        var player = p.Parts.Rig.Player;
        var warning = Scene.FindObjectOfType<envDark>()!;
        player.hitPoints = 0.88f * player.maximumHitPoints;
        // The hit points were assigned directly, so the health displays are refreshed by hand
        // before stepping.
        player.UpdateHealthDisplays();
        p.Step();
        p.Step();
        Assert.Equal(0f, p.Tw.World.Time.TimeScale);
        Assert.True(Store(p).TutPanel!.ActiveSelf);

        // The key has to work while the time scale is 0, because using the kit is what starts time
        // again here.
        p.Press(Key.H);
        Assert.Equal(1f, p.Tw.World.Time.TimeScale);
        Assert.False(Store(p).TutPanel!.ActiveSelf);
        Assert.True(warning.LessonShown);
        Assert.Equal(0, SaveStore.GetInt(SaveKeys.medic_pack_count));
    }

    [Fact]
    public void Health_falling_from_full_to_10_percent_in_one_hit_plays_only_the_25_line_then_darkens_the_view()
    {
        using var p = Started(s => s.Int(SaveKeys.MedKitUsed, 1));
        var player = p.Parts.Rig.Player;
        var warning = Scene.FindObjectOfType<envDark>()!;
        p.Run(0.2f);
        // Shows that no line has played at full health, so the flags read later come from the one
        // hit.
        Assert.False(warning.Played_75 || warning.Played_50 || warning.Played_25 || warning.animatorOn);
        // The playthrough's medic heals a player this low at the end of the frame: the warning has seen 10 % by then.
        player.hitPoints = 0.1f * player.maximumHitPoints;
        player.UpdateHealthDisplays();
        p.Step();
        Assert.True(warning.Played_25);
        // The fall passes 75 % and 50 % as well, but those lines are skipped and not played one
        // after another.
        Assert.False(warning.Played_75 || warning.Played_50);
        // The line is spoken with a shipped clip, not silence.
        Assert.NotNull(warning.Percent_25);
        Assert.True(warning.audio!.IsSoundingAny, "the 25 % line is silent");
        Assert.True(warning.animatorOn);
        Assert.True(warning.overlay!.Enabled);
        // Healed back above 15 %: the overlay goes and the 50 % line may play again.
        warning.Played_50 = true;
        // Played_50 was set by hand just above because the fall left it false, and its reset could
        // not be seen otherwise. Played_25 stays set.
        p.Step();
        Assert.False(warning.animatorOn);
        Assert.False(warning.overlay!.Enabled);
        Assert.False(warning.Played_50);
        Assert.True(warning.Played_25);
    }

    /// <summary>
    /// Each digit from position 1 on adds its value. In "0x1" followed by zeros the x counts -1 and
    /// the 1 counts 1, giving 0; "012" gives 1 + 2 = 3.
    /// </summary>
    public static TheoryData<string, string, int> StarCases() => new()
    {
        { "positions 1 to 30 of 3 add 90", "0" + new string('3', 30), 90 },
        { "position 0 is not a level", "9" + new string('0', 30), 0 },
        { "a character that is not a digit counts -1", "0x1" + new string('0', 28), 0 },
        { "a short string counts what it has", "012", 3 },
        { "an empty string counts nothing", "", 0 },
    };

    [Theory]
    [MemberData(nameof(StarCases))]
    public void The_star_total(string what, string stars, int total) => Assert.True(show_values.Stars(stars) == total, what);

    [Fact]
    public void The_count_display_shows_each_saved_count()
    {
        using var tw = Tarnwick.Platform.Testing.TestWorld.Create(1);
        SaveStore.SetInt(SaveKeys.total_coins, 1250);
        SaveStore.SetInt(SaveKeys.medic_pack_count, 4);
        SaveStore.SetInt(SaveKeys.air_strike_count, 2);
        SaveStore.SetString(SaveKeys.stars_value1, "0" + new string('3', 30));
        SaveStore.SetString(SaveKeys.stars_value2, "0" + new string('1', 2));
        var shown = new string[5];
        tw.LoadScene("counts", _ =>
        {
            // Types 0 to 4 show coins, stars, med kits, strikes, and nothing: no count belongs to
            // type 4, so its text keeps the dash. The stars are 30 times 3 from the first string
            // plus 2 from the second, 92.
            for (int type = 0; type < 5; type++)
            {
                var o = new SceneObject("Count " + type);
                var t = o.AddComponent<Text>();
                t.Content = "-";
                o.AddComponent<show_values>(c => { c.type = type; c.text = t; });
            }
        });
        tw.Step();
        var all = new List<show_values>();
        Scene.FindObjectsOfType(all);
        // Placed by type, so the order in which the search finds the displays does not matter.
        foreach (var c in all) shown[c.type] = c.text!.Content;
        Assert.Equal(["1250", "92", "4", "2", "-"], shown);
    }

    [Fact]
    public void The_med_kit_lesson_does_not_stop_time_for_a_player_without_a_kit()
    {
        // Same health and tutorial mark as in the lesson test, but no kit. Time must keep running,
        // since there would be no kit to start it again.
        using var p = Started(s => s.Int(SaveKeys.CombinedGameplayTut, 1).Int(SaveKeys.medic_pack_count, 0));
        var player = p.Parts.Rig.Player;
        player.hitPoints = 0.88f * player.maximumHitPoints;
        player.UpdateHealthDisplays();
        p.Run(0.2f);
        Assert.Equal(1f, p.Tw.World.Time.TimeScale);
        Assert.False(Store(p).TutPanel!.ActiveSelf);
    }

    // ------------------------------------------------------------------ helpers

    private static List<T> FindAll<T>() where T : class
    {
        var l = new List<T>();
        Scene.FindObjectsOfType(l);
        return l;
    }
}
