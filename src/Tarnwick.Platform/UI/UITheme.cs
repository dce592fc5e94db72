using System.Globalization;
using System.Text.Json;

namespace Tarnwick.Platform;

/// <summary>
/// The look every screen shares, in one place: type sizes, the palette, spacing, and how buttons, panels and
/// the keyboard focus are drawn. <see cref="UIKit"/> builds widgets from it. A new theme holds the built-in
/// values; <see cref="Parse"/> reads a data file over them.
/// </summary>
public sealed class UITheme
{
    // ---- type sizes (canvas units) ----
    public float TitleSize { get; set; } = 64f;
    public float HeadingSize { get; set; } = 30f;
    public float BodySize { get; set; } = 22f;
    public float ButtonTextSize { get; set; } = 20f;
    public float SmallSize { get; set; } = 17f;

    // ---- palette ----
    public Color Text { get; set; } = Color.White;
    public Color TextOutline { get; set; } = new(0f, 0f, 0f, 0.6f);
    public Color Accent { get; set; } = new(0.88f, 0.74f, 0.3f, 1f);
    /// <summary>Panels over the view: counters, menus, dialogs.</summary>
    public Color Panel { get; set; } = new(0.07f, 0.09f, 0.07f, 0.72f);
    /// <summary>Lighter panels that must not hide the view (the small in-play buttons).</summary>
    public Color PanelSoft { get; set; } = new(0.07f, 0.09f, 0.07f, 0.55f);
    /// <summary>On-screen thumb controls and their rims.</summary>
    public Color Control { get; set; } = new(0.12f, 0.14f, 0.12f, 0.32f);
    public Color ControlEdge { get; set; } = new(0.95f, 0.96f, 0.92f, 0.5f);
    public Color Danger { get; set; } = new(0.78f, 0.2f, 0.14f, 0.62f);
    /// <summary>A chosen entry in a list of choices, and an idle one.</summary>
    public Color Selected { get; set; } = new(0.88f, 0.74f, 0.3f, 0.9f);
    public Color Idle { get; set; } = new(0.2f, 0.24f, 0.2f, 0.85f);
    public Color CrossHair { get; set; } = new(1f, 1f, 1f, 0.92f);
    /// <summary>What a modal screen lays over the screens under it.</summary>
    public Color Backdrop { get; set; } = new(0.02f, 0.03f, 0.02f, 0.5f);

    // ---- spacing (canvas units) ----
    public float Spacing { get; set; } = 10f;
    public float Padding { get; set; } = 16f;
    /// <summary>Distance kept between an anchored panel and the screen edge.</summary>
    public float Margin { get; set; } = 24f;

