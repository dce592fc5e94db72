using System.Numerics;

namespace Tarnwick.Platform;

public enum LayoutKind { Horizontal, Vertical, Grid }

/// <summary>Space kept inside a group's rectangle, in canvas units.</summary>
public struct Padding(float left, float right, float top, float bottom)
{
    public float Left = left, Right = right, Top = top, Bottom = bottom;
    public static Padding All(float v) => new(v, v, v, v);
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>What a laid-out child asks of its group: a preferred size instead of its own, or to be left alone.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Size the group gives this child; a side of 0 or less keeps the child's own size on that side.</summary>
    public Vector2 PreferredSize { get; set; }
    /// <summary>The group neither moves nor counts this child (a background, a badge placed by hand).</summary>
    public bool IgnoreLayout { get; set; }
}

/// <summary>
/// Places its active children in a row, a column or a grid inside its rectangle, with padding, spacing and
/// alignment, and can size itself to fit them. Children keep their own sizes (or their
/// <see cref="LayoutElement.PreferredSize"/>, or what a nested group measures); with
/// <see cref="ExpandCross"/> they fill the group across its axis. The outermost group lays out the whole
/// nest each late step — nested groups are measured first, so a column of fitted rows fits too.
/// Nothing is allocated.
/// </summary>
public sealed class LayoutGroup : Behaviour
{
    public LayoutKind Kind { get; set; } = LayoutKind.Vertical;
    public Padding Padding { get; set; }
    /// <summary>Gap between children (grid: between columns and between rows).</summary>
    public float Spacing { get; set; }
    /// <summary>Where the block of children sits inside the padded rectangle (and each child across the axis).</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Children fill the padded rectangle across the axis (a column's width, a row's height).</summary>
    public bool ExpandCross { get; set; }
    /// <summary>The group sizes its own rectangle to the children on that side (point anchors only).</summary>
    public bool FitWidth { get; set; }
    public bool FitHeight { get; set; }
    /// <summary>Grid: the size of every cell.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);
    /// <summary>Grid: columns; 0 fits as many as the width holds (all in one row when the group fits its width).</summary>
    public int Columns { get; set; }

