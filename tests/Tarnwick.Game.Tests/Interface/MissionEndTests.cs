/*
 * Drives the real mission scene through Playthrough and checks how a mission ends, pauses and is
 * left. Most tests force an outcome with CallGameWon or CallGameFail, run simulated time until the
 * delayed routines have finished, then read the panels, the counters and the saved values. The
 * kill and death counters are static on GameManager and the progress lives in SaveStore, so tests
 * write both only once the mission has been opened. The later classes play a team match through to
 * its boards and press the buttons that leave a mission.
 */
using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Tests.Smoke;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Interface;

/// <summary>
/// The end of a mission in the real scene "1": wins and deaths, the death replay and respawn of team
/// deathmatch, the result routine's coins, unlock and armour, and pause and resume.
/// </summary>
public sealed class MissionEndTests
{
    /// <summary>
    /// Mode 0 is the campaign and mode 1 team deathmatch. The caller owns the returned playthrough
    /// and disposes it.
    /// </summary>
    private static Playthrough Started(int mode, int level = 1, int seed = 5)
    {
        var p = Playthrough.Open(level, mode, seed);
        p.ClickStart();
        return p;
    }

    private static InGameGUI Gui(Playthrough p) => p.Parts.InGameGui;
    private static GameManager Manager(Playthrough p) => p.Parts.GameManager;

    /// <summary>A soldier of the latest group, attacking or not, at a point.</summary>
    private static AI Soldier(Playthrough p, Vector3 at, bool attacking = true, bool attack = true, bool hunt = true)
    {
        var o = p.Tw.Build(() =>
        {
            var s = new SceneObject("Soldier") { Tag = "Flesh" };
            s.Transform.Position = at;
            var ai = s.AddComponent<AI>();
            ai.AmAttacking = attacking;
            ai.IsAllowToAttack = attack;
            ai.huntPlayer = hunt;
            return s;
        });
        // Creating the object only puts it in the scene; this entry makes it a member of the
        // wave's current group.
        p.Parts.WaveSystem.EnemySpawned.Add(o);
        return o.GetComponent<AI>()!;
    }

    // ------------------------------------------------------------------ game end dispatch

