using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// The widget factories every screen builds with, styled by one <see cref="UITheme"/>: canvases, panels,
/// labels, buttons (square and round), pictures, layout groups, scroll views and screen stacks. Positions
/// are canvas units from the anchor; elements are centred on their position unless a pivot is given.
/// </summary>
public sealed class UIKit(UITheme theme)
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public UITheme Theme { get; } = theme;

    /// <summary>A root canvas at the reference resolution, drawn in <paramref name="sortOrder"/>.</summary>
    public SceneObject Canvas(string name, int sortOrder, string? tag = null)
    {
        var o = new SceneObject(name);
        if (tag is not null) o.Tag = tag;
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty element stretched over its parent (a holder of other elements).</summary>
    public SceneObject Holder(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Stretch();
        return o;
    }

    /// <summary>A coloured block or picture that catches the pointer.</summary>
    public SceneObject Box(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Anchor(anchor, position, size, pivot ?? Centre);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return o;
    }

    /// <summary>A coloured block or picture that lets the pointer through (ticks, rims, backgrounds).</summary>
    public SceneObject Decor(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var o = Box(name, parent, anchor, position, size, color, sprite);
        o.GetComponent<Image>()!.RaycastTarget = false;
        return o;
    }

    /// <summary>A rounded panel in the theme's panel colour (or <paramref name="color"/>).</summary>
    public SceneObject Panel(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float? cornerRadius = null)
    {
        var o = Box(name, parent, anchor, position, size, color ?? Theme.Panel);
        o.GetComponent<Image>()!.CornerRadius = cornerRadius ?? Theme.PanelCornerRadius;
        return o;
    }

    /// <summary>
    /// A label in the theme's text colour with its outline; stretched over its parent, or in a box of
    /// <paramref name="box"/> centred at <paramref name="position"/>.
    /// </summary>
    public Text Label(string name, SceneObject parent, string content, float size, Color? color = null, Vector2? position = null, Vector2? box = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        if (box is null) rect.Stretch();
        else rect.Anchor(Centre, position ?? Vector2.Zero, box.Value, Centre);
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color ?? Theme.Text;
        t.Alignment = alignment;
        t.Outline = Theme.TextOutline;
        return t;
    }

    /// <summary>A plain label with no outline (numbers laid over a panel of their own).</summary>
    public Text PlainText(string name, SceneObject parent, Vector2 position, Vector2 box, float size, Color color, TextAnchor alignment)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Anchor(Centre, position, box, Centre);
        var t = o.AddComponent<Text>();
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A rounded button with a label, tinted and focused as the theme says.</summary>
    public Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string label, Color? color = null, float? fontSize = null)
    {
        var o = Box(name, parent, anchor, position, size, color ?? Theme.ButtonColor);
        o.GetComponent<Image>()!.CornerRadius = Theme.ButtonCornerRadius;
        Label("Label", o, label, fontSize ?? Theme.ButtonTextSize);
        var b = o.AddComponent<Button>();
        Style(b);
        return b;
    }

    /// <summary>A round thumb control: a tinted disc with a rim and a label (the caller adds what it does).</summary>
    public SceneObject RoundButton(string name, SceneObject parent, Vector2 anchor, Vector2 position, float diameter, Color color, string label, float fontSize)
    {
        var o = Box(name, parent, anchor, position, new Vector2(diameter, diameter), color, UIShapes.Disc);
        Decor("Edge", o, Centre, Vector2.Zero, new Vector2(diameter, diameter), Theme.ControlEdge, UIShapes.Ring);
        Label("Label", o, label, fontSize);
        return o;
    }

    /// <summary>A slider in the theme's colours.</summary>
    public Slider Slider(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, float min = 0f, float max = 1f)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Anchor(anchor, position, size, Centre);
        var s = o.AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.FillColor = Theme.Accent;
        Style(s);
        return s;
    }

    /// <summary>Gives a control the theme's tints and focus frame.</summary>
    public void Style(Selectable s)
    {
        s.NormalColor = Color.White;
        s.HighlightedColor = Theme.ButtonHighlighted;
        s.PressedColor = Theme.ButtonPressed;
        s.DisabledColor = Theme.ButtonDisabled;
        s.FocusColor = Theme.FocusColor;
        s.FocusWidth = Theme.FocusWidth;
    }

    // ------------------------------------------------------------------ layout

    /// <summary>Makes <paramref name="o"/> lay out its children: a row, a column or a grid with the theme's spacing.</summary>
    public LayoutGroup Layout(SceneObject o, LayoutKind kind, TextAnchor alignment = TextAnchor.UpperLeft, float? padding = null, float? spacing = null)
    {
        var g = o.AddComponent<LayoutGroup>();
        g.Kind = kind;
        g.ChildAlignment = alignment;
        g.Padding = Padding.All(padding ?? Theme.Padding);
        g.Spacing = spacing ?? Theme.Spacing;
        return g;
    }

    /// <summary>
    /// A scroll view with its content: the view at <paramref name="position"/> (clipping and catching drags
    /// and the wheel), the content hanging from its top-left corner, to be filled and sized (a layout group
    /// that fits it does that).
    /// </summary>
    public ScrollView ScrollView(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, bool horizontal, bool vertical, out SceneObject content)
    {
        // A barely visible face lets the view catch drags in the gaps between its children.
        var view = Box(name, parent, anchor, position, size, Theme.Panel.WithAlpha(MathF.Max(0.01f, Theme.Panel.A * 0.4f)));
        var sv = view.AddComponent<ScrollView>();
        sv.Horizontal = horizontal;
        sv.Vertical = vertical;
        content = new SceneObject("Content", view);
        var cr = content.AddComponent<UIRect>();
        cr.AnchorMin = cr.AnchorMax = cr.Pivot = new Vector2(0f, 1f);
        cr.SizeDelta = size;
        sv.Content = cr;
        return sv;
    }

    // ------------------------------------------------------------------ screens

    /// <summary>A screen stack on <paramref name="canvas"/>.</summary>
    public ScreenStack Stack(SceneObject canvas) => canvas.GetComponent<ScreenStack>() ?? canvas.AddComponent<ScreenStack>();

    /// <summary>
    /// A screen stretched over the canvas, not yet pushed. A modal one gets the theme's backdrop, which
    /// covers and blocks the screens under it.
    /// </summary>
    public UIScreen Screen(string name, SceneObject canvas, bool modal = false)
    {
        var o = new SceneObject(name, canvas);
        o.AddComponent<UIRect>().Stretch();
        if (modal) o.AddComponent<Image>().Color = Theme.Backdrop;
        var s = o.AddComponent<UIScreen>();
        s.Modal = modal;
        o.SetActive(false);
        return s;
    }
}
