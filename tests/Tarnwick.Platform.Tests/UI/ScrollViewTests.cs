/*
 * Builds a 300 × 200 scroll view, drives it with touches, the wheel or direct Reveal calls, and
 * compares the resulting offset with worked-out positions. The offset is how far the view has
 * moved into the content, from 0 to the content size minus the view size. Input is written to the
 * test world first and takes effect when a frame is stepped, so each gesture is a series of input
 * changes and steps. Build serves the paging, wheel and drag tests; the two Reveal tests lay out
 * their own content.
 */
using System.Numerics;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.UI;

public class ScrollViewTests
{
    private static readonly UIKit Kit = new(UITheme.BuiltIn());
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>A 300 × 200 view in the middle of a 1280 × 720 screen (one canvas unit per pixel) over a
    /// content of <paramref name="content"/>, holding one button at its top-left corner.</summary>
    private static (ScrollView view, Func<int> clicks) Build(TestWorld tw, bool horizontal, Vector2 content, bool pages)
    {
        // The listener and the returned function capture this same variable, so a caller reads the
        // count as it stands, not as it was at build time.
        int clicks = 0;
        var view = tw.Build(() =>
        {
            var canvas = Kit.Canvas("canvas", 1);
            // The two flags are opposites, so the view scrolls along one axis only.
            var sv = Kit.ScrollView("view", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200), horizontal, !horizontal, out var c);
            c.GetComponent<UIRect>()!.SizeDelta = content;
            sv.SnapToPages = pages;
            var b = Kit.Button("item", c, new Vector2(0, 1), Vector2.Zero, new Vector2(300, 200), "item");
            // With the pivot at its own top-left corner, the button fills the view exactly at
            // offset 0, which puts it under Centre.
            b.Object.GetComponent<UIRect>()!.Pivot = new Vector2(0, 1);
            b.OnClick.AddListener(() => clicks++);
            return sv;
        });
        tw.Step();
        return (view, () => clicks);
    }

    private static void Drag(TestWorld tw, Vector2 by, int steps = 6)
    {
        tw.Input.AddTouch(0, TouchPhase.Began, Centre);
        tw.Step();
        // The movement is spread over frames and ends exactly at Centre + by: 120 in 6 steps is 20
        // a frame.
        for (int i = 1; i <= steps; i++) { tw.Input.MoveTouch(0, Centre + by * i / steps); tw.Step(); }
        tw.Input.EndTouch(0);
        tw.Step();
    }

    public static TheoryData<string, float, int> Swipes => new()
    {
        // what, horizontal drag in pixels (the pages are 300 wide), the page it comes to rest on
        { "a short swipe springs back", -30f, 0 },
        { "past a sixth of a page turns it", -60f, 1 },
        { "released over the second page rests there", -200f, 1 },
        { "a long swipe to the end stops at the last page", -2000f, 2 },
        { "swiping back from the first page stays on it", 400f, 0 },
    };

    /// <summary>
    /// A content 900 wide in a view of 300 has pages at offsets 0, 300 and 600. A sixth of a page
    /// is 50, so a drag of 30 returns to page 0 and one of 60 goes on to page 1. Dragging left
    /// raises the offset, and -2000 is held at 600.
    /// </summary>
    [Theory]
    [MemberData(nameof(Swipes))]
    public void Pages_snap_after_a_swipe_and_never_run_past_either_end(string what, float dx, int page)
    {
        using var tw = TestWorld.Create();
        var (view, _) = Build(tw, horizontal: true, new Vector2(900, 200), pages: true);
        Assert.Equal(3, view.PageCount);
        tw.Input.AddTouch(0, TouchPhase.Began, Centre);
        tw.Step();
        for (int i = 1; i <= 6; i++)
        {
            tw.Input.MoveTouch(0, Centre + new Vector2(dx * i / 6, 0));
            tw.Step();
            Assert.InRange(view.Offset.X, 0f, 600f); // clamped while dragging too
        }
        tw.Input.EndTouch(0);
        // The snap takes time after the release, so a second of frames passes before the resting
        // place is checked.
        tw.StepSeconds(1f);
        Assert.True(view.CurrentPage == page, what + ": rests on page " + view.CurrentPage);
        Assert.Equal(page * 300f, view.Offset.X, 0.01f);
        // The content moves against the offset: on page 2 the offset is 600 and the content stands
        // at -600.
        Assert.Equal(-page * 300f, view.Content!.AnchoredPosition.X, 0.01f);
    }

    [Fact]
    public void The_wheel_scrolls_only_over_the_view_and_stops_at_both_ends()
    {
        using var tw = TestWorld.Create();
        var (view, _) = Build(tw, horizontal: false, new Vector2(300, 1000), pages: false);
        void Wheel(float notches, Vector2 at) { tw.Input.MousePosition = at; tw.Input.MouseScroll = notches; tw.Step(); }

        Wheel(-3, Centre);
        // Three notches move 180, so one is worth 60. The content leaves 1000 - 200 = 800 of
        // travel: ten notches back from 180 would reach -420 and stop at 0, and a hundred forward
        // stop at 800.
        Assert.Equal(180f, view.Offset.Y, 0.01f);
        Wheel(-3, new Vector2(100, 100)); // elsewhere on the screen
        Assert.Equal(180f, view.Offset.Y, 0.01f);
        Wheel(10, Centre);
        Assert.Equal(0f, view.Offset.Y);
        Wheel(-100, Centre);
        Assert.Equal(800f, view.Offset.Y);

        // Content that shrinks pulls the view back inside it.
        view.Content!.SizeDelta = new Vector2(300, 500);
        // The new limit is applied when a frame runs: 500 - 200 leaves 300 of travel, so the
        // offset falls from 800 to 300.
        tw.Step();
        Assert.Equal(300f, view.Offset.Y, 0.01f);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_finger_and_a_drag_that_starts_on_a_button_does_not_press_it()
    {
        using var tw = TestWorld.Create();
        var (view, clicks) = Build(tw, horizontal: false, new Vector2(300, 1000), pages: false);
        Drag(tw, new Vector2(0, 120)); // finger up: the content goes up, what is below comes into view
        Assert.Equal(120f, view.Offset.Y, 0.01f);
        Assert.Equal(0, clicks());
        // Dragged down past the top it stops at the start.
        Drag(tw, new Vector2(0, -400));
        // 120 - 400 would be -280. The return to 0 also matters for the tap below: at offset 120
        // only the button's lowest 80 would be in view, and the centre of the view would miss it.
        Assert.Equal(0f, view.Offset.Y);
        // A plain tap still presses the button.
        tw.Tap(Centre);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_control_focused_off_the_page_is_brought_into_view()
    {
        using var tw = TestWorld.Create();
        var (view, focused) = tw.Build(() =>
        {
            var canvas = Kit.Canvas("canvas", 1);
            var sv = Kit.ScrollView("view", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200), true, false, out var c);
            sv.SnapToPages = true;
            var row = Kit.Layout(c, LayoutKind.Horizontal, padding: 0, spacing: 0);
            row.FitWidth = true;
            Button last = null!;
            // Six buttons of 150 make 900, three pages, once FitWidth has sized the content in the
            // next frame. The last one spans 750 to 900, inside page 2.
            for (int i = 0; i < 6; i++) last = Kit.Button("item " + i, c, default, default, new Vector2(150, 200), "item " + i);
            return (sv, last);
        });
        tw.Step();
        Assert.Equal(3, view.PageCount);
        // Without animation the offset is final on return, so the checks need no further frame.
        view.Reveal(focused.Object.GetComponent<UIRect>()!, animate: false);
        Assert.Equal(2, view.CurrentPage);
        Assert.Equal(600f, view.Offset.X, 0.01f);
    }

    [Fact]
    public void Revealing_without_pages_scrolls_just_enough_and_an_element_taller_than_the_view_shows_its_top()
    {
        using var tw = TestWorld.Create();
        var (view, items) = tw.Build(() =>
        {
            var canvas = Kit.Canvas("canvas", 1);
            var sv = Kit.ScrollView("view", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200), false, true, out var c);
            var column = Kit.Layout(c, LayoutKind.Vertical, padding: 0, spacing: 0);
            column.FitHeight = true;
            // Stacked from the top these cover 0–100, 100–200, 200–300 and 300–800; the expected
            // offsets below follow from those edges.
            var items = new[]
            {
                Kit.Box("a", c, default, default, new Vector2(300, 100), Color.White).GetComponent<UIRect>()!,
                Kit.Box("b", c, default, default, new Vector2(300, 100), Color.White).GetComponent<UIRect>()!,
                Kit.Box("c", c, default, default, new Vector2(300, 100), Color.White).GetComponent<UIRect>()!,
                Kit.Box("tall", c, default, default, new Vector2(300, 500), Color.White).GetComponent<UIRect>()!,
            };
            return (sv, items);
        });
        tw.Step();
        view.Reveal(items[2], animate: false);
        Assert.Equal(100f, view.Offset.Y, 0.01f); // its bottom at the view's bottom
        view.Reveal(items[1], animate: false);
        Assert.Equal(100f, view.Offset.Y, 0.01f); // already in view: nothing moves
        view.Reveal(items[3], animate: false);
        // Lining up the bottom edge would give 800 - 200 = 600 and hide the start, so the top edge
        // at 300 wins.
        Assert.Equal(300f, view.Offset.Y, 0.01f);
        view.Reveal(items[0], animate: false);
        Assert.Equal(0f, view.Offset.Y, 0.01f);
    }
}
