using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// A window onto a larger <see cref="Content"/>: clips it (the painter does), scrolls it by dragging with the
/// mouse or a finger and with the mouse wheel, and never lets it run past either end. With
/// <see cref="SnapToPages"/> it comes to rest on whole pages: a swipe of more than
/// <see cref="SwipeFraction"/> of a page turns one page that way, a shorter one springs back.
/// The content hangs from the view's top-left corner; <see cref="Offset"/> is how far it is scrolled
/// (right and down, in canvas units).
/// </summary>
public sealed class ScrollView : Behaviour, IDragHandler, IEndDragHandler
{
    private Vector2 _offset, _target, _dragStartOffset;
    private bool _dragging, _settling;
    private float _dragDistance;

    public UIRect? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    /// <summary>Canvas units one notch of the wheel scrolls (with pages: one page a notch).</summary>
    public float WheelStep { get; set; } = 60f;
    public bool SnapToPages { get; set; }
    /// <summary>Size of a page; a side of 0 is the view's own size on that side.</summary>
    public Vector2 PageSize { get; set; }
    /// <summary>Fraction of a page a swipe must cover to turn the page.</summary>
    public float SwipeFraction { get; set; } = 0.15f;
    /// <summary>Pointer travel (screen pixels) after which a press becomes a drag and clicks nothing.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Seconds (real time) the content takes to settle on a page or a revealed control, roughly.</summary>
    public float SettleTime { get; set; } = 0.12f;

