using Tarnwick.Platform;

namespace Tarnwick.Game.Services;

/// <summary>The program-wide switch for diagnostic log lines, and the promotion server's down flag.</summary>
public partial class LogController : Behaviour
{
    /// <summary>Diagnostic lines are written only while this is on.</summary>
    public static bool can_show_logs { get => GameState.Current.can_show_logs; set => GameState.Current.can_show_logs = value; }

    /// <summary>Set when the promotion server could not be reached.</summary>
    public static bool server_down { get => GameState.Current.server_down; set => GameState.Current.server_down = value; }

    /// <summary>Configured: whether this build writes diagnostic lines.</summary>
    public bool allow_logs = true;

    protected override void Awake() => can_show_logs = allow_logs;
}
