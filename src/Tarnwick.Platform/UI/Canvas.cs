using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// The root of an interface. Its children are laid out in canvas units: the reference resolution scaled to
/// the screen, matching width and height by <see cref="MatchWidthOrHeight"/> (0 width, 1 height). Drawn
/// after the 3D view in <see cref="SortOrder"/>, and inside a canvas in hierarchy order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortOrder;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public int SortOrder { get => _sortOrder; set { _sortOrder = value; if (IsActiveAndEnabled) World.RenderRegistry.SortCanvases(); } }

    protected override void OnEnable() => World.RenderRegistry.Add(this);
    protected override void OnDisable() => World.RenderRegistry.Remove(this);

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float sw = MathF.Max(1, World.ScreenWidth), sh = MathF.Max(1, World.ScreenHeight);
            float lw = MathF.Log2(sw / ReferenceResolution.X), lh = MathF.Log2(sh / ReferenceResolution.Y);
            return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>The canvas rectangle in canvas units (origin bottom-left).</summary>
    public RectF Rect
    {
        get
        {
            float k = ScaleFactor;
            return new RectF(0, 0, World.ScreenWidth / k, World.ScreenHeight / k);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;
}

/// <summary>
/// An interface element's rectangle: anchors (fractions of the parent rectangle), a pivot, a position of the
/// pivot relative to the anchors and a size added to the anchors' span, as interface designers expect.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Local scale of the element (1 = none); applied around the pivot.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>
    /// Keeps the element inside its parent: pushed back in where it would stick out, and shrunk to the
    /// parent where it is larger (a panel laid out for 16:9 still fits a 4:3 screen).
    /// </summary>
    public bool KeepInsideParent { get; set; }

    /// <summary>Places the element at a point of its parent with a fixed size.</summary>
    public UIRect Anchor(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor; AnchoredPosition = position; SizeDelta = size; Pivot = pivot ?? anchor;
        return this;
    }

    /// <summary>Stretches the element over its parent, inset by the given margins.</summary>
    public UIRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    public Vector2 Size => SizeDelta;

    /// <summary>This element's rectangle in canvas units, given its parent's.</summary>
    public RectF ComputeRect(RectF parent)
    {
        var amin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var amax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var size = amax - amin + SizeDelta;
        var pivotPos = amin + (amax - amin) * Pivot + AnchoredPosition;
        size *= Scale;
        var r = new RectF(pivotPos.X - size.X * Pivot.X, pivotPos.Y - size.Y * Pivot.Y, size.X, size.Y);
        return KeepInsideParent ? Inside(r, parent) : r;
    }

    private static RectF Inside(RectF r, RectF parent)
    {
        float w = MathF.Min(r.Width, parent.Width), h = MathF.Min(r.Height, parent.Height);
        // A shrunk side stays centred on where it was meant to be.
        float x = r.X + (r.Width - w) * 0.5f, y = r.Y + (r.Height - h) * 0.5f;
        x = Math.Clamp(x, parent.X, parent.X + parent.Width - w);
        y = Math.Clamp(y, parent.Y, parent.Y + parent.Height - h);
        return new RectF(x, y, w, h);
    }

    /// <summary>This element's rectangle in canvas units, walking up to its canvas.</summary>
    public RectF GetCanvasRect()
    {
        var parent = Transform.Parent;
        if (parent is null) return ComputeRect(new RectF(0, 0, 1280, 720));
        var canvas = parent.Object.GetComponent<Canvas>();
        if (canvas is not null) return ComputeRect(canvas.Rect);
        var pr = parent.Object.GetComponent<UIRect>();
        return pr is null ? ComputeRect(new RectF(0, 0, 0, 0)) : ComputeRect(pr.GetCanvasRect());
    }

    /// <summary>The canvas this element belongs to.</summary>
    public Canvas? GetCanvas() => Object.GetComponentInParent<Canvas>();

    /// <summary>This element's rectangle in screen pixels (origin bottom-left).</summary>
    public RectF GetScreenRect()
    {
        var canvas = GetCanvas();
        var r = GetCanvasRect();
        float k = canvas?.ScaleFactor ?? 1f;
        return new RectF(r.X * k, r.Y * k, r.Width * k, r.Height * k);
    }
}
