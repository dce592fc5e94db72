using Tarnwick.Platform;

namespace Tarnwick.Desktop.Rendering;

/// <summary>How much the renderer spends on edges and shadows.</summary>
public enum RenderQuality { Low, Medium, High }

/// <summary>
/// What each quality setting draws, where the choice is kept and how it is read back. Low draws
/// neither anti-aliasing nor the contact shadows of moving things; Medium adds the shadows and the
/// quick edge-smoothing pass; High smooths more edges, asks the window for four-sample anti-aliasing (where the driver
/// offers it) and draws moving things' shadows further out.
/// The baked light of the static world is the same at every setting (it costs nothing per frame).
/// </summary>
public static class RenderQualitySettings
{
    /// <summary>Save-store key of the chosen setting (a string: low, medium or high).</summary>
    public const string SaveKey = Game.Menus.SaveKeys.render_quality;

    /// <summary>The setting a fresh install starts with; fits the frame budget of a software renderer.</summary>
    public const RenderQuality Default = RenderQuality.Medium;

    public static string Name(RenderQuality q) => q switch
    {
        RenderQuality.Low => "low",
        RenderQuality.High => "high",
        _ => "medium",
    };

    /// <summary>Reads a setting's name (any letter case); false for anything else.</summary>
    public static bool TryParse(string? text, out RenderQuality quality)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "low": quality = RenderQuality.Low; return true;
            case "medium": quality = RenderQuality.Medium; return true;
            case "high": quality = RenderQuality.High; return true;
            default: quality = Default; return false;
        }
    }

    /// <summary>
    /// The setting to use: the command line's when given (and then kept for later runs), else the
    /// saved one; a damaged saved value is logged and replaced by the default.
    /// </summary>
    public static RenderQuality Resolve(PersistentStore store, RenderQuality? commandLine, Action<string>? log = null)
    {
        if (commandLine is { } chosen)
        {
            store.SetString(SaveKey, Name(chosen));
            return chosen;
        }
        if (!store.HasKey(SaveKey)) return Default;
        string saved = store.GetString(SaveKey, "");
        if (TryParse(saved, out var q)) return q;
        log?.Invoke("render quality: the saved value \"" + Clip(saved) + "\" is not low, medium or high; using " + Name(Default));
        store.SetString(SaveKey, Name(Default));
        return Default;
    }

    private static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "…";

    /// <summary>Four-sample anti-aliasing of the window (a virtual screen on the software renderer has none).</summary>
    public static bool Multisample(RenderQuality q) => q == RenderQuality.High;

    /// <summary>The edge-smoothing pass finds edges with fewer reads (medium) or with all of them (high).</summary>
    public static bool QuickAntiAliasing(RenderQuality q) => q != RenderQuality.High;

    /// <summary>The edge-smoothing pass over the 3D view.</summary>
    public static bool AntiAliasing(RenderQuality q) => q != RenderQuality.Low;

    /// <summary>Soft shadows under moving things.</summary>
    public static bool ContactShadows(RenderQuality q) => q != RenderQuality.Low;

    /// <summary>How far from the camera moving things cast their shadow, metres.</summary>
    public static float ShadowDistance(RenderQuality q) => q == RenderQuality.High ? 70f : 45f;
}
