/*
 * Checks that a warmed-up menu with a vertical layout, a grid in a paging scroll view and focus
 * handling runs 600 frames without allocating on the test thread. Run feeds the same scripted keys
 * and wheel moves twice: the first pass warms up, the second is measured, and both add to the
 * counters that show something moved.
 */
using System.Numerics;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.UI;

public class KitAllocationTests
{
    [Fact]
    public void Layout_scrolling_and_focus_moves_allocate_nothing_once_warm()
    {
        var kit = new UIKit(UITheme.BuiltIn());
        using var tw = TestWorld.Create();
        ScreenStack stack = null!;
        ScrollView view = null!;
        tw.Build(() =>
        {
            var canvas = kit.Canvas("canvas", 1);
            stack = kit.Stack(canvas);
            var screen = kit.Screen("menu", canvas);
            var panel = kit.Panel("panel", screen.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
            var column = kit.Layout(panel, LayoutKind.Vertical, TextAnchor.UpperCenter);
            column.FitHeight = true;
            for (int i = 0; i < 3; i++) kit.Button("b" + i, panel, default, default, new Vector2(200, 40), "B" + i);
            view = kit.ScrollView("view", panel, default, default, new Vector2(300, 120), horizontal: true, vertical: false, out var content);
            view.SnapToPages = true;
            var grid = kit.Layout(content, LayoutKind.Grid, spacing: 4f);
            grid.Columns = 9;
            grid.FitWidth = true;
            grid.CellSize = new Vector2(96, 100);
            for (int i = 0; i < 9; i++) kit.Button("l" + i, content, default, default, default, "L" + i);
            stack.Push(screen);
        });
        Key[] keys = [Key.Down, Key.Down, Key.Down, Key.Right, Key.Right, Key.Right, Key.Right, Key.Left, Key.Tab, Key.Up, Key.Up];
        int focusMoves = 0, scrolled = 0;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                var k = keys[i % keys.Length];
                // Presses one frame in three on every other pass over the 11 keys: indices 0, 3,
                // 6, 9, then 2, 5, 8, then 1, 4, 7, 10. Each key is thus pressed once in 66
                // frames.
                bool down = (i / keys.Length) % 2 == 0 && i % 3 == 0;
                tw.Input.SetKey(k, down);
                tw.Input.MousePosition = new Vector2(640, 300);
                tw.Input.MouseScroll = i % 17 == 0 ? -1f : 0f;
                var focused = stack.Focused;
                float offset = view.Offset.X;
                tw.Step();
                // Released after each frame so that the next press counts as a new one.
                tw.Input.SetKey(k, false);
                if (stack.Focused != focused) focusMoves++;
                if (view.Offset.X != offset) scrolled++;
            }
        }
        Run(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without movement the zero above would prove little. The message is built only after the
        // measurement.
        Assert.True(focusMoves > 20 && scrolled > 20, "the run moved the focus " + focusMoves + " times and scrolled in " + scrolled + " frames");
    }
}
