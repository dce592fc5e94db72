/*
 * Builds small widget trees with UIKit, steps the world and compares the resulting canvas
 * rectangles with sums worked out by hand. Rectangles are read only after tw.Step, because the
 * frame is what places the children. Canvas Y grows upwards, so YMax is a top edge and lower rows
 * have smaller values.
 */
using System.Numerics;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.UI;

public class LayoutTests
{
    private static readonly UIKit Kit = new(UITheme.BuiltIn());

    public static TheoryData<string, int, int> Screens => new()
    {
        { "4:3", 1024, 768 },
        { "16:9", 1280, 720 },
        { "21:9", 2560, 1080 },
    };

    /// <summary>
    /// A side menu (a column that fits three buttons, anchored to the right edge), a bar across the bottom with
    /// a centred row, and a dialog laid out for 16:9 that must stay on a 4:3 screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void A_panel_keeps_its_place_and_shape_at_every_aspect_ratio(string ratio, int width, int height)
    {
        using var tw = TestWorld.Create();
        tw.World.ScreenWidth = width;
        tw.World.ScreenHeight = height;
        var (canvas, menu, buttons, row, dialog) = tw.Build(() =>
        {
            var canvas = Kit.Canvas("canvas", 1);
            var menu = new SceneObject("menu", canvas);
            // Anchor and pivot are both at the right centre, so when the column fits itself to its
            // buttons it grows to the left and evenly up and down, keeping the 24-unit margin.
            menu.AddComponent<UIRect>().Anchor(new Vector2(1f, 0.5f), new Vector2(-24, 0), Vector2.Zero, new Vector2(1f, 0.5f));
            var column = Kit.Layout(menu, LayoutKind.Vertical, padding: 16, spacing: 10);
            column.FitWidth = column.FitHeight = true;
            var buttons = new UIRect[3];
            for (int i = 0; i < 3; i++) buttons[i] = Kit.Button("b" + i, menu, default, default, new Vector2(200, 60), "B" + i).Object.GetComponent<UIRect>()!;
            var hidden = Kit.Button("hidden", menu, default, default, new Vector2(200, 60), "hidden");
            hidden.Object.SetActive(false);
            var badge = Kit.Decor("badge", menu, new Vector2(1, 1), Vector2.Zero, new Vector2(20, 20), Color.White);
            badge.AddComponent<LayoutElement>().IgnoreLayout = true;

            var bar = new SceneObject("bar", canvas);
            var barRect = bar.AddComponent<UIRect>(); // the bottom 80 units, full width
            // Both anchors lie on the bottom edge and span 0 to 1 across, so a SizeDelta.X of 0
            // means the parent's full width and 80 is the bar's height. With the pivot at the
            // bottom the bar covers Y 0 to 80.
            barRect.AnchorMin = Vector2.Zero;
            barRect.AnchorMax = new Vector2(1, 0);
            barRect.Pivot = new Vector2(0.5f, 0);
            barRect.SizeDelta = new Vector2(0, 80);
            Kit.Layout(bar, LayoutKind.Horizontal, TextAnchor.MiddleCenter, padding: 0, spacing: 20);
            var row = new UIRect[2];
            for (int i = 0; i < 2; i++) row[i] = Kit.Box("r" + i, bar, default, default, new Vector2(150, 50), Color.White).GetComponent<UIRect>()!;

            var dialog = Kit.Panel("dialog", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 300)).GetComponent<UIRect>()!;
            dialog.KeepInsideParent = true;
            return (canvas.GetComponent<Canvas>()!, menu.GetComponent<UIRect>()!, buttons, row, dialog);
        });
        tw.Step();
        var screen = canvas.Rect;
        const float eps = 0.01f;

        // The menu fits its three shown buttons (the hidden one and the badge take no room) and keeps its margin.
        var m = menu.GetCanvasRect();
        // Both sides come to 232: 200 + 2 x 16 across, and 180 for the buttons, 20 for two gaps
        // and 32 for padding down.
        Assert.Equal(200 + 32, m.Width, eps);
        Assert.Equal(3 * 60 + 2 * 10 + 32, m.Height, eps);
        Assert.True(Math.Abs(screen.XMax - 24 - m.XMax) < eps, ratio + ": menu off its right margin");
        Assert.Equal(screen.Height * 0.5f, m.Center.Y, eps);
        for (int i = 0; i < 3; i++)
        {
            var b = buttons[i].GetCanvasRect();
            Assert.Equal(m.X + 16, b.X, eps);
            // Each button sits 60 + 10 = 70 units below the one before, so the third has its top
            // 156 units below the menu's.
            Assert.Equal(m.YMax - 16 - i * 70, b.YMax, eps);
            Assert.Equal((200f, 60f), (b.Width, b.Height));
        }

