using System.Globalization;
using Tarnwick.Desktop.Input;
using RL = Raylib_cs;

namespace Tarnwick.Desktop.Launch;

/// <summary>What one line of a play script does.</summary>
public enum PlayOp { Wait, Down, Up, Tap, Move, Point, Wheel, Screenshot }

/// <summary>
/// One command of a play script. <see cref="Key"/> or <see cref="Button"/> names the control of
/// down/up/tap (<see cref="IsMouse"/> tells which); <see cref="Frames"/> is the length of a wait
/// or of a move; <see cref="X"/>/<see cref="Y"/> are pixels; <see cref="Path"/> is a screenshot's file.
/// </summary>
public readonly record struct PlayStep(PlayOp Op, int Line)
{
    public int Frames { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public bool IsMouse { get; init; }
    public RL.KeyboardKey Key { get; init; }
    public RL.MouseButton Button { get; init; }
    public string? Path { get; init; }
}

/// <summary>
/// A script of timed inputs replayed at the fixed frame step, one command a line:
/// <code>
/// wait N            let N frames pass (the commands before it happen on one frame)
/// down NAME         hold a key (W, Space, LeftShift, R, 1, Escape…) or a mouse button (MouseLeft, MouseRight, MouseMiddle)
/// up NAME           release it
/// tap NAME          hold it for one frame
/// click [BUTTON]    tap a mouse button: left (the default), right or middle
/// move DX DY [N]    move the mouse by DX, DY pixels (right, down), spread over N frames (default 1)
/// point X Y         put the pointer at window pixel X, Y (from the top-left), without motion
/// wheel N           turn the wheel N notches for one frame (positive: away from you)
/// screenshot NAME   save this frame as NAME (PNG; ".png" is added when there is no extension);
///                   the lines after it happen on the next frame, so the picture shows only what came before
/// </code>
/// "#" starts a comment. Every bad line is reported with its line number, all at once.
/// </summary>
internal sealed class PlayScript
{
    public const float MaxMove = 100_000f;
    public const float MaxWheel = 100f;

    public IReadOnlyList<PlayStep> Steps { get; }

    private PlayScript(List<PlayStep> steps) => Steps = steps;

    /// <summary>Reads a script file; on failure the script is null and the errors say why.</summary>
    public static (PlayScript? Script, IReadOnlyList<string> Errors) Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, ["cannot read the play script \"" + path + "\": " + e.Message]);
        }
        return Parse(text, path);
    }

    /// <summary>Reads a script's text; <paramref name="source"/> names it in the errors.</summary>
    public static (PlayScript? Script, IReadOnlyList<string> Errors) Parse(string text, string source = "play script")
    {
        var steps = new List<PlayStep>();
        var errors = new List<string>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            string? problem = ParseLine(words, i + 1, out var step);
            if (problem is null) steps.Add(step);
            else errors.Add($"{source}:{i + 1}: {problem}");
        }
        return errors.Count == 0 ? (new PlayScript(steps), errors) : (null, errors);
    }

    private static string? ParseLine(string[] w, int line, out PlayStep step)
    {
        step = default;
        string op = w[0].ToLowerInvariant();
        switch (op)
        {
            case "wait":
            {
                if (w.Length != 2) return "wait takes one number of frames";
                if (!TryCount(w[1], out int n)) return $"wait needs a whole number of frames from 1 to {LaunchCommandLine.MaxFrames}, not \"{w[1]}\"";
                step = new PlayStep(PlayOp.Wait, line) { Frames = n };
                return null;
            }
            case "down" or "up" or "tap":
            {
                if (w.Length != 2) return op + " takes one key or mouse button name";
                var kind = op == "down" ? PlayOp.Down : op == "up" ? PlayOp.Up : PlayOp.Tap;
                if (TryMouseButton(w[1], out var button)) { step = new PlayStep(kind, line) { IsMouse = true, Button = button }; return null; }
                if (TryKey(w[1], out var key)) { step = new PlayStep(kind, line) { Key = key }; return null; }
                return $"\"{w[1]}\" is not a key the game reads nor a mouse button (MouseLeft, MouseRight, MouseMiddle)";
            }
            case "click":
            {
                if (w.Length > 2) return "click takes at most a button: left, right or middle";
                var button = RL.MouseButton.Left;
                if (w.Length == 2 && !TryMouseButton("mouse" + w[1], out button)) return $"\"{w[1]}\" is not a mouse button (left, right, middle)";
                step = new PlayStep(PlayOp.Tap, line) { IsMouse = true, Button = button };
                return null;
            }
            case "move":
            {
                if (w.Length is not (3 or 4)) return "move takes DX DY and an optional number of frames";
                if (!TryNumber(w[1], MaxMove, out float dx) || !TryNumber(w[2], MaxMove, out float dy))
                    return $"move needs two numbers of pixels between -{MaxMove} and {MaxMove}";
                int frames = 1;
                if (w.Length == 4 && !TryCount(w[3], out frames)) return $"move spreads over 1 to {LaunchCommandLine.MaxFrames} frames, not \"{w[3]}\"";
                step = new PlayStep(PlayOp.Move, line) { X = dx, Y = dy, Frames = frames };
                return null;
            }
            case "point":
            {
                if (w.Length != 3) return "point takes X Y";
                if (!TryNumber(w[1], LaunchCommandLine.MaxDimension, out float x) || !TryNumber(w[2], LaunchCommandLine.MaxDimension, out float y) || x < 0 || y < 0)
                    return $"point needs two pixel positions from 0 to {LaunchCommandLine.MaxDimension}";
                step = new PlayStep(PlayOp.Point, line) { X = x, Y = y };
                return null;
            }
            case "wheel":
            {
                if (w.Length != 2 || !TryNumber(w[1], MaxWheel, out float n)) return $"wheel takes one number of notches between -{MaxWheel} and {MaxWheel}";
                step = new PlayStep(PlayOp.Wheel, line) { X = n };
                return null;
            }
            case "screenshot":
            {
                if (w.Length != 2) return "screenshot takes one file name (without spaces)";
                string path = w[1];
                if (path.IndexOfAny(System.IO.Path.GetInvalidPathChars()) >= 0) return $"\"{path}\" is not a file name";
                string ext = System.IO.Path.GetExtension(path);
                if (ext.Length == 0) path += ".png";
                else if (!ext.Equals(".png", StringComparison.OrdinalIgnoreCase)) return $"screenshots are PNG files: \"{path}\" ends in {ext}";
                step = new PlayStep(PlayOp.Screenshot, line) { Path = path };
                return null;
            }
            default:
                return $"unknown command \"{w[0]}\" (wait, down, up, tap, click, move, point, wheel, screenshot)";
        }
    }

    private static bool TryCount(string s, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 1 && n <= LaunchCommandLine.MaxFrames;

    private static bool TryNumber(string s, float limit, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && Math.Abs(v) <= limit;

    private static bool TryMouseButton(string s, out RL.MouseButton button)
    {
        switch (s.ToLowerInvariant())
        {
            case "mouseleft": button = RL.MouseButton.Left; return true;
            case "mouseright": button = RL.MouseButton.Right; return true;
            case "mousemiddle": button = RL.MouseButton.Middle; return true;
            default: button = default; return false;
        }
    }

    /// <summary>A keyboard key by name, only among those the input mapping reads (a key it ignores would do nothing).</summary>
    private static bool TryKey(string s, out RL.KeyboardKey key)
    {
        key = default;
        string name = s.ToLowerInvariant() switch
        {
            "shift" => "LeftShift",
            "ctrl" or "control" => "LeftControl",
            "alt" => "LeftAlt",
            "esc" => "Escape",
            "return" => "Enter",
            _ => s,
        };
        if (name.Length == 1 && name[0] is >= '0' and <= '9') { key = RL.KeyboardKey.Zero + (name[0] - '0'); return true; }
        if (!Enum.TryParse(name, ignoreCase: true, out RL.KeyboardKey parsed) || int.TryParse(name, out _)) return false;
        foreach (var (from, _) in InputMapper.KeyBindings)
        {
            if (from != parsed) continue;
            key = parsed;
            return true;
        }
        return false;
    }
}
