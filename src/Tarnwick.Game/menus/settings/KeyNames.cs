/*
 * Fills a table of button labels once, indexed by key value, and answers lookups from it; saved
 * bindings use the enum names, so relabelling leaves them valid.
 */
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Settings;

/// <summary>How a key is written on its button.</summary>
public static class KeyNames
{
    private static readonly string[] s_names = Build();

    private static string[] Build()
    {
        var n = new string[(int)Key.Count];
        for (int i = 0; i < n.Length; i++) n[i] = ((Key)i).ToString();
        // Must follow the enum-name pass it overwrites, and needs Alpha0 to Alpha9 consecutive: i
        // = 7 labels Alpha7 "7".
        for (int i = 0; i <= 9; i++) n[(int)Key.Alpha0 + i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        n[(int)Key.None] = "";
        n[(int)Key.LeftShift] = "L-Shift"; n[(int)Key.RightShift] = "R-Shift";
        n[(int)Key.LeftControl] = "L-Ctrl"; n[(int)Key.RightControl] = "R-Ctrl";
        n[(int)Key.LeftAlt] = "L-Alt"; n[(int)Key.RightAlt] = "R-Alt";
        n[(int)Key.Up] = "\u2191"; n[(int)Key.Down] = "\u2193"; n[(int)Key.Left] = "\u2190"; n[(int)Key.Right] = "\u2192";
        n[(int)Key.Escape] = "Esc"; n[(int)Key.Backspace] = "Backspace";
        return n;
    }

    /// <summary>
    /// A negative value casts to a huge unsigned one, so one comparison rejects both ends.
    /// </summary>
    public static string Of(Key k) => (uint)k < (uint)s_names.Length ? s_names[(int)k] : "";
}
