/*
 * Draws the 2D interface over the finished frame. Paint runs once a frame: it advances the frame
 * counter, stores the screen height, sets the render state and sends each enabled canvas's
 * children through Walk. Walk carries rectangles in canvas units with y up, and the paint methods
 * turn them into window pixels through ToWindow, which depends on the stored height. Scroll views
 * push and pop a clip stack around their children. Text goes through a per-text layout cache
 * stamped with the frame counter, and every 256th frame drops the entries and textures that have
 * gone unused.
 */
using System.Numerics;
using Tarnwick.Desktop.Text;
using Tarnwick.Platform;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Tarnwick.Desktop.Ui;

/// <summary>
/// Paints every active canvas after the 3D view, in sort order, and inside each canvas in
/// hierarchy order (parents under their children). Rectangles come from the same anchored
/// layout the pointer dispatch uses (<see cref="UIRect.ComputeRect"/> from the canvas rectangle,
/// scaled by the canvas scale factor), so what is drawn is what is hit. Images (sprite or plain
/// colour, tint, horizontal, vertical and radial fill), texts through the font atlas, sliders
/// and toggles.
/// </summary>
internal sealed class InterfacePainter : IDisposable
{
    /// <summary>
    /// The font and the texture cache are borrowed: Dispose leaves both alone, so releasing them is
    /// up to the code that passed them in.
    /// </summary>
    private readonly FontAtlas _font;
    private readonly Rendering.TextureCache _textures;
    /// <summary>
    /// Keyed by reference, so two texts with equal content still get a layout each, and changing a
    /// text's content doesn't lose its entry.
    /// </summary>
    private readonly Dictionary<Platform.Text, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Platform.Text> _staleLayouts = new();
    /// <summary>
    /// Scratch points for PaintRadial. With starts at multiples of 90 degrees, a nearly full turn
    /// takes eight steps of at most 45 degrees; with the centre and the first border point that
    /// makes 10 of the 16 places.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[16];
    private int _frame;
    /// <summary>
    /// Paint must set this before anything calls ToWindow, which flips y with it: at height 1080
    /// and k = 2, a rectangle with Y 10 and height 50 gets its top at 1080 - 60 * 2 = 960.
    /// </summary>
    private int _screenHeight;

    /// <summary>Called for every graphic painted, with its screen rectangle (origin bottom-left).</summary>
    public Action<Graphic, RectF>? OnPainted { get; set; }

    public InterfacePainter(FontAtlas font, Rendering.TextureCache textures)
    {
        _font = font;
        _textures = textures;
    }

    public FontAtlas Font => _font;

