using System.Numerics;
using Tarnwick.Game.Hud;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus;

/// <summary>
/// The front end's shared look: the colours of the menus (drawn from the theme), a gradient backdrop, the
/// game's title block and the pieces every menu screen is made of (a header with a back button, a column
/// of big buttons).
/// </summary>
public static class MenuArt
{
    public static UIKit Kit => GameTheme.Kit;
    public static UITheme Theme => GameTheme.Theme;

    /// <summary>Deep olive-black of the backdrops.</summary>
    public static readonly Color Night = new(0.035f, 0.045f, 0.035f, 1f);
    /// <summary>Olive of the upper sky of the backdrops.</summary>
    public static readonly Color Olive = new(0.2f, 0.23f, 0.15f, 1f);
    /// <summary>The dark band the menu buttons stand on, over the valley.</summary>
    public static readonly Color Band = new(0.03f, 0.04f, 0.03f, 0.78f);
    public static readonly Color Muted = new(0.78f, 0.8f, 0.72f, 1f);
    public static readonly Color Locked = new(0.1f, 0.11f, 0.1f, 0.9f);

    private static Sprite? s_vertical, s_horizontal;

    /// <summary>A top-to-bottom ramp from white to clear (tinted by the image colour).</summary>
    public static Sprite VerticalFade => s_vertical ??= Ramp(false);
    /// <summary>A left-to-right ramp from white to clear.</summary>
    public static Sprite HorizontalFade => s_horizontal ??= Ramp(true);

