using Tarnwick.Game.Content;
using Tarnwick.Platform;
using Xunit;
using RL = Raylib_cs;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// The mission in the real window, played with the mouse: the click on the start panel captures the
/// cursor and the thumb controls are not drawn; a click of the free cursor where the fire button sits
/// brings them back.
/// </summary>
[Collection("window")]
public sealed class TouchControlsWindowTests
{
    private readonly WindowSession _session;

    public TouchControlsWindowTests(WindowSession session) => _session = session;

    private static void Frames(DesktopHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(DesktopHost.FixedFrameStep);
    }

    [WindowFact]
    public void The_thumb_controls_hide_while_the_cursor_is_captured_and_come_back_on_a_click()
    {
        var result = _session.Run(host =>
        {
            var world = host.World.MakeCurrent();
            string dir = Path.Combine(Path.GetTempPath(), "tarnwick-thumbs-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dir);
            try
            {
                Game.Mission.GameManager.level_no = 1;
                Game.Mission.GameManager.ModeNum = 0;
                world.Scenes.LoadImmediate(MissionScene.Name);
                // The window has the keyboard focus, as under a player's hand (a window run before may have taken it).
                RL.Raylib.SetWindowFocused();
                Frames(host, 10);
                var parts = MissionScene.Last!;
                var win = RL.Raylib.GetWindowPosition();
                int h = host.Window.Height;
                void ClickAt(System.Numerics.Vector2 screen)
                {
                    XInput.MoveTo((int)(win.X + screen.X), (int)(win.Y + h - screen.Y));
                    Frames(host, 3);
                    XInput.Button(1, true);
                    Frames(host, 3);
                    XInput.Button(1, false);
                    Frames(host, 6);
                }

                // The click that starts the level captures the cursor: no thumb controls.
                ClickAt(new System.Numerics.Vector2(host.Window.Width / 2f, h / 2f));
                Frames(host, 20);
                bool started = parts.Starter.once_called;
                bool capturedAfterStart = host.Input.Captured;
                string focus = "focused " + host.Window.Focused + ", size " + host.Window.Width + "x" + h;
                bool shownAfterStart = parts.Touch.Shown;
                var fire = parts.Hud.FireButton.GetComponent<UIRect>()!.GetScreenRect();
                var probe = new System.Numerics.Vector2(fire.Center.X, fire.Center.Y + fire.Height * 0.25f);
                string before = Path.Combine(dir, "captured.png");
                host.Frame(DesktopHost.FixedFrameStep, before);

                // The player frees the cursor and clicks where the fire button sits.
                parts.Rig.Input.cursorReleased = true;
                Frames(host, 5);
                bool freed = !host.Input.Captured;
                ClickAt(fire.Center);
                bool shownAfterClick = parts.Touch.Shown;
                bool freeAfterClick = !host.Input.Captured;
                string after = Path.Combine(dir, "touch.png");
                host.Frame(DesktopHost.FixedFrameStep, after);

                bool RedAt(string shot)
                {
                    var image = RL.Raylib.LoadImage(shot);
                    try
                    {
                        var c = RL.Raylib.GetImageColor(image, (int)probe.X, image.Height - (int)probe.Y);
                        return c.R - c.G > 80;
                    }
                    finally { RL.Raylib.UnloadImage(image); }
                }
                return (focus, started, capturedAfterStart, shownAfterStart, redBefore: RedAt(before), freed, shownAfterClick, freeAfterClick, redAfter: RedAt(after));
            }
            finally
            {
                // Leave the window as the other window tests expect it: the showcase, the cursor free.
                world.Scenes.LoadImmediate("showcase");
                Frames(host, 5);
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        });
        Assert.True(result.started, "the click on the start panel began play");
        Assert.True(result.capturedAfterStart, "play captures the cursor (" + result.focus + ")");
        Assert.False(result.shownAfterStart, "the start click is not a touch");
        Assert.False(result.redBefore, "the fire button is drawn while the cursor is captured");
        Assert.True(result.freed);
        Assert.True(result.shownAfterClick, "a click of the free cursor brings the thumb controls back");
        Assert.True(result.freeAfterClick, "a click on a thumb control does not capture the cursor");
        Assert.True(result.redAfter, "the fire button is not drawn after the click");
    }
}