    public void Paint(World world, int screenWidth, int screenHeight)
    {
        _frame++;
        _screenHeight = screenHeight;
        // rlgl queues vertices and draws them with the state in force when the batch is flushed,
        // so the geometry still waiting has to go out before depth testing and culling are turned
        // off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var canvases = world.RenderRegistry.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            float k = canvas.ScaleFactor;
            var root = canvas.Transform;
            // Layout stays in canvas units all the way down the tree; k is applied only when a
            // rectangle is turned into pixels.
            var rect = canvas.Rect;
            for (int i = 0; i < root.ChildCount; i++) Walk(root.GetChild(i), rect, k);
        }
        // The queued interface triangles must be drawn before culling returns, or fans wound the
        // other way could vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // True when the low eight bits are zero, that is on frames 256, 512 and so on, which
        // spreads the cost of walking the whole cache.
        if ((_frame & 255) == 0) SweepLayouts();
    }

    /// <summary>
    /// Paints one object, then its children over it, then its focus frame. An inactive object ends
    /// the whole branch, and one without a UIRect hands its parent's rectangle on unchanged.
    /// </summary>
    private void Walk(Transform t, RectF parent, float k)
    {
        var o = t.Object;
        if (!o.ActiveInHierarchy) return;
        var ui = o.GetComponent<UIRect>();
        var r = ui?.ComputeRect(parent) ?? parent;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Components paint in list order, so a later one on the same object covers an earlier
            // one.
            switch (comps[i])
            {
                case Image img when img.IsActiveAndEnabled:
                    PaintImage(img, r, k, TintFor(o, img));
                    break;
                case Platform.Text txt when txt.IsActiveAndEnabled:
                    PaintText(txt, r, k, TintFor(o, txt));
                    break;
                case Slider slider when slider.IsActiveAndEnabled:
                    PaintSlider(slider, r, k);
                    break;
                // The built-in box is only for toggles with neither graphic set; with either one
                // present, nothing is drawn for the toggle itself.
                case Toggle toggle when toggle.IsActiveAndEnabled && toggle.TargetGraphic is null && toggle.Checkmark is null:
                    PaintBareToggle(toggle, r, k);
                    break;
            }
        }
        var scroll = o.GetComponent<ScrollView>();
        // The same flag guards both push and pop, which keeps the clip stack balanced. The scroll
        // view's own graphics are painted before the push and so aren't cut by it.
        bool clip = scroll is not null && scroll.IsActiveAndEnabled && t.ChildCount > 0;
        if (clip) PushClip(ToWindow(r, k));
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), r, k);
        if (clip) PopClip();
        // Comes after PopClip, so a focused scroll view's frame, which lies outside its rectangle,
        // isn't cut by its own clip. Clips of enclosing views still apply.
        if (o.GetComponent<Selectable>() is { IsFocused: true, IsActiveAndEnabled: true } focused) PaintFocus(focused, r, k);
    }

    // The keyboard and gamepad focus: a frame just outside the control, over its children. raylib draws
    // the line outward from the rectangle it is given: one pixel out leaves a hairline gap to the control.
    private void PaintFocus(Selectable s, RectF r, float k)
    {
        float w = MathF.Max(1f, s.FocusWidth * k);
        var dst = ToWindow(r, k);
        dst = new RL.Rectangle(dst.X - 1f, dst.Y - 1f, dst.Width + 2f, dst.Height + 2f);
        // The frame follows the target's shape: a rounded image gives its scaled radius plus the
        // one pixel of gap, a sprite gives half the shorter side for fully round ends, and
        // anything else gets a 1-pixel radius.
        float radius = s.TargetGraphic is Image { CornerRadius: > 0f } img ? img.CornerRadius * k + 1f : (s.TargetGraphic is Image { Sprite: not null } ? MathF.Min(dst.Width, dst.Height) * 0.5f : 1f);
        // raylib takes roundness as a share of half the shorter side, so a radius of 10 on a side
        // of 40 gives 10 * 2 / 40 = 0.5. The inner maximum avoids dividing by zero on an empty
        // rectangle.
        float roundness = Math.Clamp(radius * 2f / MathF.Max(1f, MathF.Min(dst.Width, dst.Height)), 0f, 1f);
        RL.Raylib.DrawRectangleRoundedLinesEx(dst, roundness, 8, w, SceneRendererColors.ToRl(s.FocusColor));
    }

    // ---------------------------------------------------------------- clipping (scroll views)

    private readonly List<RL.Rectangle> _clips = new(8);

    /// <summary>
    /// Stores the clip already intersected with those outside it, so the top of the stack alone
    /// describes the visible area.
    /// </summary>
    private void PushClip(RL.Rectangle r)
    {
        if (_clips.Count > 0)
        {
            // Nested views clip to the intersection of their rectangles.
            var outer = _clips[^1];
            float x0 = MathF.Max(r.X, outer.X), y0 = MathF.Max(r.Y, outer.Y);
            float x1 = MathF.Min(r.X + r.Width, outer.X + outer.Width), y1 = MathF.Min(r.Y + r.Height, outer.Y + outer.Height);
            // Rectangles that don't overlap would give a negative size; zero makes the clip empty
            // instead.
            r = new RL.Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Add(r);
        ApplyClip(r);
    }

    /// <summary>
    /// raylib holds a single scissor rectangle rather than a stack, so the outer one has to be set
    /// again by hand. Each call must match an earlier PushClip, as the list can't be empty here.
    /// </summary>
    private void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
        else RL.Raylib.EndScissorMode();
    }

    /// <summary>
    /// The scissor takes whole pixels: the corner rounds down and the size rounds up, so a width of
    /// 20.2 becomes 21 and not 20.
    /// </summary>
    private static void ApplyClip(RL.Rectangle r) =>
        RL.Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    /// <summary>
    /// Finds the state colour for a graphic: the nearest enabled Selectable that targets it wins,
    /// searching from its own object up to and including the canvas object. White means no tint,
    /// since colours are multiplied.
    /// </summary>
    private static Platform.Color TintFor(SceneObject o, Graphic g)
    {
        // The widget whose target this graphic is may sit on the same object or on a parent.
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var owner = t.Object.GetComponent<Selectable>();
            if (owner is not null && owner.IsActiveAndEnabled && owner.TargetGraphic == g) return owner.CurrentTint;
            if (t.Object.GetComponent<Canvas>() is not null) break;
        }
        var sel = o.GetComponent<Selectable>();
        // A Selectable without a target tints the images on its own object, but not a text there.
        if (sel is not null && sel.IsActiveAndEnabled && sel.TargetGraphic is null && g is Image) return sel.CurrentTint;
        // An enabled owner on this object has already returned in the loop, so this serves a
        // Selectable that isn't active and enabled.
        if (sel is not null && !sel.Interactable && sel.TargetGraphic == g) return sel.DisabledColor;
        return Platform.Color.White;
    }

    /// <summary>A canvas rectangle in raylib's window pixels (origin top-left).</summary>
    private RL.Rectangle ToWindow(RectF r, float k) =>
        new(r.X * k, _screenHeight - (r.Y + r.Height) * k, r.Width * k, r.Height * k);

    // ---------------------------------------------------------------- images

    private void PaintImage(Image img, RectF r, float k, Platform.Color tint)
    {
        var color = img.Color * tint;
        // An image this transparent is skipped before OnPainted, so listeners don't hear of it.
        if (color.A <= 0.001f) return;
        var dst = ToWindow(r, k);
        // Reports the full layout rectangle in pixels, before aspect fitting and filling shrink
        // what is drawn; an image with a fill of zero is reported too.
        OnPainted?.Invoke(img, new RectF(r.X * k, r.Y * k, r.Width * k, r.Height * k));
        var rl = SceneRendererColors.ToRl(color);
        var sprite = img.Sprite;
        RL.Texture2D tex = default;
        RL.Rectangle src = default;
        if (sprite is not null)
        {
            tex = TextureFor(sprite.Texture);
            src = new RL.Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
            if (img.PreserveAspect && src.Width > 0 && src.Height > 0)
            {
                float aspect = src.Width / src.Height;
                float w = dst.Width, h = dst.Height;
                // Shrinks the longer direction and centres the result: a square sprite in a 200 by
                // 100 box has w / h = 2 against an aspect of 1, so it becomes 100 wide and moves
                // 50 right.
                if (w / h > aspect) { float nw = h * aspect; dst.X += (w - nw) * 0.5f; dst.Width = nw; }
                else { float nh = w / aspect; dst.Y += (h - nh) * 0.5f; dst.Height = nh; }
            }
        }

        // A fill of 1 or more falls through to the plain drawing below, which also keeps the
        // rounded corners that a radial fill doesn't draw.
        if (img.Type == ImageType.Filled && img.FillAmount < 1f)
        {
            if (img.FillAmount <= 0f) return;
            if (img.FillMethod == FillMethod.Radial360)
            {
                PaintRadial(img, dst, src, tex, sprite is not null, rl);
                return;
            }
            bool horizontal = img.FillMethod == FillMethod.Horizontal;
            // Target and source are cut by the same fractions, so the sprite is uncovered and not
            // squeezed. A vertical fill of 0.25 with origin 0 gives (0, 0.75, 1, 0.25): the lowest
            // quarter of both.
            var (fx, fy, fw, fh) = FillGeometry.Linear(img.FillAmount, horizontal, img.FillOrigin == 1);
            dst = new RL.Rectangle(dst.X + fx * dst.Width, dst.Y + fy * dst.Height, fw * dst.Width, fh * dst.Height);
            src = new RL.Rectangle(src.X + fx * src.Width, src.Y + fy * src.Height, fw * src.Width, fh * src.Height);
        }

        if (sprite is not null) RL.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, rl);
        else if (img.CornerRadius > 0f && dst.Width > 0 && dst.Height > 0)
        {
            // Radius to raylib's roundness: radius 8 at k = 2 on a shorter side of 64 gives 8 * 2
            // * 2 / 64 = 0.5. The size check above rules out a division by zero.
            float roundness = Math.Clamp(img.CornerRadius * k * 2f / MathF.Min(dst.Width, dst.Height), 0f, 1f);
            RL.Raylib.DrawRectangleRounded(dst, roundness, 6, rl);
        }
        else RL.Raylib.DrawRectangleRec(dst, rl);
    }

    private void PaintRadial(Image img, RL.Rectangle dst, RL.Rectangle src, RL.Texture2D tex, bool textured, RL.Color color)
    {
        // The mask keeps the origin within 0 to 3, giving starts of 0, 90, 180 or 270 degrees.
        float start = (img.FillOrigin & 3) * 90f;
        int n = FillGeometry.Radial360(img.FillAmount, start, img.FillClockwise, _fan);
        if (n < 3) return;
        // Untextured fans use rlgl's default white texture, so the vertex colour comes out
        // unchanged.
        Rlgl.SetTexture(textured ? tex.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(4); // triangles
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float tw = textured ? tex.Width : 1f, th = textured ? tex.Height : 1f;
        // n points make n - 2 triangles sharing the centre. A fill of 0.25 gives the centre and
        // border points at 0, 45 and 90 degrees of sweep: four points, two triangles.
        for (int i = 1; i < n - 1; i++)
        {
            // Wound so that raylib's 2D (y down) keeps it whatever the sweep direction: culling is off.
            FanVertex(_fan[0], dst, src, textured, tw, th);
            FanVertex(_fan[i], dst, src, textured, tw, th);
            FanVertex(_fan[i + 1], dst, src, textured, tw, th);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void FanVertex(Vector2 p, in RL.Rectangle dst, in RL.Rectangle src, bool textured, float tw, float th)
    {
        // The coordinate has to be set before the vertex, because rlgl stores the current one with
        // each vertex it receives. Dividing by the texture size turns source pixels into the 0 to
        // 1 range.
        if (textured) Rlgl.TexCoord2f((src.X + p.X * src.Width) / tw, (src.Y + p.Y * src.Height) / th);
        else Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(dst.X + p.X * dst.Width, dst.Y + p.Y * dst.Height);
    }

    private RL.Texture2D TextureFor(Platform.Texture2D texture) => _textures.Get(texture);

    // ---------------------------------------------------------------- text

    private void PaintText(Platform.Text txt, RectF r, float k, Platform.Color tint)
    {
        string content = txt.Content;
        if (content.Length == 0) return;
        var color = txt.Color * tint;
        if (color.A <= 0.001f) return;
        var dst = ToWindow(r, k);
        float size = txt.FontSize * k;
        // Best fit may settle on a smaller size than asked for, so everything below measures and
        // draws with layout.Size.
        var layout = LayoutFor(txt, size, dst.Width, dst.Height);
        OnPainted?.Invoke(txt, new RectF(r.X * k, r.Y * k, r.Width * k, r.Height * k));

        float lineHeight = _font.LineHeight * (layout.Size / FontAtlas.BaseSize);
        float total = layout.LineCount * lineHeight;
        // The alignment is a number counted row by row: 5 gives row 1 and column 2, which is
        // middle right.
        int a = (int)txt.Alignment;
        int row = a / 3, col = a % 3; // rows: upper, middle, lower; columns: left, centre, right
        float y = row == 0 ? dst.Y : row == 1 ? dst.Y + (dst.Height - total) * 0.5f : dst.Y + dst.Height - total;
        // A little of the line gap sits above the glyphs; centre them in their line.
        y += (lineHeight - layout.Size) * 0.5f;
        var rl = SceneRendererColors.ToRl(color);
        RL.Color outline = default;
        // The outline's alpha is multiplied by the text's final alpha so both fade together; an
        // outline that rounds to alpha 0 saves its four extra draws.
        bool hasOutline = txt.Outline is { } oc && (outline = SceneRendererColors.ToRl(oc * new Platform.Color(1, 1, 1, color.A))).A > 0;
        for (int l = 0; l < layout.LineCount; l++)
        {
            var line = layout.Line(l);
            float w = layout.LineWidth[l];
            float x = col == 0 ? dst.X : col == 1 ? dst.X + (dst.Width - w) * 0.5f : dst.X + dst.Width - w;
            // Whole pixels keep the glyphs sharp. Only the drawn position is rounded; y keeps its
            // fraction, so rounding errors don't add up over many lines.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (hasOutline)
            {
                // One pixel up to size 24, then growing with the text: 2 pixels at 48. The four
                // shifted copies go first so the text covers their middle.
                float o = MathF.Max(1f, layout.Size / 24f);
                _font.Draw(line, pos + new Vector2(-o, 0), layout.Size, outline);
                _font.Draw(line, pos + new Vector2(o, 0), layout.Size, outline);
                _font.Draw(line, pos + new Vector2(0, -o), layout.Size, outline);
                _font.Draw(line, pos + new Vector2(0, o), layout.Size, outline);
            }
            _font.Draw(line, pos, layout.Size, rl);
            y += lineHeight;
        }
    }

    /// <summary>
    /// Returns the cached layout, rebuilding it when an input differs from the stored key. Anything
    /// new that Build depends on must be added to both the comparison and the copies below, or
    /// stale lines will be drawn.
    /// </summary>
    internal TextLayout LayoutFor(Platform.Text txt, float size, float width, float height)
    {
        if (!_layouts.TryGetValue(txt, out var layout))
        {
            layout = new TextLayout();
            _layouts[txt] = layout;
        }
        // Stamped on hits as well as rebuilds, since SweepLayouts judges age by it.
        layout.LastUsedFrame = _frame;
        if (layout.Version != txt.Version || layout.KeySize != size || layout.KeyWidth != width || layout.KeyHeight != height
            || layout.KeyRtl != txt.RightToLeft || layout.KeyWrap != txt.Wrap || layout.KeyBestFit != txt.BestFit)
        {
            layout.Build(_font, txt.Content, size, width, height, txt.Wrap, txt.BestFit, txt.RightToLeft);
            layout.Version = txt.Version;
            layout.KeySize = size;
            layout.KeyWidth = width;
            layout.KeyHeight = height;
            layout.KeyRtl = txt.RightToLeft;
            layout.KeyWrap = txt.Wrap;
            layout.KeyBestFit = txt.BestFit;
        }
        return layout;
    }

    private void SweepLayouts()
    {
        // Pictures not drawn for a while (their scene is gone) leave the GPU; they come back if drawn again.
        _textures.Sweep(600);
        _staleLayouts.Clear();
        // Sweeps come 256 frames apart, so an unused layout goes 601 to 856 frames after its last
        // use, or at the next sweep if its text is no longer alive. Keys are gathered first so the
        // dictionary isn't changed while being enumerated.
        foreach (var kv in _layouts)
            if (_frame - kv.Value.LastUsedFrame > 600 || !kv.Key.IsAlive) _staleLayouts.Add(kv.Key);
        foreach (var t in _staleLayouts) _layouts.Remove(t);
    }

    // ---------------------------------------------------------------- widgets

    private void PaintSlider(Slider s, RectF r, float k)
    {
        var dst = ToWindow(r, k);
        var tint = s.CurrentTint;
        float t = Math.Clamp(s.NormalizedValue, 0f, 1f);
        RL.Rectangle track, fill;
        Vector2 handle;
        if (s.Vertical)
        {
            float tw = MathF.Max(4f, dst.Width * 0.35f);
            track = new RL.Rectangle(dst.X + (dst.Width - tw) * 0.5f, dst.Y, tw, dst.Height);
            // Window y points down while the value grows upward: at t = 0.25 on a height of 200
            // the fill starts 150 down and is 50 high.
            fill = new RL.Rectangle(track.X, dst.Y + dst.Height * (1f - t), tw, dst.Height * t);
            handle = new Vector2(dst.X + dst.Width * 0.5f, dst.Y + dst.Height * (1f - t));
        }
        else
        {
            float th = MathF.Max(4f, dst.Height * 0.35f);
            track = new RL.Rectangle(dst.X, dst.Y + (dst.Height - th) * 0.5f, dst.Width, th);
            fill = new RL.Rectangle(dst.X, track.Y, dst.Width * t, th);
            handle = new Vector2(dst.X + dst.Width * t, dst.Y + dst.Height * 0.5f);
        }
        // Half the thickness across the track, at least 4 pixels. The handle's centre runs to the
        // very ends, so there it reaches past the control's rectangle by its radius.
        float radius = MathF.Max(4f, (s.Vertical ? dst.Width : dst.Height) * 0.5f);
        RL.Raylib.DrawRectangleRounded(track, 1f, 6, SceneRendererColors.ToRl(s.TrackColor * tint));
        if (fill.Width > 0 && fill.Height > 0) RL.Raylib.DrawRectangleRounded(fill, 1f, 6, SceneRendererColors.ToRl(s.FillColor * tint));
        RL.Raylib.DrawCircleV(handle, radius, SceneRendererColors.ToRl(s.HandleColor * tint));
        RL.Raylib.DrawCircleLinesV(handle, radius, SceneRendererColors.ToRl(new Platform.Color(0, 0, 0, 0.35f)));
    }

    private void PaintBareToggle(Toggle toggle, RectF r, float k)
    {
        var dst = ToWindow(r, k);
        float side = MathF.Min(dst.Width, dst.Height);
        // The largest square that fits, at the left edge and centred vertically.
        var box = new RL.Rectangle(dst.X, dst.Y + (dst.Height - side) * 0.5f, side, side);
        var tint = toggle.CurrentTint;
        RL.Raylib.DrawRectangleRounded(box, 0.25f, 4, SceneRendererColors.ToRl(new Platform.Color(0.12f, 0.14f, 0.12f, 0.9f) * tint));
        if (toggle.IsOn)
        {
            // An inset of 0.22 on both sides plus 0.56 makes 1, so the mark is centred: a side of
            // 50 gives an inset of 11 and a mark of 28.
            var inner = new RL.Rectangle(box.X + side * 0.22f, box.Y + side * 0.22f, side * 0.56f, side * 0.56f);
            RL.Raylib.DrawRectangleRounded(inner, 0.25f, 4, SceneRendererColors.ToRl(new Platform.Color(0.85f, 0.7f, 0.25f) * tint));
        }
    }

    public void Dispose()
    {
        _layouts.Clear();
    }
}

/// <summary>
/// Forwards to the scene renderer's conversion, so interface and scene colours are converted by the
/// same rule.
/// </summary>
internal static class SceneRendererColors
{
    public static RL.Color ToRl(Platform.Color c) => Rendering.SceneRenderer.ToRl(c);
}
