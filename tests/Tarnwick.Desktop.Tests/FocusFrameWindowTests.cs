/*
 * Draws the showcase demo in the shared window session, saves a frame as a PNG and samples one
 * pixel beside two controls to tell whether a focus frame is there. The callback given to the
 * session finds the demo and makes the picture; it returns the file path, two screen rectangles
 * and the focus colour. The pixels are then checked outside the callback, from the saved file.
 */
using Tarnwick.Desktop.Showcase;
using Tarnwick.Platform;
using Xunit;
using RL = Raylib_cs;

namespace Tarnwick.Desktop.Tests;

/// <summary>The keyboard focus is drawn: a frame in the focus colour just outside the focused control.</summary>
[Collection("window")]
public sealed class FocusFrameWindowTests
{
    private readonly WindowSession _session;

    public FocusFrameWindowTests(WindowSession session) => _session = session;

    [WindowFact]
    public void The_focused_control_of_the_showcase_demo_wears_the_focus_frame_and_the_others_do_not()
    {
        var (shot, focused, other, frame) = _session.Run(host =>
        {
            host.World.MakeCurrent();
            ShowcaseScene.Demo demo = null!;
            foreach (var o in host.World.Objects) if (o.GetComponent<ShowcaseScene.Demo>() is { } d) demo = d;
            // One frame runs before the demo's stack and focus are read; the second frame, below,
            // is the one saved.
            host.Frame(DesktopHost.FixedFrameStep);
            var focusedButton = demo.Stack!.Focused!;
            // Child 1 of the same parent stands for the unfocused controls, so the focused button
            // must be a different child.
            var otherButton = focusedButton.Object.Transform.Parent!.GetChild(1).Object.GetComponent<Selectable>()!;
            string path = Path.Combine(Path.GetTempPath(), "tarnwick-focus-" + Guid.NewGuid().ToString("N")[..8] + ".png");
            host.Frame(DesktopHost.FixedFrameStep, path);
            return (path, focusedButton.Object.GetComponent<UIRect>()!.GetScreenRect(), otherButton.Object.GetComponent<UIRect>()!.GetScreenRect(), focusedButton.FocusColor);
        });
        var image = RL.Raylib.LoadImage(shot);
        try
        {
            // Just outside the left edge, halfway up (the picture's rows run from the top).
            RL.Color Left(RectF r) => RL.Raylib.GetImageColor(image, (int)r.X - 2, image.Height - (int)r.Center.Y);
            // FocusColor holds fractions and the picture holds bytes, hence the factor 255: a red
            // of 0.5 becomes 127.5 and accepts 98 to 157.
            bool IsFrame(RL.Color c) => Math.Abs(c.R - frame.R * 255) < 30 && Math.Abs(c.G - frame.G * 255) < 30 && Math.Abs(c.B - frame.B * 255) < 40;
            Assert.True(IsFrame(Left(focused)), "no focus frame beside the focused control: " + Left(focused));
            Assert.False(IsFrame(Left(other)), "a frame beside a control without the focus: " + Left(other));
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }
}