    // ---- buttons ----
    public float ButtonCornerRadius { get; set; } = 8f;
    public Color ButtonColor { get; set; } = new(0.2f, 0.24f, 0.2f, 0.85f);
    public Color ButtonHighlighted { get; set; } = new(0.92f, 0.92f, 0.92f, 1f);
    public Color ButtonPressed { get; set; } = new(0.75f, 0.75f, 0.75f, 1f);
    public Color ButtonDisabled { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    // ---- panels ----
    public float PanelCornerRadius { get; set; } = 12f;

    // ---- keyboard and gamepad focus ----
    public Color FocusColor { get; set; } = new(0.98f, 0.86f, 0.42f, 1f);
    public float FocusWidth { get; set; } = 3f;

    /// <summary>The built-in theme (a fresh copy each time: themes can be changed by their holder).</summary>
    public static UITheme BuiltIn() => new();

    // ------------------------------------------------------------------ reading a data file

    private delegate void Setter(UITheme t, float v);
    private delegate void ColorSetter(UITheme t, Color c);

    // Each number the file may set: its entry, its range, where it goes.
    private static readonly (string Section, string Key, float Min, float Max, Setter Set)[] Numbers =
    [
        ("fonts", "title", 6, 200, static (t, v) => t.TitleSize = v),
        ("fonts", "heading", 6, 200, static (t, v) => t.HeadingSize = v),
        ("fonts", "body", 6, 200, static (t, v) => t.BodySize = v),
        ("fonts", "button", 6, 200, static (t, v) => t.ButtonTextSize = v),
        ("fonts", "small", 6, 200, static (t, v) => t.SmallSize = v),
        ("spacing", "gap", 0, 200, static (t, v) => t.Spacing = v),
        ("spacing", "padding", 0, 200, static (t, v) => t.Padding = v),
        ("spacing", "margin", 0, 400, static (t, v) => t.Margin = v),
        ("button", "cornerRadius", 0, 100, static (t, v) => t.ButtonCornerRadius = v),
        ("panel", "cornerRadius", 0, 100, static (t, v) => t.PanelCornerRadius = v),
        ("focus", "width", 0, 20, static (t, v) => t.FocusWidth = v),
    ];

    private static readonly (string Section, string Key, float MaxChannel, ColorSetter Set)[] Colors =
    [
        ("colors", "text", 1, static (t, c) => t.Text = c),
        ("colors", "textOutline", 1, static (t, c) => t.TextOutline = c),
        ("colors", "accent", 1, static (t, c) => t.Accent = c),
        ("colors", "panel", 1, static (t, c) => t.Panel = c),
        ("colors", "panelSoft", 1, static (t, c) => t.PanelSoft = c),
        ("colors", "control", 1, static (t, c) => t.Control = c),
        ("colors", "controlEdge", 1, static (t, c) => t.ControlEdge = c),
        ("colors", "danger", 1, static (t, c) => t.Danger = c),
        ("colors", "selected", 1, static (t, c) => t.Selected = c),
        ("colors", "idle", 1, static (t, c) => t.Idle = c),
        ("colors", "crossHair", 1, static (t, c) => t.CrossHair = c),
        ("colors", "backdrop", 1, static (t, c) => t.Backdrop = c),
        ("button", "color", 1, static (t, c) => t.ButtonColor = c),
        // Tints multiply the button's colour: a highlight may brighten it a little.
        ("button", "highlighted", 2, static (t, c) => t.ButtonHighlighted = c),
        ("button", "pressed", 2, static (t, c) => t.ButtonPressed = c),
        ("button", "disabled", 2, static (t, c) => t.ButtonDisabled = c),
        ("focus", "color", 1, static (t, c) => t.FocusColor = c),
    ];

    /// <summary>
    /// Reads a theme file over the built-in values. Every section and entry is optional; every problem (an
    /// unknown entry, a wrong type, a number that is not finite or out of range) is listed in
    /// <paramref name="problems"/> as "file: entry: rule". With any problem the caller should use the built-in theme.
    /// </summary>
    public static UITheme Parse(string json, string source, List<string> problems)
    {
        var theme = new UITheme();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { problems.Add(source + ": not valid JSON (" + e.Message + ")"); return theme; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problems.Add(source + ": the document must be an object of sections"); return theme; }
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    problems.Add(source + ": " + section.Name + ": " + (KnownSection(section.Name) ? "must be an object" : "unknown section"));
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject())
                    ReadEntry(theme, source, section.Name, entry, problems);
            }
        }
        return theme;
    }

    private static bool KnownSection(string name)
    {
        foreach (var n in Numbers) if (n.Section == name) return true;
        foreach (var c in Colors) if (c.Section == name) return true;
        return false;
    }

    private static void ReadEntry(UITheme theme, string source, string section, JsonProperty entry, List<string> problems)
    {
        string at = source + ": " + section + "." + entry.Name + ": ";
        foreach (var n in Numbers)
        {
            if (n.Section != section || n.Key != entry.Name) continue;
            if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetDouble(out double d)) { problems.Add(at + "must be a number"); return; }
            float v = (float)d;
            if (!float.IsFinite(v) || v < n.Min || v > n.Max) { problems.Add(at + Show(d) + " is not within " + Show(n.Min) + "…" + Show(n.Max)); return; }
            n.Set(theme, v);
            return;
        }
        foreach (var c in Colors)
        {
            if (c.Section != section || c.Key != entry.Name) continue;
            if (TryColor(entry.Value, c.MaxChannel, out var color, out string why)) c.Set(theme, color);
            else problems.Add(at + why);
            return;
        }
        problems.Add(at + (KnownSection(section) ? "unknown entry" : "unknown section"));
    }

    // A colour is [r, g, b] or [r, g, b, a], channels from 0 to 1 (tints up to 2).
    private static bool TryColor(JsonElement e, float maxChannel, out Color color, out string why)
    {
        color = default;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (3 or 4))
        {
            why = "must be a colour [r, g, b] or [r, g, b, a]";
            return false;
        }
        Span<float> ch = stackalloc float[4];
        ch[3] = 1f;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double d)) { why = "channel " + i + " must be a number"; return false; }
            float v = (float)d;
            if (!float.IsFinite(v) || v < 0f || v > (i == 3 ? 1f : maxChannel)) { why = "channel " + i + " = " + Show(d) + " is not within 0…" + Show(i == 3 ? 1f : maxChannel); return false; }
            ch[i++] = v;
        }
        color = new Color(ch[0], ch[1], ch[2], ch[3]);
        why = "";
        return true;
    }

    private static string Show(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A theme file is a few kilobytes; anything this large is not one.</summary>
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>Loads a theme file; on any problem logs every one of them and returns the built-in theme.</summary>
    public static UITheme LoadOrBuiltIn(string path)
    {
        var problems = new List<string>();
        UITheme theme;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) { Log.Error("theme: " + path + ": file not found; using the built-in theme"); return BuiltIn(); }
            if (file.Length > MaxFileBytes)
            {
                Log.Error("theme: " + path + ": " + file.Length + " bytes is over the limit of " + MaxFileBytes + "; using the built-in theme");
                return BuiltIn();
            }
            theme = Parse(File.ReadAllText(path), path, problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("theme: " + path + ": " + e.Message + "; using the built-in theme");
            return BuiltIn();
        }
        if (problems.Count == 0) return theme;
        foreach (var p in problems) Log.Error("theme: " + p);
        Log.Error("theme: " + problems.Count + " problem(s) in " + path + "; using the built-in theme");
        return BuiltIn();
    }
}
