using Tarnwick.Platform;

namespace Tarnwick.Game.Services;

/// <summary>The program-wide switch for diagnostic log lines, and the promotion server's down flag.</summary>
public partial class LogController : Behaviour
{
    /// <summary>Diagnostic lines are written only while this is on.</summary>
    public static bool can_show_logs = true;

    /// <summary>
    /// Whether a diagnostic line would be written now: the switch is on and the log takes debug lines
    /// (off by default). Test it before building the line, so a line in play costs nothing.
    /// </summary>
    public static bool ShowsDebug => can_show_logs && Log.DebugEnabled;

    /// <summary>Set when the promotion server could not be reached.</summary>
    public static bool server_down;

    /// <summary>Configured: whether this build writes diagnostic lines.</summary>
    public bool allow_logs = true;

    protected override void Awake() => can_show_logs = allow_logs;
}
