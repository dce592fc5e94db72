using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus;

/// <summary>
/// Builds the loading panel of the menu and mission scenes: a canvas of its own above every other (so no
/// panel that a button hides can take it along), always active to receive "start_loading", showing its
/// face only while a scene loads.
/// </summary>
public static class LoadingPanel
{
    public const int SortOrder = 1000;

    private static readonly string[] Tips =
    [
        "Head shots pay more than body shots.",
        "Soldiers close in from every side: keep moving between cover.",
        "A sniper's patience is rewarded: wait for the clear shot.",
        "Use an air strike on a group, not on a lone soldier.",
    ];

    public static loading_text Build()
    {
        var k = MenuArt.Kit;
        var th = MenuArt.Theme;
        var root = k.Canvas("Loading Panel", SortOrder, loading_text.PanelTag);
        var loader = root.AddComponent<loading_text>();

        var face = k.Holder("Face", root);
        var bg = face.AddComponent<Image>();
        bg.Color = MenuArt.Night; // it catches the pointer: nothing under it can be pressed while loading
        var sky = k.Holder("Glow", face);
        var glow = sky.AddComponent<Image>();
        glow.Color = MenuArt.Olive.WithAlpha(0.8f);
        glow.Sprite = MenuArt.VerticalFade;
        glow.RaycastTarget = false;

        var centre = new Vector2(0.5f, 0.5f);
        k.Label("Kicker", face, "DEPLOYING", th.SmallSize, th.Accent, new Vector2(0, 70), new Vector2(800, 28));
        loader.Caption = k.Label("Caption", face, "LOADING", th.TitleSize - 14f, th.Text, new Vector2(0, 18), new Vector2(1000, 70));
        var track = k.Decor("Track", face, centre, new Vector2(0, -50), new Vector2(640, 12), new Color(1f, 1f, 1f, 0.12f));
        track.GetComponent<Image>()!.CornerRadius = 6f;
        var fill = k.Decor("Fill", track, centre, Vector2.Zero, new Vector2(640, 12), th.Accent);
        var bar = fill.GetComponent<Image>()!;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.CornerRadius = 6f;
        loader.loading_bar = bar;
        // Not the engine random source: drawing from it here would change the fight that follows.
        int tip = (int)((uint)Mission.GameManager.level_no % (uint)Tips.Length); // any level number, even a damaged one
        k.Label("Tip", face, "TIP  ·  " + Tips[tip], th.SmallSize, MenuArt.Muted, new Vector2(0, -110), new Vector2(1000, 30));
        loader.Face = face;
        face.SetActive(false);
        return loader;
    }

    /// <summary>The loading panel of the scene in play (null when it has none).</summary>
    public static loading_text? Find() => Scene.FindObjectOfType<loading_text>();
}