    protected override void LateUpdate()
    {
        // Only the outermost group runs: it lays out every nested one in order.
        var parent = Transform.Parent;
        if (parent is not null && parent.Object.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true }) return;
        Rebuild();
    }

    /// <summary>Lays out this group and every group nested in it now (tests, and code that reads rectangles at once).</summary>
    public void Rebuild()
    {
        var rect = Object.GetComponent<UIRect>();
        if (rect is null) return;
        var size = Measure(rect);
        ApplyFit(rect, size);
        var own = rect.GetCanvasRect();
        Arrange(new Vector2(own.Width, own.Height));
    }

    private static bool Laid(Transform child, out UIRect rect)
    {
        rect = null!;
        var o = child.Object;
        if (!o.ActiveSelf) return false;
        if (o.GetComponent<LayoutElement>() is { IgnoreLayout: true }) return false;
        var r = o.GetComponent<UIRect>();
        if (r is null) return false;
        rect = r;
        return true;
    }

    /// <summary>The size this child takes in its group.</summary>
    private static Vector2 Preferred(UIRect child)
    {
        var size = child.SizeDelta;
        if (child.Object.GetComponent<LayoutElement>() is { } e)
        {
            if (e.PreferredSize.X > 0) size.X = e.PreferredSize.X;
            if (e.PreferredSize.Y > 0) size.Y = e.PreferredSize.Y;
        }
        if (child.Object.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g && (g.FitWidth || g.FitHeight))
        {
            var m = g.Measure(child);
            if (g.FitWidth) size.X = m.X;
            if (g.FitHeight) size.Y = m.Y;
        }
        return size;
    }

    /// <summary>The group's own size: its children's extent on fitted sides, its rectangle's size elsewhere.</summary>
    private Vector2 Measure(UIRect self)
    {
        float main = 0, cross = 0;
        int n = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!Laid(t.GetChild(i), out var r)) continue;
            var s = Preferred(r);
            n++;
            if (Kind == LayoutKind.Horizontal) { main += s.X; cross = MathF.Max(cross, s.Y); }
            else if (Kind == LayoutKind.Vertical) { main += s.Y; cross = MathF.Max(cross, s.X); }
        }
        var content = Vector2.Zero;
        if (Kind == LayoutKind.Grid)
        {
            int cols = GridColumns(self.SizeDelta.X, n);
            int rows = n == 0 ? 0 : (n + cols - 1) / cols;
            content = new Vector2(cols * CellSize.X + Math.Max(0, cols - 1) * Spacing, rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing);
        }
        else
        {
            main += Math.Max(0, n - 1) * Spacing;
            content = Kind == LayoutKind.Horizontal ? new Vector2(main, cross) : new Vector2(cross, main);
        }
        var p = Padding;
        var size = self.SizeDelta;
        if (FitWidth) size.X = content.X + p.Horizontal;
        if (FitHeight) size.Y = content.Y + p.Vertical;
        return size;
    }

    private int GridColumns(float width, int count)
    {
        if (Columns > 0) return Columns;
        float inner = width - Padding.Horizontal;
        int cols = (int)MathF.Floor((inner + Spacing) / MathF.Max(1f, CellSize.X + Spacing));
        return Math.Max(1, FitWidth ? Math.Max(count, 1) : cols);
    }

    private void ApplyFit(UIRect self, Vector2 size)
    {
        var s = self.SizeDelta;
        if (FitWidth && self.AnchorMin.X == self.AnchorMax.X) s.X = size.X;
        if (FitHeight && self.AnchorMin.Y == self.AnchorMax.Y) s.Y = size.Y;
        if (s != self.SizeDelta) self.SizeDelta = s;
    }

    /// <summary>Places the children in a rectangle of <paramref name="own"/> size, then lays out nested groups.</summary>
    private void Arrange(Vector2 own)
    {
        var p = Padding;
        float innerW = MathF.Max(0, own.X - p.Horizontal), innerH = MathF.Max(0, own.Y - p.Vertical);
        int a = (int)ChildAlignment;
        float alignX = (a % 3) * 0.5f, alignY = (a / 3) * 0.5f; // 0 left/top, 0.5 centre, 1 right/bottom

        // The block of children first: its size decides where it starts.
        int n = 0;
        float main = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!Laid(t.GetChild(i), out var r)) continue;
            var s = Preferred(r);
            main += Kind == LayoutKind.Horizontal ? s.X : s.Y;
            n++;
        }
        main += Math.Max(0, n - 1) * Spacing;

        int cols = 1, rows = 1;
        float blockW, blockH;
        if (Kind == LayoutKind.Grid)
        {
            cols = GridColumns(own.X, n);
            rows = n == 0 ? 0 : (n + cols - 1) / cols;
            blockW = cols * CellSize.X + Math.Max(0, cols - 1) * Spacing;
            blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing;
        }
        else if (Kind == LayoutKind.Horizontal) { blockW = main; blockH = innerH; }
        else { blockW = innerW; blockH = main; }
        float startX = p.Left + (innerW - blockW) * alignX;
        float startY = p.Top + (innerH - blockH) * alignY; // down from the top

        float cursor = 0;
        int k = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!Laid(child, out var r)) continue;
            Vector2 size;
            float x, y;
            if (Kind == LayoutKind.Grid)
            {
                size = CellSize;
                int col = k % cols, row = k / cols;
                x = startX + col * (CellSize.X + Spacing);
                y = startY + row * (CellSize.Y + Spacing);
            }
            else if (Kind == LayoutKind.Horizontal)
            {
                size = Preferred(r);
                if (ExpandCross) size.Y = innerH;
                x = startX + cursor;
                y = p.Top + (innerH - size.Y) * alignY;
                cursor += size.X + Spacing;
            }
            else
            {
                size = Preferred(r);
                if (ExpandCross) size.X = innerW;
                x = p.Left + (innerW - size.X) * alignX;
                y = startY + cursor;
                cursor += size.Y + Spacing;
            }
            Place(r, x, y, size);
            if (child.Object.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } nested) nested.Arrange(size);
            k++;
        }
    }

    // Puts a child's rectangle at (x, y) down from the group's top-left corner, keeping its pivot.
    private static void Place(UIRect r, float x, float y, Vector2 size)
    {
        var topLeft = new Vector2(0f, 1f);
        if (r.AnchorMin != topLeft) r.AnchorMin = topLeft;
        if (r.AnchorMax != topLeft) r.AnchorMax = topLeft;
        var pos = new Vector2(x + size.X * r.Pivot.X, -(y + size.Y * (1f - r.Pivot.Y)));
        if (r.AnchoredPosition != pos) r.AnchoredPosition = pos;
        if (r.SizeDelta != size) r.SizeDelta = size;
    }
}