    /// <summary>Dark type without an outline on the labels of a light (accent) control.</summary>
    public static void DarkText(SceneObject control)
    {
        var texts = new List<Text>();
        control.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var t in texts)
        {
            t.Color = Night.WithAlpha(t.Object.Name == "Caption" ? 0.85f : 1f);
            t.Outline = null;
        }
    }

    // Sampled without smoothing: a smoothed texture repeats at its edges and would draw a seam where the ramp
    // ends; at 256 steps the bands are too fine to see.
    private static Sprite Ramp(bool horizontal)
    {
        const int n = 256;
        var tex = new Texture2D(horizontal ? n : 2, horizontal ? 2 : n, horizontal ? "menu-fade-h" : "menu-fade-v");
        for (int i = 0; i < n; i++)
        {
            float t = i / (n - 1f);
            byte a = (byte)MathF.Round(255f * (1f - t * t * (3f - 2f * t)));
            for (int j = 0; j < 2; j++)
            {
                if (horizontal) tex.SetPixel(i, j, new Color32(255, 255, 255, a));
                else tex.SetPixel(j, n - 1 - i, new Color32(255, 255, 255, a));
            }
        }
        tex.Smooth = false;
        tex.Apply();
        return new Sprite(tex);
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A full-screen painted backdrop: night below, olive above, a warm horizon glow, dark edges.</summary>
    public static void PaintedBackdrop(SceneObject parent)
    {
        var k = Kit;
        var bg = k.Holder("Backdrop", parent);
        bg.AddComponent<Image>().Color = Night;
        bg.GetComponent<Image>()!.RaycastTarget = false;
        var sky = k.Holder("Sky", bg);
        var skyImg = sky.AddComponent<Image>();
        skyImg.Color = Olive;
        skyImg.Sprite = VerticalFade;
        skyImg.RaycastTarget = false;
        // A low, warm horizon over a dark ridge line.
        var glow = k.Decor("Horizon", bg, new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(2600, 160), new Color(0.85f, 0.6f, 0.25f, 0.16f), VerticalFade);
        glow.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0f);
        Ridge(bg, 0.0f, 200f, new Color(0.06f, 0.07f, 0.05f, 1f));
        Ridge(bg, 1.7f, 150f, new Color(0.045f, 0.055f, 0.04f, 1f));
        var left = k.Decor("Shade", bg, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(700, 2000), new Color(0f, 0f, 0f, 0.55f), HorizontalFade);
        left.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);
    }

    // A ridge line of hills: blocks of differing height along the bottom of the screen.
    private static void Ridge(SceneObject parent, float phase, float height, Color color)
    {
        var k = Kit;
        var ridge = k.Holder("Ridge", parent);
        const int blocks = 48;
        for (int i = 0; i < blocks; i++)
        {
            float x = (i + 0.5f) / blocks;
            float h = height * (0.55f + 0.25f * MathF.Sin(x * 9f + phase) + 0.2f * MathF.Sin(x * 23f + phase * 2f));
            var b = k.Decor("Hill", ridge, new Vector2(x, 0f), Vector2.Zero, new Vector2(2000f / blocks + 2f, h), color);
            b.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0f);
        }
    }

    /// <summary>The game's name with its accent rule and a line under it; anchored at the top left of <paramref name="parent"/>.</summary>
    public static void TitleBlock(SceneObject parent, Vector2 anchor, Vector2 position, string subtitle)
    {
        var k = Kit;
        var th = Theme;
        var block = new SceneObject("Title Block", parent);
        block.AddComponent<UIRect>().Anchor(anchor, position, new Vector2(520, 150), anchor);
        var title = k.Label("Title", block, "TARNWICK", th.TitleSize + 10f, th.Text, new Vector2(0, 30), new Vector2(520, 90), TextAnchor.MiddleLeft);
        title.Outline = new Color(0f, 0f, 0f, 0.8f);
        k.Decor("Rule", block, Centre, new Vector2(-200, -22), new Vector2(120, 5), th.Accent);
        k.Label("Subtitle", block, subtitle, th.SmallSize, th.Accent, new Vector2(0, -48), new Vector2(520, 30), TextAnchor.MiddleLeft);
    }

    /// <summary>A screen's heading and its back button (which goes back as Esc and B do), top of the screen.</summary>
    public static Button Header(UIScreen screen, string title, string hint)
    {
        var k = Kit;
        var th = Theme;
        var bar = k.Decor("Header", screen.Object, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(4000, 120), new Color(0f, 0f, 0f, 0.55f), VerticalFade);
        var back = k.Button("Back", screen.Object, new Vector2(0f, 1f), new Vector2(110, -58), new Vector2(150, 54), "BACK", th.ButtonColor, th.ButtonTextSize);
        k.Label("Heading", screen.Object, title, th.HeadingSize + 6f, th.Text, null, null).Object.GetComponent<UIRect>()!
            .Anchor(new Vector2(0.5f, 1f), new Vector2(0, -46), new Vector2(900, 50));
        k.Label("Hint", screen.Object, hint, th.SmallSize, Muted, null, null).Object.GetComponent<UIRect>()!
            .Anchor(new Vector2(0.5f, 1f), new Vector2(0, -84), new Vector2(900, 28));
        bar.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.6f);
        return back;
    }

    /// <summary>A large menu button with a caption line under its label.</summary>
    public static Button BigButton(string name, SceneObject parent, Vector2 size, string label, string caption, Color? color = null)
    {
        var k = Kit;
        var th = Theme;
        var b = k.Button(name, parent, default, default, size, label, color ?? th.ButtonColor, th.HeadingSize - 4f);
        var l = b.Object.Transform.Find("Label")!.Object.GetComponent<UIRect>()!;
        if (caption.Length > 0)
        {
            l.Anchor(Centre, new Vector2(0, 9), new Vector2(size.X - 24, size.Y * 0.55f));
            k.Label("Caption", b.Object, caption, th.SmallSize - 2f, Muted, new Vector2(0, -size.Y * 0.28f), new Vector2(size.X - 24, 24));
        }
        k.Decor("Edge", b.Object, new Vector2(0f, 0.5f), new Vector2(3, 0), new Vector2(6, size.Y - 14), th.Accent);
        return b;
    }
}