    public static TheoryData<string, int, int, string, bool, bool> EndCases() => new()
    {
        // what, mode, deaths on the team before, what happens, mission over, outcome (true won)
        { "campaign: the first death ends the mission", 0, 0, "die", true, false },
        { "campaign: a win then a death keeps the win", 0, 0, "win die", true, true },
        { "team: a death short of the last respawns the player", 1, 38, "die", false, false },
        { "team: the last death on the team ends the match", 1, 39, "die", true, false },
        { "team: the last companion death ends the match", 1, 39, "companion", true, false },
        { "team: a companion death short of the last goes on", 1, 10, "companion", false, false },
        { "team: a win then a death keeps the win", 1, 5, "win die", true, true },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void A_mission_ends_on_its_first_outcome(string what, int mode, int deathsBefore, string story, bool over, bool won)
    {
        using var p = Started(mode);
        // The team loses on its 40th death, whoever dies. From 39 the next death of the player or
        // a companion ends the match; from 38 the player's death is only the 39th and he respawns.
        GameManager.player_killed = deathsBefore;
        foreach (var step in story.Split(' '))
        {
            if (step == "win") Manager(p).CallGameWon();
            else if (step == "die") Manager(p).CallGameFail();
            else p.Starter.CompanionDiedTdm();
            // The replay (20 frames) and the respawn wait (2 s) run out.
            p.Run(3f);
        }
        // In the "win die" stories the mission is already over when the death arrives, so the
        // outcome checked next must still be the win.
        Assert.True(over == Gui(p).is_game_ended, what + ": mission over");
        if (over) Assert.True(won == Gui(p).game_status, what + ": outcome");
        if (mode == 0 && story == "die")
            Assert.False(p.Parts.DeathReplayCamera.ActiveSelf || Manager(p).AllowMoveDeathCam, what + ": a campaign death has no replay");
        // A death that leaves the match running has to be counted exactly once, for the player as
        // for a companion: 38 becomes 39 and 10 becomes 11.
        if (!over && mode == 1) Assert.Equal(deathsBefore + 1, GameManager.player_killed);
    }

    [Fact]
    public void The_replay_flies_nineteen_frames_then_respawns_and_survives_its_soldier()
    {
        using var p = Started(1);
        p.Run(3.5f); // the loadout panel's time runs out
        var soldier = Soldier(p, new Vector3(30f, 0f, 40f));
        Manager(p).CallGameFail();
        var m = Manager(p);
        var cam = p.Parts.DeathReplayCamera;
        Assert.True(cam.ActiveSelf && m.AllowMoveDeathCam);
        // The camera must have no parent while it flies, so that destroying the soldier later in
        // the test cannot take it along.
        Assert.Null(cam.Transform.Parent);
        var from = m.InitalPos;
        var to = m.DestPos;
        var fractions = new List<float>();
        // Each frame carries the camera another twentieth of the way: frame 1 reads 0.05 and frame
        // 19 reads 0.95. On frame 20 the flag is already down, so the loop leaves before taking a
        // sample and 19 fractions remain.
        for (int frame = 1; frame <= 20; frame++)
        {
            p.Tw.Step(1, 1f / 60f);
            if (!m.AllowMoveDeathCam) { Assert.Equal(20, frame); break; }
            fractions.Add(Vector3.Distance(from, cam.Transform.Position) / Vector3.Distance(from, to));
            // The soldier goes mid-flight: the camera stays in the world, unparented.
            if (frame == 10) SceneObject.Destroy(soldier.Object);
        }
        Assert.Equal(19, fractions.Count);
        for (int i = 0; i < fractions.Count; i++) Assert.Equal(0.05f * (i + 1), fractions[i], 0.002f);
        Assert.True(cam.IsAlive);
        // This outlasts the 2 s respawn wait, so the death has been counted and the loadout panel
        // is up.
        p.Run(2.3f);
        Assert.Equal(1, GameManager.player_killed);
        Assert.True(p.Parts.Starter.LoadOutPanel!.ActiveSelf, "the respawn shows the loadout panel");
    }

    [Fact]
    public void A_respawn_waiting_when_the_match_ends_does_nothing()
    {
        using var p = Started(1);
        Manager(p).CallGameFail();
        p.Tw.Step(25, 1f / 60f); // the replay ends: the respawn waits its 2 s
        // Taken while the respawn is still pending. If the respawn went ahead after the win, it
        // would move the rig to a team point and show the loadout panel, and the two checks below
        // look for just that.
        var before = p.Parts.Rig.Root.Transform.Position;
        Manager(p).CallGameWon();
        p.Run(2.5f);
        Assert.Equal(before, p.Parts.Rig.Root.Transform.Position);
        Assert.False(p.Parts.Starter.LoadOutPanel!.ActiveSelf);
        Assert.True(Gui(p).game_status);
    }

    [Fact]
    public void The_message_path_reaches_the_result_once_after_its_delay()
    {
        using var p = Started(0);
        var m = Manager(p);
        // The two calls follow each other with no frame between them. The manager reports the end
        // at once, while the interface's own is_game_ended turns true only after the delay; the
        // death sent second must not replace the win in the meantime.
        m.game_won_called();
        m.player_dead();
        Assert.True(m.is_game_ended());
        Assert.False(Gui(p).is_game_ended);
        p.Run(0.6f);
        Assert.True(Gui(p).is_game_ended);
        Assert.True(Gui(p).game_status, "the first outcome sent is the one that counts");
        Assert.True(GameManager.game_end_bool);
    }

    // ------------------------------------------------------------------ result and scoring

    public static TheoryData<int, int, int, int, int, int, int> CoinCases() => new()
    {
        // level, levels_unlocked, kills, head shots, coins per kill, coins saved, levels_unlocked after
        { 4, 4, 10, 3, 22, 550, 5 },
        { 2, 6, 10, 3, 22, 470, 6 },
        { 1, 0, 0, 0, 20, 50, 1 },
        { 7, 7, 5, 5, 24, 2 * (120 + 25 + 55), 8 },
    };

    /// <summary>
    /// The expected savings are twice the sum of kills times the rate, 5 per head shot and, if the
    /// win unlocks a level, 20 + 5 × level. The first row gives 2 × (220 + 15 + 40) = 550. The
    /// second replays level 2 with 6 unlocked, so the level part drops out and 2 × (220 + 15) = 470
    /// remains.
    /// </summary>
    [Theory]
    [MemberData(nameof(CoinCases))]
    public void A_win_saves_twice_the_coins_and_unlocks_a_new_level(int level, int unlocked, int kills, int heads, int perKill, int saved, int unlockedAfter)
    {
        using var p = Started(0, level);
        SaveStore.SetInt(SaveKeys.levels_unlocked, unlocked);
        // A balance that is not zero shows that the win adds to the saved coins and does not
        // overwrite them.
        SaveStore.SetInt(SaveKeys.total_coins, 100);
        Gui(p).CoinsPerKill = perKill;
        GameManager.soldier_killed = kills;
        GameManager.head_shot_count = heads;
        Manager(p).CallGameWon();
        p.Run(1.2f);
        Assert.Equal(100 + saved, SaveStore.GetInt(SaveKeys.total_coins));
        Assert.Equal(unlockedAfter, SaveStore.GetInt(SaveKeys.levels_unlocked));
        Assert.True(p.Parts.Panels.SuccessPanel.ActiveInHierarchy && p.Parts.Panels.CampaignSuccess.ActiveInHierarchy);
        Assert.Equal(saved.ToString(System.Globalization.CultureInfo.InvariantCulture), Gui(p).game_end_total_coins!.Content);
        // Mode reads 0 in play, 1 while paused and 2 once the result has been reached.
        Assert.Equal(2, Gui(p).Mode);
    }

    [Fact]
    public void A_loss_saves_nothing_but_the_tutorials_and_shows_the_failure_panel()
    {
        using var p = Started(0, 4);
        SaveStore.SetInt(SaveKeys.levels_unlocked, 4);
        SaveStore.SetInt(SaveKeys.total_coins, 100);
        GameManager.soldier_killed = 9;
        Manager(p).CallGameFail();
        p.Run(1f);
        Assert.True(p.Parts.Panels.DeathEffect.ActiveSelf);
        // A click on the view during the death effect does not take the cursor the failure panel needs.
        p.Click(Playthrough.ScreenCentre(p.Tw.World));
        // Escape must not pause during the death effect either: the time scale stays at 1 and the
        // failure panel still comes up in the run below.
        p.Press(Key.Escape);
        Assert.Equal(1f, p.Tw.World.Time.TimeScale);
        p.Run(1.5f);
        Assert.True(p.Parts.Panels.FailPanel.ActiveInHierarchy);
        Assert.False(p.Parts.Panels.SuccessPanel.ActiveInHierarchy);
        Assert.Equal((100, 4), (SaveStore.GetInt(SaveKeys.total_coins), SaveStore.GetInt(SaveKeys.levels_unlocked)));
        // An absent key and a count of 1 both pass; only another stored value fails.
        Assert.False(SaveStore.HasKey(SaveKeys.RunningLevel) && SaveStore.GetInt(SaveKeys.RunningLevel) != 1);
        Assert.True(SaveStore.HasKey(SaveKeys.CombinedGameplayTut));
        Assert.False(p.Input.CursorLocked, "the failure panel is clicked with a free cursor");
    }

    public static TheoryData<int?, float?, float> ArmourCases() => new()
    {
        // counted wins so far ("RunningLevel"), saved armour, armour after one more win
        { 5, null, 440f },        // the sixth value of the count: 400 (every reader's default) + 10 %
        { 4, null, 400f },        // not yet: the key stays absent and reads 400
        { 11, 440f, 484f },
        { 6, 330f, 330f },
    };

    /// <summary>
    /// The win raises the count by one, and armour grows when the new count is a multiple of six: 5
    /// becomes 6 and 400 becomes 440, 11 becomes 12 and 440 becomes 484. Counts of 5 and 7 leave
    /// the armour alone, even a saved 330 that lies below the default.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArmourCases))]
    public void The_armour_grows_by_a_tenth_every_sixth_count_and_never_falls(int? running, float? armour, float after)
    {
        using var p = Started(0);
        // A null in the row leaves the key unwritten, so that the mission meets the state of a
        // player who never saved it.
        if (running is { } r) SaveStore.SetInt(SaveKeys.RunningLevel, r);
        if (armour is { } a) SaveStore.SetFloat(SaveKeys.PlayerArmour, a);
        Manager(p).CallGameWon();
        p.Run(0.2f);
        Assert.Equal(after, SaveStore.GetFloat(SaveKeys.PlayerArmour, SaveKeys.PlayerArmourDefault), 0.01f);
        // Only a row that saved its own armour may end below the default.
        Assert.True(SaveStore.GetFloat(SaveKeys.PlayerArmour, SaveKeys.PlayerArmourDefault) >= SaveKeys.PlayerArmourDefault || armour is not null);
    }

    [Fact]
    public void The_share_bonus_is_paid_once_per_mission()
    {
        using var p = Started(0);
        Manager(p).CallGameWon();
        p.Run(1f);
        // Read after the win has paid out, so that the difference below is the bonus alone.
        int coins = SaveStore.GetInt(SaveKeys.total_coins);
        int shown = Gui(p).total_coins;
        // The second call must change neither the saved coins nor the total on display: both grow
        // by 100, not 200.
        Gui(p).share_add_coins();
        Gui(p).share_add_coins();
        Assert.Equal(coins + 100, SaveStore.GetInt(SaveKeys.total_coins));
        Assert.Equal(shown + 100, Gui(p).total_coins);
    }

    public static TheoryData<int, int, int, int> CompanionCases() => new()
    {
        // player's kills, seed, a, b (c = the rest)
        { 37, 1, 1, 1 },
        { 35, 1, 2, 1 },
        { 40, 1, 0, 0 },
    };

    /// <summary>
    /// The kills to share are the 40 of the target less the player's own. With 35 of his there are
    /// 5 left, split as 2, 1 and 2; with 40 there are none and all three shares are zero. The fixed
    /// seed makes the split repeatable.
    /// </summary>
    [Theory]
    [MemberData(nameof(CompanionCases))]
    public void The_companions_share_the_team_kills_the_player_did_not_make(int playerKills, int seed, int a, int b)
    {
        var (x, y, z) = InGameGUI.CompanionKills(40 - playerKills, new RandomSource(seed));
        Assert.Equal(40 - playerKills, x + y + z);
        Assert.Equal((a, b), (x, y));
        // With 6 kills the first share is 1 or 2 depending on the seed, the second is 1 and the
        // third takes the remaining 4 or 3. Fifty seeds check that no draw leaves this range or
        // loses a kill.
        for (int s = 0; s < 50; s++)
        {
            var (p, q, r) = InGameGUI.CompanionKills(6, new RandomSource(s));
            Assert.True(p is 1 or 2 && q == 1 && r == 6 - p - q, $"seed {s}: {p}, {q}, {r}");
        }
        // The four parts must add up to the deaths passed in: 5 + 3 + 1 + 2 = 11.
        Assert.Equal((5, 3, 1, 2), InGameGUI.TeamDeaths(11));
    }

    // ------------------------------------------------------------------ pause, resume, kill board

    [Fact]
    public void Pause_and_resume_keep_every_soldier_s_orders_and_the_clock()
    {
        using var p = Started(0);
        // The three soldiers hold different pairs of orders. A resume that simply switched
        // everything on would pass for the hunter but fail for the other two.
        var hunter = Soldier(p, new Vector3(10, 0, 10), attack: true, hunt: true);
        var holder = Soldier(p, new Vector3(12, 0, 10), attack: true, hunt: false);
        var idle = Soldier(p, new Vector3(14, 0, 10), attack: false, hunt: false);
        p.Press(Key.Escape);
        Assert.Equal((0f, 1), (p.Tw.World.Time.TimeScale, Gui(p).Mode));
        Assert.True(p.Parts.Panels.PausePanel.ActiveInHierarchy);
        Assert.False(p.Input.CursorLocked);
        // Pausing clears both orders on each soldier, so the values found after the resume must
        // have been remembered somewhere else.
        Assert.All(new[] { hunter, holder, idle }, s => Assert.False(s.IsAllowToAttack || s.huntPlayer));

        p.Press(Key.Escape);
        p.Run(0.1f);
        Assert.Equal((1f, 0), (p.Tw.World.Time.TimeScale, Gui(p).Mode));
        Assert.False(p.Parts.Panels.PausePanel.ActiveInHierarchy);
        Assert.True(p.Input.CursorLocked, "Esc on the pause panel takes the cursor back");
        Assert.Equal((true, true), (hunter.IsAllowToAttack, hunter.huntPlayer));
        Assert.Equal((true, false), (holder.IsAllowToAttack, holder.huntPlayer));
        Assert.Equal((false, false), (idle.IsAllowToAttack, idle.huntPlayer));

        // The resume button does the same.
        p.Press(Key.Escape);
        p.Parts.Panels.Resume.Press();
        p.Run(0.1f);
        Assert.Equal(1f, p.Tw.World.Time.TimeScale);
        Assert.True(p.Input.CursorLocked);
    }

    [Fact]
    public void A_win_while_paused_runs_the_clock_again_and_reaches_the_result()
    {
        using var p = Started(0);
        p.Press(Key.Escape);
        Assert.Equal(0f, p.Tw.World.Time.TimeScale);
        // Nobody presses resume here. The win itself has to set the time scale back to 1 and close
        // the pause panel before the result can show.
        Manager(p).CallGameWon();
        p.Run(1.5f);
        Assert.Equal(1f, p.Tw.World.Time.TimeScale);
        Assert.Equal(2, Gui(p).Mode);
        Assert.False(p.Parts.Panels.PausePanel.ActiveInHierarchy);
        Assert.True(p.Parts.Panels.SuccessPanel.ActiveInHierarchy);
    }

    [Fact]
    public void The_kill_board_shows_the_team_scores_in_team_deathmatch()
    {
        using var p = Started(1);
        Assert.True(p.Parts.Panels.TeamBoard.ActiveInHierarchy);
        Assert.False(p.Parts.Panels.CampaignKills.ActiveInHierarchy);
        GameManager.soldier_killed = 12;
        GameManager.player_killed = 7;
        // The counters were written directly, so this call is needed to bring the labels up to
        // date.
        Gui(p).UpdateDeathCounts();
        // PlayerDeathsCount shows soldier_killed and EnemyDeathCount shows player_killed. Go by
        // this pairing, not by the label names, when changing either.
        Assert.Equal(("12", "7"), (Gui(p).PlayerDeathsCount!.Content, Gui(p).EnemyDeathCount!.Content));
        Gui(p).PlayHeadShot();
        Assert.True(p.Parts.Panels.HeadShot.ActiveInHierarchy);
        // The head shot sign takes itself down within this time, without another call.
        p.Run(3.2f);
        Assert.False(p.Parts.Panels.HeadShot.ActiveInHierarchy);
    }
}

/// <summary>A team deathmatch started from the mission start and played to its end, both ways.</summary>
public sealed class TeamDeathmatchStoryTests
{
    /// <summary>
    /// Counts one team's 40 lives down in a single match: one death of the player with its full
    /// replay and respawn, then 39 companion deaths. The panels are checked at each stage, so the
    /// waits between the steps matter as much as the calls.
    /// </summary>
    [Fact]
    public void A_match_lost_by_deaths_ends_on_the_defeat_board()
    {
        using var p = Playthrough.Open(level: 3, mode: 1, seed: 11);
        var parts = p.Parts;
        Assert.False(parts.WaveSystem.IsCombinedGamePlay, "team deathmatch runs the kill race");
        p.ClickStart();
        // The mission start placed the player at the team's first point and the enemies' opening group.
        var team = p.Starter.SpawningPointsPlayersTdm;
        Assert.Equal(team[0].Position, parts.Rig.Root.Transform.Position);
        Assert.Equal(0, p.Starter.PlayerSpawnedPoint);
        Assert.True(p.Starter.LoadOutPanel!.ActiveInHierarchy);
        Assert.True(parts.Panels.TeamBoard.ActiveInHierarchy);
        p.Run(3.5f);
        Assert.False(p.Starter.LoadOutPanel.ActiveInHierarchy, "the loadout is equipped after its time");

        // Kills come in; the player dies and comes back at a team point.
        GameManager.soldier_killed = 15;
        // Nine of the fifteen kills are the player's own, which leaves six for the companions on
        // the final board.
        GameManager.SoldiersKilledByPlayerTDM = 9;
        parts.InGameGui.UpdateDeathCounts();
        parts.GameManager.CallGameFail();
        Assert.False(parts.Hud.GamePlayCanvas.ActiveSelf, "the controls go during the replay");
        // One second is enough for the replay's 20 frames but not for the 2 s wait after it: the
        // death is already counted and shown while the respawn is still to come.
        p.Run(1f);
        Assert.Equal(1, GameManager.player_killed);
        Assert.Equal("1", parts.InGameGui.EnemyDeathCount!.Content);
        p.Run(2f); // the replay's 20 frames and the 2 s wait
        Assert.True(p.Starter.LoadOutPanel.ActiveInHierarchy, "the respawn asks for a loadout again");
        // The match opens at the first team point, but a respawn may use any of them, so the check
        // accepts each.
        Assert.Contains(team, t => t.Position == parts.Rig.Root.Transform.Position);
        p.Run(3.2f);
        Assert.True(parts.Hud.GamePlayCanvas.ActiveSelf, "the controls come back after the respawn");
        Assert.False(parts.InGameGui.is_game_ended);

        // The companions fall until the team has lost its 40th life.
        for (int i = 0; i < 38; i++) p.Starter.CompanionDiedTdm();
        Assert.False(parts.InGameGui.is_game_ended);
        // The player's death and 38 companions make 39, which is why the match was still running;
        // this call brings the 40th.
        p.Starter.CompanionDiedTdm();
        Assert.True(parts.InGameGui.is_game_ended);
        Assert.False(parts.InGameGui.game_status);
        p.Run(3f);
        Assert.True(parts.Panels.SuccessPanel.ActiveInHierarchy && parts.Panels.CharShow.ActiveInHierarchy);
        Assert.False(parts.Panels.CampaignSuccess.ActiveInHierarchy, "a defeat shows no victory coins");
        Assert.True(parts.InGameGui.DefeatTextOnCharShowPanel!.ActiveSelf);
        Assert.False(parts.InGameGui.VictoryTextOnCharShowPanel!.ActiveSelf);
        Assert.Equal("9", parts.InGameGui.CharShowTexts[0]!.Content);
        // The companions made the rest of the team's 15 kills, not the rest of the 40 the team never reached.
        int companions = 0;
        for (int i = 1; i <= 3; i++) companions += int.Parse(parts.InGameGui.CharShowTexts[i]!.Content, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(6, companions);
        parts.Panels.Continue.Press();
        Assert.True(parts.Panels.AfterCharShow.ActiveInHierarchy);
        Assert.True(parts.InGameGui.DefeatTextOnVictoryPanelAfterCharShow!.ActiveSelf);
        // EnemyDeaths shows the team's own 40 lost lives, in line with EnemyDeathCount on the
        // board during play.
        Assert.Equal("40", parts.InGameGui.EnemyDeaths!.Content);
        // A death after the end starts no replay.
        parts.GameManager.CallGameFail();
        Assert.False(parts.GameManager.AllowMoveDeathCam);
    }

    [Fact]
    public void A_match_won_by_kills_ends_on_the_victory_board_with_coins()
    {
        using var p = Playthrough.Open(level: 3, mode: 1, seed: 12);
        p.ClickStart();
        GameManager.soldier_killed = GameManager.EnemiesTdm;
        // The companions' shares have to sum to the target less these kills: 40 - 34 = 6.
        GameManager.SoldiersKilledByPlayerTDM = 34;
        p.Parts.GameManager.CallGameWon();
        p.Run(3f);
        var gui = p.Parts.InGameGui;
        Assert.True(gui.VictoryTextOnCharShowPanel!.ActiveSelf);
        Assert.True(p.Parts.GameManager.GameEndedStopShooting);
        int companions = 0;
        for (int i = 1; i <= 3; i++) companions += int.Parse(gui.CharShowTexts[i]!.Content, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(6, companions);
        Assert.True(SaveStore.GetInt(SaveKeys.total_coins) > 0);
    }
}

/// <summary>The buttons that leave the mission, the automatic-fire toggle and the rating prompt.</summary>
public sealed class InGameButtonsTests
{
    public static TheoryData<string, int, int, bool> LeaveCases() => new()
    {
        // button, level before, level after, the main menu opens the level selection next
        { "next", 4, 5, true },
        { "next", 140, 141, true },   // past the authored levels: the level lookup falls back
        { "restart", 4, 4, false },
        { "home", 4, 4, false },
    };

    /// <summary>
    /// Only "next" raises the level, by one, and asks for the selection; the other two keep the
    /// level they were pressed on.
    /// </summary>
    [Theory]
    [MemberData(nameof(LeaveCases))]
    public void A_button_that_leaves_runs_the_clock_and_plays_on(string button, int level, int levelAfter, bool selection)
    {
        using var p = Playthrough.Open(level, 0, seed: 21);
        p.ClickStart();
        // Pausing first stops the clock, so each button has to start it again itself before the
        // mission is played on.
        p.Press(Key.Escape);
        // Held before the button is pressed, because MissionScene.Last is replaced when the scene
        // loads again; comparing the two proves that the load took place.
        var old = p.Parts;
        var gui = old.InGameGui;
        if (button == "next") gui.next_button_pressed();
        else if (button == "restart") gui.restart_btn_pressed();
        else gui.home_btn_pressed();
        p.Tw.Step(2);
        Assert.Equal(1f, p.Tw.World.Time.TimeScale);
        Assert.Equal(levelAfter, GameManager.level_no);
        Assert.Equal(selection, GameManager1.make_weapon_selection);
        // With no menu scene in this game, the mission is played again (at the new level).
        Assert.NotSame(old, Tarnwick.Game.Content.MissionScene.Last);
        Assert.True(Tarnwick.Game.Content.MissionScene.Last!.Hud.start_panel.ActiveInHierarchy);
    }

    [Fact]
    public void Automatic_fire_starts_on_and_the_toggle_flips_and_saves_it()
    {
        using var p = Playthrough.Open(1, 0, seed: 22);
        var gui = p.Parts.InGameGui;
        var auto = gui.AutoSHootScript!;
        Assert.True(gui.Active && auto.IsAutoShootAllowed);
        // The fallback of -1 tells a key that was never written from a saved 0, so this also
        // proves that the starting state is saved.
        Assert.Equal(1, SaveStore.GetInt(SaveKeys.AutoShoot, -1));
        gui.AutoShootButtonPressed();
        // The interface's flag, the shooting script's flag and the saved value must move together
        // on each press; if one lagged behind, the button would show a different state from the
        // one in force.
        Assert.False(gui.Active || auto.IsAutoShootAllowed);
        Assert.Equal(0, SaveStore.GetInt(SaveKeys.AutoShoot, -1));
        gui.AutoShootButtonPressed();
        Assert.True(gui.Active && auto.IsAutoShootAllowed);
        Assert.Equal(1, SaveStore.GetInt(SaveKeys.AutoShoot, -1));
    }

    public static TheoryData<int, int, int, bool> RateCases() => new()
    {
        // level, "yes_no_rate_us", "rate_us_pressed", prompt shown
        { 6, 1, 0, true },
        { 4, 1, 0, false },
        { 5, 1, 0, false },
        { 6, 1, 1, false },
        { 6, -1, 0, false },
    };

    /// <summary>
    /// Level 6 is a multiple of three and shows the prompt, while 4 and 5 do not. On level 6 it is
    /// still withheld when rate_us_pressed is 1 or yes_no_rate_us is -1, so all three conditions
    /// have to hold together.
    /// </summary>
    [Theory]
    [MemberData(nameof(RateCases))]
    public void The_rating_prompt_comes_every_third_level_until_the_player_rated(int level, int allowed, int pressed, bool shown)
    {
        using var p = Playthrough.Open(level, 0, seed: 23);
        p.ClickStart();
        // Both values are written before the win, since the prompt is decided while the result is
        // being shown.
        SaveStore.SetInt(SaveKeys.yes_no_rate_us, allowed);
        SaveStore.SetInt(SaveKeys.rate_us_pressed, pressed);
        p.Parts.GameManager.CallGameWon();
        p.Run(1f);
        Assert.Equal(shown, p.Parts.Panels.RatePanel.ActiveInHierarchy);
    }
}