        // The row is centred in the bar whatever its width.
        var r0 = row[0].GetCanvasRect();
        var r1 = row[1].GetCanvasRect();
        Assert.Equal(r0.XMax + 20, r1.X, eps);
        Assert.Equal(screen.Width * 0.5f, (r0.X + r1.XMax) * 0.5f, eps);
        // Half the bar's height of 80, as the row is centred vertically as well.
        Assert.Equal(40f, r0.Center.Y, eps);

        // The dialog is never cut off: on a narrow screen it shrinks to the screen, centred.
        var d = dialog.GetCanvasRect();
        Assert.True(d.X >= screen.X - eps && d.XMax <= screen.XMax + eps, ratio + ": dialog leaves the screen");
        Assert.Equal(Math.Min(1200f, screen.Width), d.Width, eps);
        Assert.Equal(screen.Width * 0.5f, d.Center.X, eps);
    }

    [Fact]
    public void A_grid_fills_rows_as_its_width_allows_and_a_nested_fitted_row_is_measured_before_it_is_placed()
    {
        using var tw = TestWorld.Create();
        var (cells, inner, column) = tw.Build(() =>
        {
            var canvas = Kit.Canvas("canvas", 1);
            var grid = new SceneObject("grid", canvas);
            grid.AddComponent<UIRect>().Anchor(new Vector2(0, 1), Vector2.Zero, new Vector2(340, 400), new Vector2(0, 1));
            var g = Kit.Layout(grid, LayoutKind.Grid, TextAnchor.UpperCenter, padding: 10, spacing: 10);
            g.CellSize = new Vector2(100, 40);
            var cells = new UIRect[5];
            // The grid overrides the 1 by 1 size with its CellSize, which the check on cells[4]
            // confirms.
            for (int i = 0; i < 5; i++) cells[i] = Kit.Box("c" + i, grid, default, default, new Vector2(1, 1), Color.White).GetComponent<UIRect>()!;

            // A column holding a fitted row of two 80-wide boxes and a 50-high box: the column fits both.
            var col = new SceneObject("column", canvas);
            col.AddComponent<UIRect>().Anchor(new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(1, 1));
            var cg = Kit.Layout(col, LayoutKind.Vertical, padding: 5, spacing: 5);
            cg.FitWidth = cg.FitHeight = true;
            var row = new SceneObject("row", col);
            // This rectangle gets no size of its own; the fitted row layout supplies it, and the
            // column needs that size before it can measure itself.
            row.AddComponent<UIRect>();
            var rg = Kit.Layout(row, LayoutKind.Horizontal, padding: 0, spacing: 4);
            rg.FitWidth = rg.FitHeight = true;
            Kit.Box("x", row, default, default, new Vector2(80, 30), Color.White);
            Kit.Box("y", row, default, default, new Vector2(80, 30), Color.White);
            Kit.Box("z", col, default, default, new Vector2(60, 50), Color.White);
            return (cells, row.GetComponent<UIRect>()!, col.GetComponent<UIRect>()!);
        });
        tw.Step();

        // 320 units inside the padding hold three 100-unit cells with their gaps; five cells make two rows.
        var first = cells[0].GetCanvasRect();
        // Three cells and two gaps take 3 x 100 + 2 x 10 = 320, all the room inside the padding,
        // so the centre alignment adds no shift to X.
        Assert.Equal((10f + 0f, 720f - 10f), (first.X, first.YMax));
        // Two cells and two gaps past the padding: 10 + 2 x 110.
        Assert.Equal(230f, cells[2].GetCanvasRect().X, 0.01f);
        // The second row starts one cell height and one gap lower: 40 + 10.
        Assert.Equal(720f - 10f - 50f, cells[3].GetCanvasRect().YMax, 0.01f);
        Assert.Equal(new Vector2(100, 40), cells[4].GetCanvasRect().Size);

        // Two 80-wide boxes and the gap of 4 between them, as high as the boxes.
        Assert.Equal(new Vector2(164, 30), inner.SizeDelta);
        // The row is wider than the 60-unit box, so it sets the width: 164 + 10 = 174. The height
        // is 30 + 5 + 50 + 10 = 95. Had the column been measured before its row, the row's 164 and
        // 30 would be missing from these sums.
        Assert.Equal(new Vector2(164 + 10, 30 + 5 + 50 + 10), column.SizeDelta);
        var rowRect = inner.GetCanvasRect();
        var colRect = column.GetCanvasRect();
        Assert.Equal(colRect.X + 5, rowRect.X, 0.01f);
        Assert.Equal(colRect.YMax - 5, rowRect.YMax, 0.01f);
    }
}
