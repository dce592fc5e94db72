using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>The game's interface look, read once from <c>content/data/theme.json</c> (the built-in look on any fault).</summary>
public static class GameTheme
{
    public const string FileName = "theme.json";
    private static UIKit? s_kit;

    public static string DefaultPath() => Path.Combine(AppContext.BaseDirectory, "content", "data", FileName);

    /// <summary>The widget factories every screen of the game builds with.</summary>
    public static UIKit Kit => s_kit ??= new UIKit(UITheme.LoadOrBuiltIn(DefaultPath()));

    public static UITheme Theme => Kit.Theme;
}
