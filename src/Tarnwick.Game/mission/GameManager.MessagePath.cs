using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

// The message path of the game end: scene bindings and the game-over sequence declare the outcome here,
// the interface hears "game_is_ended" a moment later and the commentary speaks the end-of-mission line.
public partial class GameManager
{
    /// <summary>Delay before the interface hears of the outcome, in game seconds.</summary>
    public const float GameEndMessageDelay = 0.4f;

    /// <summary>
    /// Ends the mission with <see cref="is_game_status"/> as its outcome, once: sends "game_is_ended" with the
    /// outcome to this object after <see cref="GameEndMessageDelay"/> and has the commentary speak the
    /// end-of-mission line at once. Later calls change nothing.
    /// </summary>
    public void call_game_end()
    {
        is_game_ended_or_not = true;
        if (game_end_called) return;
        game_end_called = true;
        // The outcome is the one of this first call: nothing that sets the status later changes what is sent.
        _sentStatus = is_game_status;
        Invoke(nameof(send_game_is_ended), GameEndMessageDelay);
        // Through the one entry of the end line, so it speaks once per mission whichever path ends it.
        interactive_sound_player.PlayEndOfMission(is_game_status);
    }

    private void send_game_is_ended() => Object.SendMessage<bool>("game_is_ended", _sentStatus);

    private bool _sentStatus;

    /// <summary>The player died: the mission is lost.</summary>
    public void player_dead() => EndWith(false, declare: false);

    public void game_lost_called() => EndWith(false, declare: true);

    public void game_won_called() => EndWith(true, declare: true);

    private void EndWith(bool won, bool declare)
    {
        // The first outcome is final: a death in the moment before the interface hears of a win must not
        // turn the win into a loss.
        if (!game_end_called) is_game_status = won;
        if (declare) game_end_bool = true;
        call_game_end();
    }

    /// <summary>Whether the message path has run.</summary>
    public bool is_game_ended() => game_end_called;
}
