/*
 * Follows the end of a mission from GameManager to the spoken line and on to the interface.
 * Declaring an outcome speaks its line at once, while the listener hears of it a moment later; the
 * first outcome stands and later ones change nothing. The tests also cover a line that was waiting
 * when the mission ended, and a scene with no commentary.
 */
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

public sealed class EndOfMissionLineTests
{
    private static (GameManager Manager, GameEndListener Interface) AddManager(SoundPlayers p) => p.T.Build(() =>
    {
        var o = new SceneObject("Mission");
        return (o.AddComponent<GameManager>(), o.AddComponent<GameEndListener>());
    });

    private static void Declare(GameManager m, string outcome)
    {
        switch (outcome)
        {
            case "won": m.game_won_called(); break;
            case "lost": m.game_lost_called(); break;
            // Any other string counts as the player's death, so a mistyped outcome in the test
            // data would not be reported.
            default: m.player_dead(); break;
        }
    }

    [Theory]
    [InlineData("won", "dead", true, "mission_accom[")]
    [InlineData("won", "lost", true, "mission_accom[")]
    [InlineData("lost", "won", false, "generic_mission_fail[")]
    [InlineData("dead", "won", false, "generic_mission_fail[")]
    public void The_first_outcome_speaks_its_line_once_and_reaches_the_interface_after_a_moment(string first, string second, bool won, string line)
    {
        using var p = new SoundPlayers();
        var (manager, gui) = AddManager(p);
        // Declared before anything has stepped: the commentary has not run yet and must still speak.
        Declare(manager, first);
        Assert.StartsWith(line, Assert.Single(p.SoundingNames(p.CommentarySource)));

        p.T.StepSeconds(0.1f);
        Declare(manager, second); // inside the moment before the interface hears
        Assert.Single(p.Sounding(p.CommentarySource));
        Assert.Empty(gui.Outcomes);

        // This brings the time to 0.5 s after the first outcome. The interface had heard nothing
        // at 0.1 s and must have heard exactly once by now.
        p.T.StepSeconds(0.4f);
        Assert.Equal([won], gui.Outcomes);
        Assert.True(manager.is_game_ended());
        Assert.Equal(won, manager.is_game_status);

        // Two more seconds give a late second report time to arrive; the list must still hold the
        // single entry.
        p.T.StepSeconds(2f);
        Assert.Equal([won], gui.Outcomes);
    }

    [Fact]
    public void The_end_line_is_spoken_once_whichever_path_ends_the_mission_and_no_waiting_line_talks_over_it()
    {
        using var p = new SoundPlayers();
        var (manager, _) = AddManager(p);
        p.T.Step();
        var c = p.Commentary;
        c.play_open_fire();
        c.play_try_again();
        Assert.True(c.is_queued);

        interactive_sound_player.PlayEndOfMission(true);   // the game-over sequence
        manager.game_won_called();                          // and the message path of the same win
        Assert.Equal(2, p.Sounding(p.CommentarySource).Count); // the open-fire line and one end line
        Assert.False(c.is_queued);

        // The open-fire and end lines are over at 1.2 clip lengths. An uncancelled try_again would
        // have started at 1.0 and would still be sounding here.
        p.T.StepSeconds(SoundPlayers.ClipSeconds * 1.2f);
        Assert.DoesNotContain("try_again", p.SoundingNames(p.CommentarySource));
        Assert.Empty(p.Sounding(p.CommentarySource));
    }

    [Fact]
    public void Without_a_commentary_the_message_path_still_ends_the_mission()
    {
        using var p = new SoundPlayers();
        var (manager, gui) = AddManager(p);
        SceneObject.Destroy(p.Commentary.Object);
        // The step lets the destruction take effect before the outcome is declared.
        p.T.Step();
        manager.game_lost_called();
        p.T.StepSeconds(0.5f);
        Assert.Equal([false], gui.Outcomes);
        Assert.True(GameManager.game_end_bool);
    }
}