    /// <summary>How far the content is scrolled; setting it clamps it and stops any settling.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = _target = Clamp(value); _settling = false; Apply(); }
    }

    public Vector2 MaxOffset
    {
        get
        {
            var view = ViewSize;
            var content = Content?.SizeDelta ?? Vector2.Zero;
            return new Vector2(Horizontal ? MathF.Max(0, content.X - view.X) : 0f, Vertical ? MathF.Max(0, content.Y - view.Y) : 0f);
        }
    }

    public Vector2 ViewSize
    {
        get
        {
            var r = Object.GetComponent<UIRect>();
            if (r is null) return Vector2.Zero;
            var c = r.GetCanvasRect();
            return new Vector2(c.Width, c.Height);
        }
    }

    private Vector2 Page
    {
        get
        {
            var view = ViewSize;
            return new Vector2(PageSize.X > 0 ? PageSize.X : MathF.Max(1, view.X), PageSize.Y > 0 ? PageSize.Y : MathF.Max(1, view.Y));
        }
    }

    /// <summary>The page the content rests on (or is settling to), along the scrolling axis.</summary>
    public int CurrentPage
    {
        get
        {
            var page = Page;
            return Horizontal ? (int)MathF.Round(_target.X / page.X) : (int)MathF.Round(_target.Y / page.Y);
        }
    }

    public int PageCount
    {
        get
        {
            var page = Page;
            var max = MaxOffset;
            return 1 + (int)MathF.Ceiling((Horizontal ? max.X / page.X : max.Y / page.Y) - 0.001f);
        }
    }

    /// <summary>Moves to a page (clamped to the pages there are); at once or settling there.</summary>
    public void ScrollToPage(int page, bool animate = true)
    {
        var size = Page;
        page = Math.Clamp(page, 0, Math.Max(0, PageCount - 1));
        var to = Horizontal ? new Vector2(page * size.X, _offset.Y) : new Vector2(_offset.X, page * size.Y);
        SettleTo(to, animate);
    }

    /// <summary>Scrolls just enough for an element of the content to be in view (its page, with pages).</summary>
    public void Reveal(UIRect element, bool animate = true)
    {
        if (Content is null || !element.Transform.IsChildOf(Content.Transform)) return;
        var content = Content.GetCanvasRect();
        var r = element.GetCanvasRect();
        // The element's place down and right from the content's top-left corner.
        float left = r.X - content.X, top = content.YMax - r.YMax;
        var view = ViewSize;
        var to = _target;
        if (SnapToPages)
        {
            var page = Page;
            if (Horizontal) to.X = MathF.Floor((left + r.Width * 0.5f) / page.X) * page.X;
            if (Vertical && !Horizontal) to.Y = MathF.Floor((top + r.Height * 0.5f) / page.Y) * page.Y;
        }
        else
        {
            // An element larger than the view shows its start.
            if (Horizontal) to.X = MathF.Max(left + r.Width - view.X, MathF.Min(to.X, left));
            if (Vertical) to.Y = MathF.Max(top + r.Height - view.Y, MathF.Min(to.Y, top));
            if (Horizontal && r.Width > view.X) to.X = left;
            if (Vertical && r.Height > view.Y) to.Y = top;
        }
        SettleTo(to, animate);
    }

    private void SettleTo(Vector2 to, bool animate)
    {
        _target = Clamp(to);
        if (animate) _settling = true;
        else { _offset = _target; _settling = false; Apply(); }
    }

    private Vector2 Clamp(Vector2 o)
    {
        var max = MaxOffset;
        if (!float.IsFinite(o.X)) o.X = 0;
        if (!float.IsFinite(o.Y)) o.Y = 0;
        return new Vector2(Math.Clamp(o.X, 0, max.X), Math.Clamp(o.Y, 0, max.Y));
    }

    private void Apply()
    {
        if (Content is null) return;
        var topLeft = new Vector2(0f, 1f);
        if (Content.AnchorMin != topLeft) Content.AnchorMin = topLeft;
        if (Content.AnchorMax != topLeft) Content.AnchorMax = topLeft;
        if (Content.Pivot != topLeft) Content.Pivot = topLeft;
        var pos = new Vector2(-_offset.X, _offset.Y);
        if (Content.AnchoredPosition != pos) Content.AnchoredPosition = pos;
    }

    protected override void Start() => Offset = _offset;

    public void OnDrag(PointerEvent e)
    {
        if (Content is null) return;
        if (!_dragging)
        {
            _dragging = true;
            _settling = false;
            _dragStartOffset = _offset;
            _dragDistance = 0;
        }
        _dragDistance += e.Delta.Length();
        if (_dragDistance > DragThreshold) World.UI.CancelClick(e.FingerId);
        float k = Object.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var d = e.Delta / k;
        // Content follows the finger: dragging left shows what is to the right, dragging up what is below.
        _offset = _target = Clamp(_offset + new Vector2(Horizontal ? -d.X : 0f, Vertical ? d.Y : 0f));
        Apply();
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!_dragging) return;
        _dragging = false;
        if (!SnapToPages) return;
        var page = Page;
        float size = Horizontal ? page.X : page.Y;
        float start = Horizontal ? _dragStartOffset.X : _dragStartOffset.Y;
        float now = Horizontal ? _offset.X : _offset.Y;
        int from = (int)MathF.Round(start / size);
        float moved = now - start;
        // Released over another page: rest there; a short swipe still turns one page its way.
        int to = (int)MathF.Round(now / size);
        if (to == from && MathF.Abs(moved) > SwipeFraction * size) to = from + Math.Sign(moved);
        ScrollToPage(to);
    }

    protected override void Update()
    {
        var input = World.Input;
        float wheel = input.MouseScroll;
        if (wheel != 0f && float.IsFinite(wheel) && !input.CursorLocked && Content is not null && PointerOver(input.MousePosition))
        {
            if (SnapToPages) ScrollToPage(CurrentPage - Math.Sign(wheel));
            else
            {
                // The wheel scrolls along the view's axis (a horizontal-only view turns it sideways).
                var step = -wheel * WheelStep;
                var to = _target + (Vertical ? new Vector2(0, step) : new Vector2(step, 0));
                SettleTo(to, animate: false);
            }
        }
        if (_settling)
        {
            float dt = MathF.Max(0f, Time.UnscaledDeltaTime);
            float t = SettleTime <= 0f ? 1f : 1f - MathF.Exp(-dt / SettleTime * 3f);
            _offset = Vector2.Lerp(_offset, _target, t);
            if (Vector2.DistanceSquared(_offset, _target) < 0.25f) { _offset = _target; _settling = false; }
            Apply();
        }
    }

    private bool PointerOver(Vector2 screen) => Object.GetComponent<UIRect>() is { } r && r.GetScreenRect().Contains(screen);

    protected override void LateUpdate()
    {
        // The content may have grown or shrunk (a layout, a screen size change): stay inside it.
        if (_dragging || Content is null) return;
        var c = Clamp(_target);
        if (c != _target) { _target = c; if (!_settling) _offset = c; }
        Apply();
    }
}
